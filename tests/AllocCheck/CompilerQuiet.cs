using System.Diagnostics;

namespace RidgeHaul.AllocCheck;

/// <summary>
/// Watches the runtime's compiler. Hot code is compiled again, optimised, in the background for a while after a
/// scene starts, and the first run of a path in its new form can cost the runtime a few bytes of its own; an
/// allocation check counts only once the compiler has been quiet for a while.
/// </summary>
public sealed class CompilerQuiet
{
    private readonly Stopwatch since = Stopwatch.StartNew();
    private long compiled = System.Runtime.JitInfo.GetCompiledMethodCount();

    /// <summary>True once no method has been compiled, on any thread, for <paramref name="seconds"/> of wall time.</summary>
    public bool For(double seconds)
    {
        long now = System.Runtime.JitInfo.GetCompiledMethodCount();
        if (now != compiled)
        {
            compiled = now;
            since.Restart();
        }
        return since.Elapsed.TotalSeconds >= seconds;
    }
}
