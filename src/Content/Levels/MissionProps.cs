using System.Numerics;
using RidgeHaul.Game;
using RidgeHaul.Platform;

namespace RidgeHaul.Content;

/// <summary>The objects of the missions, made of primitives: loading and delivery points, hurdles, water, explosives.</summary>
public static class MissionProps
{
    private static readonly Color MarkerYellow = Color.Hex(0xFFC83D, 0.55f);
    private static readonly Color MarkerGreen = Color.Hex(0x3FD45A, 0.55f);
    private static readonly Color Bark = Color.Hex(0x6B4A2B);
    private static readonly Color Wood = Color.Hex(0xB08A5A);
    private static readonly Color Stone = Color.Hex(0x7D7870);
    private static readonly Color StoneDark = Color.Hex(0x5E5A54);
    private static readonly Color Stripe = Color.Hex(0xE8E2D6);
    private static readonly Color Warning = Color.Hex(0xD6453D);
    private static readonly Color Water = Color.Hex(0x2F6E9E, 0.85f);
    private static readonly Color Barrel = Color.Hex(0xC0392B);
    private static readonly Color Hazard = Color.Hex(0xF2C12E);

    private static readonly object gate = new();
    private static readonly Dictionary<string, Mesh> meshes = new();

    private static Mesh Cached(string key, Func<MeshBuilder, MeshBuilder> build)
    {
        lock (gate)
        {
            if (!meshes.TryGetValue(key, out var m))
            {
                m = build(new MeshBuilder()).ToMesh(key);
                meshes[key] = m;
            }
            return m;
        }
    }

    private static SceneObject Visual(SceneObject parent, string name, Mesh mesh, Vector3 local = default)
    {
        var o = new SceneObject(parent.Engine, name, parent);
        o.Transform.LocalPosition = local;
        o.Add<MeshRenderer>().Mesh = mesh;
        return o;
    }

    private static BoxCollider Box(SceneObject o, Vector3 size, Vector3 center, bool trigger)
    {
        var c = o.Add<BoxCollider>();
        c.Size = size;
        c.Center = center;
        c.IsTrigger = trigger;
        return c;
    }

    private static void Pose(SceneObject o, Vector3 position, float yaw) =>
        o.Transform.SetPositionAndRotation(position, MathUtil.FromEuler(0f, yaw, 0f));

    /// <summary>
    /// A loading point across the road: a parent with a tall yellow marker and a trigger child tagged
    /// "OilStation" that the truck drives into. Inactive as built: the HUD switches the level's one on.
    /// </summary>
    public static SceneObject LoadingPoint(SceneObject parent, string name, Vector3 position, float yaw)
    {
        var o = new SceneObject(parent.Engine, name, parent);
        Pose(o, position, yaw);
        var ring = Cached("LoadingMarker", m => m
            .Frustum(4.2f, 4.2f, 0.12f, 24, MarkerYellow, MeshBuilder.Pose(new Vector3(0, 0.08f, 0)))
            .Cylinder(0.18f, 6f, 8, Color.Hex(0x3A3A3A), MeshBuilder.Pose(new Vector3(-5.6f, 3f, 0)))
            .Cylinder(0.18f, 6f, 8, Color.Hex(0x3A3A3A), MeshBuilder.Pose(new Vector3(5.6f, 3f, 0)))
            .Box(new Vector3(11.6f, 1.1f, 0.25f), Color.Hex(0xFFC83D), MeshBuilder.Pose(new Vector3(0, 5.8f, 0)))
            .Box(new Vector3(4.2f, 0.5f, 0.3f), Color.Hex(0x2A2C30), MeshBuilder.Pose(new Vector3(0, 5.8f, 0.02f)))
            .Cone(0.9f, 1.4f, 4, Color.Hex(0xFFC83D), MeshBuilder.Pose(new Vector3(0, 8f, 0), new Vector3(180f, 0, 0))));
        Visual(o, "Marker", ring);
        var trigger = new SceneObject(parent.Engine, "LoadingTrigger", o) { Tag = Player.OilStationTag };
        Box(trigger, new Vector3(8f, 4f, 3f), new Vector3(0f, 2f, 0f), trigger: true);
        o.SetActive(false);
        return o;
    }

