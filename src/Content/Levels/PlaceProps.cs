using System.Numerics;
using RidgeHaul.Platform;

namespace RidgeHaul.Content;

/// <summary>The things that make a level's place: its landmark and the props that belong there.</summary>
public enum PropKind
{
    // Landmarks: one of a kind, tall, seen from the level's start.
    Silo, QuarryCliff, Crane, FireTower, WaterTower, WaterMill, LookoutTower, Lighthouse, Tor, RadioMast, Chapel, Beacon,
    // Props: many of a kind, drawn together.
    HayBale, Fence, GravelHeap, Dumper, LogPile, Reeds, Boat, Jetty, MarkerPost, Boulder, StoneWall, Lantern, Pine, AutumnTree,
}

/// <summary>A prop by a road: where (metres along and to the right), turned by <see cref="Yaw"/> degrees from the road's heading, scaled.</summary>
public readonly record struct PlaceProp(PropKind Kind, RoadSpot Spot, float Yaw = 0f, float Scale = 1f);

/// <summary>
/// A level's place: the words for it (the README's level table says the same), its landmark (the first prop)
/// and the props that belong there.
/// </summary>
public sealed record LevelPlace(string Name, PlaceProp[] Props, PlaceClearing[]? Clearings = null)
{
    public PlaceProp Landmark => Props[0];
}

/// <summary>Ground the world's trees and rocks are taken off while the level is played (a quarry's bare floor).</summary>
public readonly record struct PlaceClearing(RoadSpot Centre, float Radius);

/// <summary>
/// Takes the world's trees and rocks off a level's clearings while the level is active, shapes and all, and
/// puts them back when it goes. It sits under the level's object.
/// </summary>
public sealed class LevelClearing : Behaviour
{
    public Vector2[] Centres { get; set; } = Array.Empty<Vector2>();
    public float[] Radii { get; set; } = Array.Empty<float>();

    private readonly List<(InstancedProps Set, int Index, Matrix4x4 Pose, SceneObject? Shape)> cleared = new();

    protected override void OnEnabled()
    {
        Clear(WorldScenery.TreesName, WorldScenery.TreeShapesName);
        Clear(WorldScenery.RocksName, WorldScenery.RockShapesName);
    }

    private void Clear(string setName, string shapesName)
    {
        var set = Engine.FindByName(setName)?.Get<InstancedProps>();
        var shapes = Engine.FindByName(shapesName);
        if (set is null) return;
        for (int i = 0; i < set.Count; i++)
        {
            var pose = set[i];
            var at = new Vector2(pose.M41, pose.M43);
            bool inside = false;
            for (int k = 0; k < Centres.Length; k++) inside |= Vector2.Distance(at, Centres[k]) < Radii[k];
            if (!inside) continue;
            var shape = shapes != null && i < shapes.ChildCount ? shapes.GetChild(i) : null;
            cleared.Add((set, i, pose, shape));
            set.Set(i, Matrix4x4.CreateScale(0f) * pose);
            shape?.SetActive(false);
        }
    }

    protected override void OnDisabled()
    {
        foreach (var (set, index, pose, shape) in cleared)
        {
            if (set.IsDestroyed) continue;
            set.Set(index, pose);
            if (shape is { IsDestroyed: false }) shape.SetActive(true);
        }
        cleared.Clear();
    }
}

/// <summary>
/// Builds a level's props under its object: every kind's instances in one draw, with a plain collider each
/// where a truck could meet it. Meshes are made once per process.
/// </summary>
public static class PlaceProps
{
    private static readonly Color Red = Color.Hex(0xA8362B), White = Color.Hex(0xE9E4D8), Grey = Color.Hex(0x8E8A83);
    private static readonly Color DarkGrey = Color.Hex(0x5D5A55), Steel = Color.Hex(0xB8BCC0), Yellow = Color.Hex(0xE3B23C);
    private static readonly Color Wood = Color.Hex(0x8A6A45), DarkWood = Color.Hex(0x5C432B), Straw = Color.Hex(0xD9B65E);
    private static readonly Color Stone = Color.Hex(0x9A948A), Reed = Color.Hex(0x7D8F45), Roof = Color.Hex(0x4C4A4E);
    private static readonly Color Fire = Color.Hex(0xFFB040), Glow = Color.Hex(0xFFE7A0), Pine = Color.Hex(0x24512B);

