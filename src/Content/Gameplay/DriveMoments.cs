using System.Numerics;
using RidgeHaul.Game;
using RidgeHaul.Platform;

namespace RidgeHaul.Content;

/// <summary>
/// The moments of a mission that should read as events: the road marks where to stop before the loading
/// gate and the HUD calls "Stop at the gate" as the truck nears it; the stop comes with a brake sound and a
/// short ease of the camera; the delivery is greeted with a "DELIVERED!" banner, a jingle, a burst of
/// confetti and the chase camera swinging round the truck during the two seconds before the level completes.
/// </summary>
public static class DriveMoments
{
    public const string CalloutText = "Stop at the gate";
    public const string BannerText = "DELIVERED!";

    /// <summary>Ground metres from the loading gate within which the HUD calls the stop.</summary>
    public const float CalloutRange = 55f;

    /// <summary>How far before the gate the stopping zone reaches along the road, metres.</summary>
    public const float ZoneLength = 14f;

    private static readonly Dictionary<string, Mesh> zoneMeshes = new();
    private static readonly object gate = new();

    /// <summary>Adds the stopping zones under the loading points, the callout and banner on the canvas, and the behaviour that plays them.</summary>
    public static DriveMomentsDirector Build(GameplaySceneParts parts, SceneObject?[] stations)
    {
        var engine = parts.Engine;
        var sides = new float[stations.Length];
        for (int i = 0; i < stations.Length; i++)
        {
            var station = stations[i];
            if (station is null) continue;
            sides[i] = ApproachSide(parts, station, i);
            StopZone(parts, station, sides[i]);
        }

        var canvas = parts.Canvas;
        // On the right half way between the compass (to 190 reference pixels down) and the pedals (from 420):
        // clear of the road ahead, the gate and the minimap.
        var callout = UiKit.Panel(canvas, "StopAtGate", UiKit.TopRight, new Vector2(340, 56), new Vector2(-190, -305), Palette.Accent.WithAlpha(0.95f), 20);
        callout.Get<Image>()!.BlocksPointer = false;
        UiKit.Caption(callout, "Text", CalloutText, FontSizes.Button, Palette.Text);
        callout.SetActive(false);

        var banner = UiKit.Panel(canvas, "DeliveredBanner", UiKit.Center, new Vector2(640, 150), new Vector2(0, 150), Palette.Panel.WithAlpha(0.96f), 30);
        banner.Get<Image>()!.BlocksPointer = false;
        UiKit.Text(banner, "Text", BannerText, FontSizes.Title * 0.8f, Palette.Gold, UiKit.Center, new Vector2(620, 120), new Vector2(0, 4));
        banner.SetActive(false);

        var o = new SceneObject(engine, "DriveMoments", canvas);
        var director = o.Add<DriveMomentsDirector>();
        director.Callout = callout;
        director.Banner = banner;
        director.Stations = stations;
        director.ApproachSides = sides;
        director.Follow = parts.Camera;
        var brake = o.Add<AudioSource>();
        brake.Clip = Sounds.Brake();
        director.BrakeSound = brake;
        var jingle = o.Add<AudioSource>();
        jingle.Clip = Synth.SuccessJingle();
        director.Jingle = jingle;
        foreach (var v in parts.Vehicles) director.Watch(v.Player);
        return director;
    }

    // The side of the gate the truck comes from: the side the spawn of the first level loading there lies on.
    private static float ApproachSide(GameplaySceneParts parts, SceneObject station, int entry)
    {
        for (int n = 1; n <= parts.Levels.Count; n++)
        {
            if (GamePlayUI.OilStationEntry(n) != entry) continue;
            var spawn = parts.Levels[n - 1].Object.Find(Level.SpawnPointName);
            if (spawn is null) continue;
            var to = spawn.Transform.Position - station.Transform.Position;
            return Vector3.Dot(to, station.Transform.Forward) >= 0f ? 1f : -1f;
        }
        return -1f;
    }

