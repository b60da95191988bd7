/*
 * Collects tween arguments as a small ordered list of typed entries that TweenService.ValueTo
 * looks up by key. Every Add overload ends in Put, which replaces an entry with the same key or
 * appends a new one, so keys stay unique. The service reads entries through TryGet and the indexer
 * and checks their Kind itself; enumeration and log text go through Boxed instead.
 */
using System.Collections;
using System.Numerics;

namespace RidgeHaul.Platform;

/// <summary>
/// The named arguments of a tween, written as a collection initializer:
/// <c>new TweenArgs { { "from", a }, { "to", b }, { "time", 0.5f }, { "onUpdate", "UpdateToValue" } }</c>.
/// Keys match without regard to letter case; a key given twice keeps its last value. Values are kept
/// without boxing for the types the service reads (vectors, numbers, text, curves, loop modes, objects).
/// </summary>
public sealed class TweenArgs : IEnumerable<KeyValuePair<string, object?>>
{
    /// <summary>
    /// Tells which field of an Entry holds the value. Ease and Loop have no field of their own:
    /// their enum value sits in Number, so ReadEase and ReadLoop range-check them together with
    /// plain numbers.
    /// </summary>
    internal enum Kind { Vector, Number, Text, Ease, Loop, Object, Other }

    internal struct Entry
    {
        public string Key;
        public Kind Kind;
        public Vector3 Vector;
        public double Number;
        public string? Text;
        public SceneObject? Object;
        public object? Other;
    }

    private readonly List<Entry> entries = new(8);

    public int Count => entries.Count;

    public void Add(string key, Vector3 value) => Put(new Entry { Key = key, Kind = Kind.Vector, Vector = value });
    public void Add(string key, Vector2 value) => Put(new Entry { Key = key, Kind = Kind.Vector, Vector = new Vector3(value, 0f) });
    public void Add(string key, float value) => Put(new Entry { Key = key, Kind = Kind.Number, Number = value });
    public void Add(string key, double value) => Put(new Entry { Key = key, Kind = Kind.Number, Number = value });
    public void Add(string key, int value) => Put(new Entry { Key = key, Kind = Kind.Number, Number = value });
    public void Add(string key, string? value) => Put(new Entry { Key = key, Kind = Kind.Text, Text = value });
    public void Add(string key, EaseType value) => Put(new Entry { Key = key, Kind = Kind.Ease, Number = (int)value });
    public void Add(string key, LoopType value) => Put(new Entry { Key = key, Kind = Kind.Loop, Number = (int)value });
    public void Add(string key, SceneObject? value) => Put(new Entry { Key = key, Kind = Kind.Object, Object = value });

    /// <summary>Any other value; the service reads it when it can (a boxed vector, number, curve, ...).</summary>
    public void Add(string key, object? value)
    {
        // Unpacks a boxed value so that it is stored like a directly typed one. Null and types not
        // listed, such as long, match no case and are kept as Other; the service takes a null
        // Other as an absent message name.
        switch (value)
        {
            case Vector3 v: Add(key, v); break;
            case Vector2 v: Add(key, v); break;
            case float f: Add(key, f); break;
            case double d: Add(key, d); break;
            case int i: Add(key, i); break;
            case string s: Add(key, s); break;
            case EaseType e: Add(key, e); break;
            case LoopType l: Add(key, l); break;
            case SceneObject o: Add(key, o); break;
            default: Put(new Entry { Key = key, Kind = Kind.Other, Other = value }); break;
        }
    }

    public TweenArgs Set(string key, object? value)
    {
        Add(key, value);
        return this;
    }

    public bool Contains(string key) => IndexOf(key) >= 0;

    private void Put(Entry e)
    {
        ArgumentNullException.ThrowIfNull(e.Key);
        int i = IndexOf(e.Key);
        // Replacing keeps the position but takes the new key's spelling: "time" 1, "to" b, "TIME"
        // 2 leaves two entries, with "TIME" 2 first.
        if (i >= 0) entries[i] = e; else entries.Add(e);
    }

    internal int IndexOf(string key)
    {
        for (int i = 0; i < entries.Count; i++)
            if (string.Equals(entries[i].Key, key, StringComparison.OrdinalIgnoreCase)) return i;
        return -1;
    }

    /// <summary>
    /// Check the result before using the entry: on a miss it is the default, whose Kind reads as
    /// Vector.
    /// </summary>
    internal bool TryGet(string key, out Entry entry)
    {
        int i = IndexOf(key);
        entry = i >= 0 ? entries[i] : default;
        return i >= 0;
    }

    internal Entry this[int index] => entries[index];

    /// <summary>
    /// Numbers come back as double whatever type was added, so an int 3 returns as 3.0.
    /// </summary>
    internal static object? Boxed(in Entry e) => e.Kind switch
    {
        Kind.Vector => e.Vector,
        Kind.Number => e.Number,
        Kind.Text => e.Text,
        Kind.Ease => (EaseType)(int)e.Number,
        Kind.Loop => (LoopType)(int)e.Number,
        Kind.Object => e.Object,
        _ => e.Other,
    };

    public IEnumerator<KeyValuePair<string, object?>> GetEnumerator()
    {
        for (int i = 0; i < entries.Count; i++) yield return new(entries[i].Key, Boxed(entries[i]));
    }

    IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();
}
