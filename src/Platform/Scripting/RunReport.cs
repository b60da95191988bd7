using System.Numerics;
using System.Text.Json;

namespace RidgeHaul.Platform;

/// <summary>
/// A named group of values in a run report, kept in the order they were set (setting a name again replaces
/// its value in place). Sections nest.
/// </summary>
public sealed class RunReportSection
{
    private enum Kind { Null, Int, Float, Bool, Text, Vector, Section, List }

    private struct Field
    {
        public string Name;
        public Kind Kind;
        public long Int;
        public double Float;
        public bool Bool;
        public string? Text;
        public Vector3 Vector;
        public int VectorSize;
        public RunReportSection? Section;
        public List<RunReportSection>? Items;
    }

    private readonly List<Field> fields = new();

    public int Count => fields.Count;

    public RunReportSection Set(string name, int value) => Put(new Field { Name = name, Kind = Kind.Int, Int = value });
    public RunReportSection Set(string name, long value) => Put(new Field { Name = name, Kind = Kind.Int, Int = value });
    public RunReportSection Set(string name, float value) => Put(new Field { Name = name, Kind = Kind.Float, Float = value });
    public RunReportSection Set(string name, double value) => Put(new Field { Name = name, Kind = Kind.Float, Float = value });
    public RunReportSection Set(string name, bool value) => Put(new Field { Name = name, Kind = Kind.Bool, Bool = value });
    public RunReportSection Set(string name, string? value) =>
        Put(new Field { Name = name, Kind = value is null ? Kind.Null : Kind.Text, Text = value });
    public RunReportSection Set(string name, Vector3 value) => Put(new Field { Name = name, Kind = Kind.Vector, Vector = value, VectorSize = 3 });
    public RunReportSection Set(string name, Vector2 value) => Put(new Field { Name = name, Kind = Kind.Vector, Vector = new Vector3(value, 0), VectorSize = 2 });
    public RunReportSection SetNull(string name) => Put(new Field { Name = name, Kind = Kind.Null });

    /// <summary>The nested section of that name, made when absent.</summary>
    public RunReportSection Section(string name)
    {
        int i = IndexOf(name);
        if (i >= 0 && fields[i].Section is { } existing) return existing;
        var s = new RunReportSection();
        Put(new Field { Name = name, Kind = Kind.Section, Section = s });
        return s;
    }

    /// <summary>A new section at the end of the list of that name (a JSON array of objects), the list made when absent.</summary>
    public RunReportSection AddItem(string listName)
    {
        int i = IndexOf(listName);
        List<RunReportSection> items;
        if (i >= 0 && fields[i].Items is { } existing) items = existing;
        else
        {
            items = new List<RunReportSection>();
            Put(new Field { Name = listName, Kind = Kind.List, Items = items });
        }
        var s = new RunReportSection();
        items.Add(s);
        return s;
    }

    private RunReportSection Put(Field f)
    {
        ArgumentNullException.ThrowIfNull(f.Name);
        int i = IndexOf(f.Name);
        if (i >= 0) fields[i] = f; else fields.Add(f);
        return this;
    }

    private int IndexOf(string name)
    {
        for (int i = 0; i < fields.Count; i++) if (fields[i].Name == name) return i;
        return -1;
    }

    internal void Write(Utf8JsonWriter w)
    {
        w.WriteStartObject();
        foreach (var f in fields)
        {
            w.WritePropertyName(f.Name);
            switch (f.Kind)
            {
                case Kind.Int: w.WriteNumberValue(f.Int); break;
                // JSON has no NaN or infinity: such a value is written as null.
                case Kind.Float: if (double.IsFinite(f.Float)) w.WriteNumberValue(f.Float); else w.WriteNullValue(); break;
                case Kind.Bool: w.WriteBooleanValue(f.Bool); break;
                case Kind.Text: w.WriteStringValue(f.Text); break;
                case Kind.Vector:
                    w.WriteStartArray();
                    WriteFloat(w, f.Vector.X);
                    WriteFloat(w, f.Vector.Y);
                    if (f.VectorSize == 3) WriteFloat(w, f.Vector.Z);
                    w.WriteEndArray();
                    break;
                case Kind.Section: f.Section!.Write(w); break;
                case Kind.List:
                    w.WriteStartArray();
                    foreach (var item in f.Items!) item.Write(w);
                    w.WriteEndArray();
                    break;
                default: w.WriteNullValue(); break;
            }
        }
        w.WriteEndObject();
    }