    /// <summary>A delivery point: the trigger tagged "DeliveryPoint" carries its green marker, so both go together.</summary>
    public static SceneObject DeliveryPoint(SceneObject parent, Vector3 position, float yaw)
    {
        var o = new SceneObject(parent.Engine, "DeliveryPoint", parent) { Tag = Player.DeliveryPointTag };
        Pose(o, position, yaw);
        Box(o, new Vector3(9f, 4f, 4f), new Vector3(0f, 2f, 0f), trigger: true);
        var flag = Cached("DeliveryMarker", m => m
            .Frustum(4.6f, 4.6f, 0.12f, 24, MarkerGreen, MeshBuilder.Pose(new Vector3(0, 0.08f, 0)))
            .Cylinder(0.12f, 7f, 8, Color.Hex(0xE0E0E0), MeshBuilder.Pose(new Vector3(5.8f, 3.5f, 0)))
            .Box(new Vector3(0.06f, 1.3f, 2.2f), Color.Hex(0x3FD45A), MeshBuilder.Pose(new Vector3(5.8f, 6.3f, -1.1f)))
            .Cone(0.9f, 1.4f, 4, Color.Hex(0x3FD45A), MeshBuilder.Pose(new Vector3(0, 8f, 0), new Vector3(180f, 0, 0))));
        Visual(o, "Marker", flag);
        return o;
    }

    /// <summary>
    /// A hurdle tagged "Hurdle" lying across part of the road: a trigger a little larger than the thing
    /// itself, which is solid (a low log the wheels roll over; a rock or a barrier the truck runs into).
    /// </summary>
    public static SceneObject Hurdle(SceneObject parent, HurdleKind kind, Vector3 position, float yaw, float width)
    {
        var o = new SceneObject(parent.Engine, kind + "Hurdle", parent) { Tag = Player.HurdleTag };
        Pose(o, position, yaw);
        var solid = new SceneObject(parent.Engine, "Solid", o);
        switch (kind)
        {
            case HurdleKind.Log:
            {
                var log = Cached("Log", m => m
                    .Cylinder(0.28f, 1f, 10, Bark, MeshBuilder.Pose(Vector3.Zero, new Vector3(0, 0, 90f)))
                    .Cylinder(0.22f, 1.02f, 10, Wood, MeshBuilder.Pose(Vector3.Zero, new Vector3(0, 0, 90f))));
                var v = Visual(solid, "Log", log, new Vector3(0, 0.28f, 0));
                v.Transform.LocalScale = new Vector3(width, 1f, 1f);
                Box(solid, new Vector3(width, 0.5f, 0.5f), new Vector3(0, 0.25f, 0), trigger: false);
                Box(o, new Vector3(width + 0.6f, 2.2f, 1.6f), new Vector3(0, 1.1f, 0), trigger: true);
                break;
            }
            case HurdleKind.Rock:
            {
                var rock = Cached("HurdleRock", m => m
                    .Sphere(0.5f, 7, 5, Stone, MeshBuilder.Pose(new Vector3(0, 0.35f, 0), new Vector3(0, 20f, 8f), new Vector3(1f, 0.7f, 0.85f)))
                    .Sphere(0.32f, 6, 4, StoneDark, MeshBuilder.Pose(new Vector3(0.35f, 0.2f, 0.2f), new Vector3(10f, 0, 0), new Vector3(1f, 0.8f, 1f))));
                var v = Visual(solid, "Rock", rock);
                v.Transform.LocalScale = new Vector3(width, width * 0.8f, width);
                Box(solid, new Vector3(width * 0.9f, width * 0.55f, width * 0.8f), new Vector3(0, width * 0.28f, 0), trigger: false);
                Box(o, new Vector3(width + 0.6f, 2.2f, width + 0.6f), new Vector3(0, 1.1f, 0), trigger: true);
                break;
            }
            default:
            {
                var board = Cached("Barrier", m => m
                    .Box(new Vector3(1f, 0.35f, 0.08f), Stripe, MeshBuilder.Pose(new Vector3(0, 0.85f, 0)))
                    .Box(new Vector3(0.25f, 0.36f, 0.09f), Warning, MeshBuilder.Pose(new Vector3(-0.3f, 0.85f, 0), new Vector3(0, 0, 25f)))
                    .Box(new Vector3(0.25f, 0.36f, 0.09f), Warning, MeshBuilder.Pose(new Vector3(0.2f, 0.85f, 0), new Vector3(0, 0, 25f)))
                    .Box(new Vector3(0.08f, 1f, 0.08f), Color.Hex(0x444444), MeshBuilder.Pose(new Vector3(-0.45f, 0.5f, 0)))
                    .Box(new Vector3(0.08f, 1f, 0.08f), Color.Hex(0x444444), MeshBuilder.Pose(new Vector3(0.45f, 0.5f, 0))));
                var v = Visual(solid, "Barrier", board);
                v.Transform.LocalScale = new Vector3(width, 1f, 1f);
                Box(solid, new Vector3(width, 1f, 0.3f), new Vector3(0, 0.6f, 0), trigger: false);
                Box(o, new Vector3(width + 0.6f, 2.2f, 1.4f), new Vector3(0, 1.1f, 0), trigger: true);
                break;
            }
        }
        return o;
    }