    private static readonly object gate = new();
    private static readonly Dictionary<PropKind, Mesh> meshes = new();

    public static Mesh MeshOf(PropKind kind)
    {
        lock (gate)
        {
            if (!meshes.TryGetValue(kind, out var m))
            {
                m = Build(kind, new MeshBuilder()).ToMesh(kind.ToString());
                meshes[kind] = m;
            }
            return m;
        }
    }

    /// <summary>Makes every kind's mesh now (any thread).</summary>
    internal static void PrepareMeshes()
    {
        foreach (PropKind k in Enum.GetValues<PropKind>()) _ = MeshOf(k);
    }

    private static Matrix4x4 At(float x, float y, float z, float ex = 0f, float ey = 0f, float ez = 0f, Vector3? scale = null) =>
        MeshBuilder.Pose(new Vector3(x, y, z), new Vector3(ex, ey, ez), scale);

    private static MeshBuilder Build(PropKind kind, MeshBuilder b)
    {
        switch (kind)
        {
            case PropKind.Silo:
                b.Cylinder(3.2f, 22f, 12, Color.Hex(0xC9C3B5), At(0, 11, 0)).Sphere(3.2f, 12, 5, Color.Hex(0x7F8A92), At(0, 22, 0, scale: new Vector3(1, 0.55f, 1)));
                b.Cylinder(2.4f, 15f, 10, Color.Hex(0xB9B2A3), At(6.2f, 7.5f, 0)).Cone(2.6f, 2.4f, 10, Roof, At(6.2f, 16.2f, 0));
                b.Box(new Vector3(0.5f, 20f, 0.5f), DarkGrey, At(3.3f, 10f, 0));
                return b;
            case PropKind.QuarryCliff:
                // A cut face in steps, pale where it is fresh.
                b.Box(new Vector3(60f, 10f, 14f), Color.Hex(0xB5ADA0), At(0, 5, 0));
                b.Box(new Vector3(52f, 9f, 12f), Color.Hex(0xA59D90), At(2, 14, 6));
                b.Box(new Vector3(44f, 8f, 12f), Color.Hex(0x968E82), At(-1, 22, 12));
                b.Box(new Vector3(36f, 6f, 10f), Color.Hex(0x8B8478), At(3, 29, 17));
                return b;
            case PropKind.Crane:
                b.Box(new Vector3(1.4f, 30f, 1.4f), Yellow, At(0, 15, 0)).Box(new Vector3(4f, 1.2f, 4f), DarkGrey, At(0, 0.6f, 0));
                b.Box(new Vector3(1f, 1f, 26f), Yellow, At(0, 29.5f, 7)).Box(new Vector3(2.4f, 2.2f, 3f), Yellow, At(0, 31f, -1));
                b.Box(new Vector3(2.6f, 2.4f, 3f), DarkGrey, At(0, 28f, -6)).Box(new Vector3(0.15f, 14f, 0.15f), DarkGrey, At(0, 22f, 18));
                return b;
            case PropKind.FireTower:
                for (int i = 0; i < 4; i++)
                {
                    float x = i % 2 == 0 ? -2f : 2f, z = i < 2 ? -2f : 2f;
                    b.Box(new Vector3(0.35f, 18f, 0.35f), DarkWood, At(x * 0.8f, 9f, z * 0.8f, x * 2f, 0, -z * 2f));
                }
                b.Box(new Vector3(4.4f, 2.6f, 4.4f), Wood, At(0, 19.3f, 0)).Wedge(new Vector3(5.2f, 1.4f, 2.6f), Red, At(0, 21.3f, 1.3f))
                 .Wedge(new Vector3(5.2f, 1.4f, 2.6f), Red, At(0, 21.3f, -1.3f, 0, 180, 0));
                return b;
            case PropKind.WaterTower:
                for (int i = 0; i < 4; i++)
                    b.Box(new Vector3(0.45f, 16f, 0.45f), DarkGrey, At(i % 2 == 0 ? -2.2f : 2.2f, 8f, i < 2 ? -2.2f : 2.2f));
                b.Box(new Vector3(4.8f, 0.3f, 0.3f), DarkGrey, At(0, 6f, -2.2f)).Box(new Vector3(4.8f, 0.3f, 0.3f), DarkGrey, At(0, 6f, 2.2f));
                b.Cylinder(3.6f, 5f, 12, Color.Hex(0x6F8FA6), At(0, 18.5f, 0)).Cone(3.9f, 2.2f, 12, Roof, At(0, 22.1f, 0));
                return b;
            case PropKind.WaterMill:
                b.Box(new Vector3(9f, 7f, 8f), Stone, At(0, 3.5f, 0)).Wedge(new Vector3(9.4f, 3f, 4.2f), Roof, At(0, 8.5f, 2.1f))
                 .Wedge(new Vector3(9.4f, 3f, 4.2f), Roof, At(0, 8.5f, -2.1f, 0, 180, 0));
                b.Cylinder(3.6f, 1.2f, 14, DarkWood, At(5.4f, 3.6f, 0, 0, 0, 90)).Box(new Vector3(1.5f, 10f, 1.6f), Stone, At(-3f, 9f, -2.5f));
                return b;
            case PropKind.LookoutTower:
                b.Frustum(3.2f, 2.2f, 20f, 8, Stone, At(0, 10f, 0)).Cylinder(3.4f, 1f, 8, DarkGrey, At(0, 20.5f, 0))
                 .Cone(3.2f, 4f, 8, Red, At(0, 23f, 0)).Box(new Vector3(0.2f, 4f, 0.2f), DarkGrey, At(0, 27f, 0));
                return b;
            case PropKind.Lighthouse:
                for (int i = 0; i < 5; i++) b.Frustum(2.6f - i * 0.22f, 2.6f - (i + 1) * 0.22f, 4f, 10, i % 2 == 0 ? White : Red, At(0, 2f + i * 4f, 0));
                b.Cylinder(1.5f, 2.4f, 10, Glow, At(0, 21.2f, 0)).Cone(1.9f, 2f, 10, Roof, At(0, 23.4f, 0));
                return b;
            case PropKind.Tor:
                b.Sphere(6f, 8, 5, Grey, At(0, 4, 0, 0, 20, 0, new Vector3(1.3f, 0.8f, 1f))).Sphere(4.6f, 7, 4, Stone, At(1, 10, -0.5f, 0, 60, 0, new Vector3(1.2f, 0.7f, 1f)))
                 .Sphere(3.4f, 7, 4, Grey, At(-0.5f, 15f, 0.5f, 0, 10, 0, new Vector3(1.1f, 0.75f, 1f))).Sphere(2.2f, 6, 4, DarkGrey, At(0.4f, 19f, 0, 0, 40, 0));
                return b;
            case PropKind.RadioMast:
                b.Frustum(1.6f, 0.3f, 46f, 4, Steel, At(0, 23f, 0));
                for (int i = 0; i < 5; i++) b.Box(new Vector3(2.8f - i * 0.45f, 0.4f, 0.4f), i % 2 == 0 ? Red : White, At(0, 6f + i * 9f, 0));
                b.Sphere(0.7f, 6, 4, Color.Hex(0xFF3B2E), At(0, 46.5f, 0)).Box(new Vector3(4f, 3f, 3f), White, At(4f, 1.5f, 0));
                return b;
            case PropKind.Chapel:
                b.Box(new Vector3(7f, 6f, 12f), Stone, At(0, 3f, 0)).Wedge(new Vector3(7.6f, 3.4f, 3.8f), Roof, At(0, 7.7f, 1.9f, 0, 0, 0))
                 .Wedge(new Vector3(7.6f, 3.4f, 3.8f), Roof, At(0, 7.7f, -1.9f, 0, 180, 0));
                b.Box(new Vector3(3.6f, 12f, 3.6f), Stone, At(0, 6f, -7.5f)).Cone(2.8f, 7f, 4, Roof, At(0, 15.5f, -7.5f, 0, 45, 0));
                return b;
            case PropKind.Beacon:
                b.Frustum(3f, 2.4f, 12f, 8, Stone, At(0, 6f, 0)).Cylinder(2.7f, 0.8f, 8, DarkGrey, At(0, 12.4f, 0));
                b.Cone(1.8f, 3.2f, 7, Fire, At(0, 14.4f, 0)).Cone(1.0f, 2.4f, 6, Glow, At(0.2f, 14.6f, 0.1f));
                return b;
            case PropKind.HayBale:
                return b.Cylinder(0.75f, 1.2f, 10, Straw, At(0, 0.75f, 0, 0, 0, 90));
            case PropKind.Fence:
                b.Box(new Vector3(0.18f, 1.3f, 0.18f), DarkWood, At(0, 0.65f, -2f)).Box(new Vector3(0.18f, 1.3f, 0.18f), DarkWood, At(0, 0.65f, 2f));
                b.Box(new Vector3(0.08f, 0.14f, 4.2f), Wood, At(0, 1.05f, 0)).Box(new Vector3(0.08f, 0.14f, 4.2f), Wood, At(0, 0.6f, 0));
                return b;
            case PropKind.GravelHeap:
                return b.Cone(4.5f, 3.6f, 9, Color.Hex(0x9C978D), At(0, 1.6f, 0)).Cone(2.6f, 2.4f, 8, Color.Hex(0x8A857B), At(3.2f, 1f, 1.5f));
            case PropKind.Dumper:
                b.Box(new Vector3(3f, 1.2f, 7f), Yellow, At(0, 1.6f, 0)).Box(new Vector3(2.8f, 2.2f, 2.2f), Yellow, At(0, 2.9f, 2.4f));
                b.Wedge(new Vector3(3f, 1.8f, 4.2f), DarkGrey, At(0, 3.2f, -1.2f, 0, 180, 0));
                for (int i = 0; i < 4; i++) b.Cylinder(0.9f, 0.7f, 8, DarkGrey, At(i % 2 == 0 ? -1.5f : 1.5f, 0.9f, i < 2 ? 2.2f : -2.2f, 0, 0, 90));
                return b;
            case PropKind.LogPile:
                for (int i = 0; i < 6; i++) b.Cylinder(0.4f, 6f, 7, i % 2 == 0 ? Wood : DarkWood, At(-1.2f + (i % 3) * 0.82f + (i >= 3 ? 0.41f : 0f), 0.4f + (i >= 3 ? 0.7f : 0f), 0, 90, 0, 0));
                return b;
            case PropKind.Reeds:
                for (int i = 0; i < 5; i++) b.Cone(0.25f, 2.2f, 4, Reed, At(MathF.Cos(i * 1.3f) * 0.9f, 1.1f, MathF.Sin(i * 1.3f) * 0.9f));
                return b;
            case PropKind.Boat:
                b.Wedge(new Vector3(1.8f, 0.7f, 1.4f), White, At(0, 0.35f, 2.3f)).Box(new Vector3(1.8f, 0.7f, 3.4f), White, At(0, 0.35f, 0));
                b.Box(new Vector3(1.9f, 0.12f, 4.6f), Red, At(0, 0.75f, 0.4f)).Box(new Vector3(0.12f, 4f, 0.12f), Wood, At(0, 2.7f, 0.6f));
                return b;
            case PropKind.Jetty:
                b.Box(new Vector3(2.4f, 0.2f, 18f), Wood, At(0, 1.2f, 9f));
                for (int i = 0; i < 5; i++) b.Box(new Vector3(0.25f, 3f, 0.25f), DarkWood, At(i % 2 == 0 ? -1.1f : 1.1f, 0f, 1f + i * 4f));
                return b;
            case PropKind.MarkerPost:
                return b.Box(new Vector3(0.2f, 1.2f, 0.2f), White, At(0, 0.6f, 0)).Box(new Vector3(0.22f, 0.25f, 0.22f), Red, At(0, 1.05f, 0));
            case PropKind.Boulder:
                return b.Sphere(1.6f, 7, 4, Grey, At(0, 0.7f, 0, 0, 0, 0, new Vector3(1.25f, 0.9f, 1f))).Sphere(0.9f, 5, 3, DarkGrey, At(1.1f, 0.4f, 0.5f));
            case PropKind.StoneWall:
                return b.Box(new Vector3(0.7f, 1.1f, 6f), Stone, At(0, 0.55f, 0)).Box(new Vector3(0.5f, 0.3f, 6f), Grey, At(0, 1.2f, 0));
            case PropKind.Lantern:
                return b.Box(new Vector3(0.15f, 3f, 0.15f), DarkGrey, At(0, 1.5f, 0)).Box(new Vector3(0.5f, 0.5f, 0.5f), Glow, At(0, 3.2f, 0));
            case PropKind.Pine:
                return b.Cylinder(0.3f, 3f, 4, DarkWood, At(0, 1.5f, 0)).Cone(2.1f, 7.5f, 6, Pine, At(0, 6f, 0));
            case PropKind.AutumnTree:
                // A broadleaf crown of few faces: the forest level draws a hundred of them.
                return b.Cylinder(0.3f, 3f, 4, DarkWood, At(0, 1.5f, 0)).Sphere(2.4f, 6, 3, Color.Hex(0xC2622A), At(0, 4.8f, 0, scale: new Vector3(1f, 1.15f, 1f)));
            default:
                throw new ArgumentOutOfRangeException(nameof(kind), kind, null);
        }
    }

