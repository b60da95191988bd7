using System.Globalization;
using System.IO.Compression;
using System.Text;
using RidgeHaul.Platform;

namespace RidgeHaul.Game;

/// <summary>
/// A mission run as a file a player can keep and share: a few lines of text that say what was played (the game's
/// version, the level, the truck, the difficulty, the control type, who drove, how the run ended) followed by the
/// compressed frames: the frame time and the whole input of every frame from the level's first frame, the
/// truck's pose track (the ghost) and the key bindings it was played with (the keys are recorded as keys). The game is the same in every process, so playing the frames again from the same
/// start ends in the same state; <see cref="PoseHash"/> tells whether it did.
/// <code>
/// RidgeHaul replay 1
/// version 1.0.0
/// level 3
/// truck 1
/// difficulty 2
/// controls 1
/// driver player
/// instructions 1
/// frames 5210
/// time_ms 83420
/// loading_ms 31200
/// lives 2
/// date 2026-12-31
/// pose 9c1d0e5a7b3f4c21
/// data 4711
/// (4711 bytes)
/// </code>
/// A file from anywhere is read with every size bounded and every value checked; nothing in it names a path.
/// </summary>
public sealed class ReplayFile
{
    public const int FormatVersion = 1;
    public const string Extension = ".replay";

    /// <summary>Bounds on what a file may hold.</summary>
    public const int MaxFileBytes = 4 << 20, MaxHeaderBytes = 4096, MaxDataBytes = 8 << 20;

    /// <summary>An hour at 240 frames a second.</summary>
    public const int MaxFrames = 3600 * 240;

    private const string Header = "RidgeHaul replay ";
    private static readonly UTF8Encoding Utf8 = new(false, true);

    public string Version { get; init; } = "";
    public int Level { get; init; }
    public int Truck { get; init; }
    public int Difficulty { get; init; }
    public int Controls { get; init; } = 1;

    /// <summary>"player", or the name of the autopilot's driver that played the run (it drives again on playback).</summary>
    public string Driver { get; init; } = "player";

    /// <summary>Whether the first-drive card had been shown before the run began.</summary>
    public bool InstructionsShown { get; init; }

    public int TimeMs { get; init; }
    public int LoadingMs { get; init; }
    public int Lives { get; init; }
    public DateOnly Date { get; init; }

    /// <summary>The truck's pose at the end of the last frame, as the run report gives it.</summary>
    public string PoseHash { get; init; } = "";

    /// <summary>The frames: frame time and input of each, encoded by <see cref="ReplayFrames"/>.</summary>
    public byte[] Frames { get; init; } = Array.Empty<byte>();

    public int FrameCount { get; init; }

    /// <summary>The truck's path (the ghost), encoded by <see cref="PoseTrack"/>.</summary>
    public byte[] Track { get; init; } = Array.Empty<byte>();

    /// <summary>The keys and controller inputs of every action as the run was played (<see cref="InputBindings.ToBytes"/>).</summary>
    public byte[] Bindings { get; init; } = Array.Empty<byte>();

    /// <summary>The name of the best run's file of a level, truck and difficulty (numbers only: nothing from a file goes into a path).</summary>
    public static string BestName(int level, int truck, int difficulty) =>
        string.Create(CultureInfo.InvariantCulture, $"best-level{level:00}-truck{truck}-difficulty{difficulty}{Extension}");

