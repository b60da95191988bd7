/*
 * Builds moving scenery from primitive shapes: every mesh sits in a Lazy, is made on first use and
 * is then shared by the objects that show it. The public builders hang a small tree of scene
 * objects under the parent they are given, set it on the terrain where a WorldMap is at hand, and
 * attach behaviours that do the moving, so nothing here has to be called again after building.
 * Mesh origins are chosen as pivots, so a mesh's offsets and the position its builder gives it
 * must change together. FaceTheTruck is the one per-frame part: it feeds the driven truck to the
 * MoveAI on each figure beside a loading point.
 */
using System.Numerics;
using RidgeHaul.Game;
using RidgeHaul.Platform;

namespace RidgeHaul.Content;

/// <summary>
/// The scenes' moving decorations and small effects: a farm by the first delivery with a turning windmill,
/// a flag, and yard lights that come on while a truck is within 30 metres; a swinging sign and farm hands
/// and cattle that watch the truck at every loading point; a bobbing, spinning marker over every delivery
/// point; and in the menu a windmill and a flag on the hills and a turntable clunk on every tap in the showroom.
/// </summary>
public static class DecorContent
{
    private static readonly Color Wood = Color.Hex(0x8A6A45);
    private static readonly Color White = Color.Hex(0xEDEAE2);
    private static readonly Color Red = Color.Hex(0xB2382C);

    /// <summary>
    /// The shaft is 9 tall and centred at 4.5, so the foot is at y = 0. The red cap is centred at
    /// 9.4 and its front face is at z = 0.9; Windmill places the blades by those two numbers.
    /// </summary>
    private static readonly Lazy<Mesh> tower = new(() => new MeshBuilder()
        .Frustum(1.5f, 0.7f, 9f, 8, White, MeshBuilder.Pose(new Vector3(0, 4.5f, 0)))
        .Box(new Vector3(1.4f, 1.2f, 1.8f), Red, MeshBuilder.Pose(new Vector3(0, 9.4f, 0)))
        .Box(new Vector3(0.6f, 1.4f, 0.05f), Color.Hex(0x4A3A2A), MeshBuilder.Pose(new Vector3(0, 0.7f, 1.3f)))
        .ToMesh("WindmillTower"));

    /// <summary>
    /// Modelled around the hub at the origin, in the XY plane, so that turning the object about z
    /// spins the blades in place.
    /// </summary>
    private static readonly Lazy<Mesh> blades = new(() =>
    {
        // The cylinder stands along y by default; the 90 degree pitch lays it along z, the axis
        // the blades turn on.
        var m = new MeshBuilder().Cylinder(0.3f, 0.5f, 8, Red, MeshBuilder.Pose(Vector3.Zero, new Vector3(90, 0, 0)));
        for (int k = 0; k < 4; k++)
        {
            float a = k * 90f;
            // The direction is measured clockwise from straight up, matching the roll of -a below.
            // For k = 1, a is 90 and dir is (1, 0, 0), and the same roll lays the upright box
            // along +x.
            var dir = new Vector3(MathF.Sin(a * MathUtil.Deg2Rad), MathF.Cos(a * MathUtil.Deg2Rad), 0f);
            // Centred 2.2 out with a length of 4.2, the spar runs from 0.1 to 4.3, so its inner
            // end is inside the hub.
            m.Box(new Vector3(0.12f, 4.2f, 0.06f), Wood, MeshBuilder.Pose(dir * 2.2f, new Vector3(0, 0, -a)));
            // The sail runs from 0.9 to 4.3 and ends level with the spar. Its 0.45 sideways shift
            // is rolled with the blade to stay on the same side of each spar: at a = 90 it becomes
            // (0, -0.45, 0). Left unrolled, it would slide that sail along its spar instead.
            m.Box(new Vector3(0.8f, 3.4f, 0.04f), White, MeshBuilder.Pose(dir * 2.6f + Vector3.Transform(new Vector3(0.45f, 0, 0), MathUtil.FromEuler(0, 0, -a)), new Vector3(0, 0, -a)));
        }
        return m.ToMesh("WindmillBlades");
    });

