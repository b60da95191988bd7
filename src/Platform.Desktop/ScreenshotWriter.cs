/*
 * Encodes 8-bit RGBA pixels as a PNG held wholly in memory, then hands the finished bytes to
 * AtomicFile in one call. The internal overload vets a Raylib image and passes a view of its
 * native pixels to the public one, which emits the signature, then IHDR, IDAT and IEND in that
 * order. Chunk frames each block and checksums it through a table built once per process.
 */
using System.Buffers.Binary;
using System.IO.Compression;
using Raylib_cs;
using RlImage = Raylib_cs.Image;

namespace RidgeHaul.Platform.Desktop;

/// <summary>Writes pictures as PNG files (RGBA, 8 bits a channel), through <see cref="AtomicFile"/>.</summary>
public static unsafe class ScreenshotWriter
{
    internal static bool WritePng(string path, RlImage image)
    {
        if (image.Data == null || image.Width <= 0 || image.Height <= 0 || image.Format != PixelFormat.UncompressedR8G8B8A8) return false;
        // A view, not a copy: the image must stay loaded until the call returns.
        var pixels = new ReadOnlySpan<byte>(image.Data, image.Width * image.Height * 4);
        WritePng(path, image.Width, image.Height, pixels);
        return true;
    }

    /// <summary>Writes RGBA pixels, rows from the top.</summary>
    public static void WritePng(string path, int width, int height, ReadOnlySpan<byte> rgba)
    {
        if (rgba.Length != width * height * 4) throw new ArgumentException("Pixel data does not match the picture's size.", nameof(rgba));
        using var file = new MemoryStream(64 + rgba.Length / 2);
        {
            file.Write([0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A]);
            Span<byte> ihdr = stackalloc byte[13];
            BinaryPrimitives.WriteInt32BigEndian(ihdr, width);
            BinaryPrimitives.WriteInt32BigEndian(ihdr[4..], height);
            ihdr[8] = 8; // bits per channel
            ihdr[9] = 6; // RGBA
            Chunk(file, "IHDR", ihdr);
            using var raw = new MemoryStream();
            // Disposing the compressor flushes its last bytes, so raw is complete only after this
            // block; leaveOpen keeps it usable then.
            using (var z = new ZLibStream(raw, CompressionLevel.Optimal, leaveOpen: true))
            {
                int stride = width * 4;
                for (int y = 0; y < height; y++)
                {
                    // Each row starts with its filter byte, so a row 2 pixels wide takes 9 bytes
                    // before compression.
                    z.WriteByte(0); // no filter
                    z.Write(rgba.Slice(y * stride, stride));
                }
            }
            // GetBuffer returns the whole backing array, so spare capacity is cut off by Length.
            Chunk(file, "IDAT", raw.GetBuffer().AsSpan(0, (int)raw.Length));
            Chunk(file, "IEND", ReadOnlySpan<byte>.Empty);
        }
        AtomicFile.Write(path, file.GetBuffer().AsSpan(0, (int)file.Length));
    }

    private static void Chunk(Stream s, string type, ReadOnlySpan<byte> data)
    {
        Span<byte> head = stackalloc byte[8];
        BinaryPrimitives.WriteInt32BigEndian(head, data.Length);
        for (int i = 0; i < 4; i++) head[4 + i] = (byte)type[i];
        s.Write(head);
        s.Write(data);
        // The checksum covers type and data but not the length; the running value carries over and
        // is inverted only at the end.
        uint crc = Crc(head[4..], 0xFFFFFFFFu);
        crc = Crc(data, crc) ^ 0xFFFFFFFFu;
        Span<byte> tail = stackalloc byte[4];
        BinaryPrimitives.WriteUInt32BigEndian(tail, crc);
        s.Write(tail);
    }

    private static readonly uint[] CrcTable = MakeTable();

    private static uint[] MakeTable()
    {
        var t = new uint[256];
        for (uint n = 0; n < 256; n++)
        {
            uint c = n;
            // One step per bit: 128 shifts down to 1 in seven steps, and the eighth gives
            // 0xEDB88320.
            for (int k = 0; k < 8; k++) c = (c & 1) != 0 ? 0xEDB88320u ^ (c >> 1) : c >> 1;
            t[n] = c;
        }
        return t;
    }

    private static uint Crc(ReadOnlySpan<byte> data, uint crc)
    {
        foreach (var b in data) crc = CrcTable[(crc ^ b) & 0xFF] ^ (crc >> 8);
        return crc;
    }
}
