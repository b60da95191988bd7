using System.Numerics;
using RidgeHaul.Platform;

namespace RidgeHaul.Game;

/// <summary>
/// Shows where the off-screen pointer's target is when it is out of view: an arrow at the screen's edge towards
/// the target (inside a band clear of the HUD's corners), turned towards it; a target behind the camera puts it
/// low on the side the target lies towards. Nothing is drawn while the target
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

    /// <summary>
    /// The band the arrow moves on, reference pixels in from the left, top, right and bottom edges: clear of
    /// the minimap on the left, the clock row on top and the pedals and steering buttons below.
    /// </summary>
    public float InsetLeft = 250f, InsetTop = 120f, InsetRight = 60f, InsetBottom = 340f;

    /// <summary>How far to one side (of a unit screen direction) a goal behind must lie to move the arrow to that side.</summary>
    public const float BehindSideSwitch = 0.2f;

    private bool behindRight = true;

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

        float w = gui.ScreenWidth, h = gui.ScreenHeight;
        if (w <= 0f || h <= 0f) return;

        // Screen direction from the middle in pixels (y down). A point behind the camera comes out of the
        // projection mirrored through the middle, so its direction is turned back.
        bool behind = !inFront;
        var d = new Vector2((v.X - 0.5f) * w, (0.5f - v.Y) * h);
        if (v.Z < 0f) d = -d;
        if (d.LengthSquared() < 1e-8f) d = new Vector2(0f, 1f);
        d = Vector2.Normalize(d);
        float s = MathF.Min(w / 1280f, h / 720f);
        float left = InsetLeft * s, right = MathF.Max(left + 1f, w - InsetRight * s);
        float top = InsetTop * s, bottom = MathF.Max(top + 1f, h - InsetBottom * s);
        var centre = new Vector2(w * 0.5f, Math.Clamp(h * 0.5f, top, bottom));
        Vector2 at;
        if (behind)
        {
            // A goal behind sits low on the side it lies towards ("turn round this way"). Straight behind, the
            // side last used is kept, so a wobble of the truck does not flick the arrow across the screen.
            if (MathF.Abs(d.X) > BehindSideSwitch) behindRight = d.X > 0f;
            at = new Vector2(behindRight ? right : left, bottom);
            if ((d.X > 0f) != behindRight) d = new Vector2(-d.X, d.Y);
        }
        else
        {
            // Where the ray from the middle leaves the band.
            float kx = d.X > 1e-6f ? (right - centre.X) / d.X : d.X < -1e-6f ? (left - centre.X) / d.X : float.MaxValue;
            float ky = d.Y > 1e-6f ? (bottom - centre.Y) / d.Y : d.Y < -1e-6f ? (top - centre.Y) / d.Y : float.MaxValue;
            at = centre + d * MathF.Max(0f, MathF.Min(kx, ky));
            behindRight = d.X >= 0f;
        }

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
