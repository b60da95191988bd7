using System.Numerics;
using System.Runtime.InteropServices;
using Raylib_cs;

namespace RidgeHaul.Platform.Desktop;

/// <summary>
/// One picture for everything the canvases draw: the fonts' glyphs, the small sprites (each with a border of its own
/// edge pixels round it, so filtering at its edge reads what it would read on a texture of its own) and the labels'
/// outlines. Drawn from one picture, a HUD of panels, labels and a minimap's tiles goes to the device in one batch
/// instead of one draw for every change of picture, which a software renderer pays dearly for.
/// <para>
/// A label's outline is its text drawn eight times round it in one colour: together those copies are that colour at
/// the cover they add up to, so the atlas keeps only the cover, drawn once, and the label's outline colour tints it
/// as it is laid under the text. An outline keeps its place while its text, size, box, cover and the part of a pixel
/// the label stands at stay the same; the outlines' part of the atlas is emptied and filled again once full.
/// </para>
/// </summary>
internal sealed unsafe class UiAtlas : IDisposable
{
    public const int Width = 2048, Height = 4096;

    /// <summary>Rows of the atlas (counted in the drawing's y-down sense from its top) that hold the outlines.</summary>
    public const int OutlineRows = 1024;

    /// <summary>Sprites larger than this on a side keep a texture of their own.</summary>
    public const int LargestSprite = 256;

    /// <summary>Labels wider or taller than this are outlined as they are drawn.</summary>
    public const int LargestOutline = 512;

    private uint fbo, texture;
    private bool failed;
    // Uploaded pictures fill texture rows from 0 upwards, shelf by shelf; the outlines are drawn into the last
    // OutlineRows rows (the top of the drawing's y-down view).
    private int upX, upY, upH;
    private int outX, outY, outH;
    private const int MostOutlines = 1024;
    private readonly Dictionary<ulong, (int X, int Y)> outlines = new(MostOutlines);
    private byte[] padded = new byte[(LargestSprite + 2) * (LargestSprite + 2) * 4];
    private readonly List<nint> fontRecs = new(4);

    public uint Texture => texture;
    public uint Framebuffer => fbo;
    public Texture2D AsTexture => new() { Id = texture, Width = Width, Height = Height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };

    /// <summary>Times the outlines' part was emptied to make room (for tuning).</summary>
    public int OutlineResets { get; private set; }

    /// <summary>Where in the atlas plain white is (solid images draw from it).</summary>
    public Vector2 White { get; private set; }

    /// <summary>Makes the atlas once, cleared, with a white square for solid images; false when this device cannot.</summary>
    public bool Prepare()
    {
        if (failed) return false;
        if (fbo != 0) return true;
        texture = Rlgl.LoadTexture(null, Width, Height, PixelFormat.UncompressedR8G8B8A8, 1);
        fbo = texture != 0 ? Rlgl.LoadFramebuffer() : 0;
        if (fbo != 0) Rlgl.FramebufferAttach(fbo, texture, FramebufferAttachType.ColorChannel0, FramebufferAttachTextureType.Texture2D, 0);
        if (fbo == 0 || !Rlgl.FramebufferComplete(fbo))
        {
            failed = true;
            Release();
            return false;
        }
        Raylib.SetTextureFilter(AsTexture, TextureFilter.Bilinear);
        Raylib.SetTextureWrap(AsTexture, TextureWrap.Clamp);
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableFramebuffer(fbo);
        Rlgl.Viewport(0, 0, Width, Height);
        Rlgl.ClearColor(255, 255, 255, 0);
        Rlgl.ClearScreenBuffers();
        Rlgl.DisableFramebuffer();
        Rlgl.Viewport(0, 0, Rlgl.GetFramebufferWidth(), Rlgl.GetFramebufferHeight());
        var white = new byte[4 * 4 * 4];
        Array.Fill(white, (byte)255);
        if (Place(4, 4, out int x, out int y))
        {
            fixed (byte* p = white) Rlgl.UpdateTexture(texture, x, y, 4, 4, PixelFormat.UncompressedR8G8B8A8, p);
            White = new Vector2((x + 2f) / Width, (y + 2f) / Height);
        }
        return true;
    }

    private bool Place(int w, int h, out int x, out int y)
    {
        if (upX + w > Width)
        {
            upY += upH;
            upX = 0;
            upH = 0;
        }
        x = upX;
        y = upY;
        if (w > Width || upY + h > Height - OutlineRows) return false;
        upX += w;
        upH = Math.Max(upH, h);
        return true;
    }

    /// <summary>
    /// A sprite's pixels (rows from the top) into the atlas with its border; its part of the atlas as texture
    /// coordinates. False when it is too large or the atlas is full: it then keeps a texture of its own.
    /// </summary>
    public bool AddSprite(byte[] rgba, int w, int h, out Vector4 uv)
    {
        uv = default;
        if (fbo == 0 || w < 1 || h < 1 || w > LargestSprite || h > LargestSprite) return false;
        int pw = w + 2, ph = h + 2;
        if (!Place(pw, ph, out int x, out int y)) return false;
        for (int py = 0; py < ph; py++)
        {
            int sy = Math.Clamp(py - 1, 0, h - 1);
            for (int px = 0; px < pw; px++)
            {
                int sx = Math.Clamp(px - 1, 0, w - 1);
                int s = (sy * w + sx) * 4, d = (py * pw + px) * 4;
                padded[d] = rgba[s]; padded[d + 1] = rgba[s + 1]; padded[d + 2] = rgba[s + 2]; padded[d + 3] = rgba[s + 3];
            }
        }
        fixed (byte* p = padded) Rlgl.UpdateTexture(texture, x, y, pw, ph, PixelFormat.UncompressedR8G8B8A8, p);
        uv = new Vector4((x + 1f) / Width, (y + 1f) / Height, (x + 1f + w) / Width, (y + 1f + h) / Height);
        return true;
    }

