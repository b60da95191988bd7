namespace RidgeHaul.Platform;

/// <summary>
/// Integers by string key, 0 when absent. Every later read sees a written value at once; when values reach
/// storage is the store's business (the engine flushes at the end of every frame that wrote, and at quit).
/// </summary>
public interface IPreferenceStore
{
    int GetInt(string key);
    void SetInt(string key, int value);
    bool HasKey(string key);
    IReadOnlyCollection<string> Keys { get; }
    /// <summary>Writes pending values to storage when any changed.</summary>
    void FlushIfDirty();

    /// <summary>
    /// The stored entries that could not be read as values when the store was opened (a number too big, spaces
    /// around '='), handed over once for the game to repair; none after that, and none for a memory store.
    /// </summary>
    IReadOnlyList<DamagedEntry> TakeDamaged() => Array.Empty<DamagedEntry>();

    /// <summary>The values of the previous good save, when the store keeps one and it can be read; null otherwise.</summary>
    IReadOnlyDictionary<string, int>? ReadBackup() => null;
}

/// <summary>
/// One stored entry that could not be read as a value: the key it names (control characters and spaces around
/// it left out), the number it seems to hold (clamped to the integer range when too big; null when there is
/// none), where it stands ("progress.txt line 3"), what is wrong with it, and where a copy of the file as it
/// was is kept (empty when none could be made).
/// </summary>
public readonly record struct DamagedEntry(string Key, long? Value, string Where, string Problem, string KeptAt = "");

public static class PreferenceStoreExtensions
{
    /// <summary>Booleans are stored as 1 and 0; a boolean reads true only when the integer is exactly 1.</summary>
    public static bool GetBool(this IPreferenceStore store, string key) => store.GetInt(key) == 1;

    public static void SetBool(this IPreferenceStore store, string key, bool value) => store.SetInt(key, value ? 1 : 0);
}

/// <summary>A store that keeps values in memory only (tests, or when the data directory cannot be written).</summary>
public class MemoryPreferenceStore : IPreferenceStore
{
    protected readonly SortedDictionary<string, int> values = new(StringComparer.Ordinal);

    public int GetInt(string key) => values.TryGetValue(key, out var v) ? v : 0;

    public virtual void SetInt(string key, int value)
    {
        WriteCount++;
        if (values.TryGetValue(key, out var old) && old == value) return;
        values[key] = value;
        Dirty = true;
    }

    public bool HasKey(string key) => values.ContainsKey(key);

    public IReadOnlyCollection<string> Keys => values.Keys;

    /// <summary>Number of writes (tests check that a step writes nothing).</summary>
    public int WriteCount { get; private set; }

    protected bool Dirty { get; set; }

    public virtual void FlushIfDirty() => Dirty = false;
}