    /// <summary>
    /// The stopping zone: a white stop line just before the gate and yellow bars across the road leading up
    /// to it, each laid at the ground's height under it.
    /// </summary>
    private static void StopZone(GameplaySceneParts parts, SceneObject station, float side)
    {
        var t = station.Transform;
        var at = t.Position;
        var fwd = t.Forward;
        var map = parts.Map;
        string key = station.Name + ":" + at.X.ToString("0.0", System.Globalization.CultureInfo.InvariantCulture) + ":" + at.Z.ToString("0.0", System.Globalization.CultureInfo.InvariantCulture) + ":" + side.ToString(System.Globalization.CultureInfo.InvariantCulture);
        Mesh mesh;
        lock (gate)
        {
            if (!zoneMeshes.TryGetValue(key, out mesh!))
            {
                var m = new MeshBuilder();
                float Lift(float z)
                {
                    var w = at + fwd * z;
                    return map.HeightAt(w.X, w.Z) - at.Y + 0.07f;
                }
                var white = Color.Hex(0xF2F2EE);
                var yellow = Color.Hex(0xFFC83D);
                float stop = side * 2.4f;
                m.Box(new Vector3(6.4f, 0.04f, 0.55f), white, MeshBuilder.Pose(new Vector3(0f, Lift(stop), stop)));
                for (int k = 0; k < 5; k++)
                {
                    float z = side * (4.2f + k * 2.4f);
                    float w = 5.6f - k * 0.5f;
                    m.Box(new Vector3(w, 0.04f, 0.7f), yellow, MeshBuilder.Pose(new Vector3(0f, Lift(z), z)));
                }
                mesh = m.ToMesh("StopZone");
                zoneMeshes[key] = mesh;
            }
        }
        var zone = new SceneObject(parts.Engine, "StopZone", station);
        zone.Add<MeshRenderer>().Mesh = mesh;
    }
}

/// <summary>Plays the arrival and delivery moments of <see cref="DriveMoments"/>; one on the gameplay canvas.</summary>
public sealed class DriveMomentsDirector : Behaviour
{
    /// <summary>Seconds the camera takes to settle after the truck stops at the gate.</summary>
    public const float EaseSeconds = 0.9f;

    /// <summary>Degrees the chase camera swings round the truck after a delivery, and over how long.</summary>
    public const float SwingDegrees = 160f;
    public const float SwingSeconds = 2f;

    /// <summary>
    /// How far (metres) the chase camera's aim drops while the animal is walked in, and how fast it gets
    /// there and back: tilted down, the camera shows the ground round the ramp, where the animal walks.
    /// </summary>
    public const float LoadingLookDrop = 3.2f;
    public const float LookDropRate = 10f;

    /// <summary>
    /// How far behind the truck (metres) the chase camera stands while the animal is walked in, and how fast
    /// it gets there and back: far enough to show the animal waiting behind the truck, the way to the ramp and
    /// the truck together.
    /// </summary>
    public const float LoadingDistance = 17f;
    public const float DistanceRate = 24f;

    /// <summary>
    /// While the animal is walked in, a hill behind the truck would hide the scene from the camera standing back:
    /// instead of being pulled in (which leaves the animal low in the picture) the camera rises over the hill,
    /// by up to <see cref="MaxLoadingLift"/> metres at <see cref="LiftRate"/> metres a second.
    /// </summary>
    public const float MaxLoadingLift = 16f, LiftRate = 8f;

    /// <summary>How far the camera has risen over a hill while loading, metres (0 in the open).</summary>
    public float LoadingLift { get; private set; }

    public SceneObject? Callout;
    public SceneObject? Banner;
    public SceneObject?[] Stations = Array.Empty<SceneObject?>();

    /// <summary>
    /// For each station, the side of the gate (along its forward, +1 or -1) the truck comes from; the stop is
    /// called only on that side. A missing entry counts as -1.
    /// </summary>
    public float[] ApproachSides = Array.Empty<float>();

    /// <summary>How far past the gate's middle the truck may roll and still be called to stop, metres.</summary>
    public const float PastGateMargin = 1f;

    /// <summary>Driving away from the gate faster than this (metres a second) drops the call.</summary>
    public const float LeavingSpeed = 1.5f;
    public SmoothFollowCamera? Follow;
    public AudioSource? BrakeSound;
    public AudioSource? Jingle;

    private readonly List<Player> watched = new();
    private Action? onLoading, onDelivered;
    private float lastSpeed;
    private Transform? eased;
    private Vector3 easeBase;
    private float easeSpeed, easeTime = -1f;
    private Transform? swung;
    private float swingBase, swingTime = -1f, bannerTime = -1f;
    private float lookBase;
    private bool lookBaseKnown;