    /// <summary>
    /// The roof is 2.6 tall and centred at 5.8, so it starts at 4.5, exactly on top of the walls.
    /// The door's outer face is at z = 5.57, just proud of the wall at 5.5, so the two surfaces do
    /// not flicker through each other.
    /// </summary>
    private static readonly Lazy<Mesh> barn = new(() => new MeshBuilder()
        .Box(new Vector3(8f, 4.5f, 11f), Red, MeshBuilder.Pose(new Vector3(0, 2.25f, 0)))
        .Wedge(new Vector3(8.6f, 2.6f, 11.4f), Color.Hex(0x5A4A3E), MeshBuilder.Pose(new Vector3(0, 5.8f, 0)))
        .Box(new Vector3(3.2f, 3.4f, 0.1f), White, MeshBuilder.Pose(new Vector3(0, 1.7f, 5.52f)))
        .ToMesh("Barn"));

    private static readonly Lazy<Mesh> pole = new(() => new MeshBuilder()
        .Cylinder(0.08f, 7f, 8, Color.Hex(0xCFCFCF), MeshBuilder.Pose(new Vector3(0, 3.5f, 0)))
        .Sphere(0.14f, 6, 4, Color.Hex(0xFFD23A), MeshBuilder.Pose(new Vector3(0, 7.05f, 0)))
        .ToMesh("FlagPole"));

    /// <summary>
    /// The edge at the pole is at z = 0 and the cloth runs to z = -1.8. Flag relies on this: both
    /// its turning and its scaling leave that edge on the pole. The stripe is 0.01 thicker than the
    /// cloth so that it shows on both sides.
    /// </summary>
    private static readonly Lazy<Mesh> cloth = new(() => new MeshBuilder()
        .Box(new Vector3(0.04f, 1.1f, 1.8f), Color.Hex(0x2F5FA8), MeshBuilder.Pose(new Vector3(0, 0, -0.9f)))
        .Box(new Vector3(0.05f, 0.3f, 1.8f), Color.Hex(0xF0EDE6), MeshBuilder.Pose(new Vector3(0, 0, -0.9f)))
        .ToMesh("FlagCloth"));

    private static readonly Lazy<Mesh> lampPost = new(() => new MeshBuilder()
        .Cylinder(0.1f, 4f, 6, Color.Hex(0x3A3A3A), MeshBuilder.Pose(new Vector3(0, 2f, 0)))
        .Box(new Vector3(0.5f, 0.2f, 0.5f), Color.Hex(0x3A3A3A), MeshBuilder.Pose(new Vector3(0, 4.05f, 0)))
        .ToMesh("LampPost"));

    /// <summary>
    /// Shares its origin with the lamp post's foot, so Farm can put both at one position. The
    /// sphere sits just under the post's cap, and the pool of light lies 0.04 up to keep clear of
    /// the ground surface.
    /// </summary>
    private static readonly Lazy<Mesh> lampGlow = new(() => new MeshBuilder()
        .Sphere(0.32f, 8, 6, Color.Hex(0xFFF0A0), MeshBuilder.Pose(new Vector3(0, 3.75f, 0)))
        .Plane(new Vector2(3.2f, 3.2f), Color.Hex(0xE8D890), MeshBuilder.Pose(new Vector3(0, 0.04f, 0)))
        .ToMesh("LampGlow"));

    private static readonly Lazy<Mesh> signPost = new(() => new MeshBuilder()
        .Box(new Vector3(0.2f, 4.2f, 0.2f), Wood, MeshBuilder.Pose(new Vector3(0, 2.1f, 0)))
        .Box(new Vector3(1.7f, 0.16f, 0.16f), Wood, MeshBuilder.Pose(new Vector3(0.75f, 4.1f, 0)))
        .ToMesh("SignPost"));

