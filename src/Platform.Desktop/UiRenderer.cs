using System.Numerics;
using Raylib_cs;
using RlColor = Raylib_cs.Color;
using RlImage = Raylib_cs.Image;

namespace RidgeHaul.Platform.Desktop;

/// <summary>A sprite on the graphics device, kept in <see cref="Sprite.DeviceHandle"/>.</summary>
internal sealed class SpriteTexture
{
    public Texture2D Texture;
    /// <summary>Its part of <see cref="Texture"/> (u0, v0, u1, v1): all of it, or its place in the UI atlas.</summary>
    public System.Numerics.Vector4 Uv = new(0f, 0f, 1f, 1f);
    public bool InAtlas;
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

    public UiRenderer(Log log, bool useAtlas = true)
    {
        fonts = new FontSet(log);
        for (int i = 0; i < SpareRecords; i++) spare.Push(new SpriteTexture());
        if (useAtlas && atlas.Prepare())
        {
            for (int i = 0; ; i++)
            {
                var f = fonts.At(i);
                if (f is not { } font) break;
                atlasFonts.Add((font.Texture.Id, atlas.AddFont(font)));
            }
        }
    }

    private readonly UiAtlas atlas = new();
    private readonly List<(uint Original, Font InAtlas)> atlasFonts = new(4);

    /// <summary>The font for text of that height, drawn from the atlas where it went in.</summary>
    private Font FontFor(float size)
    {
        var f = fonts.For(size);
        for (int i = 0; i < atlasFonts.Count; i++)
            if (atlasFonts[i].Original == f.Texture.Id) return atlasFonts[i].InAtlas;
        return f;
    }

    /// <summary>The texture a picture (or, for none, plain white) is drawn from, and its part of it.</summary>
    private (uint Texture, Vector4 Uv) Source(Sprite? sprite)
    {
        if (sprite != null)
        {
            var st = Upload(sprite);
            return (st.Texture.Id, st.Uv);
        }
        if (atlas.Texture != 0) return (atlas.Texture, new Vector4(atlas.White, atlas.White.X, atlas.White.Y));
        return (Rlgl.GetTextureIdDefault(), new Vector4(0f, 0f, 1f, 1f));
    }

    private static Vector2 At(in Vector4 uv, float u, float v) => new(uv.X + (uv.Z - uv.X) * u, uv.Y + (uv.W - uv.Y) * v);

    public FontSet Fonts => fonts;

    /// <summary>Items drawn in the last frame.</summary>
    public int LastItemCount { get; private set; }