    public byte[] ToBytes()
    {
        using var body = new MemoryStream();
        using (var z = new DeflateStream(body, CompressionLevel.SmallestSize, leaveOpen: true))
        {
            Span<byte> len = stackalloc byte[4];
            System.Buffers.Binary.BinaryPrimitives.WriteInt32LittleEndian(len, Frames.Length);
            z.Write(len);
            z.Write(Frames);
            System.Buffers.Binary.BinaryPrimitives.WriteInt32LittleEndian(len, Track.Length);
            z.Write(len);
            z.Write(Track);
            System.Buffers.Binary.BinaryPrimitives.WriteInt32LittleEndian(len, Bindings.Length);
            z.Write(len);
            z.Write(Bindings);
        }
        var inv = CultureInfo.InvariantCulture;
        var text = new StringBuilder();
        text.Append(Header).Append(FormatVersion.ToString(inv)).Append('\n');
        text.Append(inv, $"version {Version}\nlevel {Level}\ntruck {Truck}\ndifficulty {Difficulty}\ncontrols {Controls}\n");
        text.Append(inv, $"driver {Driver}\ninstructions {(InstructionsShown ? 1 : 0)}\nframes {FrameCount}\ntime_ms {TimeMs}\n");
        text.Append(inv, $"loading_ms {LoadingMs}\nlives {Lives}\ndate {Date.ToString("yyyy-MM-dd", inv)}\npose {PoseHash}\n");
        text.Append(inv, $"data {body.Length}\n");
        var head = Utf8.GetBytes(text.ToString());
        var all = new byte[head.Length + body.Length];
        head.CopyTo(all, 0);
        body.GetBuffer().AsSpan(0, (int)body.Length).CopyTo(all.AsSpan(head.Length));
        return all;
    }

    /// <summary>
    /// Reads a replay file of a game of <paramref name="levelCount"/> mission levels (0: not known, any level from 1
    /// is taken); a file that is not one, is too large or holds a value no run can give is refused with why.
    /// </summary>
    public static ReplayFile? Read(string path, int levelCount, out string problem)
    {
        problem = "";
        var kind = OutsideFile.KindOf(path);
        if (kind == FileKind.Missing) { problem = "there is no such file"; return null; }
        if (kind != FileKind.Regular) { problem = $"it {OutsideFile.Describe(kind)}"; return null; }
        if (!OutsideFile.TryReadBytes(path, MaxFileBytes, out var bytes, out var why, out _)) { problem = why; return null; }
        return Parse(bytes, levelCount, out problem);
    }