    /// <summary>
    /// The origin is the line the board hangs from, with everything below it: the rods reach -0.5
    /// and the board goes on to -1.3. A turn about x therefore swings it like a pendulum. The dark
    /// bars are thicker than the board, so they can be seen from front and back.
    /// </summary>
    private static readonly Lazy<Mesh> signBoard = new(() => new MeshBuilder()
        .Cylinder(0.03f, 0.5f, 4, Color.Hex(0x3A3A3A), MeshBuilder.Pose(new Vector3(-0.45f, -0.25f, 0)))
        .Cylinder(0.03f, 0.5f, 4, Color.Hex(0x3A3A3A), MeshBuilder.Pose(new Vector3(0.45f, -0.25f, 0)))
        .Box(new Vector3(1.3f, 0.8f, 0.08f), Color.Hex(0xFFC83D), MeshBuilder.Pose(new Vector3(0, -0.9f, 0)))
        .Box(new Vector3(0.9f, 0.16f, 0.1f), Color.Hex(0x2A2C30), MeshBuilder.Pose(new Vector3(0, -0.8f, 0)))
        .Box(new Vector3(0.16f, 0.4f, 0.1f), Color.Hex(0x2A2C30), MeshBuilder.Pose(new Vector3(0.3f, -0.95f, 0)))
        .ToMesh("SignBoard"));

    /// <summary>
    /// Two four-sided cones meet base to base at y = 0; the lower one is turned over by 180
    /// degrees. The tips are at 1.1 and -1.1, so the spin and the bob work about the middle.
    /// </summary>
    private static readonly Lazy<Mesh> diamond = new(() => new MeshBuilder()
        .Cone(0.7f, 1.1f, 4, Color.Hex(0x3FD45A), MeshBuilder.Pose(new Vector3(0, 0.55f, 0)))
        .Cone(0.7f, 1.1f, 4, Color.Hex(0x2EAA45), MeshBuilder.Pose(new Vector3(0, -0.55f, 0), new Vector3(180, 0, 0)))
        .ToMesh("DeliveryDiamond"));

    /// <summary>
    /// Height of the underside of the start banner: as high as a gate's crossbar, above where the chase
    /// camera rides behind the truck, so the camera passes under it (driving on or backing away), never
    /// through it.
    /// </summary>
    public const float StartBannerHeight = MissionProps.CrossbarHeight;

    /// <summary>
    /// All heights derive from StartBannerHeight, so changing that constant moves the boards and
    /// lengthens the poles together. The poles stand at x = -5.2 and 5.2, which is where the 10.4
    /// wide boards end.
    /// </summary>
    private static readonly Lazy<Mesh> startBanner = new(() => new MeshBuilder()
        .Cylinder(0.14f, StartBannerHeight + 1.3f, 8, Color.Hex(0xCFCFCF), MeshBuilder.Pose(new Vector3(-5.2f, (StartBannerHeight + 1.3f) * 0.5f, 0)))
        .Cylinder(0.14f, StartBannerHeight + 1.3f, 8, Color.Hex(0xCFCFCF), MeshBuilder.Pose(new Vector3(5.2f, (StartBannerHeight + 1.3f) * 0.5f, 0)))
        .Box(new Vector3(10.4f, 1.1f, 0.08f), Color.Hex(0xFFC83D), MeshBuilder.Pose(new Vector3(0, StartBannerHeight + 0.45f, 0)))
        .Box(new Vector3(10.4f, 0.22f, 0.1f), Color.Hex(0x2A2C30), MeshBuilder.Pose(new Vector3(0, StartBannerHeight + 0.11f, 0)))
        .Box(new Vector3(10.4f, 0.22f, 0.1f), Color.Hex(0x2A2C30), MeshBuilder.Pose(new Vector3(0, StartBannerHeight + 0.9f, 0)))
        .ToMesh("StartBanner"));

