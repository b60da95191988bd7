using System.Reflection;

namespace RidgeHaul.Bench;

/// <summary>A benchmark run by name: <c>dotnet run -c Release --project bench -- NAME [args]</c>.</summary>
public interface IBenchmark
{
    string Name { get; }
    string Description { get; }
    int Run(string[] args);
}

public static class Program
{
    public static int Main(string[] args)
    {
        var all = typeof(Program).Assembly.GetTypes()
            .Where(t => typeof(IBenchmark).IsAssignableFrom(t) && !t.IsAbstract && !t.IsInterface)
            .Select(t => (IBenchmark)Activator.CreateInstance(t)!)
            .OrderBy(b => b.Name, StringComparer.Ordinal)
            .ToList();
        if (args.Length == 0 || args[0] is "-h" or "--help")
        {
            Console.WriteLine("usage: dotnet run -c Release --project bench -- NAME [args]");
            foreach (var b in all) Console.WriteLine($"  {b.Name,-12} {b.Description}");
            return args.Length == 0 ? 2 : 0;
        }
        var bench = all.FirstOrDefault(b => b.Name == args[0]);
        if (bench is null)
        {
            Console.Error.WriteLine($"unknown benchmark '{args[0]}'");
            return 2;
        }
        return bench.Run(args[1..]);
    }
}

/// <summary>How a benchmark starts a child of itself, however it was started itself.</summary>
public static class BenchProcess
{
    /// <summary>
    /// This program again with the benchmark's name first: through the same host when it runs as
    /// <c>dotnet Bench.dll</c>, or as its own executable when started that way (as <c>dotnet run</c> does).
    /// </summary>
    public static System.Diagnostics.ProcessStartInfo StartInfo(string benchmark)
    {
        var self = Environment.ProcessPath ?? "dotnet";
        var psi = new System.Diagnostics.ProcessStartInfo(self)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        if (Path.GetFileNameWithoutExtension(self) == "dotnet") psi.ArgumentList.Add(typeof(BenchProcess).Assembly.Location);
        psi.ArgumentList.Add(benchmark);
        return psi;
    }

    /// <summary>
    /// The game as its own build leaves it (src/RidgeHaul's output, compiled ahead of time in a Release build),
    /// else the copy beside the benchmark.
    /// </summary>
    public static string GameAssembly()
    {
        var own = Path.GetFullPath(Path.Combine(AppContext.BaseDirectory, "..", "..", "..", "..", "src", "RidgeHaul", "bin",
            new DirectoryInfo(AppContext.BaseDirectory).Parent!.Name, "net10.0", "RidgeHaul.dll"));
        return File.Exists(own) ? own : Path.Combine(AppContext.BaseDirectory, "RidgeHaul.dll");
    }

    /// <summary>The dotnet host running this process, or the one on the path.</summary>
    public static string DotnetHost()
    {
        var self = Environment.ProcessPath;
        if (self != null && Path.GetFileNameWithoutExtension(self) == "dotnet") return self;
        return Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") is { Length: > 0 } host ? host : "dotnet";
    }

    public static double Median(IReadOnlyList<double> values)
    {
        var s = values.ToArray();
        Array.Sort(s);
        return s.Length == 0 ? double.NaN : s.Length % 2 == 1 ? s[s.Length / 2] : (s[s.Length / 2 - 1] + s[s.Length / 2]) / 2;
    }

    /// <summary>"median M (min A, max B, n rounds)" of a list of per-round figures.</summary>
    public static string Spread(IReadOnlyList<double> values, string format = "F3") =>
        values.Count == 0 ? "no rounds" :
        $"median {Median(values).ToString(format, System.Globalization.CultureInfo.InvariantCulture)} (min {values.Min().ToString(format, System.Globalization.CultureInfo.InvariantCulture)}, max {values.Max().ToString(format, System.Globalization.CultureInfo.InvariantCulture)}, {values.Count} rounds)";
}