    /// <summary>The collider a truck meets at a prop: a box's size and centre (local, before the prop's scale), or none.</summary>
    private static (Vector3 Size, Vector3 Centre)? Footprint(PropKind kind) => kind switch
    {
        PropKind.Silo => (new Vector3(13f, 22f, 7f), new Vector3(2.5f, 11f, 0f)),
        PropKind.QuarryCliff => (new Vector3(60f, 30f, 40f), new Vector3(0f, 15f, 12f)),
        PropKind.Crane => (new Vector3(4f, 30f, 4f), new Vector3(0f, 15f, 0f)),
        PropKind.FireTower => (new Vector3(4.4f, 22f, 4.4f), new Vector3(0f, 11f, 0f)),
        PropKind.WaterTower => (new Vector3(5f, 21f, 5f), new Vector3(0f, 10.5f, 0f)),
        PropKind.WaterMill => (new Vector3(12f, 9f, 8f), new Vector3(1f, 4.5f, 0f)),
        PropKind.LookoutTower => (new Vector3(5f, 24f, 5f), new Vector3(0f, 12f, 0f)),
        PropKind.Lighthouse => (new Vector3(5f, 24f, 5f), new Vector3(0f, 12f, 0f)),
        PropKind.Tor => (new Vector3(14f, 20f, 11f), new Vector3(0f, 10f, 0f)),
        PropKind.RadioMast => (new Vector3(3f, 46f, 3f), new Vector3(0f, 23f, 0f)),
        PropKind.Chapel => (new Vector3(7f, 8f, 16f), new Vector3(0f, 4f, -2f)),
        PropKind.Beacon => (new Vector3(5.5f, 14f, 5.5f), new Vector3(0f, 7f, 0f)),
        PropKind.HayBale => (new Vector3(1.2f, 1.5f, 1.5f), new Vector3(0f, 0.75f, 0f)),
        PropKind.Fence => (new Vector3(0.2f, 1.3f, 4.2f), new Vector3(0f, 0.65f, 0f)),
        PropKind.GravelHeap => (new Vector3(7f, 3f, 7f), new Vector3(0.6f, 1.5f, 0.4f)),
        PropKind.Dumper => (new Vector3(3f, 4f, 7f), new Vector3(0f, 2f, 0f)),
        PropKind.LogPile => (new Vector3(3f, 1.6f, 6f), new Vector3(0f, 0.8f, 0f)),
        PropKind.Boulder => (new Vector3(3.6f, 2.2f, 3.2f), new Vector3(0.2f, 1.1f, 0f)),
        PropKind.StoneWall => (new Vector3(0.7f, 1.3f, 6f), new Vector3(0f, 0.65f, 0f)),
        PropKind.Pine => (new Vector3(1.2f, 8f, 1.2f), new Vector3(0f, 4f, 0f)),
        PropKind.AutumnTree => (new Vector3(1.2f, 6f, 1.2f), new Vector3(0f, 3f, 0f)),
        _ => null, // reeds, boats on the water, the jetty, marker posts and lanterns: nothing a truck leans on
    };

