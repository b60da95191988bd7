using System.Globalization;
using RidgeHaul.Playthrough;

namespace RidgeHaul.Bench;

/// <summary>
/// A hundred autopilot missions back to back in this one process (the scenario tests play twenty): prints the
/// working set, its peak and the managed heap after mission 1, every tenth and the last, and the error
/// lines logged. Memory is flat when the marks after mission 10 stay where mission 10 left them.
/// <c>dotnet run -c Release --project bench -- soak [--missions N]</c>
/// </summary>
public sealed class SoakBench : IBenchmark
{
    public string Name => "soak";

    public string Description => "100 autopilot missions in one process: memory at missions 10 and 100, errors";

    public int Run(string[] args)
    {
        int missions = 100;
        for (int i = 0; i < args.Length; i++)
        {
            if (args[i] == "--missions" && i + 1 < args.Length) missions = int.Parse(args[++i], CultureInfo.InvariantCulture);
            else { Console.Error.WriteLine($"unknown option {args[i]}"); return 2; }
        }
        var data = Path.Combine(Path.GetTempPath(), "ridgehaul-soak-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(data);
        try
        {
            var r = MissionSoak.Play(missions, data, Console.Out);
            foreach (var m in r.Marks)
                Console.WriteLine($"after mission {m.Mission,3}: working set {m.WorkingSetMb,6:F1} MB, peak {m.PeakWorkingSetMb,6:F1} MB, managed heap {m.ManagedMb,5:F1} MB");
            Console.WriteLine($"{r.Delivered} of {r.Missions} missions delivered over {r.Levels} levels, {r.GameMinutes:F0} min of game time in {r.WallSeconds:F0} s; {r.Errors} error lines; progress file {(r.StoreValid ? "sound" : "DAMAGED: " + r.StoreProblem)}");
            foreach (var e in r.FirstErrors) Console.WriteLine("  " + e);
            var tenth = r.Marks.FirstOrDefault(m => m.Mission == 10) ?? r.Marks[0];
            var last = r.Marks[^1];
            bool flat = last.ManagedMb < tenth.ManagedMb + 16 && last.WorkingSetMb < tenth.WorkingSetMb + 64;
            bool ok = flat && r.Errors == 0 && r.Delivered == r.Missions && r.StoreValid;
            Console.WriteLine(ok ? "memory flat, no errors" : "goals MISSED");
            return ok ? 0 : 1;
        }
        finally
        {
            try { Directory.Delete(data, true); }
            catch (IOException) { }
        }
    }
}
