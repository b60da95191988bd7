using System.Numerics;
using RidgeHaul.Game;
using RidgeHaul.Platform;

namespace RidgeHaul.Tests.Living;

/// <summary>The traffic followers, the delayed starters, the facing figures and the walker.</summary>
public sealed class TrafficTests
{
    /// <summary>
    /// Matches the fixture's default frame time. It is a constant so that the attributes below can
    /// use it, and a change to one needs the same change to the other.
    /// </summary>
    private const float Dt = 1f / 60f;

    /// <summary>The two followers behind one face, so a case can run on either.</summary>
    private sealed class Follower
    {
        public readonly Behaviour B;
        public Follower(Behaviour b) => B = b;
        /// <summary>
        /// One of these two casts succeeds and the other gives null, so the members below fall
        /// through to the twin by type; a speed or state of zero does not trigger the fallback.
        /// </summary>
        private AiS? A => B as AiS;
        private waypoint_script_193? W => B as waypoint_script_193;
        public float Speed => A?.currentSpeed ?? W!.currentSpeed;
        /// <summary>
        /// State 0 is driving; 1 covers both the braking and the wait at a standstill.
        /// </summary>
        public float State => A?.functionState ?? W!.functionState;
        public int Index => A?.WPindexPointer ?? W!.WPindexPointer;
        public Vector3 Position => B.Transform.Position;
        public Quaternion Rotation => B.Transform.Rotation;
    }

    /// <summary>
    /// The setup action runs before the behaviour is added to its object, so the behaviour starts
    /// with its final settings. Only the action for the chosen type runs; the other is ignored.
    /// </summary>
    private static Follower Make(LivingFixture f, bool twin, Transform?[] waypoints, Action<AiS>? a = null, Action<waypoint_script_193>? w = null)
    {
        if (twin)
        {
            var b = new waypoint_script_193 { waypoints = waypoints };
            w?.Invoke(b);
            return new Follower(f.Make("Twin", b));
        }
        var s = new AiS { waypoints = waypoints };
        a?.Invoke(s);
        return new Follower(f.Make("Traffic", s));
    }

    /// <summary>
    /// The waypoint lies straight ahead of a car at the origin, so the car has no turn to make and
    /// its distance driven is simply Z.
    /// </summary>
    private static Transform?[] Ahead(LivingFixture f) => new Transform?[] { f.Point("Far", new Vector3(0, 0, 1000)) };

    /// <summary>
    /// Each frame adds 0.64, so the metres after n frames are 0.64 × n(n+1)/2 × Dt: 120 steps at 15
    /// frames, 136 at 16. The 16th frame reaches 10.24. AiS cuts that to 10 and then moves; the
    /// twin moves by 10.24 and cuts afterwards, so its 17th frame moves by 10.64.
    /// </summary>
    [Theory]
    // follower, accelerating frames, speed, metres driven (AiS clamps before moving, its twin after)
    [InlineData(false, 1, 0.64f, 0.64f * Dt)]
    [InlineData(false, 15, 9.6f, 0.64f * 120 * Dt)]
    [InlineData(false, 16, 10f, (0.64f * 120 + 10f) * Dt)]
    [InlineData(true, 16, 10f, (0.64f * 136) * Dt)]
    [InlineData(true, 17, 10f, (0.64f * 136 + 10.64f) * Dt)] // at the limit it keeps moving at limit + accel²
    public void Speed_grows_by_accel_squared_every_frame_and_the_two_followers_clamp_in_their_own_order(bool twin, int frames, float speed, float metres)
    {
        var f = new LivingFixture();
        var car = Make(f, twin, Ahead(f));
        f.Host.RunFrames(frames);
        Assert.Equal(speed, car.Speed, 3);
        Assert.Equal(metres, car.Position.Z, 4);
        Assert.Equal(0f, car.State);
    }

