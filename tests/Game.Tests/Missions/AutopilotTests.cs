/*
 * Plays levels on a headless host with an Autopilot driving and checks how each run ends. Run puts
 * the ads manager, the stored level and the pilot in place before it starts play; a test then
 * steps the host until a status or a limit is reached. Results come partly from statics on
 * GameManager, so a run has to be read before the next one starts. The later classes reuse Run for
 * the stop after a game over, the careless driver and the loading on level 10.
 */
using System.Numerics;
using RidgeHaul.Content;
using RidgeHaul.Game;
using RidgeHaul.Platform;

namespace RidgeHaul.Tests.Missions;

/// <summary>The designed levels played from the start to the level complete screen by the autopilot.</summary>
public sealed class AutopilotTests
{
    /// <summary>The game's scenes with the game state and ad manager in place, as the menu leaves them.</summary>
    internal sealed class Run
    {
        private readonly Drive.DriveFixture fixture;
        public readonly Autopilot? Pilot;

        /// <summary>
        /// The level goes into the prefs as well as to Play, and the pilot is attached before Play,
        /// so it is there when the level begins. With attachPilot false, Pilot stays null.
        /// </summary>
        public Run(int level, int vehicle = 1, bool attachPilot = true, GAME_MODE mode = GAME_MODE.LEVELS, DriverProfile? driver = null)
        {
            fixture = new Drive.DriveFixture();
            using (Engine.Building())
                new SceneObject(Engine, "AdsManager").Add<AdsManager>();
            Engine.Prefs.SetInt(AppConstants.LEVEL, level);
            if (attachPilot) Pilot = Autopilot.Attach(Engine, driver);
            fixture.Play(mode, level, vehicle);
        }

        public Engine Engine => fixture.Engine;
        public HeadlessHost Host => fixture.Host;
        public GameManager Game => fixture.Game;
        public IReadOnlyList<string> Lines => fixture.Lines;

        public UIManager UI => GameManager.UI!;

        public string Errors()
        {
            var s = new System.Text.StringBuilder();
            foreach (var l in Lines) if (l.StartsWith("error:", StringComparison.Ordinal)) s.AppendLine(l);
            return s.ToString();
        }
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void The_autopilot_delivers_with_three_stars(int level)
    {
        var r = new Run(level);
        // A lost run also ends the wait, so it fails at once with its status instead of using up
        // the limit. That makes done true for a game over too, which is why SUCCESS is checked
        // beside it.
        bool done = r.Host.RunUntil(() => r.UI.CurrentScreen == SCREEN_NAME.LEVEL_COMPLETE || r.Game.gameStatus == GAME_STATUS.GAME_OVER, 200);
        var p = GameManager.player!;
        Assert.True(done && r.Game.gameStatus == GAME_STATUS.SUCCESS,
            $"level {level}: status {r.Game.gameStatus}, progress {r.Pilot!.Progress:0} m, truck at {p.Transform.Position}, lives {p.Lives}, time left {GameManager.TIMER!.RemainingTime}\n{r.Errors()}");
        Assert.Equal(3, r.Game.levelStars);
        Assert.Equal(3, p.Lives);
        Assert.Equal("", r.Errors());
        var prefs = r.Engine.Prefs;
        Assert.Equal(level + 1, prefs.GetInt(AppConstants.LEVEL));
        Assert.Equal(3, prefs.GetInt(AppConstants.LevelStarsKey(level)));
        Assert.Equal(r.Game.levelRemainingTime, prefs.GetInt(AppConstants.LevelRemainingTimeKey(level)));
        // Each case is a new run of one level, so the total is 3 on level 3 as well. With 40 s
        // left the score below has to be 3 * 40 = 120.
        Assert.Equal(3, prefs.GetInt(AppConstants.TOTAL_STARS));
        Assert.Equal(3 * r.Game.levelRemainingTime, prefs.GetInt(AppConstants.SCORES));
        Assert.Equal(level == 3 ? 1 : 0, prefs.GetInt(AppConstants.IS_LOCKED_CAR3));
        // The loading step left nothing of itself on screen, and the map no longer points at the loading point.
        Assert.False(r.Engine.FindByName("DinoIns")!.ActiveInHierarchy);
        Assert.False(r.Engine.FindByName("JoystickImage")!.Get<Image>()!.Enabled);
        var maps = new List<Minimap>();
        r.Engine.FindAll(maps, includeInactive: true);
        Assert.False(Assert.Single(maps).MarkerShown(0));
        System.Console.WriteLine($"level {level}: {r.Game.levelRemainingTime} s left of {r.Engine.FindFirst<GameController>()!.levels[level - 1].LevelTime}");
    }

    /// <summary>
    /// Folds the seven floats of position and rotation into one number with the 64-bit FNV-1a
    /// constants, a whole float at a time. It works on the bits, so a change in the last bit of one
    /// float shows where a tolerance would hide it.
    /// </summary>
    private static ulong PoseHash(Transform t)
    {
        ulong h = 14695981039346656037UL;
        void Mix(float f)
        {
            // The cast to uint keeps the upper 32 bits zero: -1f has the bits BF800000, a negative
            // int, which widened directly would fill them with ones.
            h ^= (uint)BitConverter.SingleToInt32Bits(f);
            h *= 1099511628211UL;
        }
        var p = t.Position;
        var q = t.Rotation;
        Mix(p.X); Mix(p.Y); Mix(p.Z);
        Mix(q.X); Mix(q.Y); Mix(q.Z); Mix(q.W);
        return h;
    }