    /// <summary>
    /// The origin is at the body's middle, not at the feet: the legs reach down to -0.975. Figure
    /// has to lift the object by about that much. The dark box on the face marks +z as the front.
    /// </summary>
    private static readonly Lazy<Mesh> worker = new(() => new MeshBuilder()
        .Box(new Vector3(0.22f, 0.85f, 0.26f), Color.Hex(0x3A4A6A), MeshBuilder.Pose(new Vector3(0.14f, -0.55f, 0)))
        .Box(new Vector3(0.22f, 0.85f, 0.26f), Color.Hex(0x3A4A6A), MeshBuilder.Pose(new Vector3(-0.14f, -0.55f, 0)))
        .Box(new Vector3(0.56f, 0.7f, 0.32f), Color.Hex(0xE07A2A), MeshBuilder.Pose(new Vector3(0, 0.2f, 0)))
        .Box(new Vector3(0.16f, 0.62f, 0.18f), Color.Hex(0xE07A2A), MeshBuilder.Pose(new Vector3(0.38f, 0.17f, 0)))
        .Box(new Vector3(0.16f, 0.62f, 0.18f), Color.Hex(0xE07A2A), MeshBuilder.Pose(new Vector3(-0.38f, 0.17f, 0)))
        .Sphere(0.18f, 8, 6, Color.Hex(0xE2B48C), MeshBuilder.Pose(new Vector3(0, 0.74f, 0)))
        .Cylinder(0.24f, 0.08f, 10, Color.Hex(0xF2C230), MeshBuilder.Pose(new Vector3(0, 0.86f, 0)))
        .Box(new Vector3(0.2f, 0.1f, 0.2f), Color.Hex(0x2A2C30), MeshBuilder.Pose(new Vector3(0, 0.74f, 0.12f)))
        .ToMesh("Worker"));

    /// <summary>
    /// Like the worker, the cow has its origin in the body and its hooves at -0.975, with the head
    /// towards +z.
    /// </summary>
    private static readonly Lazy<Mesh> cow = new(() =>
    {
        var m = new MeshBuilder()
            .Box(new Vector3(1.0f, 0.9f, 1.9f), Color.Hex(0xF2EEE6), MeshBuilder.Pose(new Vector3(0, 0.2f, 0)))
            .Box(new Vector3(0.5f, 0.45f, 0.7f), Color.Hex(0x2A2622), MeshBuilder.Pose(new Vector3(0.2f, 0.45f, -0.3f)))
            .Box(new Vector3(0.55f, 0.55f, 0.6f), Color.Hex(0xF2EEE6), MeshBuilder.Pose(new Vector3(0, 0.45f, 1.15f)))
            .Box(new Vector3(0.4f, 0.25f, 0.12f), Color.Hex(0xE4A6A0), MeshBuilder.Pose(new Vector3(0, 0.3f, 1.47f)))
            .Box(new Vector3(0.15f, 0.12f, 0.1f), Color.Hex(0xD8D0BE), MeshBuilder.Pose(new Vector3(0.25f, 0.78f, 1.1f)))
            .Box(new Vector3(0.15f, 0.12f, 0.1f), Color.Hex(0xD8D0BE), MeshBuilder.Pose(new Vector3(-0.25f, 0.78f, 1.1f)));
        // Leg tops are at -0.225, slightly inside the body, whose underside is at -0.25, so no gap
        // shows.
        foreach (var (x, z) in new[] { (0.35f, 0.7f), (-0.35f, 0.7f), (0.35f, -0.7f), (-0.35f, -0.7f) })
            m.Box(new Vector3(0.18f, 0.75f, 0.18f), Color.Hex(0x2A2622), MeshBuilder.Pose(new Vector3(x, -0.6f, z)));
        return m.ToMesh("Cow");
    });

