using System.Numerics;
using RidgeHaul.Content;
using RidgeHaul.Game;
using RidgeHaul.Platform;

namespace RidgeHaul.Tests.Missions;

/// <summary>
/// The real truck driven into the real content of every level: one of its hurdles, one of its dead areas,
/// one of its deadly volumes, and the delivery point before the cargo is loaded. A wrong tag, a hurdle that
/// is not a trigger or water the truck cannot reach would each fail here.
/// </summary>
public sealed class LevelContactTests
{
    public enum Contact { Hurdle, DeadArea, Kill, DeliveryWithoutCargo }

    public static TheoryData<int, Contact> Cases()
    {
        var d = new TheoryData<int, Contact>();
        for (int n = 1; n <= MissionLevels.Standard.Count; n++)
            foreach (var c in Enum.GetValues<Contact>()) d.Add(n, c);
        return d;
    }

    private static string TagOf(Contact c) => c switch
    {
        Contact.Hurdle => Player.HurdleTag,
        Contact.DeadArea => Player.DeadAreaTag,
        Contact.Kill => Player.KillTag,
        _ => Player.DeliveryPointTag,
    };

    /// <summary>The first object with the tag under the level's object.</summary>
    private static SceneObject First(SceneObject level, string tag)
    {
        var stack = new Stack<SceneObject>();
        stack.Push(level);
        while (stack.Count > 0)
        {
            var o = stack.Pop();
            if (o.Tag == tag) return o;
            for (int i = o.ChildCount - 1; i >= 0; i--) stack.Push(o.GetChild(i));
        }
        throw new Xunit.Sdk.XunitException($"level '{level.Name}' has nothing tagged \"{tag}\"");
    }

    /// <summary>
    /// Drives the truck through the points in turn, nose on the next one, at about 20 km/h, until
    /// <paramref name="met"/> holds or the seconds run out.
    /// </summary>
    internal static bool DriveTowards(AutopilotTests.Run run, IReadOnlyList<Vector3> points, Func<bool> met, double seconds)
    {
        var p = GameManager.player!;
        var c = p.CarController!;
        int next = 0;
        return run.Host.RunUntil(() =>
        {
            var to = MathUtil.Horizontal(points[next] - p.Transform.Position);
            if (next < points.Count - 1 && to.Length() < 8f) next++;
            to = MathUtil.Horizontal(points[next] - p.Transform.Position);
            var fwd = MathUtil.Horizontal(p.Transform.Forward);
            float steer = MathUtil.Clamp(MathF.Atan2(Vector3.Dot(to, new Vector3(fwd.Z, 0f, -fwd.X)), Vector3.Dot(to, fwd)) * 2f, -1f, 1f);
            c.ExternalInput = new VehicleInput(steer, c.ForwardSpeed < 6f ? 0.7f : 0f, 0f);
            return met();
        }, seconds);
    }

    /// <summary>Whether a truck-sized box could go straight from one point to the target with nothing solid in between.</summary>
    private static bool Clear(Engine engine, Vector3 from, Vector3 to, SceneObject target, RigidBody? truck)
    {
        var along = MathUtil.Horizontal(to - from);
        float length = along.Length();
        along /= length;
        var side = new Vector3(along.Z, 0f, -along.X);
        foreach (float across in new[] { -1.4f, 0f, 1.4f })
            foreach (float up in new[] { 0.3f, 0.8f, 2.2f, 3.6f })
            {
                var a = from + side * across + new Vector3(0f, up, 0f);
                var b = to + side * across + new Vector3(0f, up, 0f);
                if (!engine.Physics.Raycast(a, Vector3.Normalize(b - a), Vector3.Distance(a, b), out var hit, truck)) continue;
                // Only the ground and the target itself may be met on the way.
                var o = hit.Collider.Object;
                if (o.Name == WorldScenery.TerrainName) continue;
                while (o != null && o != target) o = o.Parent;
                if (o is null) return false;
            }
        return true;
    }

