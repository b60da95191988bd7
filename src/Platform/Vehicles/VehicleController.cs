using System.Numerics;
using Jitter2.LinearMath;

namespace RidgeHaul.Platform;

/// <summary>
/// Drives a truck: sits on the truck's object next to its <see cref="RigidBody"/>. Every physics substep each
/// wheel casts a ray down its suspension; the spring and damper push the body up, an anti-roll term ties the
/// two wheels of an axle, and the tyre's grip (longitudinal and lateral forces sharing one friction limit)
/// carries the engine's drive, the brakes and the cornering force. An automatic gearbox picks the gear;
/// holding the brake at a standstill selects reverse. The steering lock follows from the wheelbase and
/// narrows with speed.
/// <para>
/// Input comes from the keys and controller inputs bound to the driving actions (<see cref="InputBindings"/>) and the on-screen controls of the current <see cref="ControlsType"/> (1 arrow buttons, 2 tilt,
/// 3 steering wheel); <see cref="ExternalInput"/>, when set, replaces them all.
/// </para>
/// </summary>
public sealed class VehicleController : Behaviour, ISubstepListener
{
    private VehicleTuning tuning = VehicleTuning.CabOverHauler;
    // The tuning's lists copied into arrays, and the driven wheels' radius: the substeps read them without
    // interface calls or enumerators.
    private VehicleTuning? cachedTuning;
    private float[] gearRatios = [];
    private float[] torqueCurve = [];
    private float drivenRadius = 0.5f;
    private float steerLock;
    private RigidBody? body;
    private Wheel[] wheels = Array.Empty<Wheel>();
    private int[] axlePartner = Array.Empty<int>();
    private VehicleInput input;
    private int gear = 1;
    private float shiftTimer;
    private float steerAngle;
    private int controlsType = 1;
    private bool showControls = true;
    private DriveControls? controls;

    private struct Wheel
    {
        public WheelSpec Mounting;
        public float Spring, Damper;
        public bool Grounded;
        public float Compression;
        public float Length;          // mount to wheel centre
        public float Load;            // suspension force of the last substep
        public Vector3 Point, Normal;
        public Vector3 MountAt;       // the mount in the world, this substep
        public Jitter2.Dynamics.RigidBody? Ground;
        public float SpinDegrees;
        public float RollSpeed;       // ground speed along the wheel, m/s
        public SceneObject? Visual;
        public Vector3 Impulse, At;   // gathered for this substep, applied together
        public Vector3 Slip;          // the wheel centre's velocity over the ground's there, this substep
        public GroundSurface Surface; // what the tyre stands on, this substep
        public RayMemo GroundMemo; // the ground triangle the wheel's last ray met
    }

    /// <summary>The truck's tuning; set before the truck is enabled, or at any time to re-tune it.</summary>
    public VehicleTuning Tuning
    {
        get => tuning;
        set
        {
            tuning = value ?? throw new ArgumentNullException(nameof(value));
            CacheTuning();
            if (body != null) Setup();
        }
    }

    /// <summary>Steering input type: 1 on-screen arrow buttons, 2 tilt, 3 on-screen steering wheel.</summary>
    public int ControlsType
    {
        get => controlsType;
        set
        {
            int v = value < 1 || value > 3 ? 1 : value;
            if (v == controlsType) return;
            controlsType = v;
            controls?.ApplyType(v);
        }
    }

    /// <summary>Raised when the on-screen controls button changed the type (with the new type, 1 to 3).</summary>
    public event Action<int>? ControlsTypeChanged;

    /// <summary>Whether the on-screen buttons, wheel and gauges are shown.</summary>
    public bool ShowOnScreenControls
    {
        get => showControls;
        set
        {
            showControls = value;
            RefreshControlsShown();
        }
    }

    /// <summary>
    /// Hides the on-screen controls while the truck's body is kinematic (frozen at the loading or delivery
    /// point), so they do not sit under the joystick that walks the cargo in. On by default.
    /// </summary>
    public bool HideControlsWhileFrozen { get; set; } = true;

    /// <summary>
    /// The ground's surfaces under the wheels (grip and drag per wheel); without it every wheel stands on
    /// <see cref="GroundSurface.Firm"/> ground.
    /// </summary>
    public IGroundSurfaces? Surfaces { get; set; }

    /// <summary>What a wheel stands on (its last ground while in the air).</summary>
    public GroundSurface WheelSurface(int index) => wheels[index].Surface;

