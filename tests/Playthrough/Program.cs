/*
 * Turns the command line into one call of Monkey.Play or MissionSoak.Play. Options are read first,
 * from the second argument on; the play's name in the first is checked only after that. Exit code
 * 2 marks a usage error, while 0 means the play returned, even when its JSON reports errors.
 */
using System.Globalization;

namespace RidgeHaul.Playthrough;

/// <summary>
/// <c>Playthrough monkey --seed S --minutes M --data DIR</c> or <c>Playthrough missions --count N --data DIR</c>:
/// plays, then prints one JSON line with what happened.
/// </summary>
public static class Program
{
    public static int Main(string[] args)
    {
        if (args.Length == 0)
        {
            Console.Error.WriteLine("usage: Playthrough monkey --seed S --minutes M --data DIR | missions --count N --data DIR");
            return 2;
        }
        int seed = 1, count = 10;
        double minutes = 1;
        string? data = null;
        for (int i = 1; i < args.Length; i++)
        {
            // Moves i onto the value, so the loop's own i++ steps past it: in "--seed 7" the 7 is
            // not taken for an option. Gives null at the end of the arguments.
            string? Next() => i + 1 < args.Length ? args[++i] : null;
            switch (args[i])
            {
                case "--seed": seed = int.Parse(Next() ?? "1", CultureInfo.InvariantCulture); break;
                case "--minutes": minutes = double.Parse(Next() ?? "1", CultureInfo.InvariantCulture); break;
                case "--count": count = int.Parse(Next() ?? "10", CultureInfo.InvariantCulture); break;
                case "--data": data = Next(); break;
                default: Console.Error.WriteLine($"unknown option {args[i]}"); return 2;
            }
        }
        // Also reached when --data comes last without a value, since it has no default.
        if (data is null)
        {
            Console.Error.WriteLine("--data DIR is needed");
            return 2;
        }
        switch (args[0])
        {
            case "monkey": Console.WriteLine(Monkey.Play(seed, minutes, data).ToJson()); return 0;
            case "missions": Console.WriteLine(MissionSoak.Play(count, data, Console.Error).ToJson()); return 0;
            default: Console.Error.WriteLine($"unknown play '{args[0]}'"); return 2;
        }
    }
}
