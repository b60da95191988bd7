using System.Diagnostics.Tracing;

namespace RidgeHaul.AllocCheck;

/// <summary>
/// Watches the runtime's compiler. Hot code is compiled again, optimised, in the background once it has been
/// called often enough, and the first run of a path in its new form can cost the runtime a few bytes of its own;
/// an allocation check counts only once that one-time work is done: the background compiler has no method left
/// waiting, and no method has been compiled, on any thread, for a number of frames in a row. How long that takes
/// on the wall clock depends on how busy the machine is; what is counted afterwards does not.
/// </summary>
public sealed class CompilerQuiet : IDisposable
{
    private readonly TieringEvents events = new();
    private long compiled = System.Runtime.JitInfo.GetCompiledMethodCount();
    private int quietFrames;

    /// <summary>Whether the runtime's background compiler is at work or has methods waiting, by its own events.</summary>
    public bool Compiling => events.Busy;

    /// <summary>Called once a frame: true once the compiler has been quiet for <paramref name="frames"/> frames.</summary>
    public bool For(int frames)
    {
        long now = System.Runtime.JitInfo.GetCompiledMethodCount();
        if (now != compiled || events.Busy)
        {
            compiled = now;
            quietFrames = 0;
        }
        else quietFrames++;
        return quietFrames >= frames;
    }

    public void Dispose() => events.Dispose();

    /// <summary>
    /// The runtime's own word on its background compiler: each start and stop of its work gives the methods still
    /// waiting. It may stop for a moment with methods waiting; it is idle once it stopped with none.
    /// </summary>
    private sealed class TieringEvents : EventListener
    {
        private const EventKeywords Compilation = (EventKeywords)0x1000000000;
        private volatile bool working;
        private volatile int waiting;

        public bool Busy => working || waiting > 0;

        protected override void OnEventSourceCreated(EventSource source)
        {
            if (source.Name == "Microsoft-Windows-DotNETRuntime") EnableEvents(source, EventLevel.Informational, Compilation);
        }

        protected override void OnEventWritten(EventWrittenEventArgs e)
        {
            bool start = e.EventName == "TieredCompilationBackgroundJitStart";
            if (!start && e.EventName != "TieredCompilationBackgroundJitStop") return;
            int i = e.PayloadNames?.IndexOf("PendingMethodCount") ?? -1;
            if (i >= 0 && e.Payload![i] is uint pending) waiting = (int)pending;
            working = start;
        }
    }
}
