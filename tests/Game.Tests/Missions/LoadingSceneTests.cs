using System.Numerics;
using RidgeHaul.Content;
using RidgeHaul.Game;
using RidgeHaul.Platform;
using RidgeHaul.Tests.Drive;

namespace RidgeHaul.Tests.Missions;

/// <summary>
/// The loading step as a player meets it in the real content: the animal waits behind the truck facing the
/// ramp, the arrows on the ground lead from it to the ramp, the truck's body is solid to it, and holding the
/// walk-forward key brings it in.
/// </summary>
public sealed class LoadingSceneTests
{
    private sealed record Loading(DriveFixture F, Player Truck, SceneObject Animal, SceneObject Hull, double StartedAt);

    /// <summary>Level <paramref name="level"/> with truck <paramref name="vehicle"/>, pulled up at the loading gate as in play.</summary>
    private static Loading AtTheGate(int level, int vehicle)
    {
        var f = new DriveFixture();
        AdNetworks.For(f.Engine).Settings.NeverReady = true;
        using (f.Engine.Building()) new SceneObject(f.Engine, "AdsManager").Add<AdsManager>();
        f.Play(GAME_MODE.LEVELS, level, vehicle);
        f.Host.RunFrame();
        var truck = GameManager.player!;
        var trigger = f.Engine.FindWithTag(Player.OilStationTag)!;
        var gate = trigger.Parent!.Transform;
        truck.Transform.SetPositionAndRotation(gate.Position - gate.Forward * 4f + new Vector3(0f, 1f, 0f), gate.Rotation);
        truck.ThisRigidBody!.Velocity = default;
        truck.CarController!.ExternalInput = VehicleInput.StandStill;
        f.Host.RunSeconds(2);
        f.Engine.DeliverTriggerEnter(truck.Object, trigger.Get<BoxCollider>()!);
        f.Host.RunFrame();
        var animal = truck.LevelsDino[Player.LevelsDinoEntry(level)]!;
        Assert.True(animal.ActiveInHierarchy);
        // The truck's body: the hull collider on the truck's root.
        return new Loading(f, truck, animal, truck.Object, f.Engine.Time.ScaledTime);
    }

    /// <summary>The first point of the animal's drawn body inside the truck's hull box, or null.</summary>
    private static string? InsideTheTruck(Loading l)
    {
        var hull = l.Hull.Get<BoxCollider>()!;
        var toTruck = l.Truck.Transform.LocalToWorld;
        Matrix4x4.Invert(toTruck, out var fromWorld);
        var half = hull.Size * 0.5f - new Vector3(0.02f);
        var renderers = new List<MeshRenderer>();
        l.F.Engine.FindAll(renderers);
        foreach (var r in renderers)
        {
            if (r.Mesh is null || !r.Object.ActiveInHierarchy) continue;
            bool ofAnimal = false;
            for (var t = r.Transform; t != null; t = t.Parent) if (ReferenceEquals(t, l.Animal.Transform)) { ofAnimal = true; break; }
            if (!ofAnimal) continue;
            var m = r.Transform.LocalToWorld * fromWorld;
            foreach (var v in r.Mesh.Vertices)
            {
                var p = Vector3.Transform(v, m) - hull.Center;
                if (MathF.Abs(p.X) < half.X && MathF.Abs(p.Y) < half.Y && MathF.Abs(p.Z) < half.Z)
                    return $"'{r.Object.Name}' at {p + hull.Center} in the truck";
            }
        }
        return null;
    }

    [Fact]
    public void The_animal_waits_behind_the_truck_facing_the_ramp_with_the_way_marked_to_it()
    {
        var l = AtTheGate(1, 1);
        var truck = l.Truck.Transform;
        var animalAt = truck.InverseTransformPoint(l.Animal.Transform.Position);
        var spot = truck.InverseTransformPoint(l.Truck.ParkingSpot!.Transform.Position);
        Assert.True(MathF.Abs(animalAt.X) < 0.3f && animalAt.Z < spot.Z - 2f, $"waiting at {animalAt}, the ramp's spot at {spot}");
        var facing = truck.InverseTransformDirection(l.Animal.Transform.Forward);
        Assert.True(facing.Z > 0.95f, $"facing {facing}");
        // The arrows lie between the two, on the ground.
        var arrows = l.F.Engine.FindByName("WayIn", activeOnly: true);
        Assert.NotNull(arrows);
        var (min, max) = arrows!.Find("Arrows")!.Get<MeshRenderer>()!.Mesh!.Bounds;
        var a = truck.InverseTransformPoint(arrows.Transform.TransformPoint(new Vector3(0f, 0f, min.Z)));
        var b = truck.InverseTransformPoint(arrows.Transform.TransformPoint(new Vector3(0f, 0f, max.Z)));
        Assert.InRange(MathF.Min(a.Z, b.Z), animalAt.Z - 0.5f, spot.Z);
        Assert.InRange(MathF.Max(a.Z, b.Z), animalAt.Z, spot.Z + 0.5f);
        Assert.True(max.Y < 0.3f, "the arrows float above the ground");
    }

