using RidgeHaul.Platform;

namespace RidgeHaul.Game;

/// <summary>
/// A delayed starter: every frame it starts one more run of <see cref="MyMethod"/>, which waits the starter's
/// delay (scaled time) and then switches on the <see cref="AiS"/> of its own object. So a traffic vehicle
/// authored with its follower switched off sets off one delay after the starter's first frame, and from then
/// on it is switched on again every frame. The runs are recycled, so the pending waits cost no allocation.
/// </summary>
public abstract class DelayedStarter : Behaviour
{
    /// <summary>The follower found on the starter's object, stored each time it is switched on.</summary>
    public AiS? aa;

    private readonly Stack<StarterRun> spareRuns = new();
    private bool faultReported;

    /// <summary>Seconds of scaled time between a run's start and the switch.</summary>
    public abstract float Delay { get; }

    /// <summary>Frames a second the pool of pending runs is sized for, before play.</summary>
    public const int PlannedFrameRate = 60;

    // A run is started every frame and each waits the delay: that many are pending at once.
    protected override void OnCreated()
    {
        int runs = (int)MathF.Ceiling(Delay * PlannedFrameRate) + 8;
        while (spareRuns.Count < runs) spareRuns.Push(new StarterRun(this));
        ReserveRoutines(runs);
    }

    protected override void EveryFrame() => StartPooledRoutine(MyMethod());

    /// <summary>One run: wait the delay, then find the follower on this object, keep it and switch it on.</summary>
    public RecyclableRoutine MyMethod()
    {
        var run = spareRuns.Count > 0 ? spareRuns.Pop() : new StarterRun(this);
        run.Begin(Delay);
        return run;
    }

    private void SwitchOn()
    {
        aa = Get<AiS>();
        if (aa is null)
        {
            AuthoringFault.Once(this, ref faultReported, "there is no AiS on its object to switch on");
            return;
        }
        aa.Enabled = true;
    }

    private sealed class StarterRun(DelayedStarter owner) : RecyclableRoutine
    {
        private readonly Wait wait = new(0f);
        private int step;

        private object? current;

        public override object? Current => current;

        public void Begin(float delay)
        {
            wait.Seconds = delay;
            step = 0;
            current = null;
        }

        public override bool MoveNext()
        {
            if (step == 0)
            {
                step = 1;
                current = wait;
                return true;
            }
            if (step == 1)
            {
                step = 2;
                owner.SwitchOn();
            }
            return false;
        }

        public override void Reset() => step = 0;

        protected override void Recycle()
        {
            current = null;
            owner.spareRuns.Push(this);
        }
    }
}

/// <summary>Switches on its object's <see cref="AiS"/> 15 seconds after its first frame, and keeps it on.</summary>
public sealed class OnOffScritp : DelayedStarter
{
    public override float Delay => 15f;
}

/// <summary>Switches on its object's <see cref="AiS"/> 31 seconds after its first frame, and keeps it on.</summary>
public sealed class OnOff1 : DelayedStarter
{
    public override float Delay => 31f;
}

/// <summary>Switches on its object's <see cref="AiS"/> 42 seconds after its first frame, and keeps it on.</summary>
public sealed class OnOff2 : DelayedStarter
{
    public override float Delay => 42f;
}
