using System.Numerics;

namespace RidgeHaul.Game;

/// <summary>
/// The path of a truck through a run: its pose thirty times a second of run time, from the start of the
/// countdown. Recording fills arrays made once for the whole run, so nothing is allocated while driving; the
/// compact form (<see cref="Encode"/>) keeps positions to the centimetre and rotations to a few hundredths of a
/// degree as second differences in variable-length integers, a few kilobytes a minute.
/// </summary>
public sealed class PoseTrack
{
    public const float Rate = 30f;
    public const float Interval = 1f / Rate;

    /// <summary>Centimetres, and steps of a quaternion's components.</summary>
    private const float PositionUnit = 0.01f, RotationUnit = 1f / 4096f;

    /// <summary>The longest track kept: an hour (no level is longer).</summary>
    public const int MaxSamples = 3600 * 30 + 100;

    private Vector3[] positions;
    private Quaternion[] rotations;

    public PoseTrack(int capacity)
    {
        capacity = Math.Clamp(capacity, 1, MaxSamples);
        positions = new Vector3[capacity];
        rotations = new Quaternion[capacity];
    }

    public int Count { get; private set; }

    public int Capacity => positions.Length;

    /// <summary>Run seconds the track covers.</summary>
    public float Duration => Count <= 1 ? 0f : (Count - 1) * Interval;

    public Vector3 PositionAt(int i) => positions[i];

    public Quaternion RotationAt(int i) => rotations[i];

    public void Clear() => Count = 0;

    /// <summary>Adds the next sample (dropped once the track is full).</summary>
    public void Add(Vector3 position, Quaternion rotation)
    {
        if (Count >= positions.Length) return;
        // One hemisphere from sample to sample, so that blending between two samples takes the short way.
        if (Count > 0 && Quaternion.Dot(rotations[Count - 1], rotation) < 0f) rotation = -rotation;
        positions[Count] = position;
        rotations[Count] = rotation;
        Count++;
    }

    /// <summary>The pose at <paramref name="time"/> run seconds, blended between the two samples around it; false when there is none.</summary>
    public bool Sample(float time, out Vector3 position, out Quaternion rotation)
    {
        position = default;
        rotation = Quaternion.Identity;
        if (Count == 0 || !(time >= 0f)) return false;
        float at = time * Rate;
        int i = (int)at;
        if (i >= Count - 1)
        {
            position = positions[Count - 1];
            rotation = rotations[Count - 1];
            return true;
        }
        float f = at - i;
        position = Vector3.Lerp(positions[i], positions[i + 1], f);
        rotation = Quaternion.Normalize(Quaternion.Lerp(rotations[i], rotations[i + 1], f));
        return true;
    }

    // ---- the compact form ----------------------------------------------------------------------

    /// <summary>The track as bytes: the number of samples, then each value's second difference, zigzagged.</summary>
    public byte[] Encode()
    {
        var w = new ByteWriter(16 + Count * 8);
        w.VarUInt((uint)Count);
        Span<int> last = stackalloc int[7];
        Span<int> step = stackalloc int[7];
        last.Clear();
        step.Clear();
        Span<int> q = stackalloc int[7];
        for (int i = 0; i < Count; i++)
        {
            var p = positions[i];
            var r = rotations[i];
            q[0] = Quantize(p.X, PositionUnit); q[1] = Quantize(p.Y, PositionUnit); q[2] = Quantize(p.Z, PositionUnit);
            q[3] = Quantize(r.X, RotationUnit); q[4] = Quantize(r.Y, RotationUnit); q[5] = Quantize(r.Z, RotationUnit); q[6] = Quantize(r.W, RotationUnit);
            for (int k = 0; k < 7; k++)
            {
                int d = q[k] - last[k];
                w.VarInt(d - step[k]);
                step[k] = d;
                last[k] = q[k];
            }
        }
        return w.ToArray();
    }