    public static ReplayFile? Parse(ReadOnlySpan<byte> bytes, int levelCount, out string problem)
    {
        problem = "";
        var fields = new Dictionary<string, string>(StringComparer.Ordinal);
        int at = 0;
        int lineNo = 0;
        int dataBytes = -1;
        while (dataBytes < 0)
        {
            int end = bytes[at..].IndexOf((byte)'\n');
            if (end < 0 || at + end > MaxHeaderBytes) { problem = "it is not a RidgeHaul replay (its header is cut off or too long)"; return null; }
            string line;
            try { line = Utf8.GetString(bytes.Slice(at, end)); }
            catch (DecoderFallbackException) { problem = "it is not a RidgeHaul replay (its header is not text)"; return null; }
            at += end + 1;
            if (lineNo++ == 0)
            {
                if (!line.StartsWith(Header, StringComparison.Ordinal)) { problem = "it is not a RidgeHaul replay"; return null; }
                if (line != Header + FormatVersion.ToString(CultureInfo.InvariantCulture))
                {
                    problem = $"it is a replay of another format ({OutsideText.Show(line[Header.Length..], 20)}; this game reads format {FormatVersion})";
                    return null;
                }
                continue;
            }
            int space = line.IndexOf(' ');
            if (space <= 0) { problem = $"line {lineNo} of its header is not a field"; return null; }
            string key = line[..space], value = line[(space + 1)..];
            if (key == "data")
            {
                if (!int.TryParse(value, NumberStyles.None, CultureInfo.InvariantCulture, out dataBytes) || dataBytes > MaxDataBytes || dataBytes != bytes.Length - at)
                {
                    problem = "it is cut off or has bytes past its end";
                    return null;
                }
                break;
            }
            if (!fields.TryAdd(key, value)) { problem = $"its header names {OutsideText.Show(key, 20)} twice"; return null; }
        }

        string version = Text(fields, "version");
        if (version.Length is 0 or > 64) { problem = "its header has no game version"; return null; }
        int level = Int(fields, "level", 1, levelCount >= 1 ? levelCount : int.MaxValue), truck = Int(fields, "truck", 1, RecordBook.MaxTruck);
        int difficulty = Int(fields, "difficulty", 1, RecordBook.MaxDifficulty), controls = Int(fields, "controls", 1, 3);
        int frames = Int(fields, "frames", 1, MaxFrames), timeMs = Int(fields, "time_ms", 0, ProgressCheck.MaxLevelSeconds * 1000);
        int loadingMs = Int(fields, "loading_ms", 0, ProgressCheck.MaxLevelSeconds * 1000), lives = Int(fields, "lives", 0, 3);
        int instructions = Int(fields, "instructions", 0, 1);
        string driver = Text(fields, "driver"), pose = Text(fields, "pose");
        bool dateOk = DateOnly.TryParseExact(Text(fields, "date"), "yyyy-MM-dd", CultureInfo.InvariantCulture, DateTimeStyles.None, out var date);
        if (level < 0 || truck < 0 || difficulty < 0 || controls < 0 || frames < 0 || timeMs < 0 || loadingMs < 0 || lives < 0 || instructions < 0 || !dateOk ||
            driver.Length is 0 or > 32 || !IsPlainName(driver) || pose.Length != 16 || !IsHex(pose))
        {
            problem = "its header holds a value no run can give";
            return null;
        }

        byte[] payload;
        try
        {
            using var z = new DeflateStream(new MemoryStream(bytes[at..].ToArray()), CompressionMode.Decompress);
            using var outp = new MemoryStream();
            var buffer = new byte[16384];
            int n;
            while ((n = z.Read(buffer, 0, buffer.Length)) > 0)
            {
                if (outp.Length + n > ReplayFrames.MaxBytes(frames) + PoseTrack.MaxSamples * 40L) { problem = "its frames are larger than the run can be"; return null; }
                outp.Write(buffer, 0, n);
            }
            payload = outp.ToArray();
        }
        catch (InvalidDataException) { problem = "its frames are damaged"; return null; }

        var r = new ByteReader(payload);
        if (!Section(ref r, out var frameBytes) || !Section(ref r, out var trackBytes) || !Section(ref r, out var bindingBytes) || !r.AtEnd)
        {
            problem = "its frames are damaged";
            return null;
        }
        if (bindingBytes.Length > 0 && !new InputBindings().TryFromBytes(bindingBytes)) { problem = "its key bindings are damaged"; return null; }
        if (!ReplayFrames.Check(frameBytes, frames)) { problem = "its frames are damaged"; return null; }
        if (PoseTrack.Decode(trackBytes) is null) { problem = "its ghost track is damaged"; return null; }
        return new ReplayFile
        {
            Version = version,
            Level = level,
            Truck = truck,
            Difficulty = difficulty,
            Controls = controls,
            Driver = driver,
            InstructionsShown = instructions == 1,
            FrameCount = frames,
            TimeMs = timeMs,
            LoadingMs = loadingMs,
            Lives = lives,
            Date = date,
            PoseHash = pose,
            Frames = frameBytes.ToArray(),
            Track = trackBytes.ToArray(),
            Bindings = bindingBytes.ToArray(),
        };
    }

    private static bool Section(ref ByteReader r, out ReadOnlySpan<byte> section)
    {
        section = default;
        if (!r.Bytes(4, out var len)) return false;
        int n = System.Buffers.Binary.BinaryPrimitives.ReadInt32LittleEndian(len);
        return r.Bytes(n, out section);
    }

    private static string Text(Dictionary<string, string> f, string key) => f.TryGetValue(key, out var v) ? v : "";

    private static int Int(Dictionary<string, string> f, string key, int min, int max) =>
        f.TryGetValue(key, out var v) && v.Length <= 9 && int.TryParse(v, NumberStyles.None, CultureInfo.InvariantCulture, out int n) && n >= min && n <= max ? n : -1;

    private static bool IsHex(string s)
    {
        foreach (char c in s) if (!char.IsAsciiHexDigitLower(c) && !char.IsAsciiDigit(c)) return false;
        return true;
    }

    private static bool IsPlainName(string s)
    {
        foreach (char c in s) if (!char.IsAsciiLetterOrDigit(c) && c != '-') return false;
        return true;
    }
}

