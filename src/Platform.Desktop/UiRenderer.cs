using System.Numerics;
using Raylib_cs;
using RlImage = Raylib_cs.Image;
using RlColor = Raylib_cs.Color;

namespace RidgeHaul.Platform.Desktop;

/// <summary>A sprite on the graphics device, kept in <see cref="Sprite.DeviceHandle"/>.</summary>
internal sealed class SpriteTexture
{
    public Texture2D Texture;
}

/// <summary>
/// Draws the UI canvases from the UI system's draw list and the commands of the immediate-mode GUI pass:
/// images (solid or a sprite, filled horizontally, vertically or radially), text with an outline, each turned
/// and scaled by its item's matrix. Allocates nothing per frame once the lists have grown.
/// </summary>
public sealed unsafe class UiRenderer : IDisposable
{
    private const int RlTriangles = 0x0004, RlQuads = 0x0007;

    private readonly FontSet fonts;
    private readonly List<UiDrawItem> items = new(256);
    // Pictures come into view for the first time in play (the minimap's tiles as the truck drives on): their
    // device records are made up front, so a first upload allocates nothing.
    private const int SpareRecords = 512;
    private readonly List<Sprite> textures = new(SpareRecords);
    private readonly Stack<SpriteTexture> spare = new(SpareRecords);
    private byte[] line = new byte[256];

    public UiRenderer(Log log)
    {
        fonts = new FontSet(log);
        for (int i = 0; i < SpareRecords; i++) spare.Push(new SpriteTexture());
    }

    public FontSet Fonts => fonts;

    /// <summary>Items drawn in the last frame.</summary>
    public int LastItemCount { get; private set; }

    /// <summary>Draws every canvas of the engine's UI, back to front; with <paramref name="only"/>, just what lies under that object.</summary>
    public void DrawCanvases(Engine engine, int width, int height, SceneObject? only = null)
    {
        Collect(engine);
        DrawCollected(only);
    }

    private int[] seen = new int[256];
    private int seenCount = -1;

    /// <summary>
    /// Collects the canvases' draw list for this frame; true when it differs from the last one collected (an item
    /// moved, changed colour, picture, fill or text, or came or went).
    /// </summary>
    public bool Collect(Engine engine)
    {
        frameStats = engine.Stats;
        engine.UI.CollectDrawList(items);
        LastItemCount = items.Count;
        bool changed = items.Count != seenCount;
        if (seen.Length < items.Count) Array.Resize(ref seen, Math.Max(items.Count, seen.Length * 2));
        for (int i = 0; i < items.Count; i++)
        {
            var it = items[i];
            var h = new HashCode();
            h.Add(it.Kind);
            h.Add(it.Object);
            h.Add(it.Matrix);
            h.Add(it.Color);
            h.Add(it.Sprite);
            h.Add(it.FillMode);
            h.Add(it.FillAmount);
            h.Add(it.FontSize);
            h.Add(it.Align);
            h.Add(it.Outline);
            h.Add(it.OutlineColor);
            h.Add(it.Width);
            h.Add(it.Height);
            if (it.Utf8 is { } bytes) h.AddBytes(bytes.AsSpan(0, Math.Min(it.Utf8Length, bytes.Length)));
            int code = h.ToHashCode();
            if (seen[i] != code) changed = true;
            seen[i] = code;
        }
        seenCount = items.Count;
        return changed;
    }

    /// <summary>Draws the list <see cref="Collect"/> gathered; with <paramref name="only"/>, just what lies under that object.</summary>
    public void DrawCollected(SceneObject? only = null)
    {
        Begin();
        for (int i = 0; i < items.Count; i++)
        {
            var it = items[i];
            if (only != null && !IsUnder(it.Object, only)) continue;
            if (it.Kind == UiDrawKind.Image) DrawImage(in it);
            else DrawLabel(in it);
        }
        End();
    }

    private static bool IsUnder(SceneObject? o, SceneObject root)
    {
        for (; o != null; o = o.Parent)
            if (o == root) return true;
        return false;
    }

    /// <summary>Draws what the behaviours recorded in the last GUI pass.</summary>
    public void DrawGui(Engine engine, int width, int height)
    {
        var cmds = engine.Gui.Commands;
        if (cmds.Length == 0) return;
        Begin();
        for (int i = 0; i < cmds.Length; i++)
        {
            ref readonly var c = ref cmds[i];
            uint tex = c.Sprite != null ? Upload(c.Sprite).Texture.Id : Rlgl.GetTextureIdDefault();
            Quad(tex, c.TopLeft, c.TopRight, c.BottomRight, c.BottomLeft, 0f, 0f, 1f, 1f, SceneRenderer.ToRl(c.Color));
        }
        End();
    }