    /// <summary>How tall a prop stands (before its scale), metres.</summary>
    public static float HeightOf(PropKind kind) => kind switch
    {
        PropKind.Silo => 24f,
        PropKind.Crane => 32f,
        PropKind.QuarryCliff => 32f,
        PropKind.FireTower => 22f,
        PropKind.WaterTower => 23f,
        PropKind.WaterMill => 14f,
        PropKind.LookoutTower => 28f,
        PropKind.Lighthouse => 24f,
        PropKind.Tor => 21f,
        PropKind.RadioMast => 47f,
        PropKind.Chapel => 19f,
        PropKind.Beacon => 16f,
        _ => Footprint(kind) is { } f ? f.Centre.Y + f.Size.Y * 0.5f : 2f,
    };

    public const string PropsName = "Place";

    /// <summary>
    /// The level's props under its object, each kind one set of instances, with their colliders. A prop that
    /// would stand on a road, in the water, in a dead area or on a hurdle or explosives is left out.
    /// </summary>
    public static void Build(SceneObject level, WorldMap map, MissionLevelData data)
    {
        var place = data.Place;
        if (place is null) return;
        var engine = level.Engine;
        var root = new SceneObject(engine, PropsName, level);
        if (place.Clearings is { Length: > 0 } clearings)
        {
            var clearing = root.Add<LevelClearing>();
            clearing.Centres = new Vector2[clearings.Length];
            clearing.Radii = new float[clearings.Length];
            for (int i = 0; i < clearings.Length; i++)
            {
                clearing.Centres[i] = Flat(LevelKit.Place(map, clearings[i].Centre).Position);
                clearing.Radii[i] = clearings[i].Radius;
            }
        }
        var byKind = new Dictionary<PropKind, InstancedProps>();
        foreach (var p in place.Props)
        {
            var (at, yaw) = LevelKit.Place(map, p.Spot);
            if (!Fits(map, data, p, at)) continue;
            at.Y = GroundUnder(map, at, p.Kind);
            if (!byKind.TryGetValue(p.Kind, out var set))
            {
                set = new SceneObject(engine, p.Kind.ToString(), root).Add<InstancedProps>();
                set.Mesh = MeshOf(p.Kind);
                set.CastsShadow = p.Kind is not (PropKind.Reeds or PropKind.MarkerPost or PropKind.Lantern);
                byKind[p.Kind] = set;
            }
            float turn = yaw + p.Yaw;
            set.Add(at, turn, p.Scale);
            if (Footprint(p.Kind) is { } box)
            {
                var o = new SceneObject(engine, p.Kind + "Shape", set.Object);
                o.Transform.SetPositionAndRotation(at, MathUtil.FromEuler(0f, turn, 0f));
                var c = o.Add<BoxCollider>();
                c.Size = box.Size * p.Scale;
                c.Center = box.Centre * p.Scale;
            }
        }
    }

