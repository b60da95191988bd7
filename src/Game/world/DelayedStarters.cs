using RidgeHaul.Platform;

namespace RidgeHaul.Game;

/// <summary>
/// A delayed starter: every frame it starts one more run of <see cref="MyMethod"/>, which waits the starter's
/// delay (scaled time) and then switches on the <see cref="AiS"/> of its own object. So a traffic vehicle
/// authored with its follower switched off sets off one delay after the starter's first frame, and from then
/// on it is switched on again every frame. The pending runs are kept as the times their waits end, in the
/// order they were started, and one routine of the starter's ends them as their time comes; so the thousands
/// of waits pending at once cost neither allocation nor a pass over each of them every frame. Runs whose waits
/// end within <see cref="Together"/> of each other are kept as one and end together, with the first of them:
/// so the queue holds a bounded number of ends at any frame rate (an uncapped window runs hundreds of frames
/// a second, a paused game many frames at one time) and is made once, before play. Like any routine of the
/// starter they are dropped when it is switched off or its object deactivated.
/// </summary>
public abstract class DelayedStarter : Behaviour
{
    /// <summary>
    /// Runs whose waits end closer together than this (seconds) end together, in the frame the first of them
    /// is due: a 120th of a second, so at 120 frames a second or fewer every run keeps its own end.
    /// </summary>
    public const double Together = 1.0 / 120;

    // The queue's room beyond the delay: a frame's length (time scale included) and a margin for rounding.
    private const double ExtraSeconds = 1.0;

    // Waits end within this of their time, as the engine's timed waits do.
    private const double Slack = 1e-6;

    /// <summary>The follower found on the starter's object, stored each time it is switched on.</summary>
    public AiS? aa;

    // The ends still to come, oldest first, and how many runs each stands for.
    private double[] ends = new double[16];
    private int[] runs = new int[16];
    private int head, kept, count;
    private RunsDue? due;
    private bool dueRunning;
    private bool faultReported;

    /// <summary>Seconds of scaled time between a run's start and the switch.</summary>
    public abstract float Delay { get; }

    /// <summary>Runs started and still waiting.</summary>
    public int PendingRuns => count;

    protected override void OnCreated()
    {
        // Kept ends lie at least Together apart, within the delay and a frame of the present.
        int size = (int)Math.Ceiling((Delay + ExtraSeconds) / Together) + 16;
        if (ends.Length < size)
        {
            ends = new double[size];
            runs = new int[size];
        }
        due ??= new RunsDue(this);
    }

    protected override void EveryFrame() => MyMethod();

    /// <summary>Starts one run: it waits the delay, then finds the follower on this object, keeps it and switches it on.</summary>
    public void MyMethod()
    {
        double end = Time.ScaledTime + Delay;
        int newest = (head + kept + ends.Length - 1) % ends.Length;
        if (kept > 0 && end - ends[newest] < Together) runs[newest]++;
        else
        {
            if (kept == ends.Length) Grow();
            int slot = (head + kept) % ends.Length;
            ends[slot] = end;
            runs[slot] = 1;
            kept++;
        }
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
        kept = 0;
        count = 0;
    }

    // Only a time scale far above 1 (a frame longer than the room allows for) could fill the queue.
    private void Grow()
    {
        var biggerEnds = new double[ends.Length * 2];
        var biggerRuns = new int[ends.Length * 2];
        for (int i = 0; i < kept; i++)
        {
            biggerEnds[i] = ends[(head + i) % ends.Length];
            biggerRuns[i] = runs[(head + i) % ends.Length];
        }
        ends = biggerEnds;
        runs = biggerRuns;
        head = 0;
    }

    // Ends every run whose wait is over, oldest first; false once none is left waiting.
    private bool EndRunsDue()
    {
        double now = Time.ScaledTime + Slack;
        while (kept > 0 && ends[head] <= now)
        {
            count -= runs[head];
            head = (head + 1) % ends.Length;
            kept--;
            SwitchOn();
        }
        return kept > 0;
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
