using System.Numerics;
using RidgeHaul.Content;
using RidgeHaul.Game;
using RidgeHaul.Platform;
using Xunit.Abstractions;

namespace RidgeHaul.Tests.Drive;

/// <summary>
/// The chase camera against the props a truck drives under, through and past: the start banner, the loading
/// and delivery gates, the sign by a loading point. Every drawn frame is checked on its own, triangle by
/// triangle, against the props as they are drawn: no opaque prop stands between the camera and the truck,
/// and the camera is never inside or right against one.
/// </summary>
public sealed class CameraPropTests
{
    private readonly ITestOutputHelper output;
    public CameraPropTests(ITestOutputHelper output) => this.output = output;

    // Objects whose meshes are the props checked here.
    private static readonly string[] PropNames = { "StartBanner", "Marker", "LoadSign", "SignBoard" };

    // Points of the truck that must be seen: the middle, the cab and the tail.
    private static readonly Vector3[] TruckPoints = { new(0f, 1.8f, 0f), new(0f, 2.6f, 3f), new(0f, 2.6f, -3f) };

    /// <summary>What stands in the way this frame, or null: an opaque prop across a line to the truck, or one the camera is in.</summary>
    internal static string? InTheWay(Engine engine, Vector3 eye, Transform looked, IReadOnlyList<Vector3> points, IReadOnlyList<string> names) =>
        InTheWay(engine, eye, looked, points, r => names.Contains(r.Object.Name));

    /// <summary>The same for the props <paramref name="checks"/> picks.</summary>
    internal static string? InTheWay(Engine engine, Vector3 eye, Transform looked, IReadOnlyList<Vector3> points, Func<MeshRenderer, bool> checks)
    {
        var renderers = new List<MeshRenderer>();
        engine.FindAll(renderers);
        foreach (var r in renderers)
        {
            if (!r.Enabled || r.Mesh is null || r.Tint.A < 0.999f || !checks(r)) continue;
            var world = r.Transform.LocalToWorld;
            var v = r.Mesh.Vertices;
            var idx = r.Mesh.Indices;
            for (int k = 0; k + 2 < idx.Length; k += 3)
            {
                var a = Vector3.Transform(v[idx[k]], world);
                var b = Vector3.Transform(v[idx[k + 1]], world);
                var c = Vector3.Transform(v[idx[k + 2]], world);
                if (NearTriangle(eye, a, b, c, 0.5f)) return $"the camera inside '{r.Object.Path}'";
                foreach (var p in points)
                    if (Crosses(eye, looked.TransformPoint(p), a, b, c)) return $"'{r.Object.Path}' across the view of {p}";
            }
        }
        return null;
    }

    // Whether the segment from p to q meets triangle abc (by the signs of volumes: no shared code with the game).
    private static bool Crosses(Vector3 p, Vector3 q, Vector3 a, Vector3 b, Vector3 c)
    {
        static float Vol(Vector3 a, Vector3 b, Vector3 c, Vector3 d) => Vector3.Dot(Vector3.Cross(b - a, c - a), d - a);
        float s1 = Vol(a, b, c, p), s2 = Vol(a, b, c, q);
        if (s1 * s2 > 0f || (s1 == 0f && s2 == 0f)) return false;
        float e1 = Vol(p, q, a, b), e2 = Vol(p, q, b, c), e3 = Vol(p, q, c, a);
        return (e1 >= 0f && e2 >= 0f && e3 >= 0f) || (e1 <= 0f && e2 <= 0f && e3 <= 0f);
    }

    // Whether p comes within r of triangle abc: the plane's distance and inside, or an edge's distance.
    private static bool NearTriangle(Vector3 p, Vector3 a, Vector3 b, Vector3 c, float r)
    {
        var n = Vector3.Cross(b - a, c - a);
        if (n.LengthSquared() < 1e-12f) return false;
        n = Vector3.Normalize(n);
        float h = Vector3.Dot(p - a, n);
        if (MathF.Abs(h) > r) return false;
        var f = p - h * n;
        bool inside = Vector3.Dot(Vector3.Cross(b - a, f - a), n) >= 0f && Vector3.Dot(Vector3.Cross(c - b, f - b), n) >= 0f && Vector3.Dot(Vector3.Cross(a - c, f - c), n) >= 0f;
        if (inside) return true;
        static float ToEdge(Vector3 p, Vector3 a, Vector3 b)
        {
            var ab = b - a;
            float t = Math.Clamp(Vector3.Dot(p - a, ab) / ab.LengthSquared(), 0f, 1f);
            return Vector3.Distance(p, a + ab * t);
        }
        return ToEdge(p, a, b) <= r || ToEdge(p, b, c) <= r || ToEdge(p, c, a) <= r;
    }

    public enum Prop { StartBanner, LoadingGate, DeliveryGate, Sign }