    /// <summary>Whether a prop has room where it stands (the landmark always has).</summary>
    public static bool Fits(WorldMap map, MissionLevelData data, PlaceProp p, Vector3 at)
    {
        if (data.Place is null || data.Place.Props[0] == p) return true;
        bool wet = p.Kind is PropKind.Boat or PropKind.Reeds or PropKind.Jetty;
        if (!wet && Landforms.Carve(at.X, at.Z) > 0.4f) return false;
        if (p.Kind == PropKind.Boat && !WheelDust.WaterSurface(at.X, at.Z, out _)) return false;
        if (p.Kind != PropKind.Jetty && map.RoadDistanceAt(at.X, at.Z) < RoadNetwork.HalfWidth + 2.5f) return false;
        var xz = new Vector2(at.X, at.Z);
        // Nothing dry stands in deep water or on the way to it from the road: the water takes whoever drives at it.
        foreach (var d in data.DeadAreas)
            if (Vector2.Distance(xz, Flat(LevelKit.Place(map, d.Spot).Position)) < d.Radius + 12f) return wet;
        foreach (var k in data.Kills)
            if (Vector2.Distance(xz, Flat(LevelKit.Place(map, k).Position)) < 6f) return false;
        foreach (var h in data.Hurdles)
            if (Vector2.Distance(xz, Flat(LevelKit.Place(map, h.Spot).Position)) < h.Width + 3f) return false;
        return true;
    }