    /// <summary>Draws every canvas of the engine's UI, back to front; with <paramref name="only"/>, just what lies under that object.</summary>
    public void DrawCanvases(Engine engine, int width, int height, SceneObject? only = null)
    {
        Collect(engine);
        // In play the labels' outlines come from the atlas (a curtain's few labels are drawn as they are).
        if (only is null) PrepareOutlines(width, height);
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
            else DrawLabel(in it, i);
        }
        End();
        outlineCount = 0;
    }

    private struct OutlinePlace
    {
        public bool Shown;
        public int AtlasX, AtlasY, W, H, WindowX, WindowY;
    }

    private OutlinePlace[] outlineAt = new OutlinePlace[256];
    private int outlineCount;

    /// <summary>
    /// Finds every outlined label of the list in the atlas, drawing there those it lacks, so the list's
    /// next drawing lays each outline as one quad. Only upright one-line labels go there; the rest are outlined as
    /// they are drawn.
    /// </summary>
    private void PrepareOutlines(int width, int height)
    {
        outlineCount = 0;
        if (atlas.Texture == 0) return;
        int n = items.Count;
        if (outlineAt.Length < n) outlineAt = new OutlinePlace[Math.Max(n, outlineAt.Length * 2)];
        bool bound = false;
        Matrix4x4 projection = default;
        for (int i = 0; i < n; i++)
        {
            outlineAt[i].Shown = false;
            var it = items[i];
            if (it.Kind != UiDrawKind.Label || !it.Outline || !it.IsAxisAligned) continue;
            var bytes = it.Utf8;
            int end = it.Utf8Length;
            float size = it.FontSize;
            if (bytes is null || end < 1 || end >= bytes.Length || !(size >= 1f) || Array.IndexOf(bytes, (byte)'\n', 0, end) >= 0) continue;
            float textWidth;
            fixed (byte* p = bytes) textWidth = Raylib.MeasureTextEx(FontFor(size), (sbyte*)p, size, 0f).X;
            float boxW = it.Width, boxH = it.Height, lineHeight = size * 1.15f;
            float x = it.Align switch { TextAlign.Left => 0f, TextAlign.Right => boxW - textWidth, _ => (boxW - textWidth) * 0.5f };
            float y = (boxH - lineHeight) * 0.5f + (lineHeight - size) * 0.5f;
            // The copies stand a thickness out; a glyph's picture may reach past its advance by its padding.
            float pad = MathF.Max(1f, size / 18f) + size * 0.5f + 2f;
            var topLeft = it.TopLeft;
            var whole = new Vector2(MathF.Floor(topLeft.X), MathF.Floor(topLeft.Y));
            var within = topLeft - whole;
            int ix0 = (int)MathF.Floor(x - pad + within.X), iy0 = (int)MathF.Floor(y - pad + within.Y);
            int ix1 = (int)MathF.Ceiling(x + textWidth + pad + within.X), iy1 = (int)MathF.Ceiling(y + size + pad + within.Y);
            var color = OutlineColorOf(in it);
            byte alpha = SceneRenderer.ToRl(color).A;
            ulong key = UiAtlas.OutlineKey(bytes.AsSpan(0, end), size, boxW, boxH, (int)it.Align, alpha, within);
            ref var o = ref outlineAt[i];
            o.W = ix1 - ix0;
            o.H = iy1 - iy0;
            o.WindowX = (int)whole.X + ix0;
            o.WindowY = (int)whole.Y + iy0;
            if (atlas.TryGetOutline(key, out o.AtlasX, out o.AtlasY))
            {
                o.Shown = true;
                continue;
            }
            if (!atlas.ReserveOutline(key, o.W, o.H, out o.AtlasX, out o.AtlasY, out bool cleared)) continue;
            // Emptied to make room: the outlines found before this one are gone from it.
            if (cleared) for (int j = 0; j < i; j++) outlineAt[j].Shown = false;
            if (!bound)
            {
                bound = true;
                Gfx.Flush();
                projection = Rlgl.GetMatrixProjection();
                Gfx.EnableFramebuffer(atlas.Framebuffer);
                Gfx.Viewport(0, 0, UiAtlas.Width, UiAtlas.Height);
                Gfx.SetMatrixProjection(Matrix4x4.Transpose(Matrix4x4.CreateOrthographicOffCenter(0, UiAtlas.Width, UiAtlas.Height, 0, -1, 1)));
                Gfx.EnableScissorTest();
                // Only the cover adds up; the colour stays white for the tint to give.
                Gfx.SetBlendFactorsSeparate(GlOne, GlZero, GlOne, GlOneMinusSrcAlpha, GlFuncAdd, GlFuncAdd);
                Gfx.SetBlendMode(BlendMode.CustomSeparate);
                Begin();
            }
            Gfx.Flush();
            // Scissor rows count from the bottom of the atlas.
            Gfx.Scissor(o.AtlasX, UiAtlas.Height - o.AtlasY - o.H, o.W, o.H);
            Gfx.ClearBackground(new RlColor(255, 255, 255, 0));
            // At the same place within a pixel as in the window, so the copies cover the same share of each pixel.
            var at = new Vector2(o.AtlasX - ix0 + within.X, o.AtlasY - iy0 + within.Y);
            DrawLabel(in it, at, outline: true, main: false, new RlColor((byte)255, (byte)255, (byte)255, alpha));
            o.Shown = true;
        }
        outlineCount = n;
        if (!bound) return;
        End();
        Gfx.DisableScissorTest();
        Gfx.SetBlendMode(BlendMode.Alpha);
        Gfx.DisableFramebuffer();
        Gfx.Viewport(0, 0, width, height);
        Gfx.SetMatrixProjection(projection);
    }

    private const int GlZero = 0, GlOne = 1, GlOneMinusSrcAlpha = 0x0303, GlFuncAdd = 0x8006;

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
            var (tex, uv) = Source(c.Sprite);
            Quad(tex, c.TopLeft, c.TopRight, c.BottomRight, c.BottomLeft, uv.X, uv.Y, uv.Z, uv.W, SceneRenderer.ToRl(c.Color));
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
        var (tex, uv) = Source(it.Sprite);
        var color = SceneRenderer.ToRl(it.Color);
        var m = it.Matrix;
        float f = MathUtil.Clamp01(it.FillAmount);
        switch (it.FillMode)
        {
            case ImageFill.Horizontal:
                // From the left edge.
                QuadUnit(tex, in uv, in m, 0f, 0f, f, 1f, color);
                break;
            case ImageFill.Vertical:
                // From the bottom edge.
                QuadUnit(tex, in uv, in m, 0f, 1f - f, 1f, 1f, color);
                break;
            case ImageFill.Radial:
                Radial(tex, in uv, in m, f, color);
                break;
            default:
                QuadUnit(tex, in uv, in m, 0f, 0f, 1f, 1f, color);
                break;
        }
    }

    /// <summary>The part (u0, v0)–(u1, v1) of the unit rectangle, with the same part of the picture.</summary>
    private static void QuadUnit(uint tex, in Vector4 uv, in Matrix3x2 m, float u0, float v0, float u1, float v1, RlColor color)
    {
        if (u1 <= u0 || v1 <= v0) return;
        var a = At(uv, u0, v0);
        var b = At(uv, u1, v1);
        Quad(tex, Vector2.Transform(new Vector2(u0, v0), m), Vector2.Transform(new Vector2(u1, v0), m),
            Vector2.Transform(new Vector2(u1, v1), m), Vector2.Transform(new Vector2(u0, v1), m), a.X, a.Y, b.X, b.Y, color);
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
    private static void Radial(uint tex, in Vector4 uv, in Matrix3x2 m, float fill, RlColor c)
    {
        if (fill <= 0f) return;
        if (fill >= 1f)
        {
            QuadUnit(tex, in uv, in m, 0f, 0f, 1f, 1f, c);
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
            Vertex(centre, in uv, in m);
            Vertex(prev, in uv, in m);
            Vertex(next, in uv, in m);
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

    private static void Vertex(Vector2 unit, in Vector4 uv, in Matrix3x2 m)
    {
        var p = Vector2.Transform(unit, m);
        var t = At(uv, unit.X, unit.Y);
        Gfx.TexCoord2f(t.X, t.Y);
        Gfx.Vertex2f(p.X, p.Y);
    }

    private void DrawLabel(in UiDrawItem it, int index)
    {
        if (index >= 0 && index < outlineCount && outlineAt[index].Shown)
        {
            // The outline from the atlas, tinted its colour, then the text over it.
            ref readonly var o = ref outlineAt[index];
            float sw = UiAtlas.Width, sh = UiAtlas.Height;
            var tint = SceneRenderer.ToRl(OutlineColorOf(in it));
            tint.A = 255;
            Quad(atlas.Texture, new Vector2(o.WindowX, o.WindowY), new Vector2(o.WindowX + o.W, o.WindowY),
                new Vector2(o.WindowX + o.W, o.WindowY + o.H), new Vector2(o.WindowX, o.WindowY + o.H),
                o.AtlasX / sw, 1f - o.AtlasY / sh, (o.AtlasX + o.W) / sw, 1f - (o.AtlasY + o.H) / sh, tint);
            DrawLabel(in it, it.TopLeft, outline: false, main: true, default);
            return;
        }
        DrawLabel(in it, it.TopLeft, outline: it.Outline, main: true, SceneRenderer.ToRl(OutlineColorOf(in it)));
    }

    private static Color OutlineColorOf(in UiDrawItem it) =>
        it.OutlineColor.A > 0f ? it.OutlineColor : new Color(0f, 0f, 0f, 0.85f * it.Color.A);

    /// <summary>A label's text at <paramref name="topLeft"/>: its eight outline copies in <paramref name="outline"/>, its own text, or both.</summary>
    private void DrawLabel(in UiDrawItem it, Vector2 topLeft, bool outline, bool main, RlColor outlineColor)
    {
        var bytes = it.Utf8;
        int end = it.Utf8Length;
        if (bytes is null || end < 1 || end >= bytes.Length) return;
        float size = it.FontSize;
        if (!(size >= 1f)) return;
        var font = FontFor(size);
        float spacing = 0f;
        float lineHeight = size * 1.15f;
        Gfx.SetTextLineSpacing((int)lineHeight);
        float boxW = it.Width, boxH = it.Height;
        float rot = it.RotationDegrees;
        var color = SceneRenderer.ToRl(it.Color);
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
                    if (outline)
                    {
                        for (int k = 0; k < 8; k++)
                        {
                            float a = k * MathF.PI / 4f;
                            var o = new Vector2(MathF.Cos(a), MathF.Sin(a)) * thick;
                            Gfx.DrawTextPro(font, (sbyte*)p, topLeft, new Vector2(-x - o.X, -y - o.Y), rot, size, spacing, outlineColor);
                        }
                    }
                    if (main) Gfx.DrawTextPro(font, (sbyte*)p, topLeft, new Vector2(-x, -y), rot, size, spacing, color);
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
        var font = FontFor(size);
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
        var st = spare.Count > 0 ? spare.Pop() : new SpriteTexture();
        sprite.DeviceHandle = st;
        textures.Add(sprite);
        if (atlas.AddSprite(sprite.Pixels, sprite.Width, sprite.Height, out var uv))
        {
            st.Texture = atlas.AsTexture;
            st.Uv = uv;
            st.InAtlas = true;
            return st;
        }
        Texture2D tex;
        fixed (byte* p = sprite.Pixels)
        {
            var image = new RlImage { Data = p, Width = sprite.Width, Height = sprite.Height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
            tex = Raylib.LoadTextureFromImage(image);
        }
        Raylib.SetTextureFilter(tex, TextureFilter.Bilinear);
        Raylib.SetTextureWrap(tex, TextureWrap.Clamp);
        st.Texture = tex;
        st.Uv = new Vector4(0f, 0f, 1f, 1f);
        st.InAtlas = false;
        return st;
    }

    public void Dispose()
    {
        foreach (var sprite in textures)
        {
            if (sprite.DeviceHandle is SpriteTexture { InAtlas: false } t) Raylib.UnloadTexture(t.Texture);
            sprite.DeviceHandle = null;
        }
        textures.Clear();
        atlas.Dispose();
        fonts.Dispose();
    }
}