    /// <summary>
    /// A wrecked truck's engine is dead: whatever the controls say, it gives no drive and the brakes are on
    /// until the truck stands (they do not select reverse). Cleared, the truck drives again.
    /// </summary>
    public bool IsWrecked { get; set; }

    /// <summary>When set, drives the truck instead of the devices and on-screen controls (an autopilot).</summary>
    public VehicleInput? ExternalInput { get; set; }

    /// <summary>The input the truck drove with on the last frame.</summary>
    public VehicleInput CurrentInput => input;

    /// <summary>The on-screen controls' canvas (made when the controller is first enabled).</summary>
    public Canvas? ControlsCanvas => controls?.Canvas;

    /// <summary>The speed and gear gauges' canvas, shown while the truck is driven whatever the buttons do.</summary>
    public Canvas? GaugesCanvas => controls?.GaugesCanvas;

    public RigidBody Body => body ?? throw new InvalidOperationException($"The vehicle controller on '{Object.Path}' is not enabled yet.");

    /// <summary>Signed speed along the truck's forward axis, m/s.</summary>
    public float ForwardSpeed { get; private set; }

    /// <summary>Speed for the gauge, km/h (always positive).</summary>
    public float SpeedKmh => MathF.Abs(ForwardSpeed) * 3.6f;

    /// <summary>−1 reverse, 1 and up the forward gears.</summary>
    public int Gear => gear;

    /// <summary>"R" or the gear's number.</summary>
    public string GearText => gear < 0 ? "R" : GearNames[Math.Min(gear, GearNames.Length - 1)];

    private static readonly string[] GearNames = { "N", "1", "2", "3", "4", "5", "6", "7", "8", "9" };

    public float EngineRpm { get; private set; }

    /// <summary>Current steering angle of the steered wheels, degrees (positive to the right).</summary>
    public float SteerAngle => steerAngle;

    public int WheelCount => wheels.Length;
    public int WheelsOnGround { get; private set; }
    public bool IsGrounded => WheelsOnGround > 0;

    /// <summary>True while the truck leans no more than <see cref="MaxLeanForDrive"/> from upright: it stands on its wheels and drives.</summary>
    public bool IsUpright => Vector3.Transform(MathUtil.Up, Transform.Rotation).Y >= MinUprightForDrive;

    /// <summary>How far the truck leans from upright, degrees (0 level, 90 on its side, 180 on its roof).</summary>
    public float LeanDegrees => MathF.Acos(Math.Clamp(Vector3.Transform(MathUtil.Up, Transform.Rotation).Y, -1f, 1f)) * MathUtil.Rad2Deg;

    public bool IsWheelGrounded(int index) => wheels[index].Grounded;

    /// <summary>How far a wheel's suspension is pushed in, metres.</summary>
    public float WheelCompression(int index) => wheels[index].Compression;

    /// <summary>Where a grounded wheel touches the ground, world space (its last contact while in the air).</summary>
    public Vector3 WheelContactPoint(int index) => wheels[index].Point;

    /// <summary>
    /// Shows a wheel: a child object of the truck that is moved along its suspension, turned by the steering
    /// and spun with the road. Give it the rest of the wheel's look as its own children.
    /// </summary>
    public void SetWheelVisual(int index, SceneObject? visual)
    {
        if (index < 0 || index >= tuning.Wheels.Count) throw new ArgumentOutOfRangeException(nameof(index));
        if (index >= wheels.Length) Setup();
        wheels[index].Visual = visual;
    }

    // ---- lifecycle ------------------------------------------------------------------------------

    protected internal override void OnEnabled()
    {
        body ??= Object.Get<RigidBody>() ?? throw new InvalidOperationException($"'{Object.Path}' has a vehicle controller but no RigidBody.");
        if (wheels.Length != tuning.Wheels.Count) Setup();
        Engine.Physics.AddListener(this);
        controls ??= new DriveControls(this);
        controlsShown = null;
        RefreshControlsShown();
    }

    private bool? controlsShown;
    private bool gaugesShown;