    /// <summary>
    /// Each prop met as a player meets it. The start banner: from a level's start, the throttle for 3 s, the
    /// brake (then reverse) for 2 s, then standing there. A gate: backed through it from just beyond it, then
    /// driven on through it again. The sign: the truck driven away from it, the sign between it and the camera.
    /// </summary>
    [Theory]
    [InlineData(Prop.StartBanner, 1)]
    [InlineData(Prop.StartBanner, 2)]
    [InlineData(Prop.StartBanner, 4)]
    [InlineData(Prop.StartBanner, 6)]
    [InlineData(Prop.LoadingGate, 1)]
    [InlineData(Prop.DeliveryGate, 1)]
    [InlineData(Prop.Sign, 1)]
    public void No_prop_ever_stands_between_the_chase_camera_and_the_truck(Prop prop, int level)
    {
        var f = new DriveFixture().Play(GAME_MODE.LEVELS, level);
        f.Host.RunFrame();
        var p = GameManager.player!;
        var car = p.CarController!;
        var map = WorldMap.Shared;
        var data = MissionLevels.Standard.Get(map, level)!;
        var camera = f.Find("MainCamera").Transform;
        var script = new List<(double Seconds, VehicleInput Input)>();
        switch (prop)
        {
            case Prop.StartBanner:
                script.Add((3, new VehicleInput(0f, 1f)));
                script.Add((2, new VehicleInput(0f, 0f, 1f)));
                script.Add((3, VehicleInput.StandStill));
                break;
            case Prop.LoadingGate:
            case Prop.DeliveryGate:
                {
                    // Loaded already, so neither gate holds the truck; 10 m beyond the gate, facing on along the road.
                    p.IsTankerFull = prop == Prop.LoadingGate;
                    var (at, yaw) = LevelKit.Place(map, prop == Prop.LoadingGate ? data.Loading : data.Delivery);
                    var dir = new Vector3(MathF.Sin(yaw * MathUtil.Deg2Rad), 0f, MathF.Cos(yaw * MathUtil.Deg2Rad));
                    Put(f, p, at + 10f * dir, dir);
                    script.Add((2, VehicleInput.StandStill));
                    script.Add((7, new VehicleInput(0f, 0f, 1f)));
                    script.Add((6, new VehicleInput(0f, 0.6f)));
                    break;
                }
            default:
                {
                    var sign = f.Find("LoadSign").Transform.Position;
                    var (at, _) = LevelKit.Place(map, data.Loading);
                    var dir = Vector3.Normalize(MathUtil.Horizontal(sign - at));
                    p.IsTankerFull = true;
                    Put(f, p, sign + 7f * dir, dir);
                    script.Add((3, VehicleInput.StandStill));
                    script.Add((3, new VehicleInput(0f, 0.5f)));
                    break;
                }
        }

        int frames = 0;
        string? first = null;
        int blocked = 0;
        foreach (var (seconds, input) in script)
        {
            car.ExternalInput = input;
            for (int i = 0; i < (int)(seconds * 60); i++)
            {
                f.Host.RunFrame();
                frames++;
                var why = InTheWay(f.Engine, camera.Position, p.Transform, TruckPoints, PropNames);
                if (why is null) continue;
                blocked++;
                first ??= $"frame {frames}: {why}; camera at {camera.Position}, truck at {p.Transform.Position}";
            }
        }
        output.WriteLine($"{prop}, level {level}: {blocked} of {frames} frames blocked; {first}");
        Assert.True(blocked == 0, $"{prop}, level {level}: {blocked} of {frames} frames with a prop in the way, the first at {first}");
        Assert.Equal(0, f.ErrorLines);
    }

    private static void Put(DriveFixture f, Player p, Vector3 at, Vector3 dir)
    {
        at.Y = WorldMap.Shared.HeightAt(at.X, at.Z) + GameplayTrucks.SpawnClearance;
        p.Transform.SetPositionAndRotation(at, MathUtil.LookRotation(dir));
        p.ThisRigidBody!.Velocity = default;
        p.ThisRigidBody.AngularVelocity = default;
        // The camera put down behind the truck, as at a level's start.
        var cam = f.Find("MainCamera").Transform;
        cam.Position = at - 11f * dir + new Vector3(0f, 6f, 0f);
        cam.LookAt(at);
    }