    /// <summary>
    /// A dead area beside a road: deep water filling the hollow nearest to the spot. The trigger tagged
    /// "DeadArea" covers the water. Returns null when the ground there holds no hollow (logged by the caller).
    /// </summary>
    public static SceneObject DeadArea(SceneObject parent, WorldMap map, Vector3 near, float yaw, float radius)
    {
        // The lowest point within reach, kept well off the road.
        var best = near;
        float bestH = float.MaxValue;
        for (int i = -6; i <= 6; i++)
        for (int k = -6; k <= 6; k++)
        {
            var p = near + new Vector3(i * 3f, 0f, k * 3f);
            if (map.RoadDistanceAt(p.X, p.Z) < radius + RoadNetwork.HalfWidth + 4f) continue;
            float h = map.HeightAt(p.X, p.Z);
            if (h < bestH) { bestH = h; best = new Vector3(p.X, h, p.Z); }
        }
        // Fill the hollow up to the lowest point of its rim, at least a metre and a half deep.
        float rim = float.MaxValue;
        for (int a = 0; a < 16; a++)
        {
            float t = a * MathF.Tau / 16f;
            var q = best + new Vector3(MathF.Sin(t), 0f, MathF.Cos(t)) * radius;
            rim = MathF.Min(rim, map.HeightAt(q.X, q.Z));
        }
        float level = MathF.Max(best.Y + 1.5f, rim - 0.2f);
        var o = new SceneObject(parent.Engine, "Water", parent) { Tag = Player.DeadAreaTag };
        Pose(o, new Vector3(best.X, level, best.Z), yaw);
        var water = Cached("Water", m => m.Frustum(1f, 1f, 0.05f, 28, Water));
        var surface = Visual(o, "Surface", water);
        surface.Transform.LocalScale = new Vector3(radius * 1.1f, 1f, radius * 1.1f);
        Box(o, new Vector3(radius * 1.6f, 4f, radius * 1.6f), new Vector3(0, -1.2f, 0), trigger: true);
        return o;
    }

    /// <summary>A stack of explosive barrels beside the road, inside a deadly volume tagged "kill".</summary>
    public static SceneObject Explosives(SceneObject parent, Vector3 position, float yaw)
    {
        var o = new SceneObject(parent.Engine, "Explosives", parent) { Tag = Player.KillTag };
        Pose(o, position, yaw);
        var barrels = Cached("Barrels", m =>
        {
            for (int i = 0; i < 5; i++)
            {
                var at = new Vector3((i % 3 - 1) * 0.75f, 0.5f + (i / 3) * 1.02f, (i / 3) * 0.3f);
                m.Cylinder(0.34f, 1f, 10, Barrel, MeshBuilder.Pose(at));
                m.Cylinder(0.35f, 0.16f, 10, Hazard, MeshBuilder.Pose(at + new Vector3(0, 0.18f, 0)));
            }
            return m.Box(new Vector3(1.2f, 0.7f, 0.05f), Hazard, MeshBuilder.Pose(new Vector3(0, 0.9f, -0.6f)));
        });
        Visual(o, "Barrels", barrels);
        Box(o, new Vector3(3.2f, 2.6f, 2.2f), new Vector3(0, 1.3f, 0), trigger: true);
        return o;
    }
}