    public static TheoryData<int, int> Animals()
    {
        // Each of the animals with each truck: levels 1, 3, 6, 7 and 10 walk different animals.
        var d = new TheoryData<int, int>();
        foreach (int level in new[] { 1, 3, 6, 7, 10 })
            for (int v = 1; v <= 3; v++) d.Add(level, v);
        return d;
    }

    /// <summary>
    /// A new player by keys: a second to read the hint, then W held, as the hint says: the animal is in within
    /// 6 s of the truck stopping, never inside the truck's body on the way.
    /// </summary>
    [Theory]
    [MemberData(nameof(Animals))]
    public void Holding_the_walk_key_as_the_hint_says_loads_the_animal_within_6_s(int level, int vehicle)
    {
        var l = AtTheGate(level, vehicle);
        var f = l.F;
        f.Host.RunSeconds(1.0);
        f.Engine.Input.SetKey(Key.W, true);
        string? inside = null;
        bool loaded = f.Host.RunUntil(() =>
        {
            inside ??= InsideTheTruck(l);
            return !l.Animal.ActiveInHierarchy;
        }, 5.0);
        f.Engine.Input.SetKey(Key.W, false);
        double took = f.Engine.Time.ScaledTime - l.StartedAt;
        Assert.True(loaded, $"level {level}, truck {vehicle}: not loaded {took:F1} s after the truck stopped; the animal at {l.Truck.Transform.InverseTransformPoint(l.Animal.Transform.Position)}");
        Assert.True(took <= 6.0, $"took {took:F1} s");
        Assert.Null(inside);
        Assert.Equal(GAME_STATUS.GAME_PLAY, f.Game.gameStatus);
        Assert.True(l.Truck.Object.Find("TruckDino")!.ActiveSelf);
        f.Host.RunSeconds(1.5);
        Assert.False(l.Truck.ThisRigidBody!.IsKinematic);
    }

    /// <summary>
    /// Every way of the stick from where the animal waits, held for 6 s (and then round the truck the other
    /// way): no part of the animal ever gets inside the truck's body; only the walk towards the ramp loads it.
    /// </summary>
    [Theory]
    [InlineData(0f, 1f, true)]
    [InlineData(0.7f, 0.7f, false)]
    [InlineData(1f, 0f, false)]
    [InlineData(0.7f, -0.7f, false)]
    [InlineData(0f, -1f, false)]
    [InlineData(-0.7f, -0.7f, false)]
    [InlineData(-1f, 0f, false)]
    [InlineData(-0.7f, 0.7f, false)]
    public void Walked_any_way_the_animal_never_gets_inside_the_truck(float h, float v, bool loads)
    {
        var l = AtTheGate(3, 3);
        var f = l.F;
        var input = f.Engine.Input;
        string? inside = null;
        void Hold(float x, float y, double seconds)
        {
            for (int i = 0; i < (int)(seconds * 60) && l.Animal.ActiveInHierarchy; i++)
            {
                input.SetVirtualAxis("Horizontal", x);
                input.SetVirtualAxis("Vertical", y);
                f.Host.RunFrame();
                inside ??= InsideTheTruck(l);
            }
        }
        Hold(h, v, 6);
        bool loadedFirst = !l.Animal.ActiveInHierarchy;
        // Then along the truck's side and into it, as a player who went the wrong way turns back.
        Hold(0f, 1f, 4);
        Hold(-h, 0f, 2);
        input.SetVirtualAxis("Horizontal", 0f);
        input.SetVirtualAxis("Vertical", 0f);
        Assert.Null(inside);
        Assert.Equal(loads, loadedFirst);
        Assert.Equal("", string.Join("\n", f.Lines.Where(x => x.StartsWith("error:", StringComparison.Ordinal))));
    }
}