    /// <summary>Reads a track made by <see cref="Encode"/>; null when the bytes are not one (cut off, too long, out of range).</summary>
    public static PoseTrack? Decode(ReadOnlySpan<byte> bytes)
    {
        var r = new ByteReader(bytes);
        if (!r.VarUInt(out uint n) || n > MaxSamples) return null;
        var track = new PoseTrack(Math.Max(1, (int)n));
        Span<long> last = stackalloc long[7];
        Span<long> step = stackalloc long[7];
        last.Clear();
        step.Clear();
        for (int i = 0; i < n; i++)
        {
            for (int k = 0; k < 7; k++)
            {
                if (!r.VarInt(out int dd)) return null;
                step[k] += dd;
                last[k] += step[k];
                // Positions stay within 100 km of the origin, quaternion components within ±1 (and a step).
                long limit = k < 3 ? 10_000_000 : 4200;
                if (last[k] > limit || last[k] < -limit) return null;
            }
            var p = new Vector3(last[0] * PositionUnit, last[1] * PositionUnit, last[2] * PositionUnit);
            var q = new Quaternion(last[3] * RotationUnit, last[4] * RotationUnit, last[5] * RotationUnit, last[6] * RotationUnit);
            float len = q.Length();
            q = len > 1e-3f ? Quaternion.Multiply(q, 1f / len) : Quaternion.Identity;
            track.positions[i] = p;
            track.rotations[i] = q;
        }
        track.Count = (int)n;
        return r.AtEnd ? track : null;
    }

    private static int Quantize(float v, float unit)
    {
        if (!float.IsFinite(v)) return 0;
        return (int)MathF.Round(Math.Clamp(v / unit, -1e8f, 1e8f));
    }
}

/// <summary>Bytes written in order, with zigzagged variable-length integers.</summary>
internal sealed class ByteWriter(int capacity)
{
    private byte[] buffer = new byte[Math.Max(16, capacity)];

    public int Length { get; private set; }

    public void Reset() => Length = 0;

    public void Byte(byte b)
    {
        if (Length == buffer.Length) Array.Resize(ref buffer, buffer.Length * 2);
        buffer[Length++] = b;
    }

    public void VarUInt(uint v)
    {
        while (v >= 0x80)
        {
            Byte((byte)(v | 0x80));
            v >>= 7;
        }
        Byte((byte)v);
    }

    public void VarULong(ulong v)
    {
        while (v >= 0x80)
        {
            Byte((byte)(v | 0x80));
            v >>= 7;
        }
        Byte((byte)v);
    }

    public void VarInt(int v) => VarUInt((uint)((v << 1) ^ (v >> 31)));

    public void Bytes(ReadOnlySpan<byte> bytes)
    {
        foreach (var b in bytes) Byte(b);
    }

    public byte[] ToArray() => buffer.AsSpan(0, Length).ToArray();
}

/// <summary>Reads what <see cref="ByteWriter"/> wrote; every read says whether the bytes held it.</summary>
internal ref struct ByteReader(ReadOnlySpan<byte> bytes)
{
    private readonly ReadOnlySpan<byte> bytes = bytes;
    private int at;

    public readonly bool AtEnd => at == bytes.Length;

    public readonly int Position => at;

    public bool Byte(out byte b)
    {
        b = 0;
        if (at >= bytes.Length) return false;
        b = bytes[at++];
        return true;
    }

    public bool VarUInt(out uint v)
    {
        v = 0;
        for (int shift = 0; shift < 35; shift += 7)
        {
            if (!Byte(out byte b)) return false;
            v |= (uint)(b & 0x7F) << shift;
            if ((b & 0x80) == 0) return shift < 28 || b < 0x10;
        }
        return false;
    }

    public bool VarULong(out ulong v)
    {
        v = 0;
        for (int shift = 0; shift < 70; shift += 7)
        {
            if (!Byte(out byte b)) return false;
            v |= (ulong)(b & 0x7F) << shift;
            if ((b & 0x80) == 0) return shift < 63 || b < 0x02;
        }
        return false;
    }

    public bool VarInt(out int v)
    {
        v = 0;
        if (!VarUInt(out uint u)) return false;
        v = (int)(u >> 1) ^ -(int)(u & 1);
        return true;
    }

    public bool Bytes(int count, out ReadOnlySpan<byte> taken)
    {
        taken = default;
        if (count < 0 || count > bytes.Length - at) return false;
        taken = bytes.Slice(at, count);
        at += count;
        return true;
    }
}
