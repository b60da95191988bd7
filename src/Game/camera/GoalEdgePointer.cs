using System.Numerics;
using RidgeHaul.Platform;

namespace RidgeHaul.Game;

/// <summary>
/// Shows where the off-screen pointer's target is when it is out of view: an arrow on an oval just inside the
/// screen's edges (clear of the HUD's corners), turned towards the target. Nothing is drawn while the target
/// is in view, absent or inactive. The picture points right; <see cref="Color"/> tints it.
/// </summary>
public sealed class GoalEdgePointer : Behaviour
{
    /// <summary>The off-screen pointer whose target and view position this draws from.</summary>
    public newArrowScript? Pointer;

    public Sprite? Picture;
    public Color Color = Color.White;

    /// <summary>Size of the arrow on the 1280x720 reference screen, pixels.</summary>
    public float ReferenceSize = 56f;

    /// <summary>How far the oval keeps in from the left/right and top/bottom edges, reference pixels.</summary>
    public Vector2 ReferenceInset = new(300f, 170f);

    /// <summary>The lower part of the oval is flattened to this share of its height, above the driving controls.</summary>
    public float BottomShare = 0.35f;

    /// <summary>The compass in the corner; the arrow keeps out of its square, moving in towards the middle.</summary>
    public arrowF? Compass;

    /// <summary>True when the arrow was drawn in the last GUI pass.</summary>
    public bool Shown { get; private set; }

    /// <summary>Where its centre was drawn and its turn, window pixels and degrees clockwise from pointing right.</summary>
    public Vector2 Position { get; private set; }
    public float Angle { get; private set; }

    protected override void OnGuiPass(Gui gui)
    {
        Shown = false;
        var p = Pointer;
        if (p is null || !p.HasTarget) return;
        var v = p.TargetViewport;
        bool inFront = v.Z > p.NearPlane;
        if (inFront && v.X >= 0f && v.X <= 1f && v.Y >= 0f && v.Y <= 1f) return;

        // Screen direction from the middle (y down); a point behind the camera comes out mirrored by the projection.
        var d = new Vector2(v.X - 0.5f, 0.5f - v.Y);
        if (v.Z < 0f) d = -d;
        if (d.LengthSquared() < 1e-8f) d = new Vector2(0f, 1f);
        d = Vector2.Normalize(d);

        float w = gui.ScreenWidth, h = gui.ScreenHeight;
        if (w <= 0f || h <= 0f) return;
        float s = MathF.Min(w / 1280f, h / 720f);
        float rx = MathF.Max(1f, w * 0.5f - ReferenceInset.X * s);
        float ry = MathF.Max(1f, h * 0.5f - ReferenceInset.Y * s);
        float k = 1f / MathF.Sqrt(d.X * d.X / (rx * rx) + d.Y * d.Y / (ry * ry));
        var centre = new Vector2(w * 0.5f, h * 0.5f);
        var at = centre + d * k;
        float bottom = centre.Y + ry * BottomShare;
        if (at.Y > bottom) at = centre + d * ((bottom - centre.Y) / d.Y);

        float size = ReferenceSize * s;
        if (Compass is { } c && c.IsActiveAndEnabled)
        {
            var keepOut = c.panRect;
            float half = size * 0.5f + 6f;
            for (int i = 0; i < 200 && Overlaps(at, half, keepOut); i++) at -= d * 4f;
        }
        Angle = MathF.Atan2(d.Y, d.X) * MathUtil.Rad2Deg;
        Position = at;
        var saved = gui.Matrix;
        var savedColor = gui.Color;
        gui.Color = Color;
        gui.RotateAroundPivot(Angle, at);
        gui.DrawTexture(new Rect(at.X - size * 0.5f, at.Y - size * 0.5f, size, size), Picture);
        gui.Matrix = saved;
        gui.Color = savedColor;
        Shown = true;
    }

    private static bool Overlaps(Vector2 at, float half, Rect r) =>
        at.X + half > r.X && at.X - half < r.X + r.Width && at.Y + half > r.Y && at.Y - half < r.Y + r.Height;
}
