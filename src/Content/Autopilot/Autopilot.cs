using System.Numerics;
using RidgeHaul.Game;
using RidgeHaul.Platform;

namespace RidgeHaul.Content;

/// <summary>
/// Plays a mission level as a player would, through the game's own inputs only: it drives the truck along
/// the level's route with the vehicle controller's steering, throttle and brake, slows for bends, hurdles,
/// the loading point and the delivery point, and walks the animal into the truck with the on-screen
/// stick's axes. How it drives is its <see cref="Profile"/>: the tidy autopilot by default, or a careful or
/// careless player with a reaction time, unsteady hands and habits of their own. It lives across scene
/// loads and takes over every mission level that has a route; free rides and levels without a route are
/// left to the player. Nothing is allocated per frame.
/// </summary>
public sealed class Autopilot : Behaviour
{
    public const string HorizontalAxis = "Horizontal";
    public const string VerticalAxis = "Vertical";

    // Inputs remembered for the reaction delay: more frames than any delay at any frame rate needs.
    private const int Remembered = 256;

    private Player? player;
    private VehicleController? controller;
    private MissionRoute? route;
    private int index;
    private bool walking;
    private DriverProfile profile = DriverProfile.Autopilot;

    private uint rng = 1;
    private float clock;
    private readonly float[] sentAt = new float[Remembered];
    private readonly VehicleInput[] sent = new VehicleInput[Remembered];
    private int sentCount, sentHead;
    private float wobble, wobbleGoal, wobbleLeft;
    private float turnCheckedTo, overshootLeft;
    private float walkLeft, walkH, walkV;
    private float stuckFor, backLeft, backSteer;
    private int backOuts;
    private Vector3 firstStuckAt;
    private TruckReset? reset;

    // A truck held on the throttle this slow for this long is stuck; it then backs out for a while.
    private const float StuckSpeed = 0.4f, StuckSeconds = 1.5f, BackOutSeconds = 2.5f;

    // Backed out this many times within this many metres of where it first stuck, a player gives up and
    // resets the truck (holding the throttle until the game calls it stuck, as the reset asks).
    private const int BackOutsBeforeReset = 3;
    private const float StuckReach = 8f;

    /// <summary>The distance along the route the truck has reached, metres.</summary>
    public float Progress { get; private set; }

    /// <summary>The speed it aimed for on the last frame, m/s.</summary>
    public float TargetSpeed { get; private set; }

    /// <summary>Whether it is driving a level now.</summary>
    public bool IsDriving => route != null && player != null;

    /// <summary>How many turns it has driven past on this level so far.</summary>
    public int MissedTurns { get; private set; }

    /// <summary>How it drives; a change takes effect from the next level started.</summary>
    public DriverProfile Profile
    {
        get => profile;
        set => profile = value ?? throw new ArgumentNullException(nameof(value));
    }

    /// <summary>
    /// Puts an autopilot into the engine (once); it takes over every mission level started from then on.
    /// A <paramref name="driver"/> given sets how it drives.
    /// </summary>
    public static Autopilot Attach(Engine engine, DriverProfile? driver = null)
    {
        var pilot = engine.FindFirst<Autopilot>();
        if (pilot is null)
        {
            var o = new SceneObject(engine, "Autopilot");
            engine.KeepAcrossLoads(o);
            pilot = o.Add<Autopilot>();
        }
        if (driver != null) pilot.Profile = driver;
        return pilot;
    }

    /// <summary>
    /// Puts the autopilot on with the driver of that name (the tidy autopilot for a name it does not know), or
    /// takes it off (null): a demo of a level turns it on and off so.
    /// </summary>
    public static void Switch(Engine engine, string? driver)
    {
        if (driver is null)
        {
            var pilot = engine.FindFirst<Autopilot>();
            if (pilot != null)
            {
                pilot.Release();
                engine.Destroy(pilot.Object);
            }
            return;
        }
        Attach(engine, DriverProfile.Named(driver) ?? DriverProfile.Autopilot);
    }

    /// <summary>The name of the driver the autopilot drives as, null when there is no autopilot.</summary>
    public static string? DriverOf(Engine engine) => engine.FindFirst<Autopilot>()?.Profile.Name;