    /// <summary>
    /// Unlike the worker, this figure stands on its origin: the legs run from 0 to 0.86, where the
    /// torso begins. It can be placed at ground height without a lift.
    /// </summary>
    private static readonly Lazy<Mesh> driver = new(() => new MeshBuilder()
        .Box(new Vector3(0.24f, 0.86f, 0.28f), Color.Hex(0x2E3A52), MeshBuilder.Pose(new Vector3(0.14f, 0.43f, 0)))
        .Box(new Vector3(0.24f, 0.86f, 0.28f), Color.Hex(0x2E3A52), MeshBuilder.Pose(new Vector3(-0.14f, 0.43f, 0)))
        .Box(new Vector3(0.58f, 0.72f, 0.34f), Color.Hex(0xC8372D), MeshBuilder.Pose(new Vector3(0, 1.22f, 0)))
        .Box(new Vector3(0.16f, 0.64f, 0.18f), Color.Hex(0xC8372D), MeshBuilder.Pose(new Vector3(0.39f, 1.2f, 0)))
        .Box(new Vector3(0.16f, 0.64f, 0.18f), Color.Hex(0xC8372D), MeshBuilder.Pose(new Vector3(-0.39f, 1.2f, 0)))
        .Sphere(0.19f, 8, 6, Color.Hex(0xE2B48C), MeshBuilder.Pose(new Vector3(0, 1.78f, 0)))
        .Box(new Vector3(0.42f, 0.1f, 0.46f), Color.Hex(0x2A2C30), MeshBuilder.Pose(new Vector3(0, 1.94f, 0.05f)))
        .Box(new Vector3(0.3f, 0.08f, 0.14f), Color.Hex(0x2A2C30), MeshBuilder.Pose(new Vector3(0, 1.92f, 0.3f)))
        .ToMesh("Driver"));

    /// <summary>The walking driver's look: feet at the origin, facing +z.</summary>
    public static Mesh DriverMesh => driver.Value;

    /// <summary>Makes the decorations' meshes now (any thread), so the scene that shows them does not wait.</summary>
    internal static void PrepareMeshes()
    {
        // Reading Value is what runs each builder. A Lazy made this way lets one thread build
        // while others wait for the same mesh, so a scene asking for one midway gets the shared
        // instance and not a second copy.
        foreach (var m in new[] { tower, blades, barn, pole, cloth, lampPost, lampGlow, signPost, signBoard, diamond, worker, cow, driver })
            _ = m.Value;
    }

    private static void Visual(SceneObject parent, string name, Mesh mesh, Vector3 at, Vector3 euler = default)
    {
        var o = new SceneObject(parent.Engine, name, parent);
        o.Transform.LocalPosition = at;
        o.Transform.LocalEulerAngles = euler;
        o.Add<MeshRenderer>().Mesh = mesh;
    }

    /// <summary>A windmill whose blades face +z (world) and turn about that axis; the blades need no turned parent.</summary>
    public static SceneObject Windmill(SceneObject parent, Vector3 at, float degreesPerSecond)
    {
        var engine = parent.Engine;
        var o = new SceneObject(engine, "Windmill", parent);
        // The given point is a world position, while the blades' position below is relative to the
        // tower.
        o.Transform.Position = at;
        o.Add<MeshRenderer>().Mesh = tower.Value;
        var b = new SceneObject(engine, "Blades", o);
        // The height matches the centre of the tower's cap. The hub is 0.5 long, so at z = 1.2 its
        // back is at 0.95, just clear of the cap's front at 0.9.
        b.Transform.LocalPosition = new Vector3(0f, 9.4f, 1.2f);
        b.Add<MeshRenderer>().Mesh = blades.Value;
        // The turning sits on the child, so the tower stays still.
        b.Add(new BasicTransformation { type = TRANSFORMATION_TYPE.ROTATION, direction = DIRECTION.FORWARD, speed = degreesPerSecond });
        return o;
    }