    /// <summary>Whether the truck is within reach of the gate and the HUD calls the stop.</summary>
    public bool CalloutShown => Callout != null && Callout.ActiveSelf;

    public bool BannerShown => Banner != null && Banner.ActiveSelf;

    /// <summary>Degrees the followed point has swung round so far (0 before a delivery).</summary>
    public float Swung => swung is null ? 0f : MathUtil.DeltaAngle(swingBase, swung.LocalEulerAngles.Y);

    public void Watch(Player p)
    {
        onLoading ??= OnLoadingStarted;
        onDelivered ??= OnDelivered;
        p.LoadingStarted += onLoading;
        p.Delivered += onDelivered;
        watched.Add(p);
    }

    protected override void OnDestroyed()
    {
        foreach (var p in watched)
        {
            p.LoadingStarted -= onLoading;
            p.Delivered -= onDelivered;
        }
        watched.Clear();
    }

    protected override void EveryFrame()
    {
        var p = GameManager.player;
        bool alive = p is { IsDestroyed: false };
        var body = alive ? p!.ThisRigidBody : null;
        if (body != null && !body.IsKinematic) lastSpeed = body.Velocity.Length();

        SetShown(Callout, alive && ShouldCallStop(p!));
        float dt = Time.DeltaTime;
        StepLoadingLook(alive && p!.ParkingSpot is { ActiveInHierarchy: true }, dt);
        StepEase(dt);
        StepSwing(dt);
        StepBanner(dt);
    }

    private bool ShouldCallStop(Player p)
    {
        if (!GameManager.HasInstance) return false;
        var gm = GameManager.Instance;
        if (gm.GameMode != GAME_MODE.LEVELS || gm.gameStatus != GAME_STATUS.GAME_PLAY || p.IsTankerFull) return false;
        int entry = GamePlayUI.OilStationEntry(gm.currentLevel);
        var station = entry < Stations.Length ? Stations[entry] : null;
        if (station is null || !station.ActiveInHierarchy) return false;
        var gate = station.Transform;
        var off = MathUtil.Horizontal(p.Transform.Position - gate.Position);
        float range = DriveMoments.CalloutRange;
        if (off.LengthSquared() >= range * range) return false;
        // Only while coming up to the gate: not once past it or round it, nor while driving off.
        float side = entry < ApproachSides.Length && ApproachSides[entry] != 0f ? ApproachSides[entry] : -1f;
        if (Vector3.Dot(off, gate.Forward) * side < -PastGateMargin) return false;
        if (p.ThisRigidBody is { } body && off.LengthSquared() > 1e-4f)
        {
            float leaving = Vector3.Dot(MathUtil.Horizontal(body.Velocity), Vector3.Normalize(off));
            if (leaving > LeavingSpeed) return false;
        }
        return true;
    }

    private void StepLoadingLook(bool loading, float dt)
    {
        var follow = Follow;
        if (follow is null) return;
        if (!lookBaseKnown) { lookBase = follow.heightOffset; lookBaseKnown = true; }
        float want = loading ? lookBase - LoadingLookDrop : lookBase;
        if (follow.heightOffset != want) follow.heightOffset = MathUtil.MoveTowards(follow.heightOffset, want, LookDropRate * dt);
        if (loading)
        {
            if (distanceBase < 0f) { distanceBase = loadingDistance = follow.distance; heightBase = follow.height; }
            // The distance is this moment's own (what the view testers pulled in this frame is undone): where the
            // ground would hide the scene the camera rises instead of coming in.
            loadingDistance = MathUtil.MoveTowards(loadingDistance, LoadingDistance, DistanceRate * dt);
            follow.distance = loadingDistance;
            if (HillHidesScene(follow)) LoadingLift = MathF.Min(MaxLoadingLift, LoadingLift + LiftRate * dt);
            follow.height = heightBase + LoadingLift;
        }
        else if (distanceBase >= 0f)
        {
            // Back to where it chased from before, then the view tester has the distance again.
            follow.distance = MathUtil.MoveTowards(follow.distance, distanceBase, DistanceRate * dt);
            LoadingLift = MathUtil.MoveTowards(LoadingLift, 0f, LiftRate * dt);
            follow.height = heightBase + LoadingLift;
            if (follow.distance == distanceBase && LoadingLift == 0f) distanceBase = -1f;
        }
    }