    protected override void EveryFrame()
    {
        if (!GameManager.HasInstance) return;
        var gm = GameManager.Instance;
        var p = GameManager.player;
        if (p is null || p.IsDestroyed || !p.IsActiveAndEnabled || gm.GameMode != GAME_MODE.LEVELS)
        {
            Release();
            return;
        }
        if (p != player) Begin(p, gm.currentLevel);
        if (route is null || controller is null) return;
        float dt = Time.DeltaTime;
        clock += dt;

        bool loading = p.IsTankerFull && p.ParkingSpot != null && p.ParkingSpot.ActiveInHierarchy;
        if (loading)
        {
            walking = true;
            controller.ExternalInput = VehicleInput.StandStill;
            WalkAnimal(p, dt);
            return;
        }
        if (walking)
        {
            walking = false;
            handsOff = false;
            Engine.Input.SetVirtualAxis(HorizontalAxis, 0f);
            Engine.Input.SetVirtualAxis(VerticalAxis, 0f);
            // Released from the loading point, the hands take a moment to get going again.
            sentCount = 0;
        }
        if (gm.gameStatus != GAME_STATUS.GAME_PLAY)
        {
            controller.ExternalInput = VehicleInput.StandStill;
            return;
        }
        Drive(p, dt);
    }

    private void Begin(Player p, int level)
    {
        Release();
        player = p;
        controller = p.CarController;
        route = RouteOf(level);
        index = 0;
        Progress = 0f;
        walking = false;
        // Every level played by the same driver goes the same way: the seed is the driver's and the level's.
        rng = (uint)(profile.Seed * 7919 + level * 104729) | 1u;
        clock = 0f;
        sentCount = 0;
        sentHead = 0;
        wobble = wobbleGoal = wobbleLeft = 0f;
        turnCheckedTo = 0f;
        overshootLeft = 0f;
        MissedTurns = 0;
        walkLeft = 0f;
        walkH = walkV = 0f;
        stuckFor = backLeft = backSteer = 0f;
        backOuts = 0;
        if (route != null && controller is null)
            Engine.Log.Error($"Autopilot: the truck '{p.Object.Path}' has no vehicle controller to drive with.");
    }

    /// <summary>The route the gameplay scene built for level <paramref name="level"/>, or null.</summary>
    private MissionRoute? RouteOf(int level)
    {
        var levels = Engine.FindFirst<GameController>()?.levels;
        return levels != null && level >= 1 && level <= levels.Length ? levels[level - 1]?.Object.Get<LevelRoute>()?.Route : null;
    }

    private void Release()
    {
        if (controller != null && !controller.IsDestroyed) controller.ExternalInput = null;
        player = null;
        controller = null;
        route = null;
    }

    /// <summary>A number from 0 to 1 off the driver's own sequence.</summary>
    private float Next()
    {
        rng ^= rng << 13;
        rng ^= rng >> 17;
        rng ^= rng << 5;
        return (rng >> 8) * (1f / 16777216f);
    }