    /// <summary>A flag on a pole: the cloth swings about the pole and flutters in length.</summary>
    public static SceneObject Flag(SceneObject parent, Vector3 at)
    {
        var engine = parent.Engine;
        var o = new SceneObject(engine, "Flag", parent);
        o.Transform.Position = at;
        o.Add<MeshRenderer>().Mesh = pole.Value;
        // An empty pivot on the pole's axis carries the turning and the cloth below it carries the
        // scaling, so each tween has a transform to itself.
        var swing = new SceneObject(engine, "FlagSwing", o);
        // The cloth is 1.1 tall and centred here, so it spans 5.75 to 6.85, below the pole's top
        // at 7.
        swing.Transform.LocalPosition = new Vector3(0f, 6.3f, 0f);
        swing.Add(new BasicTween
        {
            tweenType = TWEEN_TYPE.ROTATE,
            isLocal = true,
            startOnAwake = true,
            loopType = LoopType.PingPong,
            easeType = EaseType.SineInOut,
            tweeningTime = 1.4f,
            fromValue = new Vector3(0f, -22f, 0f),
            toValue = new Vector3(0f, 18f, 0f),
        });
        var c = new SceneObject(engine, "FlagCloth", swing);
        c.Add<MeshRenderer>().Mesh = cloth.Value;
        // Only the free edge moves in and out, since the other is at z = 0: at 0.86 the length of
        // 1.8 shrinks to about 1.55. The time is much shorter than the swing's 1.4, so the flutter
        // reads as a separate, quicker motion.
        c.Add(new BasicTween
        {
            tweenType = TWEEN_TYPE.SCALE,
            startOnAwake = true,
            loopType = LoopType.PingPong,
            easeType = EaseType.SineInOut,
            tweeningTime = 0.45f,
            fromValue = Vector3.One,
            toValue = new Vector3(1f, 0.92f, 0.86f),
        });
        return o;
    }

    /// <summary>The farm by the first delivery: a barn, a windmill, a flag, and yard lights that a near truck switches on.</summary>
    public static SceneObject Farm(GameplaySceneParts parts)
    {
        var engine = parts.Engine;
        var map = parts.Map;
        // If mission 1 or its delivery is missing, the farm still gets a place, at 300 along
        // MainRoad.
        var delivery = parts.Missions.Get(map, 1)?.Delivery ?? new RoadSpot("MainRoad", 300f);
        // The copy made by "with" leaves the mission's own delivery spot unchanged. The farm goes
        // 14 further along the same road, and the side offset is replaced, not added to: the
        // fallback spot at 300 gives 314 with a side of -24.
        var (at, yaw) = LevelKit.Place(map, delivery with { At = delivery.At + 14f, Side = -24f });
        var farm = new SceneObject(engine, "Farm", parts.World);
        // The farm's pose must be final before anything is added, because the steps below turn
        // offsets in its space into world points to look up the ground.
        farm.Transform.SetPositionAndRotation(at, MathUtil.FromEuler(0f, yaw, 0f));
        // Each piece is grounded at its own spot and not at the farm's height, so on sloping land
        // none floats or sinks with the farm's origin.
        Ground(map, Visual2(farm, "Barn", barn.Value, new Vector3(-6f, 0f, 6f), new Vector3(0f, 90f, 0f)));
        // Windmill and Flag expect world positions, so the farm-space offset is converted first;
        // its height is then replaced by the terrain's.
        Windmill(farm, Grounded(map, farm.Transform.TransformPoint(new Vector3(6f, 0f, 14f))), 70f);
        Flag(farm, Grounded(map, farm.Transform.TransformPoint(new Vector3(9f, 0f, -4f))));

        // The glows hang under an object of their own so that one switch covers them both, while
        // the posts belong to the farm and stay visible when it is off.
        var lights = new SceneObject(engine, "FarmLights", farm);
        foreach (var x in new[] { 4f, 13f })
        {
            var post = Ground(map, Visual2(farm, "LampPost", lampPost.Value, new Vector3(x, 0f, 2f)));
            var glow = new SceneObject(engine, "LampGlow", lights);
            // Taken after the post has been grounded, so the glow gets the post's terrain height
            // too.
            glow.Transform.Position = post.Transform.Position;
            var r = glow.Add<MeshRenderer>();
            r.Mesh = lampGlow.Value;
            // The glow stands for light, so it must not darken the yard with a shadow.
            r.CastsShadow = false;
        }
        // The yard starts dark.
        lights.SetActive(false);
        var sw = farm.Add<playAudio>();
        sw.aa = lights;
        var trucks = parts.Vehicles;
        // Needs at least one truck; an empty list throws here. With fewer than three, the last one
        // fills the remaining slots: two trucks give indices 0, 1 and 1, and a single truck gives
        // 0 three times.
        sw.player = trucks[0].Root.Transform;
        sw.player4 = trucks[Math.Min(1, trucks.Count - 1)].Root.Transform;
        sw.player6 = trucks[Math.Min(2, trucks.Count - 1)].Root.Transform;
        return farm;
    }