    /// <summary>
    /// The same font drawn from the atlas: its glyph picture copied in (with a clear border) and its glyphs' places
    /// moved to match. The font as it was when it does not fit.
    /// </summary>
    public Font AddFont(Font font)
    {
        if (fbo == 0 || font.Texture.Id == 0 || font.Recs == null || font.GlyphCount <= 0) return font;
        int fw = font.Texture.Width, fh = font.Texture.Height;
        if (!Place(fw + 2, fh + 2, out int x, out int y)) return font;
        var image = Raylib.LoadImageFromTexture(font.Texture);
        if (image.Data == null) return font;
        Raylib.ImageFormat(ref image, PixelFormat.UncompressedR8G8B8A8);
        var clear = new byte[(fw + 2) * (fh + 2) * 4];
        var src = new ReadOnlySpan<byte>(image.Data, fw * fh * 4);
        for (int row = 0; row < fh; row++) src.Slice(row * fw * 4, fw * 4).CopyTo(clear.AsSpan(((row + 1) * (fw + 2) + 1) * 4));
        Raylib.UnloadImage(image);
        fixed (byte* p = clear) Rlgl.UpdateTexture(texture, x, y, fw + 2, fh + 2, PixelFormat.UncompressedR8G8B8A8, p);
        var recs = (Rectangle*)NativeMemory.Alloc((nuint)(font.GlyphCount * sizeof(Rectangle)));
        fontRecs.Add((nint)recs);
        for (int i = 0; i < font.GlyphCount; i++)
        {
            var r = font.Recs[i];
            recs[i] = new Rectangle(r.X + x + 1, r.Y + y + 1, r.Width, r.Height);
        }
        var moved = font;
        moved.Texture = AsTexture;
        moved.Recs = recs;
        return moved;
    }

    /// <summary>The place of an outline drawn already (y down from the drawing's top).</summary>
    public bool TryGetOutline(ulong key, out int x, out int y)
    {
        if (outlines.TryGetValue(key, out var at))
        {
            (x, y) = at;
            return true;
        }
        x = y = 0;
        return false;
    }

    /// <summary>
    /// Room for an outline of w by h pixels (with a pixel of clear space round it). False when it is too large.
    /// <paramref name="cleared"/> says the outlines' part was emptied for it: outlines found before are gone.
    /// </summary>
    public bool ReserveOutline(ulong key, int w, int h, out int x, out int y, out bool cleared)
    {
        cleared = false;
        x = y = 0;
        if (fbo == 0 || w <= 0 || h <= 0 || w > LargestOutline || h > LargestOutline) return false;
        // Past a bound on their number the outlines start again too, so the list of them stops growing.
        if (outlines.Count >= MostOutlines || !FitOutline(w, h, out x, out y))
        {
            outlines.Clear();
            outX = outY = outH = 0;
            OutlineResets++;
            cleared = true;
            if (!FitOutline(w, h, out x, out y)) return false;
        }
        outlines[key] = (x, y);
        return true;
    }

    private bool FitOutline(int w, int h, out int x, out int y)
    {
        if (outX + w + 1 > Width)
        {
            outY += outH + 1;
            outX = 0;
            outH = 0;
        }
        x = outX;
        y = outY;
        if (outY + h + 1 > OutlineRows) return false;
        outX += w + 1;
        outH = Math.Max(outH, h);
        return true;
    }

    /// <summary>
    /// A key for an outline: the text, size and box, the cover of the outline's colour, and where within a pixel
    /// the label stands (the copies' edges fall on the pixels the same way only there).
    /// </summary>
    public static ulong OutlineKey(ReadOnlySpan<byte> text, float size, float boxW, float boxH, int align, byte alpha, Vector2 within)
    {
        ulong h = 14695981039346656037UL;
        foreach (byte b in text) h = (h ^ b) * 1099511628211UL;
        h = Mix(h, BitConverter.SingleToUInt32Bits(size));
        h = Mix(h, BitConverter.SingleToUInt32Bits(boxW));
        h = Mix(h, BitConverter.SingleToUInt32Bits(boxH));
        h = Mix(h, (uint)align);
        h = Mix(h, alpha);
        h = Mix(h, BitConverter.SingleToUInt32Bits(within.X));
        h = Mix(h, BitConverter.SingleToUInt32Bits(within.Y));
        return h;
    }

    private static ulong Mix(ulong h, uint v)
    {
        for (int i = 0; i < 4; i++, v >>= 8) h = (h ^ (v & 0xFF)) * 1099511628211UL;
        return h;
    }

    private void Release()
    {
        if (fbo != 0) Rlgl.UnloadFramebuffer(fbo);
        if (texture != 0) Rlgl.UnloadTexture(texture);
        fbo = texture = 0;
        foreach (var p in fontRecs) NativeMemory.Free((void*)p);
        fontRecs.Clear();
    }

    public void Dispose() => Release();
}