/// <summary>
/// The frames of a replay: for each, a mask of the eight-byte words of its frame record (the frame time, the
/// focus, the input snapshot) that changed since the frame before, then those words XOR the old ones. A frame
/// like the one before costs one byte.
/// </summary>
public static class ReplayFrames
{
    /// <summary>Frame time, focus and padding, then the input.</summary>
    public const int RecordBytes = 8 + InputState.SnapshotBytes;
    public const int Words = RecordBytes / 8;

    public static long MaxBytes(int frames) => (long)frames * (10 + RecordBytes);

    /// <summary>Writes one frame record into <paramref name="record"/> (<see cref="RecordBytes"/> long).</summary>
    public static void Capture(Engine engine, float delta, Span<byte> record)
    {
        System.Buffers.Binary.BinaryPrimitives.WriteSingleLittleEndian(record, delta);
        record[4] = engine.App.HasFocus ? (byte)1 : (byte)0;
        record[5] = record[6] = record[7] = 0;
        engine.Input.WriteSnapshot(record[8..]);
    }

    /// <summary>Appends a frame record given the one before (all zeros before the first).</summary>
    public static void Append(ByteWriterHandle w, ReadOnlySpan<byte> previous, ReadOnlySpan<byte> record)
    {
        ulong mask = 0;
        for (int k = 0; k < Words; k++)
            if (Word(previous, k) != Word(record, k)) mask |= 1UL << k;
        w.Writer.VarULong(mask);
        Span<byte> b = stackalloc byte[8];
        for (int k = 0; k < Words; k++)
        {
            if ((mask >> k & 1) == 0) continue;
            ulong x = Word(previous, k) ^ Word(record, k);
            System.Buffers.Binary.BinaryPrimitives.WriteUInt64LittleEndian(b, x);
            w.Writer.Bytes(b);
        }
    }

    /// <summary>Reads the next frame record into <paramref name="record"/> (which holds the one before); false when the bytes end or are not frames.</summary>
    public static bool Next(ReadOnlySpan<byte> frames, ref int at, Span<byte> record)
    {
        var r = new ByteReader(frames[at..]);
        if (!r.VarULong(out ulong mask) || mask >> Words != 0) return false;
        for (int k = 0; k < Words; k++)
        {
            if ((mask >> k & 1) == 0) continue;
            if (!r.Bytes(8, out var b)) return false;
            ulong x = System.Buffers.Binary.BinaryPrimitives.ReadUInt64LittleEndian(b);
            System.Buffers.Binary.BinaryPrimitives.WriteUInt64LittleEndian(record.Slice(k * 8, 8), Word(record, k) ^ x);
        }
        at += r.Position;
        return true;
    }

    /// <summary>The frame time of a record: finite, 0 to a second (the engine cuts a long frame further, as it did when recorded).</summary>
    public static float Delta(ReadOnlySpan<byte> record)
    {
        float dt = System.Buffers.Binary.BinaryPrimitives.ReadSingleLittleEndian(record);
        return float.IsFinite(dt) ? Math.Clamp(dt, 0f, 1f) : 0f;
    }

    public static bool Focus(ReadOnlySpan<byte> record) => record[4] != 0;

    /// <summary>Whether the bytes hold exactly <paramref name="count"/> frames.</summary>
    public static bool Check(ReadOnlySpan<byte> frames, int count)
    {
        Span<byte> record = stackalloc byte[RecordBytes];
        record.Clear();
        int at = 0;
        for (int i = 0; i < count; i++)
            if (!Next(frames, ref at, record)) return false;
        return at == frames.Length;
    }

    private static ulong Word(ReadOnlySpan<byte> b, int k) => System.Buffers.Binary.BinaryPrimitives.ReadUInt64LittleEndian(b.Slice(k * 8, 8));
}

/// <summary>A growing byte buffer kept by a recorder across frames.</summary>
public sealed class ByteWriterHandle(int capacity)
{
    internal ByteWriter Writer { get; private set; } = new(capacity);

    public int Length => Writer.Length;

    /// <summary>Empties it, keeping its room.</summary>
    public void Clear() => Writer.Reset();

    public byte[] ToArray() => Writer.ToArray();
}