    /// <summary>
    /// Position and angles are in the parent's space. The object is returned so that Ground can
    /// correct its height in the same expression.
    /// </summary>
    private static SceneObject Visual2(SceneObject parent, string name, Mesh mesh, Vector3 at, Vector3 euler = default)
    {
        var o = new SceneObject(parent.Engine, name, parent);
        o.Transform.LocalPosition = at;
        o.Transform.LocalEulerAngles = euler;
        o.Add<MeshRenderer>().Mesh = mesh;
        return o;
    }

    /// <summary>
    /// The incoming height is ignored, which is why callers can pass offsets with y = 0.
    /// </summary>
    private static Vector3 Grounded(WorldMap map, Vector3 p) => new(p.X, map.HeightAt(p.X, p.Z), p.Z);

    /// <summary>
    /// Reads the world position, so the object must already have its parent and its local offset.
    /// It is moved in place and handed back for chaining.
    /// </summary>
    private static SceneObject Ground(WorldMap map, SceneObject o)
    {
        o.Transform.Position = Grounded(map, o.Transform.Position);
        return o;
    }

    /// <summary>A swinging sign by a loading point, and two farm hands and a cow that keep an eye on the truck.</summary>
    public static void LoadingPointLife(WorldMap map, SceneObject station)
    {
        var engine = station.Engine;
        var post = new SceneObject(engine, "LoadSign", station);
        // The local offset picks the spot beside the station; the next line reads the resulting
        // world point and changes only its height.
        post.Transform.LocalPosition = new Vector3(-7.4f, 0f, 3.5f);
        post.Transform.Position = Grounded(map, post.Transform.Position);
        post.Add<MeshRenderer>().Mesh = signPost.Value;
        var board = new SceneObject(engine, "SignBoard", post);
        // Hangs the board within the thickness of the post's arm, which spans 4.02 to 4.18 in
        // height and reaches out to x = 1.6.
        board.Transform.LocalPosition = new Vector3(1.3f, 4.05f, 0f);
        board.Add<MeshRenderer>().Mesh = signBoard.Value;
        // Turning about x rocks the board to front and back. Its lower edge is 1.3 below the
        // pivot, so 14 degrees carries it about 0.31 each way.
        board.Add(new BasicTween
        {
            tweenType = TWEEN_TYPE.ROTATE,
            isLocal = true,
            startOnAwake = true,
            loopType = LoopType.PingPong,
            easeType = EaseType.SineInOut,
            tweeningTime = 1.7f,
            fromValue = new Vector3(-14f, 0f, 0f),
            toValue = new Vector3(14f, 0f, 0f),
        });

        // The last argument is the height of the mesh's origin above the ground. It has to suit
        // the mesh, and both the worker and the cow reach 0.975 below their origins.
        Figure(map, station, "FarmHand1", worker.Value, new Vector3(-8.2f, 0f, -2.5f), 1.05f);
        Figure(map, station, "FarmHand2", worker.Value, new Vector3(8.6f, 0f, 4.5f), 1.05f);
        Figure(map, station, "Cow", cow.Value, new Vector3(-10.5f, 0f, 6.5f), 0.95f);
    }

    private static void Figure(WorldMap map, SceneObject station, string name, Mesh mesh, Vector3 local, float pivotHeight)
    {
        var engine = station.Engine;
        var o = new SceneObject(engine, name, station);
        o.Transform.LocalPosition = local;
        // Grounding comes before the lift, because Grounded would throw away any height already
        // set.
        o.Transform.Position = Grounded(map, o.Transform.Position) + new Vector3(0f, pivotHeight, 0f);
        // FaceTheTruck comes before the MoveAI it drives, so its first lookup may find nothing; it
        // looks again every frame until it does.
        o.Add<FaceTheTruck>();
        o.Add<MoveAI>();
        var body = new SceneObject(engine, "Body", o);
        body.Add<MeshRenderer>().Mesh = mesh;
    }