    private static void WriteFloat(Utf8JsonWriter w, float v)
    {
        if (float.IsFinite(v)) w.WriteNumberValue(Math.Round(v, 4)); else w.WriteNullValue();
    }
}

/// <summary>
/// The JSON summary written when a run ends (<c>--report FILE</c>): the engine's part (build index, frames,
/// game time, error lines, every preference) and whatever sections the game adds.
/// </summary>
public sealed class RunReport
{
    public RunReportSection Root { get; } = new();

    public RunReportSection Section(string name) => Root.Section(name);

    /// <summary>A report holding the engine's part: "scene", "sceneName", "frames", "gameTime", "realTime",
    /// "timeScale", "errors" (error lines logged), "prefs" (every key and its integer) and "perf" (the frame statistics).</summary>
    public static RunReport FromEngine(Engine engine)
    {
        var r = new RunReport();
        var root = r.Root;
        root.Set("scene", engine.Scenes.CurrentIndex);
        root.Set("sceneName", engine.Scenes.CurrentName);
        root.Set("frames", engine.FrameCount);
        root.Set("gameTime", engine.Time.ScaledTime);
        root.Set("realTime", engine.Time.UnscaledTime);
        root.Set("timeScale", engine.Time.Scale);
        root.Set("errors", engine.Log.ErrorCount);
        var prefs = root.Section("prefs");
        foreach (var key in engine.Prefs.Keys) prefs.Set(key, engine.Prefs.GetInt(key));
        engine.Stats.WriteTo(root.Section("perf"));
        FrameStats.WriteScenePace(root.Section("perf"), engine);
        // What the process still compiled at run time (the rest came ahead of time): methods and milliseconds.
        root.Section("perf").Set("jitMethods", System.Runtime.JitInfo.GetCompiledMethodCount())
            .Set("jitMs", Math.Round(System.Runtime.JitInfo.GetCompilationTime().TotalMilliseconds, 1));
        return r;
    }

    /// <summary>Adds the script's outcome as the "script" section.</summary>
    public RunReport AddScript(ScriptRunner runner)
    {
        var s = Root.Section("script");
        s.Set("file", runner.Script.FileName);
        s.Set("finished", runner.Finished);
        s.Set("failure", runner.Failure);
        return this;
    }

    public string ToJson()
    {
        using var stream = new MemoryStream();
        WriteTo(stream);
        return System.Text.Encoding.UTF8.GetString(stream.ToArray());
    }

    public void WriteTo(Stream stream)
    {
        using var w = new Utf8JsonWriter(stream, new JsonWriterOptions { Indented = true });
        Root.Write(w);
        w.Flush();
    }

    /// <summary>
    /// Writes the report to a file through <see cref="AtomicFile"/>: a new temporary file next to it, renamed
    /// over it. Only a regular file or nothing may stand at the path; its folder must exist.
    /// </summary>
    public void Write(string path)
    {
        using var stream = new MemoryStream();
        WriteTo(stream);
        AtomicFile.Write(path, stream.GetBuffer().AsSpan(0, (int)stream.Length));
    }

    /// <summary>
    /// Why a report cannot be written to <paramref name="path"/>, checked before a run so a bad path is told at
    /// once, not after the whole run: its folder must exist, be a folder and be writable, and the path itself must be a
    /// regular file or nothing (not a folder, a device, a named pipe or a link). Null when it can be written.
    /// </summary>
    public static string? CheckPath(string path)
    {
        string full;
        try { full = Path.GetFullPath(path); }
        catch (Exception e) when (e is ArgumentException or NotSupportedException or PathTooLongException) { return "it is not a usable path"; }
        if (full.EndsWith(Path.DirectorySeparatorChar) || full.EndsWith(Path.AltDirectorySeparatorChar)) return "it names a folder, not a file";
        var kind = OutsideFile.EntryKindOf(full);
        if (kind is not (FileKind.Missing or FileKind.Regular)) return $"it {OutsideFile.Describe(kind)}, not a file";
        var folder = Path.GetDirectoryName(full);
        if (string.IsNullOrEmpty(folder)) return null;
        var folderKind = OutsideFile.KindOf(folder);
        if (folderKind == FileKind.Missing) return $"its folder {OutsideText.Show(folder)} does not exist";
        if (folderKind != FileKind.Directory) return $"its folder {OutsideText.Show(folder)} {OutsideFile.Describe(folderKind)}, not a folder";
        if (!OutsideFile.CanWriteInto(folder)) return $"its folder {OutsideText.Show(folder)} cannot be written";
        return null;
    }
}
