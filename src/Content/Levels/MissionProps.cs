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

    /// <summary>Posts of the loading gate and the delivery point: their centres either side of the road's middle.</summary>
    public const float LoadingPostOffset = 5.6f;
    public const float DeliveryPostOffset = 5.8f;
    public const float PostRadius = 0.3f;

    /// <summary>
    /// Height of the underside of a gate's crossbar: well above where the chase camera rides behind the
    /// truck (about seven metres above the road), so the camera never passes under or through it.
    /// </summary>
    public const float CrossbarHeight = 10.5f;

    private const float PostHeight = CrossbarHeight + 1.4f;

    /// <summary>Two solid posts of a gate, standing on the ground either side of the road.</summary>
    private static void Posts(SceneObject gate, float offset)
    {
        for (int side = -1; side <= 1; side += 2)
        {
            var post = new SceneObject(gate.Engine, side < 0 ? "PostLeft" : "PostRight", gate);
            post.Transform.LocalPosition = new Vector3(side * offset, 0f, 0f);
            var c = post.Add<CapsuleCollider>();
            c.Radius = PostRadius;
            c.Height = PostHeight;
            c.Center = new Vector3(0f, PostHeight * 0.5f, 0f);
        }
    }

    /// <summary>
    /// A loading point across the road: a parent with a gate of two solid posts and a high crossbar, and a
    /// trigger child tagged "OilStation" that spans the whole way between the posts, so no truck can pass
    /// between them without loading. Inactive as built: the HUD switches the level's one on.
    /// </summary>
    public static SceneObject LoadingPoint(SceneObject parent, string name, Vector3 position, float yaw)
    {
        var o = new SceneObject(parent.Engine, name, parent);
        Pose(o, position, yaw);
        const float x = LoadingPostOffset;
        var ring = Cached("LoadingMarker", m => m
            .Frustum(4.2f, 4.2f, 0.12f, 24, MarkerYellow, MeshBuilder.Pose(new Vector3(0, 0.08f, 0)))
            .Cylinder(PostRadius, PostHeight, 10, Color.Hex(0x3A3A3A), MeshBuilder.Pose(new Vector3(-x, PostHeight * 0.5f, 0)))
            .Cylinder(PostRadius, PostHeight, 10, Color.Hex(0x3A3A3A), MeshBuilder.Pose(new Vector3(x, PostHeight * 0.5f, 0)))
            .Box(new Vector3(0.9f, 1.1f, 0.9f), Hazard, MeshBuilder.Pose(new Vector3(-x, 0.55f, 0)))
            .Box(new Vector3(0.9f, 1.1f, 0.9f), Hazard, MeshBuilder.Pose(new Vector3(x, 0.55f, 0)))
            .Box(new Vector3(2f * x + 0.8f, 1.1f, 0.25f), Color.Hex(0xFFC83D), MeshBuilder.Pose(new Vector3(0, CrossbarHeight + 0.55f, 0)))
            .Box(new Vector3(4.2f, 0.5f, 0.3f), Color.Hex(0x2A2C30), MeshBuilder.Pose(new Vector3(0, CrossbarHeight + 0.55f, 0.02f)))
            .Cone(0.9f, 1.4f, 4, Color.Hex(0xFFC83D), MeshBuilder.Pose(new Vector3(0, CrossbarHeight + 2.9f, 0), new Vector3(180f, 0, 0))));
        Visual(o, "Marker", ring);
        Posts(o, x);
        var trigger = new SceneObject(parent.Engine, "LoadingTrigger", o) { Tag = Player.OilStationTag };
        Box(trigger, new Vector3(2f * (x - PostRadius), 5f, 3f), new Vector3(0f, 2.5f, 0f), trigger: true);
        o.SetActive(false);
        return o;
    }

    /// <summary>
    /// A delivery point: the trigger tagged "DeliveryPoint" spans the whole way between two solid posts and
    /// carries its green marker and the posts, so all of it goes together.
    /// </summary>
    public static SceneObject DeliveryPoint(SceneObject parent, Vector3 position, float yaw)
    {
        var o = new SceneObject(parent.Engine, "DeliveryPoint", parent) { Tag = Player.DeliveryPointTag };
        Pose(o, position, yaw);
        const float x = DeliveryPostOffset;
        Box(o, new Vector3(2f * (x - PostRadius), 5f, 4f), new Vector3(0f, 2.5f, 0f), trigger: true);
        var flag = Cached("DeliveryMarker", m => m
            .Frustum(4.6f, 4.6f, 0.12f, 24, MarkerGreen, MeshBuilder.Pose(new Vector3(0, 0.08f, 0)))
            .Cylinder(PostRadius, PostHeight, 10, Color.Hex(0xE0E0E0), MeshBuilder.Pose(new Vector3(-x, PostHeight * 0.5f, 0)))
            .Cylinder(PostRadius, PostHeight, 10, Color.Hex(0xE0E0E0), MeshBuilder.Pose(new Vector3(x, PostHeight * 0.5f, 0)))
            .Box(new Vector3(0.9f, 1.1f, 0.9f), Color.Hex(0x3FD45A), MeshBuilder.Pose(new Vector3(-x, 0.55f, 0)))
            .Box(new Vector3(0.9f, 1.1f, 0.9f), Color.Hex(0x3FD45A), MeshBuilder.Pose(new Vector3(x, 0.55f, 0)))
            .Box(new Vector3(2f * x + 0.8f, 1.1f, 0.25f), Color.Hex(0x3FD45A), MeshBuilder.Pose(new Vector3(0, CrossbarHeight + 0.55f, 0)))
            .Box(new Vector3(3.6f, 0.5f, 0.3f), Color.Hex(0xF4F4F0), MeshBuilder.Pose(new Vector3(0, CrossbarHeight + 0.55f, 0.02f)))
            .Cone(0.9f, 1.4f, 4, Color.Hex(0x3FD45A), MeshBuilder.Pose(new Vector3(0, CrossbarHeight + 2.9f, 0), new Vector3(180f, 0, 0))));
        Visual(o, "Marker", flag);
        Posts(o, x);
        return o;
    }

    /// <summary>Mass of a log per metre of its length, kilograms (green pine half a metre thick).</summary>
    private const float LogMassPerMetre = 130f;
    private const float LogRadius = 0.25f;
    private const float LogTriggerRadius = 1.0f;

    /// <summary>
    /// A hurdle tagged "Hurdle" across part of the road, solid as well as a trigger:
    /// <list type="bullet">
    /// <item>a log: a loose body lying on the road, at rest until touched; the wheels bump over it and it
    /// rolls or shifts under them. Its trigger goes with it.</item>
    /// <item>a rock: a low, rounded boulder sunk in the ground, so a truck that runs onto it is thrown up and
    /// aside and glances off instead of stopping against a wall.</item>
    /// <item>a barrier: two loose halves standing on their feet, at rest until hit; the truck breaks them
    /// apart and knocks them aside. Each half carries its own trigger.</item>
    /// </list>
    /// Every trigger is a little larger than the solid part, so a truck that touches the hurdle always enters
    /// it and the mission rules take their life.
    /// </summary>
    public static SceneObject Hurdle(SceneObject parent, HurdleKind kind, Vector3 position, float yaw, float width)
    {
        var o = new SceneObject(parent.Engine, kind + "Hurdle", parent) { Tag = Player.HurdleTag };
        Pose(o, position, yaw);
        switch (kind)
        {
            case HurdleKind.Log: BuildLog(o, width); break;
            case HurdleKind.Rock: BuildRock(o, width); break;
            default: BuildBarrier(o, width); break;
        }
        return o;
    }

    /// <summary>Share of the truck's speed a hit on each kind of hurdle takes (the rock's shape takes more).</summary>
    public static float ImpactShare(HurdleKind kind) => kind switch
    {
        HurdleKind.Log => 0.25f,
        HurdleKind.Rock => 0.1f,
        _ => 0.3f,
    };

    private static HurdleImpact HurdleTrigger(SceneObject owner, Vector3 size, Vector3 center, HurdleKind kind)
    {
        var t = new SceneObject(owner.Engine, "HurdleTrigger", owner) { Tag = Player.HurdleTag };
        Box(t, size, center, trigger: true);
        return Impact(t, kind);
    }

    private static HurdleImpact Impact(SceneObject trigger, HurdleKind kind)
    {
        var impact = trigger.Add<HurdleImpact>();
        impact.SpeedShare = ImpactShare(kind);
        return impact;
    }

    private static void BuildLog(SceneObject o, float width)
    {
        var engine = o.Engine;
        var log = new SceneObject(engine, "Log", o);
        log.Transform.LocalPosition = new Vector3(0f, LogRadius + 0.02f, 0f);
        var body = log.Add<RigidBody>();
        body.Mass = LogMassPerMetre * width;
        body.Friction = 0.9f;
        body.AngularDamping = 0.04f;
        body.StartsAtRest = true;
        var shape = new SceneObject(engine, "LogShape", log);
        shape.Transform.LocalRotation = MathUtil.FromEuler(0f, 0f, 90f);
        var c = shape.Add<CapsuleCollider>();
        c.Radius = LogRadius;
        c.Height = width;
        var mesh = Cached("Log", m => m
            .Cylinder(LogRadius, 1f, 10, Bark, MeshBuilder.Pose(Vector3.Zero, new Vector3(0, 0, 90f)))
            .Cylinder(LogRadius - 0.06f, 1.02f, 10, Wood, MeshBuilder.Pose(Vector3.Zero, new Vector3(0, 0, 90f))));
        var v = Visual(log, "LogMesh", mesh);
        v.Transform.LocalScale = new Vector3(width, 1f, 1f);
        // Round about the log's own axis, so the trigger is the same whichever way the log has rolled: a box
        // turning with it would sweep in and out of a truck standing over the log, a new hit each time.
        var trigger = new SceneObject(engine, "HurdleTrigger", shape) { Tag = Player.HurdleTag };
        var zone = trigger.Add<CapsuleCollider>();
        zone.IsTrigger = true;
        zone.Radius = LogTriggerRadius;
        zone.Height = MathF.Max(width + 0.6f, 2f * LogTriggerRadius);
        Impact(trigger, HurdleKind.Log);
    }

    /// <summary>How high a rock hurdle stands above the ground, metres.</summary>
    public const float RockHeight = 0.8f;

    private static void BuildRock(SceneObject o, float width)
    {
        // A sphere cut by the ground: as wide as the hurdle where it meets the ground, RockHeight tall.
        float half = width * 0.5f;
        float radius = (half * half + RockHeight * RockHeight) / (2f * RockHeight);
        var rock = new SceneObject(o.Engine, "Rock", o);
        var c = rock.Add<SphereCollider>();
        c.Radius = radius;
        c.Center = new Vector3(0f, RockHeight - radius, 0f);
        c.Friction = 0.3f;
        var mesh = Cached("HurdleRock", m => m
            .Sphere(1f, 9, 6, Stone, MeshBuilder.Pose(Vector3.Zero, new Vector3(0, 20f, 0)))
            .Sphere(0.45f, 6, 4, StoneDark, MeshBuilder.Pose(new Vector3(0.55f, 0.55f, 0.3f), new Vector3(10f, 0, 0), new Vector3(1f, 0.6f, 1f)))
            .Sphere(0.35f, 6, 4, StoneDark, MeshBuilder.Pose(new Vector3(-0.5f, 0.6f, -0.35f), default, new Vector3(1f, 0.5f, 1f))));
        var v = Visual(rock, "RockMesh", mesh, new Vector3(0f, RockHeight - radius, 0f));
        v.Transform.LocalScale = new Vector3(radius, radius, radius);
        HurdleTrigger(o, new Vector3(width + 0.6f, 2.2f, width + 0.6f), new Vector3(0f, 1.1f, 0f), HurdleKind.Rock);
    }

    private const float BarrierMassPerMetre = 45f;

    private static void BuildBarrier(SceneObject o, float width)
    {
        var engine = o.Engine;
        var half = Cached("BarrierHalf", m => m
            .Box(new Vector3(1f, 0.35f, 0.08f), Stripe, MeshBuilder.Pose(new Vector3(0, 0.85f, 0)))
            .Box(new Vector3(0.25f, 0.36f, 0.09f), Warning, MeshBuilder.Pose(new Vector3(-0.2f, 0.85f, 0), new Vector3(0, 0, 25f)))
            .Box(new Vector3(0.25f, 0.36f, 0.09f), Warning, MeshBuilder.Pose(new Vector3(0.25f, 0.85f, 0), new Vector3(0, 0, 25f))));
        var foot = Cached("BarrierFoot", m => m
            .Box(new Vector3(0.08f, 1f, 0.08f), Color.Hex(0x444444), MeshBuilder.Pose(new Vector3(0, 0.5f, 0)))
            .Box(new Vector3(0.12f, 0.08f, 0.7f), Color.Hex(0x444444), MeshBuilder.Pose(new Vector3(0, 0.04f, 0))));
        float w = width * 0.5f;
        for (int side = -1; side <= 1; side += 2)
        {
            var piece = new SceneObject(engine, side < 0 ? "BarrierLeft" : "BarrierRight", o);
            piece.Transform.LocalPosition = new Vector3(side * w * 0.5f, 0.01f, 0f);
            var body = piece.Add<RigidBody>();
            body.Mass = BarrierMassPerMetre * w;
            body.Friction = 0.5f;
            body.StartsAtRest = true;
            Box(piece, new Vector3(w - 0.04f, 0.45f, 0.12f), new Vector3(0f, 0.85f, 0f), trigger: false);
            var legs = new SceneObject(engine, "Feet", piece);
            Box(legs, new Vector3(w - 0.04f, 0.08f, 0.7f), new Vector3(0f, 0.04f, 0f), trigger: false);
            var board = Visual(piece, "Board", half);
            board.Transform.LocalScale = new Vector3(w, 1f, 1f);
            // A trestle at each end of each half, so the halves stand alone once broken apart.
            for (int end = -1; end <= 1; end += 2)
            {
                float x = end * (w * 0.5f - 0.12f);
                Box(legs, new Vector3(0.1f, 0.7f, 0.1f), new Vector3(x, 0.4f, 0f), trigger: false);
                Visual(piece, "Foot", foot, new Vector3(x, 0f, 0f));
            }
            HurdleTrigger(piece, new Vector3(w + 0.3f, 2.2f, 1.4f), new Vector3(0f, 1.1f, 0f), HurdleKind.Barrier);
        }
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
        // A water surface throws no shadow on the pond's own bed.
        surface.Get<MeshRenderer>()!.CastsShadow = false;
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