    /// <summary>
    /// The driver on foot walks out of the cab and right round the parked truck, close by it, and then stands
    /// on its far side from the camera: the camera follows the driver, and the truck never hides the driver.
    /// </summary>
    [Fact]
    public void On_foot_the_parked_truck_never_hides_the_driver_from_the_camera()
    {
        var f = new DriveFixture().Play(GAME_MODE.FREE_RIDE);
        f.Host.RunFrame();
        var p = GameManager.player!;
        var car = p.CarController!;
        car.ExternalInput = VehicleInput.StandStill;
        f.Host.RunSeconds(1.5);
        var mode = f.Engine.FindFirst<OnFootMode>()!;
        mode.GetOut(p);
        Assert.True(mode.IsWalking);
        var walker = mode.Walker!.Transform;
        var camera = f.Find("MainCamera").Transform;
        var truck = p.Transform;
        bool OfTruck(MeshRenderer r)
        {
            for (var t = r.Transform; t != null; t = t.Parent) if (ReferenceEquals(t, truck)) return true;
            return false;
        }
        var driverPoints = new[] { new Vector3(0f, 0.9f, 0f), new Vector3(0f, 1.6f, 0f) };
        var input = f.Engine.Input;
        int frames = 0, blocked = 0;
        string? first = null;
        void Walk(float vertical, float horizontal, double seconds)
        {
            for (int i = 0; i < (int)(seconds * 60); i++)
            {
                input.SetVirtualAxis("Vertical", vertical);
                input.SetVirtualAxis("Horizontal", horizontal);
                f.Host.RunFrame();
                frames++;
                var why = InTheWay(f.Engine, camera.Position, walker, driverPoints, OfTruck);
                if (why is null) continue;
                blocked++;
                first ??= $"frame {frames}: {why}; camera at {camera.Position}, driver at {walker.Position}, truck at {truck.Position}";
            }
        }
        // Forward past the cab, round the front, down the far side, round the tail and back up the near side.
        Walk(1f, 0f, 1.6);
        Walk(0.3f, 1f, 0.5);
        Walk(1f, 0f, 1.1);
        Walk(0.3f, 1f, 0.5);
        Walk(1f, 0f, 2.4);
        Walk(0.3f, 1f, 0.5);
        Walk(1f, 0f, 1.1);
        Walk(0.3f, 1f, 0.5);
        Walk(1f, 0f, 1.2);
        // Stepped round to the far side, facing away from it: the truck lies between the driver and the camera.
        var far = truck.Position + truck.Right * 3.2f;
        far.Y = WorldMap.Shared.HeightAt(far.X, far.Z) + 0.2f;
        walker.SetPositionAndRotation(far, MathUtil.LookRotation(truck.Right));
        var near = truck.Position - truck.Right * 6f + new Vector3(0f, 2.6f, 0f);
        camera.Position = near;
        camera.LookAt(far);
        Walk(0f, 0f, 3);
        output.WriteLine($"{blocked} of {frames} frames blocked; {first}; camera {Vector3.Distance(camera.Position, walker.Position):F1} m from the driver");
        Assert.True(blocked == 0, $"{blocked} of {frames} frames with the truck hiding the driver, the first at {first}");
        // The camera has come round to where it sees the driver past the truck: clear of the truck's body (not
        // over its roof), with no part of the truck faded to see through it.
        var hull = p.Get<BoxCollider>()!;
        var eye = truck.InverseTransformPoint(camera.Position) - hull.Center;
        var reach = hull.Size * 0.5f + new Vector3(OnFootMode.CameraClearOfTruck);
        Assert.True(MathF.Abs(eye.X) >= reach.X || MathF.Abs(eye.Z) >= reach.Z, $"the camera over or by the truck, at {eye} from its middle");
        Assert.NotEqual(0f, mode.CameraSwing);
        var sight = f.Engine.FindFirst<CameraSight>()!;
        var parts = new List<MeshRenderer>();
        p.Object.GetAllInChildren(parts);
        Assert.DoesNotContain(parts, r => sight.IsPropFaded(r));
        Assert.Same(mode.WalkerFollowed, f.Engine.FindFirst<SmoothFollowCamera>()!.target);
        Assert.Equal(0, f.ErrorLines);
    }

    /// <summary>
    /// While the animal is walked in, the camera stands back to show the scene. Where the ground rises behind the
    /// truck and would hide it, the camera rises over the rise instead of being pulled in close (which left the
    /// waiting animal at the bottom of the picture); in the open it stays at its height.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Loading_with_a_rise_behind_the_truck_the_camera_rises_over_it_and_keeps_its_distance(bool rise)
    {
        var f = new DriveFixture().Play(GAME_MODE.LEVELS, level: 1);
        f.Host.RunSeconds(1.5);
        var p = GameManager.player!;
        var follow = f.Engine.FindFirst<SmoothFollowCamera>()!;
        var director = f.Engine.FindFirst<DriveMomentsDirector>()!;
        float before = follow.height;
        var station = f.Engine.FindWithTag(Player.OilStationTag)!;
        f.Engine.DeliverTriggerEnter(p.Object, station.Get<Collider>()!);
        Assert.True(p.ParkingSpot!.ActiveInHierarchy);
        if (rise)
        {
            // A bank of ground across the view, behind the truck where the camera would stand, up to 6 m high.
            var t = p.Transform;
            var bank = new SceneObject(f.Engine, WorldScenery.TerrainName + "Rise");
            bank.Transform.SetPositionAndRotation(t.Position - t.Forward * 12f + new Vector3(0f, 3f, 0f), t.Rotation);
            bank.Add<BoxCollider>().Size = new Vector3(30f, 6f, 1f);
        }
        f.Host.RunSeconds(3);
        Assert.Equal(DriveMomentsDirector.LoadingDistance, follow.distance, 3);
        if (rise)
        {
            Assert.True(director.LoadingLift > 0f, "the camera did not rise");
            Assert.True(follow.Transform.Position.Y > p.Transform.Position.Y + 6f, $"the camera at {follow.Transform.Position.Y:0.0} m");
        }
        else
        {
            Assert.Equal(0f, director.LoadingLift);
            Assert.Equal(before, follow.height, 3);
        }
        Assert.Equal(0, f.ErrorLines);
    }
}