    private void RefreshControlsShown()
    {
        if (controls == null) return;
        // The gauges belong to driving, the buttons also to the device: with the controls on automatic a
        // keyboard or controller player keeps the speed and gear while the pedals are put away.
        bool driving = showControls && IsActiveAndEnabled && !(HideControlsWhileFrozen && body != null && body.IsKinematic);
        bool want = driving && Engine.Options.DriveControlsShown(Engine.Input.LastDevice);
        if (controlsShown == want && gaugesShown == driving) return;
        controlsShown = want;
        gaugesShown = driving;
        controls.SetShown(want, driving);
    }

    protected internal override void BeforeFirstFrame()
    {
        // The game sets the controls type before the first frame; take it now.
        controls?.ApplyType(controlsType);
    }

    protected internal override void OnDisabled()
    {
        Engine.Physics.RemoveListener(this);
        controls?.SetShown(false, false);
        controlsShown = false;
        gaugesShown = false;
        input = default;
    }

    protected internal override void OnDestroyed() => controls?.Destroy();

    /// <summary>Called by the controls button: 1 → 2 → 3 → 1, reported through <see cref="ControlsTypeChanged"/>.</summary>
    public void CycleControlsType()
    {
        ControlsType = controlsType % 3 + 1;
        ControlsTypeChanged?.Invoke(controlsType);
    }

    private void CacheTuning()
    {
        cachedTuning = tuning;
        gearRatios = [.. tuning.GearRatios];
        torqueCurve = [.. tuning.TorqueCurve];
        var specs = tuning.Wheels;
        steerLock = tuning.SteerLock;
        drivenRadius = specs.Count > 0 ? specs[0].Radius : 0.5f;
        for (int i = 0; i < specs.Count; i++)
            if (specs[i].Driven) { drivenRadius = specs[i].Radius; break; }
    }

    private void Setup()
    {
        CacheTuning();
        var b = body!;
        b.Mass = tuning.Mass;
        b.CenterOfMass = tuning.CenterOfMass;
        b.LinearDamping = 0f;
        b.AngularDamping = 0.01f;
        var old = wheels;
        int n = tuning.Wheels.Count;
        wheels = new Wheel[n];
        axlePartner = new int[n];
        // Static load per wheel by the lever rule between the front and rear wheel groups.
        float comZ = tuning.CenterOfMass.Z;
        float fz = 0, rz = 0; int nf = 0, nr = 0;
        for (int i = 0; i < n; i++)
        {
            var w = tuning.Wheels[i];
            if (w.Mount.Z > comZ) { fz += w.Mount.Z; nf++; } else { rz += w.Mount.Z; nr++; }
        }
        float frontShare = nf == 0 ? 0f : nr == 0 ? 1f : MathUtil.Clamp01((comZ - rz / nr) / (fz / nf - rz / nr));
        float omega = 2f * MathF.PI * tuning.SpringFrequency;
        for (int i = 0; i < n; i++)
        {
            var wheel = tuning.Wheels[i];
            float share = wheel.Mount.Z > comZ ? frontShare / nf : (1f - frontShare) / nr;
            float m = tuning.Mass * share;
            wheels[i].Mounting = wheel;
            wheels[i].Spring = m * omega * omega;
            wheels[i].Damper = 2f * tuning.DampingRatio * MathF.Sqrt(wheels[i].Spring * m);
            wheels[i].Length = tuning.SuspensionTravel;
            wheels[i].Surface = GroundSurface.Firm;
            if (i < old.Length) wheels[i].Visual = old[i].Visual;
            axlePartner[i] = -1;
            for (int k = 0; k < n; k++)
            {
                var o = tuning.Wheels[k];
                if (k != i && MathF.Abs(o.Mount.Z - wheel.Mount.Z) < 0.05f && MathF.Sign(o.Mount.X) == -MathF.Sign(wheel.Mount.X)) { axlePartner[i] = k; break; }
            }
        }
    }

    // ---- input ----------------------------------------------------------------------------------

    // The devices are read before the physics steps of the frame, so a key pressed in a frame drives that
    // frame's steps. An external driver (the autopilot, a wrecked truck's brakes) sets its input in its own
    // per-frame step, and it is taken up here in the next frame.
    protected internal override void BeforePhysics()
    {
        RefreshControlsShown();
        var dev = ReadDevices();
        input = (ExternalInput ?? dev).Clamped();
        if (!input.IsIdle && body?.Native != null && !body.IsKinematic) body.Native.SetActivationState(true);
    }

    protected internal override void EveryFrame()
    {
        UpdateVisuals(Engine.Time.DeltaTime);
        controls?.UpdateGauges();
    }

