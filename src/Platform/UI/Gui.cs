using System.Numerics;
using System.Runtime.InteropServices;

namespace RidgeHaul.Platform;

/// <summary>One picture recorded in the immediate-mode GUI pass: <see cref="Rect"/> in GUI pixels (y down), placed on screen by <see cref="Matrix"/>.</summary>
public struct GuiDrawCommand
{
    public Matrix3x2 Matrix;
    public Rect Rect;
    /// <summary>Null draws a solid rectangle in <see cref="Color"/>.</summary>
    public Sprite? Sprite;
    public Color Color;
    public int Depth;

    /// <summary>The rectangle's corners in window pixels.</summary>
    public readonly Vector2 TopLeft => Vector2.Transform(new Vector2(Rect.X, Rect.Y), Matrix);
    public readonly Vector2 TopRight => Vector2.Transform(new Vector2(Rect.X + Rect.Width, Rect.Y), Matrix);
    public readonly Vector2 BottomRight => Vector2.Transform(new Vector2(Rect.X + Rect.Width, Rect.Y + Rect.Height), Matrix);
    public readonly Vector2 BottomLeft => Vector2.Transform(new Vector2(Rect.X, Rect.Y + Rect.Height), Matrix);

    /// <summary>The turn of the picture on screen, degrees, positive clockwise.</summary>
    public readonly float RotationDegrees => MathF.Atan2(Matrix.M12, Matrix.M11) * MathUtil.Rad2Deg;
}

/// <summary>
/// The immediate-mode GUI pass. Behaviours draw in their GUI step: screen pixels with the origin at the
/// top-left and y down, transformed by <see cref="Matrix"/> (identity at the start of each behaviour's step).
/// <see cref="Depth"/> orders behaviours: greater depth draws first, so lower depth ends on top; equal depths
/// keep their order. A behaviour's depth is remembered from one pass to the next. The commands of a pass are
/// drawn by the renderer after the canvases.
/// </summary>
public sealed class Gui
{
    private readonly Engine engine;
    // Room for a full screen of pictures from the start: the first one drawn in a drive grows no list.
    private readonly List<GuiDrawCommand> commands = new(64);
    private readonly Dictionary<Behaviour, int> depths = new(ReferenceEqualityComparer.Instance);
    private Behaviour? user;
    private int depth;

    internal Gui(Engine engine) => this.engine = engine;

    /// <summary>The GUI matrix: points of the drawing are transformed by it into window pixels.</summary>
    public Matrix3x2 Matrix { get; set; } = Matrix3x2.Identity;

    /// <summary>Tint of what is drawn next.</summary>
    public Color Color { get; set; } = Color.White;

    /// <summary>The drawing order of the behaviour drawing now; greater depth is drawn first (further back).</summary>
    public int Depth
    {
        get => depth;
        set
        {
            depth = value;
            if (user != null) depths[user] = value;
        }
    }

    public int ScreenWidth => ScreenDimension(engine.Input.ScreenSize.X);
    public int ScreenHeight => ScreenDimension(engine.Input.ScreenSize.Y);

    private static int ScreenDimension(float v) => float.IsFinite(v) && v > 0f ? (int)v : 0;

    /// <summary>True while the GUI pass runs.</summary>
    public bool InPass { get; private set; }

    /// <summary>The commands of the last pass, back to front.</summary>
    public ReadOnlySpan<GuiDrawCommand> Commands => CollectionsMarshal.AsSpan(commands);

    public int CommandCount => commands.Count;

    /// <summary>Draws a sprite stretched over the rectangle. Nothing is drawn for a missing sprite.</summary>
    public void DrawTexture(Rect rect, Sprite? sprite)
    {
        if (sprite is null) return;
        Record(rect, sprite);
    }

    /// <summary>Fills the rectangle with the current colour.</summary>
    public void DrawRect(Rect rect) => Record(rect, null);

    private void Record(Rect rect, Sprite? sprite)
    {
        commands.Add(new GuiDrawCommand { Matrix = Matrix, Rect = rect, Sprite = sprite, Color = Color, Depth = depth });
    }

    /// <summary>
    /// Turns what is drawn next about a point in window pixels; positive degrees turn clockwise on screen.
    /// The turn applies on top of the current matrix.
    /// </summary>
    public void RotateAroundPivot(float angleDegrees, Vector2 pivot)
    {
        if (!float.IsFinite(angleDegrees)) return;
        Matrix *= Matrix3x2.CreateRotation(angleDegrees * MathUtil.Deg2Rad, pivot);
    }

    /// <summary>Scales what is drawn next about a point in window pixels, on top of the current matrix.</summary>
    public void ScaleAroundPivot(Vector2 scale, Vector2 pivot)
    {
        Matrix *= Matrix3x2.CreateScale(scale, pivot);
    }

    internal void BeginPass()
    {
        commands.Clear();
        InPass = true;
        user = null;
        depth = 0;
        Matrix = Matrix3x2.Identity;
        Color = Color.White;
    }

    /// <summary>The engine calls this before each behaviour's GUI step: its own depth, a fresh matrix and colour.</summary>
    internal void BeginUser(Behaviour b)
    {
        user = b;
        depth = depths.TryGetValue(b, out var d) ? d : 0;
        Matrix = Matrix3x2.Identity;
        Color = Color.White;
    }

    internal void EndPass()
    {
        user = null;
        InPass = false;
        // Greater depth first; equal depths keep the order they were drawn in (insertion sort is stable).
        var span = CollectionsMarshal.AsSpan(commands);
        for (int i = 1; i < span.Length; i++)
        {
            var c = span[i];
            int j = i - 1;
            while (j >= 0 && span[j].Depth < c.Depth)
            {
                span[j + 1] = span[j];
                j--;
            }
            span[j + 1] = c;
        }
    }

    /// <summary>Orders the GUI behaviours for this pass by the depth each set last: greater depth first, stable.</summary>
    internal void SortByDepth(List<Behaviour> users)
    {
        if (depths.Count > users.Count * 2 + 16) ForgetDestroyed();
        if (depths.Count == 0) return;
        var span = CollectionsMarshal.AsSpan(users);
        for (int i = 1; i < span.Length; i++)
        {
            var b = span[i];
            int d = DepthOf(b);
            int j = i - 1;
            while (j >= 0 && DepthOf(span[j]) < d)
            {
                span[j + 1] = span[j];
                j--;
            }
            span[j + 1] = b;
        }
    }

    /// <summary>A destroyed behaviour's depth is dropped at once, so the GUI keeps nothing of a scene that has gone.</summary>
    internal void Forget(Behaviour b)
    {
        if (depths.Count > 0) depths.Remove(b);
    }

    private int DepthOf(Behaviour b) => depths.TryGetValue(b, out var d) ? d : 0;

    private void ForgetDestroyed()
    {
        foreach (var kv in depths)
            if (kv.Key.IsDestroyed) depths.Remove(kv.Key);
    }
}