    private void Drive(Player p, float dt)
    {
        var r = route!;
        var c = controller!;
        var d = profile;
        var t = p.Transform;
        var pos = t.Position;
        var fwd = MathUtil.Horizontal(t.Forward);
        if (fwd.LengthSquared() < 1e-6f) fwd = MathUtil.Forward;
        fwd = Vector3.Normalize(fwd);
        var right = new Vector3(fwd.Z, 0f, -fwd.X);

        // Where along the route the truck is: the nearest point a little behind to well ahead of the last.
        var pts = r.Points;
        int from = Math.Max(0, index - 4), to = Math.Min(pts.Length - 1, index + 40);
        float best = float.MaxValue;
        for (int i = from; i <= to; i++)
        {
            float dx = pts[i].X - pos.X, dz = pts[i].Z - pos.Z;
            float dd = dx * dx + dz * dz;
            if (dd < best) { best = dd; index = i; }
        }
        Progress = r.Distance[index];

        float speed = c.ForwardSpeed;
        float lookahead = MathUtil.Clamp(6f + 0.55f * MathF.Abs(speed), 7f, 22f);
        var aim = (d.HeedsHurdles ? r.At(Progress + lookahead) : r.CentreAt(Progress + lookahead)) - pos;
        float ax = Vector3.Dot(aim, right), az = Vector3.Dot(aim, fwd);
        float alpha = MathF.Atan2(ax, az);
        var tuning = c.Tuning;
        float wheelAngle = MathF.Atan(2f * tuning.Wheelbase * MathF.Sin(alpha) / lookahead) * MathUtil.Rad2Deg;
        float fade = MathUtil.Clamp01(c.SpeedKmh / MathF.Max(1f, tuning.SteerFadeSpeedKmh));
        float lockNow = tuning.SteerLock * MathUtil.Lerp(1f, tuning.HighSpeedSteer, fade);
        float steer = MathUtil.Clamp(wheelAngle / MathF.Max(1f, lockNow), -1f, 1f);

        float target = MathF.Min(d.TopSpeed, BendSpeed(r, Progress));
        if (d.HeedsHurdles) target = MathF.Min(target, CapAhead(r, index));
        if (!p.IsTankerFull) target = MathF.Min(target, ArrivalLimit(r.LoadingAt - Progress));
        target = MathF.Min(target, ArrivalLimit(r.DeliveryAt - Progress));
        // A truck pointing well off the route slows down to turn back onto it.
        if (MathF.Abs(alpha) > 0.6f) target = MathF.Min(target, 6f);

        // At a sharp turn it has not seen coming it keeps straight on for a while, then turns back.
        if (d.MissedTurnChance > 0f)
        {
            if (overshootLeft > 0f)
            {
                overshootLeft -= dt;
                steer = 0f;
                target = d.TopSpeed;
            }
            else if (Progress >= turnCheckedTo && SharpTurnAhead(r, Progress))
            {
                turnCheckedTo = Progress + 40f;
                if (Next() < d.MissedTurnChance)
                {
                    overshootLeft = d.OvershootSeconds;
                    MissedTurns++;
                }
            }
        }
        TargetSpeed = target;

        if (d.SteerWobble > 0f)
        {
            wobbleLeft -= dt;
            if (wobbleLeft <= 0f)
            {
                wobbleLeft = 0.6f + 0.6f * Next();
                wobbleGoal = 2f * Next() - 1f;
            }
            wobble += (wobbleGoal - wobble) * MathF.Min(1f, 2f * dt);
            steer = MathUtil.Clamp(steer + d.SteerWobble * wobble, -1f, 1f);
        }

        float err = target - speed;
        float throttle = err > 0f ? (d.FlatOut ? 1f : MathUtil.Clamp(0.3f + err * 0.35f, 0f, 1f)) : 0f;
        float brake = err < -0.8f ? MathUtil.Clamp(-err * 0.3f, 0f, 1f) : 0f;

        // Stuck against something: hold the brake to reverse, steering the other way, then try again.
        if (d.BacksOut)
        {
            if (backLeft > 0f)
            {
                backLeft -= dt;
                c.ExternalInput = Delayed(new VehicleInput(-backSteer, 0f, 1f));
                return;
            }
            if (backOuts >= BackOutsBeforeReset)
            {
                reset ??= Engine.FindFirst<TruckReset>();
                if (reset is null || Vector3.Distance(c.Transform.Position, firstStuckAt) > StuckReach) backOuts = 0;
                else if (reset.Watch.IsStuck)
                {
                    backOuts = 0;
                    reset.TryReset();
                }
                else
                {
                    c.ExternalInput = Delayed(new VehicleInput(0f, 1f, 0f));
                    return;
                }
            }
            stuckFor = throttle > 0.2f && MathF.Abs(speed) < StuckSpeed ? stuckFor + dt : 0f;
            if (stuckFor > StuckSeconds)
            {
                stuckFor = 0f;
                if (backOuts == 0 || Vector3.Distance(c.Transform.Position, firstStuckAt) > StuckReach)
                {
                    backOuts = 0;
                    firstStuckAt = c.Transform.Position;
                }
                backOuts++;
                backLeft = BackOutSeconds;
                backSteer = steer >= 0f ? 1f : -1f;
                overshootLeft = 0f;
            }
        }
        c.ExternalInput = Delayed(new VehicleInput(steer, throttle, brake));
    }

    /// <summary>What the hands and feet do now: what was decided <see cref="DriverProfile.ReactionDelay"/> ago.</summary>
    private VehicleInput Delayed(VehicleInput now)
    {
        if (profile.ReactionDelay <= 0f) return now;
        sentHead = (sentHead + 1) % Remembered;
        sent[sentHead] = now;
        sentAt[sentHead] = clock;
        if (sentCount < Remembered) sentCount++;
        // The newest decision old enough to have reached the controls; nothing at all until one has.
        for (int k = 0; k < sentCount; k++)
        {
            int i = (sentHead - k + Remembered) % Remembered;
            if (clock - sentAt[i] >= profile.ReactionDelay) return sent[i];
        }
        return new VehicleInput(0f, 0f, 0f);
    }

    /// <summary>Whether the route turns by more than about 50° some 10 to 25 m ahead.</summary>
    private static bool SharpTurnAhead(MissionRoute r, float at)
    {
        var a = MathUtil.Horizontal(r.At(at + 10f) - r.At(at + 4f));
        var b = MathUtil.Horizontal(r.At(at + 25f) - r.At(at + 19f));
        float la = a.Length(), lb = b.Length();
        if (la < 1e-3f || lb < 1e-3f) return false;
        return Vector3.Dot(a, b) / (la * lb) < 0.64f;
    }