    private VehicleInput ReadDevices()
    {
        var inp = Engine.Input;
        var b = inp.Bindings;
        float steer = b.Value(GameAction.SteerRight, inp) - b.Value(GameAction.SteerLeft, inp);
        var r = new VehicleInput(steer, b.Value(GameAction.Accelerate, inp), b.Value(GameAction.Brake, inp), b.IsDown(GameAction.Handbrake, inp));
        if (controls != null && controlsShown == true) controls.Read(ref r);
        return r;
    }

    // ---- the physics substep ----------------------------------------------------------------------

    void ISubstepListener.BeforeSubstep(float dt)
    {
        var b = body;
        var jb = b?.Native;
        if (b == null || jb == null || wheels.Length == 0) return;
        var rot = JConv.Q(jb.Orientation);
        var com = JConv.V(jb.Position);
        var up = Vector3.Transform(MathUtil.Up, rot);
        var fwd = Vector3.Transform(MathUtil.Forward, rot);
        var vel = JConv.V(jb.Velocity);
        var spin = JConv.V(jb.AngularVelocity);
        ForwardSpeed = Vector3.Dot(vel, fwd);
        bool dynamic = !b.IsKinematic && jb.IsActive;

        UpdateDriveState(dt, dynamic ? input : default);

        // Suspension rays.
        int grounded = 0, drivenGrounded = 0, handbrakeGrounded = 0;
        var physics = Engine.Physics;
        var comLocal = b.ComLocal;
        var surfaces = Surfaces;
        for (int i = 0; i < wheels.Length; i++)
        {
            ref var w = ref wheels[i];
            var wheel = w.Mounting;
            var mount = w.MountAt = com + Vector3.Transform(wheel.Mount - comLocal, rot);
            float reach = tuning.SuspensionTravel + wheel.Radius;
            // A wheel stands on what its ray meets only where that surface faces back up its suspension: the
            // ground beside a truck on its side or roof, or the flank of a log, is met by the hull, not a tyre.
            if (physics.RaycastNative(mount, -up, reach, jb, ref w.GroundMemo, out var hit) && Vector3.Dot(hit.Normal, up) >= MinContactAlignment)
            {
                w.Grounded = true;
                w.Length = MathF.Max(0f, hit.Distance - wheel.Radius);
                w.Compression = tuning.SuspensionTravel - w.Length;
                w.Point = hit.Point;
                w.Normal = hit.Normal;
                w.Ground = hit.Body?.Native;
                w.Surface = surfaces is null ? GroundSurface.Firm : surfaces.At(hit.Point);
                grounded++;
                if (wheel.Driven) drivenGrounded++;
                if (wheel.Handbrake) handbrakeGrounded++;
            }
            else
            {
                w.Grounded = false;
                w.Length = tuning.SuspensionTravel;
                w.Compression = 0f;
                w.Load = 0f;
                w.Ground = null;
            }
        }
        WheelsOnGround = grounded;
        if (!dynamic || grounded == 0)
        {
            if (dynamic) ApplyDrag(jb, vel, dt);
            return;
        }

        // Springs, dampers and the anti-roll term.
        for (int i = 0; i < wheels.Length; i++)
        {
            ref var w = ref wheels[i];
            if (!w.Grounded) continue;
            var centre = w.MountAt - up * w.Length;
            // Nothing pushes the truck until all wheels are worked out: the tyres below read this again.
            var pv = vel + Vector3.Cross(spin, centre - com) - GroundVelocity(w.Ground, w.Point);
            w.Slip = pv;
            float compressionSpeed = -Vector3.Dot(pv, up);
            float force = w.Spring * w.Compression + w.Damper * compressionSpeed;
            float over = w.Compression - tuning.SuspensionTravel * 0.9f;
            if (over > 0f) force += w.Spring * 8f * over; // bump stop
            int p = axlePartner[i];
            if (p >= 0 && wheels[p].Grounded) force += tuning.AntiRoll * (w.Compression - wheels[p].Compression);
            w.Load = MathF.Max(0f, force);
            // The ground pushes back along its own normal: riding up onto a step or a log also pushes the
            // truck back, as a real tyre climbing it does.
            w.Impulse = w.Normal * (w.Load * dt);
            w.At = centre;
        }

        // Tyres. Wheels that brake share the work of stopping the truck between them.
        int braking = 0;
        for (int i = 0; i < wheels.Length; i++)
            if (wheels[i].Grounded && wheels[i].Load > 0f && IsBraking(wheels[i].Mounting)) braking++;
        float lockRad = steerAngle * MathUtil.Deg2Rad;
        // Leant past the limit, on its side or on its roof, the truck has no drive, whatever its wheels may
        // touch (a steep bank, a wall): it slides back, and can be rocked back or reset, not driven.
        float engineForce = up.Y >= MinUprightForDrive ? DriveForce(out float driveShare) : NoDrive(out driveShare);
        var gravity = physics.Gravity;
        var steeredHeading = Vector3.Transform(fwd, Quaternion.CreateFromAxisAngle(up, lockRad));
        // The body's inverse mass and world inverse inertia stay as they are through the substep's wheels.
        float inverseMass = 1f / b.Mass;
        var inverseInertia = jb.Data.InverseInertiaWorld;
        for (int i = 0; i < wheels.Length; i++)
        {
            ref var w = ref wheels[i];
            if (!w.Grounded) continue;
            if (w.Load <= 0f) continue;
            var wheel = w.Mounting;
            var n = w.Normal;
            var heading = wheel.Steered ? steeredHeading : fwd;
            var f = heading - n * Vector3.Dot(heading, n);
            float fl = f.Length();
            if (fl < 1e-4f) continue;
            f /= fl;
            var side = Vector3.Cross(n, f);
            var centre = w.At;
            var pv = w.Slip;
            float vLong = Vector3.Dot(pv, f);
            float vLat = Vector3.Dot(pv, side);
            w.RollSpeed = vLong;
            float mLong = EffectiveMassAt(com, inverseMass, inverseInertia, centre, f) / grounded;
            float mLat = EffectiveMassAt(com, inverseMass, inverseInertia, centre, side) / grounded;
            // Gravity will add this much along the ground during the substep; hold against it too.
            float gLong = Vector3.Dot(gravity, f) * dt;
            float gLat = Vector3.Dot(gravity, side) * dt;

            float jLat = -(vLat + gLat) * mLat * tuning.LateralResponse;

            float jDrive = wheel.Driven && drivenGrounded > 0 ? engineForce * driveShare / drivenGrounded * dt : 0f;
            float resist = tuning.RollingResistance * w.Load + brakeCommand * tuning.BrakeForce / grounded;
            if (wheel.Driven && drivenGrounded > 0 && driveCommand <= 0f) resist += tuning.EngineBraking / drivenGrounded;
            if (input.Handbrake && wheel.Handbrake && handbrakeGrounded > 0) resist += tuning.HandbrakeForce / handbrakeGrounded;
            float jStop = -(vLong + gLong) * (braking > 0 && IsBraking(wheel) ? mLong * grounded / braking : mLong);
            float limit = resist * dt;
            float jLong = jDrive + MathUtil.Clamp(jStop, -limit, limit);

            float max = tuning.Grip * w.Surface.Grip * w.Load * dt;
            float len = MathF.Sqrt(jLong * jLong + jLat * jLat);
            if (len > max && len > 0f)
            {
                float s = max / len;
                jLong *= s;
                jLat *= s;
            }
            // Soft ground holds the wheel back on top of what the tyre does, never past stopping it.
            float drag = w.Surface.Drag * w.Load * dt;
            if (drag > 0f) jLong += MathUtil.Clamp(-vLong * mLong - jLong, -drag, drag);
            w.Impulse += f * jLong + side * jLat;
        }
        // Every wheel worked from the same state; apply them together so no side goes first.
        for (int i = 0; i < wheels.Length; i++)
        {
            ref var w = ref wheels[i];
            if (!w.Grounded) continue;
            Push(jb, w.Impulse, w.At, w.Ground, w.Point);
            w.Impulse = Vector3.Zero;
        }
        ApplyDrag(jb, vel, dt);
    }