    [Fact]
    public void Per_frame_speed_steps_ignore_the_frame_time()
    {
        // At 20 frames a second five steps of 0.64 still give 3.2, so a car takes longer in real
        // time to reach its limit when frames are longer.
        var slow = new LivingFixture(1f / 20f);
        var car = Make(slow, false, Ahead(slow));
        slow.Host.RunFrames(5);
        Assert.Equal(3.2f, car.Speed, 4); // five frames, whatever their length
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_trigger_brakes_by_the_inertia_each_frame_stops_for_the_stop_time_and_advances_the_waypoint(bool twin)
    {
        var f = new LivingFixture();
        var path = new Transform?[] { f.Point("A", new Vector3(0, 0, 500)), f.Point("B", new Vector3(0, 0, 900)) };
        var car = Make(f, twin, path);
        f.Host.RunFrames(30);
        Assert.Equal(10f, car.Speed, 4);

        f.Touch(car.B);
        Assert.Equal(1f, car.State);
        Assert.Equal(1, car.Index);
        var touchedAt = car.Position;
        f.Host.RunFrames(21);
        Assert.Equal(10f * MathF.Pow(0.9f, 21), car.Speed, 3); // 1.09: still above minSpeed
        f.Host.RunFrames(1);
        Assert.Equal(0f, car.Speed); // 22nd braking frame: at most 1, so a full stop
        var stoppedAt = car.Position;
        // Each braking frame slows first and then moves at the slowed speed, the stopping frame too:
        // 10 × (0.9 + 0.9² + … + 0.9²²) frame times, 1.352 m (moving first would make it 1.502 m).
        float braked = 0f;
        for (int k = 1; k <= 22; k++) braked += 10f * MathF.Pow(0.9f, k) * Dt;
        Assert.Equal(braked, stoppedAt.Z - touchedAt.Z, 3);

        f.Host.RunFrames(59);
        Assert.Equal(1f, car.State);
        Assert.Equal(stoppedAt, car.Position);
        f.Host.RunFrames(2);
        Assert.Equal(0f, car.State); // a second after the stop it sets off again from rest
        Assert.InRange(car.Speed, 0.6f, 1.3f);

        f.Touch(car.B); // the path loops
        Assert.Equal(0, car.Index);
    }

    [Fact]
    public void With_one_waypoint_the_index_stays_put_and_every_trigger_still_brakes_and_restarts()
    {
        var f = new LivingFixture();
        var car = Make(f, false, Ahead(f));
        for (int round = 0; round < 2; round++)
        {
            // Past the stop time after a restart, so no late run of the last stop cuts this braking short.
            f.Host.RunFrames(round == 0 ? 30 : 70);
            f.Touch(car.B);
            Assert.Equal(0, car.Index);
            // 25 frames cover the 22 of braking, and the 62 after them carry the car past its
            // 60-frame wait.
            f.Host.RunFrames(25);
            Assert.Equal(0f, car.Speed);
            f.Host.RunFrames(62);
            Assert.Equal(0f, car.State);
        }
    }

    [Fact]
    public void A_trigger_soon_after_a_restart_has_its_braking_cut_short_by_a_late_run_of_the_last_stop()
    {
        var f = new LivingFixture();
        var car = Make(f, false, Ahead(f));
        f.Host.RunFrames(30);
        f.Touch(car.B);
        // Runs begin on each frame of the standstill, from about frame 22 to 82 after the trigger,
        // and each ends a second later. Some therefore still come due up to about frame 142, and
        // the second trigger at frame 103 falls among them.
        f.Host.RunFrames(22 + 61); // stopped a second, set off again
        Assert.Equal(0f, car.State);
        f.Host.RunFrames(20);
        f.Touch(car.B);
        f.Host.RunFrames(5);
        Assert.Equal(0f, car.State); // the runs started during the stop end now and switch it back
        // The car was switched back to driving before its speed could fall to zero.
        Assert.True(car.Speed > 0f);
    }

    [Fact]
    public void It_turns_smoothly_towards_the_waypoint_chosen_the_frame_before_and_never_without_smooth_rotation()
    {
        var f = new LivingFixture();
        var side = new Transform?[] { f.Point("East", new Vector3(300, 0, 0)) };
        var turning = Make(f, false, side);
        var straight = Make(f, false, new Transform?[] { f.Point("East2", new Vector3(300, 0, 0)) }, a => a.smoothRotation = false);

        f.Host.RunFrames(1);
        Assert.Equal(Quaternion.Identity, turning.Rotation); // no waypoint yet in the first frame
        f.Host.RunFrames(1);
        float yaw = MathUtil.ToEuler(turning.Rotation).Y;
        // The step is 6 / 60 = 0.1 of the angle left, so the first turn is 9 degrees of the 90.
        Assert.Equal(90f * 0.1f, yaw, 0.5f); // one step of dt × 6 of the way
        f.Host.RunFrames(120);
        // Each frame leaves nine tenths of the angle, so after 120 frames next to nothing remains;
        // the tolerance of one degree allows for the car's drift off the starting line.
        Assert.Equal(90f, MathUtil.ToEuler(turning.Rotation).Y, 1f);

        Assert.Equal(Quaternion.Identity, straight.Rotation);
        Assert.True(straight.Position.Z > 15f && MathF.Abs(straight.Position.X) < 1e-3f);
        f.Touch(straight.B);
        f.Host.RunFrames(25);
        Assert.Equal(0f, straight.Speed); // it still brakes and stops
    }

    /// <summary>
    /// A negative minimum is out of reach because the speed shrinks towards zero without crossing
    /// it. An inertia of 1 or more does not slow the car. At 0.4 the smallest values round down to
    /// exactly 0, which does satisfy a minimum of 0.
    /// </summary>
    [Theory]
    // minSpeed, inertia, frames braking, still braking
    [InlineData(-1f, 0.9f, 2000, true)]
    [InlineData(1f, 1f, 600, true)]
    [InlineData(1f, 1.05f, 600, true)]
    [InlineData(0f, 0.9f, 3000, true)] // 0.9 × the smallest float rounds back to it: never exactly 0
    [InlineData(0f, 0.4f, 300, false)]
    public void Braking_ends_only_at_or_below_min_speed(float minSpeed, float inertia, int frames, bool stillBraking)
    {
        var f = new LivingFixture();
        // The stop time is shorter than one frame, so a finished stop returns to state 0 almost at
        // once and a lasting state 1 can be read as braking.
        var car = Make(f, false, Ahead(f), a => { a.minSpeed = minSpeed; a.inertia = inertia; a.stopTime = 0.01f; });
        f.Host.RunFrames(20);
        f.Touch(car.B);
        f.Host.RunFrames(frames);
        Assert.Equal(stillBraking ? 1f : 0f, car.State);
    }

    [Fact]
    public void At_time_scale_zero_nothing_moves_and_no_wait_runs_but_the_speed_steps_go_on()
    {
        var f = new LivingFixture();
        var car = Make(f, false, Ahead(f));
        var braking = Make(f, true, Ahead(f));
        var late = new AiS { waypoints = Ahead(f), Enabled = false };
        f.Make("Late", late).Object.Add<OnOffScritp>();
        f.Host.RunFrames(30);
        f.Touch(braking.B);
        // 22 of these frames brake the car to a stop, so about 8 of its 60 waiting frames are used
        // up when time is halted.
        f.Host.RunFrames(30); // stopped, waiting
        Assert.Equal(0f, braking.Speed);

        f.Engine.Time.Scale = 0f;
        var at = car.Position;
        // Created after time is halted, so its speed starts at zero and must reach the limit
        // without any scaled time passing.
        var carFresh = Make(f, false, Ahead(f));
        // Twenty seconds of frames, longer than the stop's one second and the starter's fifteen,
        // so a wait that ignored the time scale would have ended.
        f.Host.RunFrames(20 * 60);
        Assert.Equal(at, car.Position);
        Assert.Equal(10f, carFresh.Speed); // accelerates to the limit while paused, without moving
        Assert.Equal(Vector3.Zero, carFresh.Position);
        Assert.Equal(1f, braking.State); // the stop's wait stands still
        Assert.False(late.Enabled); // and so does the starter's

        f.Engine.Time.Scale = 1f;
        f.Host.RunFrames(62);
        Assert.Equal(0f, braking.State);
    }

    [Theory]
    [InlineData(typeof(OnOffScritp), 15f)]
    [InlineData(typeof(OnOff1), 31f)]
    [InlineData(typeof(OnOff2), 42f)]
    public void A_delayed_starter_switches_its_follower_on_after_its_delay_and_every_frame_after(Type starter, float delay)
    {
        var f = new LivingFixture();
        var ai = new AiS { waypoints = Ahead(f), Enabled = false };
        f.Make("LateTruck", ai);
        // Created through the base type, so one test body covers the three starters, which differ
        // in their delay.
        var s = (DelayedStarter)Activator.CreateInstance(starter)!;
        ai.Object.Add(s);
        // For 15 seconds this is 899 frames, one short of the delay; the two that follow bring it
        // to 901.
        f.Host.RunFrames((int)(delay * 60) - 1);
        Assert.False(ai.Enabled);
        // The starter's reference to the follower stays empty until its first run comes due.
        Assert.Null(s.aa);
        Assert.Equal(0f, ai.Transform.Position.Z);
        f.Host.RunFrames(2);
        Assert.True(ai.Enabled);
        Assert.Same(ai, s.aa);
        f.Host.RunFrames(30);
        Assert.True(ai.Transform.Position.Z > 1f); // it set off from rest

        ai.Enabled = false; // switched off, and on again by the next run
        // Every frame since the first has started its own run, so another comes due at once and
        // switches the follower back on. Clearing Enabled alone does not keep it off while the
        // starter is active.
        f.Host.RunFrames(1);
        Assert.True(ai.Enabled);
        Assert.True(s.Enabled);
    }

    [Fact]
    public void Deactivating_a_starter_drops_its_pending_runs_so_it_counts_its_delay_again()
    {
        var f = new LivingFixture();
        var ai = new AiS { waypoints = Ahead(f), Enabled = false };
        f.Make("LateTractor", ai);
        var s = ai.Object.Add<OnOffScritp>();
        f.Host.RunSeconds(10);
        // One run a frame for ten seconds makes about 600, none of them due yet.
        Assert.InRange(s.PendingRuns, 598, 602);
        ai.Object.SetActive(false);
        f.Host.RunSeconds(1);
        ai.Object.SetActive(true);
        f.Host.RunSeconds(14);
        Assert.False(ai.Enabled); // 25 s after its first frame, but only 14 since it came back
        f.Host.RunSeconds(1.1);
        Assert.True(ai.Enabled);
        // Runs now end as fast as they start, so the count levels off near 15 × 60 = 900.
        Assert.InRange(s.PendingRuns, 890, 910); // a run a frame, each waiting 15 s
    }

    [Theory]
    [InlineData(400f, 1f)]
    [InlineData(60f, 0f)] // paused: every frame starts a run at the same time
    public void A_delayed_starter_waits_without_allocating_at_any_frame_rate_or_while_paused(float framesPerSecond, float timeScale)
    {
        var f = new LivingFixture(1f / framesPerSecond);
        var ai = new AiS { waypoints = Ahead(f), Enabled = false };
        f.Make("FastTractor", ai);
        var s = ai.Object.Add<OnOffScritp>();
        f.Engine.Time.Scale = timeScale;
        f.Host.RunSeconds(0.5);
        // The wait in stretches: the runtime's own one-time bytes come once, a run's allocation in every stretch.
        double stretch = timeScale > 0f ? 3 : 6, until = timeScale > 0f ? 14.9 : 30.5;
        var bytes = SteadyAllocation.Stretches(() => f.Host.RunSeconds(stretch));
        Assert.Equal(0, bytes[^1]);
        f.Host.RunSeconds(until - 0.5 - stretch * bytes.Length);
        Assert.False(ai.Enabled);
        int started = (int)(until * framesPerSecond);
        Assert.InRange(s.PendingRuns, started - 3, started + 3); // every run still counts
        f.Engine.Time.Scale = 1f;
        f.Host.RunSeconds(timeScale > 0f ? 0.11 : 15.01);
        Assert.True(ai.Enabled);
    }

    [Fact]
    public void Authoring_faults_do_nothing_and_name_the_object_once()
    {
        var f = new LivingFixture();
        var empty = f.Make("EmptyPath", new AiS());
        var twin = f.Make("EmptyTwin", new waypoint_script_193 { waypoints = Array.Empty<Transform?>() });
        f.Make("LonelyStarter", new OnOffScritp());
        var figure = f.Make("Figure", new MoveAI(), new Vector3(1, 0, 0));
        var walker = f.Make("Walker", new NewBehaviourScript { speed = 3f, rotateSpeed = 2f });
        // The held key gives the walker, which has no CharacterMover, a reason to move.
        f.Engine.Input.SetKey(Key.W, true);
        f.Touch(empty);
        // Twenty seconds go past the starter's 15, so its missing follower comes to light too, and
        // 1200 frames give the others ample chance to repeat their message.
        f.Host.RunFrames(20 * 60);

        Assert.Equal(Vector3.Zero, empty.Transform.Position);
        Assert.Equal(0, empty.WPindexPointer);
        Assert.Equal(0f, empty.currentSpeed);
        Assert.Equal(Vector3.Zero, twin.Transform.Position);
        Assert.Equal(Quaternion.Identity, figure.Transform.Rotation);
        Assert.Equal(Vector3.Zero, walker.Transform.Position);
        foreach (var name in new[] { "EmptyPath", "EmptyTwin", "LonelyStarter", "Figure", "Walker" })
            Assert.Equal(1, f.LinesNaming($"'{name}'"));
    }

    [Fact]
    public void A_figure_keeps_facing_its_target()
    {
        var f = new LivingFixture();
        var truck = f.Point("Truck", new Vector3(10, 0, 0));
        var figure = f.Make("Cow", new MoveAI { target = truck });
        f.Host.RunFrames(1);
        // One frame is enough to face the target fully; the turn is not smoothed.
        Assert.Equal(1f, figure.Transform.Forward.X, 4);
        truck.Position = new Vector3(0, 0, -5);
        f.Host.RunFrames(1);
        Assert.Equal(-1f, figure.Transform.Forward.Z, 4);
    }

    [Fact]
    public void The_walker_turns_per_frame_and_walks_per_second_on_the_named_axes()
    {
        var f = new LivingFixture();
        SceneObject o;
        using (f.Engine.Building())
        {
            var ground = new SceneObject(f.Engine, "Ground").Add<BoxCollider>();
            ground.Size = new Vector3(200, 1, 200);
            // The box is 1 m high and centred half a metre down, so its top lies at height 0,
            // where the walker stands.
            ground.Center = new Vector3(0, -0.5f, 0);
            o = new SceneObject(f.Engine, "Walker");
            o.Add<CharacterMover>();
            o.Add(new NewBehaviourScript { rotateSpeed = 3f, speed = 2f });
        }
        f.Engine.Input.SetKey(Key.D, true);
        f.Host.RunFrames(10);
        // Ten frames at 3 degrees each make 30, with no frame time involved.
        Assert.Equal(30f, MathUtil.ToEuler(o.Transform.Rotation).Y, 2);
        Assert.Equal(Vector3.Zero, MathUtil.Horizontal(o.Transform.Position));

        f.Engine.Input.SetKey(Key.D, false);
        f.Engine.Input.SetKey(Key.W, true);
        f.Host.RunFrames(60);
        var walked = MathUtil.Horizontal(o.Transform.Position);
        // Walking does use time: 60 frames at 2 m a second cover 2 m.
        Assert.Equal(2f, walked.Length(), 1);
        // With X first and Z second the arctangent gives the bearing from forward, which can be
        // compared directly with the yaw of 30.
        Assert.Equal(30f, MathF.Atan2(walked.X, walked.Z) * MathUtil.Rad2Deg, 1);
    }
}