    private static Vector2 Flat(Vector3 v) => new(v.X, v.Z);

    /// <summary>Boats float on the water where there is some; everything else stands on the ground, sunk a little.</summary>
    private static float GroundUnder(WorldMap map, Vector3 at, PropKind kind)
    {
        if (kind == PropKind.Boat && WheelDust.WaterSurface(at.X, at.Z, out float level)) return MathF.Max(level - 0.15f, at.Y);
        if (kind == PropKind.Jetty && WheelDust.WaterSurface(at.X, at.Z, out float l2)) return MathF.Max(l2 - 0.3f, at.Y - 0.2f);
        // On a slope a wide prop sits on its lowest corner's ground, so none of it floats.
        float r = kind is PropKind.QuarryCliff or PropKind.Tor or PropKind.Silo or PropKind.WaterMill or PropKind.Chapel ? 5f : 1.2f;
        float low = at.Y;
        for (int i = 0; i < 4; i++)
        {
            float a = i * MathF.PI * 0.5f + 0.4f;
            low = MathF.Min(low, map.HeightAt(at.X + MathF.Cos(a) * r, at.Z + MathF.Sin(a) * r));
        }
        return low - 0.15f;
    }
}

/// <summary>Rows and scatters of props along a road, for the level files.</summary>
public static class PlaceRows
{
    /// <summary>Props every <paramref name="step"/> metres from <paramref name="from"/> to <paramref name="to"/> along a road, at one side.</summary>
    public static IEnumerable<PlaceProp> Row(PropKind kind, string road, float from, float to, float step, float side, float yaw = 0f, float scale = 1f)
    {
        float dir = MathF.Sign(to - from);
        for (float d = from; dir * (to - d) >= 0f; d += dir * step) yield return new PlaceProp(kind, new RoadSpot(road, d, side), yaw, scale);
    }

    /// <summary>
    /// <paramref name="count"/> props strewn along a road between two distances, on both sides, from
    /// <paramref name="near"/> to <paramref name="far"/> metres off its centre line; the same every time for a seed.
    /// </summary>
    public static IEnumerable<PlaceProp> Scatter(PropKind kind, string road, float from, float to, int count, float near, float far, int seed, float minScale = 0.8f, float maxScale = 1.3f)
    {
        for (int i = 0; i < count; i++)
        {
            float along = from + (to - from) * (i + Noise.Hash(i, 1, seed)) / count;
            float off = near + (far - near) * Noise.Hash(i, 2, seed);
            float side = (i + seed) % 2 == 0 ? off : -off;
            float scale = minScale + (maxScale - minScale) * Noise.Hash(i, 3, seed);
            yield return new PlaceProp(kind, new RoadSpot(road, along, side), Noise.Hash(i, 4, seed) * 360f, scale);
        }
    }
}