    private void ApplyDrag(Jitter2.Dynamics.RigidBody jb, Vector3 vel, float dt)
    {
        float speed = vel.Length();
        if (speed < 0.01f) return;
        var j = JConv.J(-vel * (tuning.Drag * speed * dt));
        jb.ApplyImpulse(j, false);
    }

    /// <summary>The truck's mass as felt by an impulse along <paramref name="direction"/> at a point (as <see cref="RigidBody.EffectiveMassAt"/>).</summary>
    private static float EffectiveMassAt(Vector3 com, float inverseMass, in JSymmetricMatrix inverseInertia, Vector3 point, Vector3 direction)
    {
        var rn = Vector3.Cross(point - com, direction);
        var w = JConv.V(JVector.Transform(JConv.J(rn), inverseInertia));
        float k = inverseMass + Vector3.Dot(rn, w);
        return k > 0f ? 1f / k : float.PositiveInfinity;
    }

    private static Vector3 PointVelocity(Jitter2.Dynamics.RigidBody jb, Vector3 point) =>
        JConv.V(jb.Velocity) + Vector3.Cross(JConv.V(jb.AngularVelocity), point - JConv.V(jb.Position));

    private static Vector3 GroundVelocity(Jitter2.Dynamics.RigidBody? ground, Vector3 point) =>
        ground == null || ground.MotionType != Jitter2.Dynamics.MotionType.Dynamic ? Vector3.Zero : PointVelocity(ground, point);