    /// <summary>
    /// A banner across the road a little ahead of a level's start, high over it on two tall poles. It is taken
    /// down for good the first time play stops (a pause, the end of the run); the returned hider does that.
    /// </summary>
    public static aaaa StartBanner(WorldMap map, SceneObject spawnPoint)
    {
        var o = new SceneObject(spawnPoint.Engine, "StartBanner", spawnPoint);
        // Places the banner 9 ahead along the spawn point's own z axis. The ground is then sampled
        // once, at the banner's middle, so both poles stand at that height even where the road's
        // edges differ.
        o.Transform.LocalPosition = new Vector3(0f, 0f, 9f);
        o.Transform.Position = Grounded(map, o.Transform.Position);
        o.Add<MeshRenderer>().Mesh = startBanner.Value;
        return o.Add(new aaaa { aa = o });
    }

    /// <summary>A bobbing, spinning diamond over a delivery point.</summary>
    public static void DeliveryMarker(SceneObject deliveryPoint)
    {
        var engine = deliveryPoint.Engine;
        var o = new SceneObject(engine, "BobbingMarker", deliveryPoint);
        // This is only the starting height. The tween below runs between absolute local heights of
        // 9.6 and 10.8, so moving the marker means changing those values as well.
        o.Transform.LocalPosition = new Vector3(0f, 10f, 0f);
        o.Add<MeshRenderer>().Mesh = diamond.Value;
        o.Add(new BasicTween
        {
            tweenType = TWEEN_TYPE.TRANSLATE,
            isLocal = true,
            startOnAwake = true,
            loopType = LoopType.PingPong,
            easeType = EaseType.SineInOut,
            tweeningTime = 1.1f,
            fromValue = new Vector3(0f, 9.6f, 0f),
            toValue = new Vector3(0f, 10.8f, 0f),
        });
        // Makes 108 degrees a second, or a full turn in about 3.3 seconds. The spin changes
        // rotation while the tween changes position, so the two can share one object.
        o.Add(new Rotate { rotationsPerSecond = 0.3f });
    }

    /// <summary>The menu's windmill and flag on the hills, and the showroom's turntable clunk on every tap.</summary>
    public static void Menu(SceneObject env, SceneObject selectionEnv)
    {
        // There is no WorldMap here to look up the ground, so these are plain world positions at
        // height 0.
        Windmill(env, new Vector3(26f, 0f, -34f), 45f);
        Flag(env, new Vector3(10.5f, 0f, -2f));
        var engine = selectionEnv.Engine;
        var o = new SceneObject(engine, "TurntableClunk", selectionEnv);
        var source = o.Add<AudioSource>();
        source.Clip = Synth.DoorThud();
        source.Volume = 0.35f;
        o.Add(new soundplay { sound = source });
    }
}

/// <summary>Points a facing figure's <see cref="MoveAI.target"/> at the truck being driven, whichever it is.</summary>
public sealed class FaceTheTruck : Behaviour
{
    /// <summary>
    /// Null until a MoveAI has been found on the same object.
    /// </summary>
    private MoveAI? face;

    protected override void OnCreated() => face = Get<MoveAI>();

    protected override void EveryFrame()
    {
        // Covers a MoveAI that was added after this behaviour; once found, the reference is kept.
        face ??= Get<MoveAI>();
        if (face is null) return;
        // Read afresh each frame, so the figures follow along when another truck becomes the
        // driven one.
        var p = GameManager.player;
        // Prefers the truck's FollowdObject and falls back to its own transform. A missing or
        // destroyed player gives null.
        var t = p is { IsDestroyed: false } ? p.FollowdObject ?? p.Transform : null;
        // With no truck to look at, the last target is left in place; otherwise the target is
        // written only when it differs.
        if (t != null && face.target != t) face.target = t;
    }
}
