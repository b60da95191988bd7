using RidgeHaul.Platform;

namespace RidgeHaul.Game;

/// <summary>
/// The second waypoint follower: the same fields and behaviour as <see cref="AiS"/>, with an integer phase,
/// and an accelerating step that moves at the unclamped speed before clamping it (so the frame in which the
/// speed first passes the limit moves up to <c>speedLimit + accel²</c>). Every step can be overridden.
/// </summary>
#pragma warning disable CS8981 // the traffic authors named it so
public class waypoint_script_193 : Behaviour
{
    public float accel = 0.8f;
    public float inertia = 0.9f;
    public float speedLimit = 10f;
    public float minSpeed = 1f;
    public float stopTime = 1f;
    public float currentSpeed;
    /// <summary>0 accelerating, 1 braking (or stopped).</summary>
    public int functionState;
    public Transform? waypoint;
    public float rotationDamping = 6f;
    public bool smoothRotation = true;
    public Transform?[] waypoints = Array.Empty<Transform?>();
    public int WPindexPointer;

    private readonly Stack<SlowRun> spareRuns = new();
    private bool faultReported;

    /// <summary>Frames a second the pools of braking runs are sized for, before play.</summary>
    public const int PlannedFrameRate = 60;

    // A stopped vehicle starts a braking run every frame of its stop: have them ready before play, even for a
    // follower that a delayed starter switches on later.
    protected override void OnCreated()
    {
        // Twice over: the runs of one stop are still pending when a trigger soon after the restart brakes again.
        int runs = 2 * (int)MathF.Ceiling(MathF.Max(0f, stopTime) * PlannedFrameRate) + 16;
        while (spareRuns.Count < runs) spareRuns.Push(new SlowRun(this));
        ReserveRoutines(runs);
    }

    protected override void BeforeFirstFrame() => functionState = 0;

    protected override void EveryFrame()
    {
        if (waypoints is null || waypoints.Length == 0)
        {
            AuthoringFault.Once(this, ref faultReported, "its waypoint list is empty");
            return;
        }
        if (functionState == 0) Accell();
        if (functionState == 1) StartPooledRoutine(Slow());
        waypoint = WPindexPointer >= 0 && WPindexPointer < waypoints.Length ? waypoints[WPindexPointer] : null;
    }

    /// <summary>One accelerating step: turn towards the waypoint, speed up, move, then clamp.</summary>
    public virtual void Accell()
    {
        var t = Transform;
        if (waypoint != null && smoothRotation)
        {
            var aim = MathUtil.LookRotation(waypoint.Position - t.Position, MathUtil.Up);
            t.Rotation = System.Numerics.Quaternion.Slerp(t.Rotation, aim, MathUtil.Clamp01(Time.DeltaTime * rotationDamping));
        }
        currentSpeed += accel * accel;
        t.Translate(MathUtil.Forward * (Time.DeltaTime * currentSpeed));
        if (currentSpeed >= speedLimit) currentSpeed = speedLimit;
    }

    protected override void OnTriggerEntered(Collider other)
    {
        if (waypoints is null || waypoints.Length == 0) return;
        functionState = 1;
        WPindexPointer++;
        if (WPindexPointer >= waypoints.Length) WPindexPointer = 0;
    }

    /// <summary>One run of the braking routine.</summary>
    public virtual RecyclableRoutine Slow()
    {
        var run = spareRuns.Count > 0 ? spareRuns.Pop() : new SlowRun(this);
        run.Begin();
        return run;
    }

    private sealed class SlowRun(waypoint_script_193 owner) : RecyclableRoutine
    {
        private readonly Wait wait = new(0f);
        private int step;

        private object? current;

        public override object? Current => current;

        public void Begin() { step = 0; current = null; }

        public override bool MoveNext()
        {
            var o = owner;
            if (step == 0)
            {
                o.currentSpeed *= o.inertia;
                o.Transform.Translate(MathUtil.Forward * (o.Time.DeltaTime * o.currentSpeed));
                if (o.currentSpeed <= o.minSpeed)
                {
                    o.currentSpeed = 0f;
                    wait.Seconds = o.stopTime;
                    current = wait;
                    step = 1;
                    return true;
                }
                return false;
            }
            if (step == 1)
            {
                o.functionState = 0;
                step = 2;
            }
            return false;
        }

        public override void Reset() => Begin();

        protected override void Recycle()
        {
            current = null;
            owner.spareRuns.Push(this);
        }
    }
}
#pragma warning restore CS8981