    /// <summary>An impulse on the truck at a point, and the opposite one on a loose body it stands on.</summary>
    private static void Push(Jitter2.Dynamics.RigidBody jb, Vector3 impulse, Vector3 at, Jitter2.Dynamics.RigidBody? ground, Vector3 groundPoint)
    {
        var j = JConv.J(impulse);
        var p = JConv.J(at);
        jb.ApplyImpulse(j, p, false);
        if (ground != null && ground.MotionType == Jitter2.Dynamics.MotionType.Dynamic)
        {
            // A loose body under a tyre (a log) is pinned to the ground by what the solver does after this;
            // handed a whole bump-stop blow at once, a light one would be hammered into the ground and
            // spring out of it. It takes at most a walking pace's worth of push per substep.
            var reaction = -impulse;
            float most = ground.Mass * MaxLooseBodyKick;
            float len = reaction.Length();
            if (len > most) reaction *= most / len;
            var r = JConv.J(reaction);
            var gp = JConv.J(groundPoint);
            ground.ApplyImpulse(r, gp, true);
        }
    }

    // ---- engine, gearbox, steering -------------------------------------------------------------------

    /// <summary>
    /// Least cosine between a wheel's contact normal and its suspension axis for the tyre to stand on it
    /// (about 55°): past that the contact lies across the suspension and the wheel neither carries nor drives.
    /// </summary>
    public const float MinContactAlignment = 0.57f;

    /// <summary>Most lean from upright, degrees, at which the engine still drives the wheels.</summary>
    public const float MaxLeanForDrive = 45f;

    /// <summary>
    /// Least height of the truck's up axis (the cosine of <see cref="MaxLeanForDrive"/>) at which the engine
    /// drives the wheels. Leant further, up a bank or a hillside, the truck is as good as on its side: no drive,
    /// it slides back down rather than climbing on, and it counts as not upright (a reset takes it).
    /// </summary>
    public static readonly float MinUprightForDrive = MathF.Cos(MaxLeanForDrive * MathUtil.Deg2Rad);

    /// <summary>Most speed, m/s, one substep's push of a tyre gives a loose body it stands on.</summary>
    private const float MaxLooseBodyKick = 1.5f;

    private float driveCommand, brakeCommand;
    private const float StopSpeed = 0.8f;
    private const float HoldSpeed = 1.0f;