    /// <summary>The speed that lets the truck take the bends ahead, braking in time for each.</summary>
    private float BendSpeed(MissionRoute r, float at)
    {
        float limit = profile.TopSpeed;
        var prev = r.At(at);
        var cur = r.At(at + 5f);
        for (int k = 2; k <= 10; k++)
        {
            var next = r.At(at + 5f * k);
            var a = MathUtil.Horizontal(cur - prev);
            var b = MathUtil.Horizontal(next - cur);
            float la = a.Length(), lb = b.Length();
            if (la > 1e-3f && lb > 1e-3f)
            {
                float cos = MathUtil.Clamp(Vector3.Dot(a, b) / (la * lb), -1f, 1f);
                float turn = MathF.Acos(cos);
                float curvature = turn / MathF.Max(1f, 0.5f * (la + lb));
                if (curvature > 1e-4f)
                {
                    float v = MathF.Sqrt(profile.LateralGrip / curvature);
                    float ahead = 5f * (k - 1);
                    limit = MathF.Min(limit, MathF.Sqrt(v * v + 2f * profile.Deceleration * ahead));
                }
            }
            prev = cur;
            cur = next;
        }
        return limit;
    }

    /// <summary>The route's speed caps ahead, braked for in time.</summary>
    private float CapAhead(MissionRoute r, int from)
    {
        float limit = float.MaxValue;
        var caps = r.SpeedCap;
        var dist = r.Distance;
        for (int i = from; i < caps.Length && dist[i] - dist[from] < 60f; i++)
        {
            if (caps[i] == float.MaxValue) continue;
            float ahead = dist[i] - dist[from];
            limit = MathF.Min(limit, MathF.Sqrt(caps[i] * caps[i] + 2f * profile.Deceleration * ahead));
        }
        return limit;
    }

    /// <summary>The speed from which the truck comes to the arrival speed at a point that far ahead.</summary>
    private float ArrivalLimit(float distance)
    {
        if (distance < -2f) return profile.TopSpeed;
        float d = MathF.Max(0f, distance - 3f);
        float arrive = profile.ArrivalSpeed;
        return MathF.Sqrt(arrive * arrive + 2f * profile.Deceleration * d);
    }

    /// <summary>
    /// Steers the waiting animal to the parking spot with the stick, pushed the way the spot lies on screen;
    /// a fumbling hand looks only now and then, pushes a little off the way and lets go at times.
    /// </summary>
    // Set once the player walks the animal with their own keys or stick: the autopilot lets go of the walk
    // until the next loading (it still holds the truck).
    private bool handsOff;

    private bool PlayerWalks()
    {
        var input = Engine.Input;
        var b = input.Bindings;
        return b.Value(GameAction.WalkForward, input) > 0f || b.Value(GameAction.WalkBack, input) > 0f
            || b.Value(GameAction.WalkLeft, input) > 0f || b.Value(GameAction.WalkRight, input) > 0f;
    }

    private void WalkAnimal(Player p, float dt)
    {
        if (handsOff || PlayerWalks())
        {
            handsOff = true;
            return;
        }
        SceneObject? dino = null;
        var list = p.LevelsDino;
        for (int i = 0; i < list.Length; i++)
            if (list[i] != null && list[i]!.ActiveInHierarchy) { dino = list[i]; break; }
        var input = Engine.Input;
        if (dino is null || p.ParkingSpot is null)
        {
            input.SetVirtualAxis(HorizontalAxis, 0f);
            input.SetVirtualAxis(VerticalAxis, 0f);
            return;
        }
        var d = profile;
        if (d.WalkReaction > 0f)
        {
            walkLeft -= dt;
            if (walkLeft > 0f)
            {
                input.SetVirtualAxis(HorizontalAxis, walkH);
                input.SetVirtualAxis(VerticalAxis, walkV);
                return;
            }
            walkLeft = d.WalkReaction * (0.7f + 0.6f * Next());
        }
        var to = MathUtil.Horizontal(p.ParkingSpot.Transform.Position - dino.Transform.Position);
        DinoMovement.ViewAxes(dino.Get<DinoMovement>()?.ViewTransform, out var fwd, out var right);
        float h = Vector3.Dot(to, right), v = Vector3.Dot(to, fwd);
        float len = MathF.Sqrt(h * h + v * v);
        if (len > 1e-4f) { h /= len; v /= len; }
        if (d.WalkReaction > 0f)
        {
            float off = d.WalkAim * (2f * Next() - 1f);
            float cos = MathF.Cos(off), sin = MathF.Sin(off);
            float push = Next() < d.WalkPause ? 0f : d.WalkPush;
            walkH = (h * cos - v * sin) * push;
            walkV = (h * sin + v * cos) * push;
            h = walkH;
            v = walkV;
        }
        input.SetVirtualAxis(HorizontalAxis, h);
        input.SetVirtualAxis(VerticalAxis, v);
    }
}