    private static void Begin()
    {
        // Mirrored or turned UI must never be culled away.
        Gfx.Flush();
        Gfx.DisableBackfaceCulling();
        Gfx.DisableDepthTest();
    }

    private static void End()
    {
        Gfx.Flush();
        Gfx.EnableBackfaceCulling();
    }

    private void DrawImage(in UiDrawItem it)
    {
        uint tex = it.Sprite != null ? Upload(it.Sprite).Texture.Id : Rlgl.GetTextureIdDefault();
        var color = SceneRenderer.ToRl(it.Color);
        var m = it.Matrix;
        float f = MathUtil.Clamp01(it.FillAmount);
        switch (it.FillMode)
        {
            case ImageFill.Horizontal:
                // From the left edge.
                QuadUnit(tex, in m, 0f, 0f, f, 1f, color);
                break;
            case ImageFill.Vertical:
                // From the bottom edge.
                QuadUnit(tex, in m, 0f, 1f - f, 1f, 1f, color);
                break;
            case ImageFill.Radial:
                Radial(tex, in m, f, color);
                break;
            default:
                QuadUnit(tex, in m, 0f, 0f, 1f, 1f, color);
                break;
        }
    }

    /// <summary>The part (u0, v0)–(u1, v1) of the unit rectangle, with the same part of the picture.</summary>
    private static void QuadUnit(uint tex, in Matrix3x2 m, float u0, float v0, float u1, float v1, RlColor color)
    {
        if (u1 <= u0 || v1 <= v0) return;
        Quad(tex, Vector2.Transform(new Vector2(u0, v0), m), Vector2.Transform(new Vector2(u1, v0), m),
            Vector2.Transform(new Vector2(u1, v1), m), Vector2.Transform(new Vector2(u0, v1), m), u0, v0, u1, v1, color);
    }

    private static void Quad(uint tex, Vector2 tl, Vector2 tr, Vector2 br, Vector2 bl, float u0, float v0, float u1, float v1, RlColor c)
    {
        Gfx.SetTexture(tex);
        Gfx.Begin(RlQuads);
        Gfx.Color4ub(c.R, c.G, c.B, c.A);
        Gfx.TexCoord2f(u0, v0); Gfx.Vertex2f(tl.X, tl.Y);
        Gfx.TexCoord2f(u0, v1); Gfx.Vertex2f(bl.X, bl.Y);
        Gfx.TexCoord2f(u1, v1); Gfx.Vertex2f(br.X, br.Y);
        Gfx.TexCoord2f(u1, v0); Gfx.Vertex2f(tr.X, tr.Y);
        Gfx.End();
        Gfx.SetTexture(0);
    }

    /// <summary>A pie from the top, clockwise, covering <paramref name="fill"/> of the turn; edges stay on the rectangle.</summary>
    private static void Radial(uint tex, in Matrix3x2 m, float fill, RlColor c)
    {
        if (fill <= 0f) return;
        if (fill >= 1f)
        {
            QuadUnit(tex, in m, 0f, 0f, 1f, 1f, c);
            return;
        }
        float end = fill * MathF.Tau;
        var centre = new Vector2(0.5f, 0.5f);
        var prev = EdgePoint(0f);
        Gfx.SetTexture(tex);
        Gfx.Begin(RlTriangles);
        Gfx.Color4ub(c.R, c.G, c.B, c.A);
        // Octant boundaries fall on the rectangle's corners and edge middles: between them the edge is straight.
        for (int k = 1; k <= 8; k++)
        {
            float a = MathF.Min(end, k * MathF.Tau / 8f);
            var next = EdgePoint(a);
            Vertex(centre, in m);
            Vertex(prev, in m);
            Vertex(next, in m);
            prev = next;
            if (a >= end) break;
        }
        Gfx.End();
        Gfx.SetTexture(0);
    }

    private static Vector2 EdgePoint(float angle)
    {
        var d = new Vector2(MathF.Sin(angle), -MathF.Cos(angle));
        float t = 0.5f / MathF.Max(MathF.Abs(d.X), MathF.Abs(d.Y));
        return new Vector2(0.5f, 0.5f) + d * t;
    }