    private void UpdateDriveState(float dt, VehicleInput inp)
    {
        if (!ReferenceEquals(cachedTuning, tuning)) CacheTuning();
        float v = ForwardSpeed;
        if (gear < 0)
        {
            if (inp.Throttle > 0f && v > -StopSpeed) { gear = 1; driveCommand = inp.Throttle; brakeCommand = inp.Brake; }
            else { driveCommand = inp.Brake; brakeCommand = inp.Throttle; }
        }
        else
        {
            if (inp.Brake > 0f && inp.Throttle <= 0f && v < StopSpeed) { gear = -1; shiftTimer = 0f; driveCommand = inp.Brake; brakeCommand = 0f; }
            else { driveCommand = inp.Throttle; brakeCommand = inp.Brake; }
        }

        // Let go at a crawl, the brakes hold the truck where it stands (also on a slope).
        // So they do with the handbrake pulled and the pedals up.
        if ((inp.IsIdle || (inp.Handbrake && inp.Throttle <= 0f && inp.Brake <= 0f)) && MathF.Abs(v) < HoldSpeed) brakeCommand = 1f;
        if (IsWrecked)
        {
            driveCommand = 0f;
            brakeCommand = 1f;
        }

        float radius = DrivenRadius();
        float wheelRpm = MathF.Abs(v) / radius * 60f / (2f * MathF.PI);
        if (shiftTimer > 0f) shiftTimer -= dt;
        if (gear >= 1 && shiftTimer <= 0f)
        {
            float rpmNow = wheelRpm * Ratio(gear);
            if (rpmNow > tuning.ShiftUpRpm && gear < gearRatios.Length && driveCommand > 0f) { gear++; shiftTimer = tuning.ShiftTime; }
            else if (gear > 1 && rpmNow < tuning.ShiftDownRpm && wheelRpm * Ratio(gear - 1) < tuning.ShiftUpRpm * 0.92f) { gear--; shiftTimer = tuning.ShiftTime * 0.5f; }
        }
        EngineRpm = MathF.Max(tuning.IdleRpm, wheelRpm * Ratio(gear));

        // Steering: the lock narrows with speed; the wheels turn at a limited rate.
        float kmh = MathF.Abs(v) * 3.6f;
        float fade = MathUtil.Lerp(1f, tuning.HighSpeedSteer, kmh / MathF.Max(1f, tuning.SteerFadeSpeedKmh));
        float lockDeg = steerLock;
        float target = inp.Steer * lockDeg * fade;
        steerAngle = MathUtil.MoveTowards(steerAngle, target, tuning.SteerSpeed * lockDeg * dt);
    }

    private bool IsBraking(WheelSpec wheel) =>
        brakeCommand > 0f || (input.Handbrake && wheel.Handbrake) || (wheel.Driven && driveCommand <= 0f && gear != 0);

    private float Ratio(int g)
    {
        if (!ReferenceEquals(cachedTuning, tuning)) CacheTuning();
        var ratios = gearRatios;
        float r = g < 0 ? tuning.ReverseRatio : ratios.Length == 0 ? 1f : ratios[Math.Clamp(g, 1, ratios.Length) - 1];
        return r * tuning.FinalDrive;
    }

    private float DrivenRadius()
    {
        if (!ReferenceEquals(cachedTuning, tuning)) CacheTuning();
        return drivenRadius;
    }

    /// <summary>Total drive force at the driven wheels, newtons, with its direction (+1 forward, −1 reverse).</summary>
    private float DriveForce(out float direction)
    {
        direction = gear < 0 ? -1f : 1f;
        if (driveCommand <= 0f || shiftTimer > 0f) return 0f;
        float rpm = EngineRpm;
        float torque = tuning.MaxTorque * TorqueAt(rpm) * driveCommand;
        // Soft rev limiter: the torque fades over the last 150 rpm.
        torque *= MathUtil.Clamp01((tuning.MaxRpm - rpm) / 150f);
        return torque * Ratio(gear) * tuning.DrivetrainEfficiency / DrivenRadius();
    }

    private static float NoDrive(out float direction)
    {
        direction = 1f;
        return 0f;
    }

    private float TorqueAt(float rpm)
    {
        if (!ReferenceEquals(cachedTuning, tuning)) CacheTuning();
        var c = torqueCurve;
        if (c.Length == 0) return 1f;
        if (c.Length == 1) return c[0];
        float t = MathUtil.Clamp01((rpm - tuning.IdleRpm) / MathF.Max(1f, tuning.MaxRpm - tuning.IdleRpm)) * (c.Length - 1);
        int i = Math.Min((int)t, c.Length - 2);
        return c[i] + (c[i + 1] - c[i]) * (t - i);
    }

    // ---- looks ------------------------------------------------------------------------------------

    private void UpdateVisuals(float dt)
    {
        for (int i = 0; i < wheels.Length; i++)
        {
            ref var w = ref wheels[i];
            var vis = w.Visual;
            if (vis == null || vis.IsDestroyed) continue;
            w.SpinDegrees = MathUtil.Repeat(w.SpinDegrees + w.RollSpeed / w.Mounting.Radius * MathUtil.Rad2Deg * dt, 360f);
            float yaw = w.Mounting.Steered ? steerAngle : 0f;
            vis.Transform.LocalPosition = w.Mounting.Mount - new Vector3(0f, w.Length, 0f);
            vis.Transform.LocalRotation = MathUtil.FromEuler(w.SpinDegrees, yaw, 0f);
        }
    }
}