    [Theory]
    [MemberData(nameof(Cases))]
    public void The_truck_driven_into_a_levels_content_meets_its_rule(int level, Contact contact)
    {
        var run = new AutopilotTests.Run(level, attachPilot: false);
        var host = run.Host;
        host.RunSeconds(0.5);
        var game = run.Game;
        var p = GameManager.player!;
        var target = First(run.Engine.FindFirst<GameController>()!.levels[level - 1].Object, TagOf(contact));
        var at = target.Transform.Position;

        // Start on the level's route: a stretch back along it for what lies on the road, or level with it
        // and facing straight at what lies beside it.
        var route = MissionLevels.Standard.Route(WorldMap.Shared, level)!;
        int k = 0;
        float best = float.MaxValue;
        for (int i = 0; i < route.Points.Length; i++)
        {
            float d = Vector2.DistanceSquared(new Vector2(route.Points[i].X, route.Points[i].Z), new Vector2(at.X, at.Z));
            if (d < best) { best = d; k = i; }
        }
        Vector3 from;
        if (MathF.Sqrt(best) < RoadNetwork.HalfWidth) from = route.At(route.Distance[k] - 16f);
        else
        {
            // The nearest stretch of the route with no tree or boulder between it and the target.
            from = route.Points[k];
            for (int step = 0; step <= 40; step++)
            {
                int i = Math.Clamp(k + (step % 2 == 0 ? step / 2 : -(step + 1) / 2), 0, route.Points.Length - 1);
                if (Clear(run.Engine, route.Points[i], at, target, p.ThisRigidBody)) { from = route.Points[i]; break; }
            }
        }
        var heading = Vector3.Normalize(MathUtil.Horizontal(at - from));
        p.Transform.SetPositionAndRotation(from + new Vector3(0f, GameplayTrucks.SpawnClearance, 0f), MathUtil.LookRotation(heading));
        p.ThisRigidBody!.Velocity = default;
        p.ThisRigidBody.AngularVelocity = default;
        var hud = (GamePlayUI)GameManager.UI!.GetUI(SCREEN_NAME.GAME_PLAY)!;

        bool Met() => contact switch
        {
            Contact.Hurdle => p.Lives < 3,
            Contact.DeadArea => game.gameStatus == GAME_STATUS.GAME_OVER,
            Contact.Kill => game.gameStatus == GAME_STATUS.GAME_OVER,
            _ => hud.emptyTankMessage!.ActiveSelf,
        };
        bool met = DriveTowards(run, new[] { at }, Met, 20);
        Assert.True(met, $"level {level}: the truck driven from {from} to the {contact} '{target.Path}' at {at} ended at {p.Transform.Position}, " +
            $"lives {p.Lives}, status {game.gameStatus}\n{run.Errors()}");

        switch (contact)
        {
            case Contact.Hurdle:
                Assert.Equal(2, p.Lives);
                Assert.Equal(GAME_STATUS.GAME_PLAY, game.gameStatus);
                break;
            case Contact.DeadArea:
                // The camera stopped following as the truck went in, and the run ended.
                Assert.Null(run.Engine.FindFirst<SmoothFollowCamera>()!.target);
                Assert.Equal(SCREEN_NAME.GAME_OVER, GameManager.UI!.CurrentScreen);
                break;
            case Contact.Kill:
                Assert.True(p.Explosion!.ActiveSelf);
                Assert.Equal(SCREEN_NAME.GAME_OVER, GameManager.UI!.CurrentScreen);
                break;
            default:
                Assert.Equal(GAME_STATUS.GAME_PLAY, game.gameStatus);
                Assert.True(target.ActiveSelf);
                Assert.False(p.IsTankerFull);
                break;
        }
        Assert.Equal("", run.Errors());
    }
}

/// <summary>The free ride's practice yard, driven to from the free-ride start.</summary>
public sealed class PracticeYardTests
{
    [Fact]
    public void Three_hurdle_hits_in_the_yard_show_the_notice_once_and_the_drive_goes_on()
    {
        var run = new AutopilotTests.Run(1, attachPilot: false, mode: GAME_MODE.FREE_RIDE);
        run.Host.RunSeconds(0.5);
        var p = GameManager.player!;
        var yard = run.Engine.FindByName(FreeRideYard.ObjectName)!;
        Assert.True(yard.ActiveSelf);
        var aaww = p.aaww!;

        // By road from the start: north up the main road, then right into the yard road.
        var map = WorldMap.Shared;
        float junction = LevelKit.Junction(map, "MainRoad", FreeRideYard.Road);
        var way = new List<Vector3>();
        for (float d = 20f; d < junction; d += 6f) way.Add(map.OnRoad("MainRoad", d).Position);
        var hurdles = new List<SceneObject>();
        for (int i = 0; i < yard.ChildCount; i++)
            if (yard.GetChild(i).Tag == Player.HurdleTag) hurdles.Add(yard.GetChild(i));
        Assert.True(hurdles.Count >= 4, $"the yard has {hurdles.Count} hurdles");

        int shown = 0;
        bool wasShown = false;
        void Watch()
        {
            if (aaww.ActiveSelf && !wasShown) shown++;
            wasShown = aaww.ActiveSelf;
        }
        for (int hit = 1; hit <= 4; hit++)
        {
            var at = hurdles[hit - 1].Transform.Position;
            // Along the yard road to the hurdle, beside it first so the truck meets it head on.
            float along = LevelKit.NearestAlong(map, FreeRideYard.Road, new Vector2(at.X, at.Z));
            var points = new List<Vector3>(hit == 1 ? way : new List<Vector3>());
            for (float d = hit == 1 ? 4f : along - 14f; d < along - 10f; d += 6f) points.Add(map.OnRoad(FreeRideYard.Road, d).Position);
            points.Add(at);
            int lives = p.Lives;
            bool met = LevelContactTests.DriveTowards(run, points, () => { Watch(); return p.Lives < lives || (lives == 0 && Vector3.Distance(p.Transform.Position, at) < 4f); }, 60);
            Assert.True(met, $"hit {hit}: the truck at {p.Transform.Position} never met the hurdle at {at}; lives {p.Lives}");
            // Back off and wait out the re-arming time before the next one.
            p.CarController!.ExternalInput = new VehicleInput(0f, 0f, 1f);
            run.Host.RunUntil(() => { Watch(); return false; }, 3.5);
            Assert.Equal(GAME_STATUS.GAME_PLAY, run.Game.gameStatus);
        }
        Assert.Equal(0, p.Lives);
        Assert.Equal(1, shown);
        Assert.False(aaww.ActiveSelf);
        Assert.False(p.ThisRigidBody!.IsKinematic);
        Assert.Equal(SCREEN_NAME.GAME_PLAY, GameManager.UI!.CurrentScreen);
        Assert.Equal("", run.Errors());
    }

    [Fact]
    public void A_mission_has_no_practice_yard()
    {
        var run = new AutopilotTests.Run(1, attachPilot: false);
        run.Host.RunSeconds(0.2);
        Assert.False(run.Engine.FindByName(FreeRideYard.ObjectName)!.ActiveSelf);
    }
}