    [Theory]
    [InlineData("autopilot")]
    [InlineData("careful")]
    public void The_same_level_driven_twice_ends_in_the_same_pose_and_stars(string driver)
    {
        var results = new (ulong Pose, int Stars, int Left, long Frames)[2];
        for (int i = 0; i < 2; i++)
        {
            var r = new Run(1, driver: DriverProfile.Named(driver));
            Assert.True(r.Host.RunUntil(() => r.Game.gameStatus == GAME_STATUS.SUCCESS, 120));
            r.Host.RunSeconds(1);
            results[i] = (PoseHash(GameManager.player!.Transform), r.Game.levelStars, r.Game.levelRemainingTime, r.Engine.FrameCount);
        }
        // Tuple equality covers all four values. The frame count is among them, so both runs have
        // to win after the same number of frames.
        Assert.Equal(results[0], results[1]);
        Assert.Equal(3, results[0].Stars);
    }
}

/// <summary>The autopilot at rest: after a game over it stands still with the handbrake and never backs away.</summary>
public sealed class AutopilotStandStillTests
{
    [Fact]
    public void After_the_countdown_runs_out_the_autopilot_stops_the_truck_and_holds_it_with_the_handbrake()
    {
        var r = new AutopilotTests.Run(1);
        r.Host.RunSeconds(12);
        var p = GameManager.player!;
        var c = p.CarController!;
        // The truck has to be moving here, or the stop below would prove nothing.
        Assert.True(c.SpeedKmh > 15f, $"the autopilot drives at only {c.SpeedKmh:F0} km/h");
        GameManager.TIMER!.RemainingTime = 0.5f;
        Assert.True(r.Host.RunUntil(() => r.Game.gameStatus == GAME_STATUS.GAME_OVER, 3));
        var over = p.Transform.Position;
        r.Host.RunSeconds(10);
        var held = c.CurrentInput;
        // Both pedals are compared with exact zero, so the handbrake alone has to hold the truck.
        Assert.True(held.Handbrake && held.Brake == 0f && held.Throttle == 0f, $"standing still with {held.Throttle} throttle, {held.Brake} brake, handbrake {held.Handbrake}");
        Assert.True(c.SpeedKmh < 1f, $"still at {c.SpeedKmh:F1} km/h");
        Assert.NotEqual("R", c.GearText);
        Assert.True(Vector3.Distance(over, p.Transform.Position) < 30f, $"{Vector3.Distance(over, p.Transform.Position):F0} m from where the run ended");
        var stopped = p.Transform.Position;
        r.Host.RunSeconds(3);
        Assert.True(Vector3.Distance(stopped, p.Transform.Position) < 0.2f, "the truck creeps while held");
    }
}

/// <summary>The careless player's habit of driving past a sharp turn, on the switchbacks of level 5.</summary>
public sealed class CarelessPlayerTests
{
    [Fact]
    public void A_careless_player_drives_past_a_sharp_turn_and_comes_back_to_the_route()
    {
        var r = new AutopilotTests.Run(5, driver: DriverProfile.Careless);
        float missedAt = -1f, furthest = 0f;
        // The result is not checked, because a game over, a win and the time limit are all
        // acceptable ends; what counts is how far the pilot got.
        r.Host.RunUntil(() =>
        {
            var pilot = r.Pilot!;
            // A missedAt of -1 means no miss yet, so the first missed turn is recorded and later
            // ones leave it alone. A miss at 250 m asks for a furthest point beyond 350 m.
            if (missedAt < 0f && pilot.MissedTurns > 0) missedAt = pilot.Progress;
            furthest = MathF.Max(furthest, pilot.Progress);
            return r.Game.gameStatus is GAME_STATUS.GAME_OVER or GAME_STATUS.SUCCESS;
        }, 300);
        Assert.True(missedAt >= 0f, "the careless player took every turn");
        Assert.True(furthest > missedAt + 100f, $"missed a turn at {missedAt:0} m and never got further than {furthest:0} m");
        Assert.Equal("", r.Errors());
    }
}

/// <summary>The last level's own animal, walked in and carried.</summary>
public sealed class LastLevelAnimalTests
{
    [Fact]
    public void Level_ten_walks_its_own_animal_into_the_truck_and_carries_it()
    {
        var r = new AutopilotTests.Run(10);
        r.Host.RunFrame();
        var p = GameManager.player!;
        var walker = p.LevelsDino[Player.LevelsDinoEntry(10)]!;
        // A full tanker with the animal active marks the walk in. The second wait below ends once
        // the body is no longer kinematic, when the truck can drive again.
        Assert.True(r.Host.RunUntil(() => p.IsTankerFull && walker.ActiveSelf, 120), "the loading step of level 10 never brought out its animal");
        for (int i = 0; i < p.LevelsDino.Length; i++)
            if (p.LevelsDino[i] != walker) Assert.False(p.LevelsDino[i]!.ActiveSelf);
        Assert.True(r.Host.RunUntil(() => p.IsTankerFull && !p.ThisRigidBody!.IsKinematic, 60), "the animal never got in");
        var onTruck = p.Object.Find("TruckDino")!;
        Assert.True(onTruck.ActiveSelf);
        // The children of TruckDino share their index with LevelsDino, so the entry for level 10
        // has to be on and each other child off.
        for (int i = 0; i < onTruck.ChildCount; i++)
            Assert.Equal(i == Player.LevelsDinoEntry(10), onTruck.GetChild(i).ActiveSelf);
        Assert.Equal("", r.Errors());
    }
}
