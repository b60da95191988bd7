using System.Globalization;
using RidgeHaul.Platform;

namespace RidgeHaul.PrefsWriter;

/// <summary>
/// Saves generation after generation of progress values into a data directory until it is killed.
/// Every generation g is one consistent set: "GEN" = g, and for each key "K0".."K8" either g or −g
/// (see <see cref="ExpectedValue"/>), so a reader can tell a whole set from a mix. It continues from the
/// generation it finds, prints "ready" once the store is open, then the number of every generation saved.
/// Usage: PrefsWriter DATA_DIR
/// </summary>
public static class Program
{
    public const string GenerationKey = "GEN";
    public const int KeyCount = 9;

    private static readonly string[] keys = MakeKeys();

    public static string Key(int i) => keys[i];

    /// <summary>The value key i holds in generation g: the first 3 + g mod 6 keys hold g, the rest −g.</summary>
    public static int ExpectedValue(int generation, int i) => i < 3 + generation % 6 ? generation : -generation;

    public static int Main(string[] args)
    {
        if (args.Length != 1)
        {
            Console.Error.WriteLine("usage: PrefsWriter DATA_DIR");
            return 2;
        }
        var log = new Log { WriteToStandardError = true };
        using var store = new FilePreferenceStore(args[0], log);
        int generation = store.GetInt(GenerationKey);
        var output = Console.Out;
        output.WriteLine("ready");
        output.Flush();
        while (true)
        {
            generation++;
            store.SetInt(GenerationKey, generation);
            for (int i = 0; i < KeyCount; i++) store.SetInt(keys[i], ExpectedValue(generation, i));
            store.FlushIfDirty();
            output.WriteLine(generation.ToString(CultureInfo.InvariantCulture));
            output.Flush();
        }
    }

    private static string[] MakeKeys()
    {
        var k = new string[KeyCount];
        for (int i = 0; i < k.Length; i++) k[i] = "K" + i.ToString(CultureInfo.InvariantCulture);
        return k;
    }
}