    private float distanceBase = -1f, heightBase, loadingDistance;

    // The points of the loading scene that must show over the ground: the truck's cab and back, and the ground
    // behind the ramp where the animal waits (in the truck's frame).
    private static readonly Vector3[] ScenePoints = { new(0f, 2.5f, 2.5f), new(0f, 2f, -4f), new(0f, 1f, -9.5f) };

    /// <summary>Whether the ground stands between the camera and any point of the loading scene.</summary>
    private bool HillHidesScene(SmoothFollowCamera follow)
    {
        var truck = GameManager.player;
        if (truck is not { IsDestroyed: false }) return false;
        var eye = follow.Transform.Position;
        foreach (var local in ScenePoints)
        {
            var to = truck.Transform.TransformPoint(local) - eye;
            float length = to.Length();
            if (length < 0.5f) continue;
            if (Engine.Physics.Raycast(eye, to / length, length, out var hit) &&
                hit.Object.Name.Contains(WorldScenery.TerrainName, StringComparison.Ordinal)) return true;
        }
        return false;
    }

    private static void SetShown(SceneObject? o, bool on)
    {
        if (o != null && o.ActiveSelf != on) o.SetActive(on);
    }

    private void OnLoadingStarted()
    {
        BrakeSound?.Play();
        var t = FollowedPoint();
        if (t is null) return;
        EndEase();
        eased = t;
        easeBase = t.LocalPosition;
        easeSpeed = MathF.Min(lastSpeed, 20f);
        easeTime = 0f;
    }

    private void OnDelivered()
    {
        Jingle?.Play();
        SetShown(Banner, true);
        bannerTime = 0f;
        var p = GameManager.player;
        if (p is { IsDestroyed: false })
            Engine.Particles.Burst(ParticleEffect.Confetti, p.Transform.Position + new Vector3(0f, 4f, 0f), 1.5f);
        var t = FollowedPoint();
        if (t is null) return;
        EndEase();
        swung = t;
        swingBase = t.LocalEulerAngles.Y;
        swingTime = 0f;
    }

    private Transform? FollowedPoint()
    {
        var t = Follow?.target;
        return t is null || t.Object.IsDestroyed ? null : t;
    }

    // The stop at the gate: the camera carries on a little past the truck and settles back, as a body does
    // when a heavy vehicle pulls up, instead of halting dead between two frames.
    private void StepEase(float dt)
    {
        if (eased is null || easeTime < 0f) return;
        easeTime += dt;
        float u = easeTime / EaseSeconds;
        if (u >= 1f || eased.Object.IsDestroyed) { EndEase(); return; }
        float k = (1f - u) * (1f - u);
        eased.LocalPosition = easeBase + new Vector3(0f, 0f, easeSpeed * easeTime * k * 0.3f);
    }

    private void EndEase()
    {
        if (eased != null && !eased.Object.IsDestroyed) eased.LocalPosition = easeBase;
        eased = null;
        easeTime = -1f;
    }

    private void StepSwing(float dt)
    {
        if (swung is null || swingTime < 0f || swung.Object.IsDestroyed) return;
        swingTime = MathF.Min(SwingSeconds, swingTime + dt);
        float u = swingTime / SwingSeconds;
        float eased01 = u * u * (3f - 2f * u);
        swung.LocalEulerAngles = new Vector3(0f, swingBase + SwingDegrees * eased01, 0f);
        if (swingTime >= SwingSeconds) swingTime = -1f;
    }

    // The banner pops in and stays while the level completes; the level-complete screen takes over from it.
    private void StepBanner(float dt)
    {
        if (Banner is null || bannerTime < 0f) return;
        bool playing = GameManager.HasInstance && GameManager.Instance.gameStatus == GAME_STATUS.GAME_PLAY;
        if (!playing) { SetShown(Banner, false); bannerTime = -1f; return; }
        bannerTime += dt;
        float u = MathUtil.Clamp01(bannerTime / 0.35f);
        float v = u - 1f;
        float s = 0.6f + 0.4f * (1f + 2.7f * v * v * v + 1.7f * v * v); // a little past full size, then back
        Banner.Transform.LocalScale = new Vector3(s, s, 1f);
    }
}
