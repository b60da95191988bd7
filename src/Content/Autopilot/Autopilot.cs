using System.Numerics;
using RidgeHaul.Game;
using RidgeHaul.Platform;

namespace RidgeHaul.Content;

/// <summary>
/// Plays a mission level as a player would, through the game's own inputs only: it drives the truck along
/// the level's route with the vehicle controller's steering, throttle and brake, slows for bends, hurdles,
/// the loading point and the delivery point, and walks the animal into the truck with the on-screen
/// stick's axes. It lives across scene loads and takes over every mission level that has a route; free
/// rides and levels without a route are left to the player. Nothing is allocated per frame.
/// </summary>
public sealed class Autopilot : Behaviour
{
    public const string HorizontalAxis = "Horizontal";
    public const string VerticalAxis = "Vertical";

    private const float TopSpeed = 15.5f;        // m/s on the straight
    private const float LateralGrip = 2.6f;      // m/s² it allows in a bend
    private const float Deceleration = 2.4f;     // m/s² it plans to brake with
    private const float ArrivalSpeed = 3.5f;     // m/s at the loading and delivery points

    private Player? player;
    private VehicleController? controller;
    private MissionRoute? route;
    private int index;
    private bool walking;

    /// <summary>The distance along the route the truck has reached, metres.</summary>
    public float Progress { get; private set; }

    /// <summary>The speed it aimed for on the last frame, m/s.</summary>
    public float TargetSpeed { get; private set; }

    /// <summary>Whether it is driving a level now.</summary>
    public bool IsDriving => route != null && player != null;

    /// <summary>Puts an autopilot into the engine (once); it takes over every mission level started from then on.</summary>
    public static Autopilot Attach(Engine engine)
    {
        var existing = engine.FindFirst<Autopilot>();
        if (existing != null) return existing;
        var o = new SceneObject(engine, "Autopilot");
        engine.KeepAcrossLoads(o);
        return o.Add<Autopilot>();
    }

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

        bool loading = p.IsTankerFull && p.ParkingSpot != null && p.ParkingSpot.ActiveInHierarchy;
        if (loading)
        {
            walking = true;
            controller.ExternalInput = new VehicleInput(0f, 0f, 1f);
            WalkAnimal(p);
            return;
        }
        if (walking)
        {
            walking = false;
            Engine.Input.SetVirtualAxis(HorizontalAxis, 0f);
            Engine.Input.SetVirtualAxis(VerticalAxis, 0f);
        }
        if (gm.gameStatus != GAME_STATUS.GAME_PLAY)
        {
            controller.ExternalInput = new VehicleInput(0f, 0f, 1f);
            return;
        }
        Drive(p);
    }

    private void Begin(Player p, int level)
    {
        Release();
        player = p;
        controller = p.CarController;
        route = MissionLevels.Route(WorldMap.Shared, level);
        index = 0;
        Progress = 0f;
        walking = false;
        if (route != null && controller is null)
            Engine.Log.Error($"Autopilot: the truck '{p.Object.Path}' has no vehicle controller to drive with.");
    }

    private void Release()
    {
        if (controller != null && !controller.IsDestroyed) controller.ExternalInput = null;
        player = null;
        controller = null;
        route = null;
    }

    private void Drive(Player p)
    {
        var r = route!;
        var c = controller!;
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
            float d = dx * dx + dz * dz;
            if (d < best) { best = d; index = i; }
        }
        Progress = r.Distance[index];

        float speed = c.ForwardSpeed;
        float lookahead = MathUtil.Clamp(6f + 0.55f * MathF.Abs(speed), 7f, 22f);
        var aim = r.At(Progress + lookahead) - pos;
        float ax = Vector3.Dot(aim, right), az = Vector3.Dot(aim, fwd);
        float alpha = MathF.Atan2(ax, az);
        var tuning = c.Tuning;
        float wheelAngle = MathF.Atan(2f * tuning.Wheelbase * MathF.Sin(alpha) / lookahead) * MathUtil.Rad2Deg;
        float fade = MathUtil.Clamp01(c.SpeedKmh / MathF.Max(1f, tuning.SteerFadeSpeedKmh));
        float lockNow = tuning.SteerLock * MathUtil.Lerp(1f, tuning.HighSpeedSteer, fade);
        float steer = MathUtil.Clamp(wheelAngle / MathF.Max(1f, lockNow), -1f, 1f);

        float target = MathF.Min(TopSpeed, BendSpeed(r, Progress));
        target = MathF.Min(target, CapAhead(r, index, speed));
        if (!p.IsTankerFull) target = MathF.Min(target, ArrivalLimit(r.LoadingAt - Progress));
        target = MathF.Min(target, ArrivalLimit(r.DeliveryAt - Progress));
        // A truck pointing well off the route slows down to turn back onto it.
        if (MathF.Abs(alpha) > 0.6f) target = MathF.Min(target, 6f);
        TargetSpeed = target;

        float err = target - speed;
        float throttle = err > 0f ? MathUtil.Clamp(0.3f + err * 0.35f, 0f, 1f) : 0f;
        float brake = err < -0.8f ? MathUtil.Clamp(-err * 0.3f, 0f, 1f) : 0f;
        c.ExternalInput = new VehicleInput(steer, throttle, brake);
    }

    /// <summary>The speed that lets the truck take the bends ahead, braking in time for each.</summary>
    private static float BendSpeed(MissionRoute r, float at)
    {
        float limit = TopSpeed;
        var prev = r.At(at) ;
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
                    float v = MathF.Sqrt(LateralGrip / curvature);
                    float ahead = 5f * (k - 1);
                    limit = MathF.Min(limit, MathF.Sqrt(v * v + 2f * Deceleration * ahead));
                }
            }
            prev = cur;
            cur = next;
        }
        return limit;
    }

    /// <summary>The route's speed caps ahead, braked for in time.</summary>
    private static float CapAhead(MissionRoute r, int from, float speed)
    {
        float limit = float.MaxValue;
        var caps = r.SpeedCap;
        var dist = r.Distance;
        for (int i = from; i < caps.Length && dist[i] - dist[from] < 60f; i++)
        {
            if (caps[i] == float.MaxValue) continue;
            float ahead = dist[i] - dist[from];
            limit = MathF.Min(limit, MathF.Sqrt(caps[i] * caps[i] + 2f * Deceleration * ahead));
        }
        return limit;
    }

    /// <summary>The speed from which the truck comes to <see cref="ArrivalSpeed"/> at a point that far ahead.</summary>
    private static float ArrivalLimit(float distance)
    {
        if (distance < -2f) return TopSpeed;
        float d = MathF.Max(0f, distance - 3f);
        return MathF.Sqrt(ArrivalSpeed * ArrivalSpeed + 2f * Deceleration * d);
    }

    /// <summary>Steers the waiting animal to the parking spot with the stick, pushed the way the spot lies on screen.</summary>
    private void WalkAnimal(Player p)
    {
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
        var to = MathUtil.Horizontal(p.ParkingSpot.Transform.Position - dino.Transform.Position);
        DinoMovement.ViewAxes(dino.Get<DinoMovement>()?.ViewTransform, out var fwd, out var right);
        float h = Vector3.Dot(to, right), v = Vector3.Dot(to, fwd);
        float len = MathF.Sqrt(h * h + v * v);
        if (len > 1e-4f) { h /= len; v /= len; }
        input.SetVirtualAxis(HorizontalAxis, h);
        input.SetVirtualAxis(VerticalAxis, v);
    }
}