    private static void Vertex(Vector2 unit, in Matrix3x2 m)
    {
        var p = Vector2.Transform(unit, m);
        Gfx.TexCoord2f(unit.X, unit.Y);
        Gfx.Vertex2f(p.X, p.Y);
    }

    private void DrawLabel(in UiDrawItem it)
    {
        var bytes = it.Utf8;
        int end = it.Utf8Length;
        if (bytes is null || end < 1 || end >= bytes.Length) return;
        float size = it.FontSize;
        if (!(size >= 1f)) return;
        var font = fonts.For(size);
        float spacing = 0f;
        float lineHeight = size * 1.15f;
        Gfx.SetTextLineSpacing((int)lineHeight);
        float boxW = it.Width, boxH = it.Height;
        float rot = it.RotationDegrees;
        var topLeft = it.TopLeft;
        var color = SceneRenderer.ToRl(it.Color);
        var outline = SceneRenderer.ToRl(it.OutlineColor.A > 0f ? it.OutlineColor : new Color(0f, 0f, 0f, 0.85f * it.Color.A));
        float thick = MathF.Max(1f, size / 18f);

        int lines = 1;
        for (int i = 0; i < end; i++) if (bytes[i] == (byte)'\n') lines++;
        float y = (boxH - lines * lineHeight) * 0.5f + (lineHeight - size) * 0.5f;

        int start = 0;
        for (int l = 0; l < lines; l++)
        {
            int stop = start;
            while (stop < end && bytes[stop] != (byte)'\n') stop++;
            int n = stop - start;
            if (n > 0)
            {
                if (line.Length < n + 1) line = new byte[Math.Max(n + 1, line.Length * 2)];
                Buffer.BlockCopy(bytes, start, line, 0, n);
                line[n] = 0;
                fixed (byte* p = line)
                {
                    var measured = Raylib.MeasureTextEx(font, (sbyte*)p, size, spacing);
                    float x = it.Align switch
                    {
                        TextAlign.Left => 0f,
                        TextAlign.Right => boxW - measured.X,
                        _ => (boxW - measured.X) * 0.5f,
                    };
                    if (it.Outline)
                    {
                        for (int k = 0; k < 8; k++)
                        {
                            float a = k * MathF.PI / 4f;
                            var o = new Vector2(MathF.Cos(a), MathF.Sin(a)) * thick;
                            Gfx.DrawTextPro(font, (sbyte*)p, topLeft, new Vector2(-x - o.X, -y - o.Y), rot, size, spacing, outline);
                        }
                    }
                    Gfx.DrawTextPro(font, (sbyte*)p, topLeft, new Vector2(-x, -y), rot, size, spacing, color);
                }
            }
            start = stop + 1;
            y += lineHeight;
        }
    }

    private static readonly byte[] Ellipsis = { (byte)'.', (byte)'.', (byte)'.', 0 };

