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
}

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
