using RidgeHaul.Platform;

namespace RidgeHaul.Game;

/// <summary>
/// A delayed starter: every frame it starts one more run of <see cref="MyMethod"/>, which waits the starter's
/// delay (scaled time) and then switches on the <see cref="AiS"/> of its own object. So a traffic vehicle
/// authored with its follower switched off sets off one delay after the starter's first frame, and from then
/// on it is switched on again every frame. The pending runs are kept as the times their waits end, in the
/// order they were started, and one routine of the starter's ends them as their time comes; so the thousands
/// of waits pending at once cost neither allocation nor a pass over each of them every frame. Like any
/// routine of the starter they are dropped when it is switched off or its object deactivated.
/// </summary>
public abstract class DelayedStarter : Behaviour
{
    /// <summary>Frames a second the queue of pending runs is sized for, before play (it grows if need be).</summary>
    public const int PlannedFrameRate = 60;

    // Waits end within this of their time, as the engine's timed waits do.
    private const double Slack = 1e-6;

    /// <summary>The follower found on the starter's object, stored each time it is switched on.</summary>
    public AiS? aa;

    private double[] ends = new double[16];
    private int head, count;
    private RunsDue? due;
    private bool dueRunning;
    private bool faultReported;

    /// <summary>Seconds of scaled time between a run's start and the switch.</summary>
    public abstract float Delay { get; }

    /// <summary>Runs started and still waiting.</summary>
    public int PendingRuns => count;

    protected override void OnCreated()
    {
        int size = (int)MathF.Ceiling(Delay * PlannedFrameRate) + 16;
        if (ends.Length < size) ends = new double[size];
        due ??= new RunsDue(this);
    }

    protected override void EveryFrame() => MyMethod();

    /// <summary>Starts one run: it waits the delay, then finds the follower on this object, keeps it and switches it on.</summary>
    public void MyMethod()
    {
        if (count == ends.Length) Grow();
        ends[(head + count) % ends.Length] = Time.ScaledTime + Delay;
        count++;
        if (!dueRunning)
        {
            dueRunning = true;
            StartPooledRoutine(due ??= new RunsDue(this));
        }
    }

    protected override void OnDisabled()
    {
        head = 0;
        count = 0;
    }

    private void Grow()
    {
        var bigger = new double[ends.Length * 2];
        for (int i = 0; i < count; i++) bigger[i] = ends[(head + i) % ends.Length];
        ends = bigger;
        head = 0;
    }

    // Ends every run whose wait is over, oldest first; false once none is left waiting.
    private bool EndRunsDue()
    {
        double now = Time.ScaledTime + Slack;
        while (count > 0 && ends[head] <= now)
        {
            head = (head + 1) % ends.Length;
            count--;
            SwitchOn();
        }
        return count > 0;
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

    /// <summary>The routine that ends the runs as their waits run out, looking once a frame.</summary>
    private sealed class RunsDue(DelayedStarter owner) : RecyclableRoutine
    {
        public override object? Current => null;

        public override bool MoveNext() => owner.EndRunsDue();

        protected override void Recycle() => owner.dueRunning = false;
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