    /// <summary>
    /// A line of the host's own over everything (the frames counter, a notice), on a dark box inside its slot
    /// (window pixels), starting at the slot's left. A text longer than the slot is wide keeps its first
    /// <paramref name="keepHead"/> bytes, then an ellipsis, then as much of its end as fits (a saved file's
    /// name stays readable); with a head as long as the text it is cut at the end. Nothing spills out. The text
    /// is zero-terminated UTF-8, so nothing is encoded per frame.
    /// </summary>
    public void DrawOverlayText(byte[] utf8, Rect slot, float size, int keepHead = int.MaxValue)
    {
        if (utf8.Length < 2 || utf8[0] == 0 || size <= 0f) return;
        int end = Array.IndexOf(utf8, (byte)0);
        if (end < 0) return;
        var font = fonts.For(size);
        float pad = size * 0.4f;
        float room = slot.Width - 2f * pad;
        fixed (byte* p = utf8)
        fixed (byte* dots = Ellipsis)
        {
            var whole = Raylib.MeasureTextEx(font, (sbyte*)p, size, 0f);
            float height = whole.Y;
            // The pieces drawn: [0, head), the ellipsis, [tail, cut).
            int head = end, tail = end, cut = end;
            float headWidth = whole.X, dotsWidth = 0f, tailWidth = 0f;
            if (whole.X > room)
            {
                dotsWidth = Raylib.MeasureTextEx(font, (sbyte*)dots, size, 0f).X;
                head = Math.Clamp(keepHead, 0, end);
                while (head > 0 && head < end && (utf8[head] & 0xC0) == 0x80) head--;
                headWidth = Width(p, 0, head, font, size);
                if (head == end)
                {
                    // Cut at the end: drop whole characters until the rest and the ellipsis fit.
                    while (head > 0 && headWidth + dotsWidth > room)
                    {
                        head--;
                        while (head > 0 && (utf8[head] & 0xC0) == 0x80) head--;
                        headWidth = Width(p, 0, head, font, size);
                    }
                }
                else
                {
                    tail = head;
                    tailWidth = Width(p, tail, end, font, size);
                    while (tail < end && headWidth + dotsWidth + tailWidth > room)
                    {
                        tail++;
                        while (tail < end && (utf8[tail] & 0xC0) == 0x80) tail++;
                        tailWidth = Width(p, tail, end, font, size);
                    }
                }
            }
            float top = slot.Y + (slot.Height - height) * 0.5f;
            float used = headWidth + dotsWidth + tailWidth;
            Raylib.DrawRectangleRounded(new Rectangle(slot.X, slot.Y, MathF.Min(slot.Width, used + 2f * pad), slot.Height), 0.3f, 6, new RlColor(10, 16, 24, 190));
            var ink = new RlColor(255, 246, 229, 255);
            float x = slot.X + pad;
            Draw(p, 0, head, font, size, new Vector2(x, top), ink);
            x += headWidth;
            if (dotsWidth > 0f) Raylib.DrawTextEx(font, (sbyte*)dots, new Vector2(x, top), size, 0f, ink);
            x += dotsWidth;
            if (tail < cut) Draw(p, tail, cut, font, size, new Vector2(x, top), ink);
        }
    }

    private readonly List<Image> images = new(256);

    /// <summary>
    /// Uploads the pictures of every image in the scene, shown or not yet (the end-of-level screens, the minimap's
    /// tiles), drawing nothing: done under a loading curtain, so none is uploaded in the middle of play.
    /// </summary>
    public void Preload(Engine engine)
    {
        images.Clear();
        engine.FindAll(images, includeInactive: true);
        for (int i = 0; i < images.Count; i++)
            if (images[i].Sprite is { } sprite) Upload(sprite);
        images.Clear();
    }

    // A piece [from, to) of a zero-terminated text, measured or drawn by ending it for the moment at 'to'.
    private static float Width(byte* p, int from, int to, Font font, float size)
    {
        if (to <= from) return 0f;
        byte kept = p[to];
        p[to] = 0;
        float w = Raylib.MeasureTextEx(font, (sbyte*)(p + from), size, 0f).X;
        p[to] = kept;
        return w;
    }

    private static void Draw(byte* p, int from, int to, Font font, float size, Vector2 at, RlColor ink)
    {
        if (to <= from) return;
        byte kept = p[to];
        p[to] = 0;
        Raylib.DrawTextEx(font, (sbyte*)(p + from), at, size, 0f, ink);
        p[to] = kept;
    }

    /// <summary>Uploads a sprite's pixels the first time it is drawn.</summary>
    internal SpriteTexture Upload(Sprite sprite)
    {
        if (sprite.DeviceHandle is SpriteTexture t) return t;
        using (frameStats?.Measure(FrameWork.TextureUpload) ?? default) return UploadNow(sprite);
    }

    // The frame's statistics, where texture uploads are charged (set by each draw).
    private FrameStats? frameStats;

    private SpriteTexture UploadNow(Sprite sprite)
    {
        Texture2D tex;
        fixed (byte* p = sprite.Pixels)
        {
            var image = new RlImage { Data = p, Width = sprite.Width, Height = sprite.Height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
            tex = Raylib.LoadTextureFromImage(image);
        }
        Raylib.SetTextureFilter(tex, TextureFilter.Bilinear);
        Raylib.SetTextureWrap(tex, TextureWrap.Clamp);
        var st = spare.Count > 0 ? spare.Pop() : new SpriteTexture();
        st.Texture = tex;
        sprite.DeviceHandle = st;
        textures.Add(sprite);
        return st;
    }

    public void Dispose()
    {
        foreach (var sprite in textures)
        {
            if (sprite.DeviceHandle is SpriteTexture t) Raylib.UnloadTexture(t.Texture);
            sprite.DeviceHandle = null;
        }
        textures.Clear();
        fonts.Dispose();
    }
}
