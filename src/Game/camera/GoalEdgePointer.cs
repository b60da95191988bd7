using System.Numerics;
using RidgeHaul.Platform;

namespace RidgeHaul.Game;

/// <summary>
/// Shows where the off-screen pointer's target is when it is out of view: an arrow on the screen's edge towards
/// the target, turned towards it; a target behind the camera puts it low on the side the target lies towards.
/// The arrow runs round the edge of the screen and steps aside along it for every HUD piece laid out there this
/// frame (the panels, the minimap, the compass, the pedals and gauges, the frames counter), so it never covers
/// one at any window size. Nothing is drawn while the target is in view, absent or inactive, or when the whole
/// edge is taken. The picture points right; <see cref="Color"/> tints it.
/// </summary>
public sealed class GoalEdgePointer : Behaviour
{
    /// <summary>The off-screen pointer whose target and view position this draws from.</summary>
    public newArrowScript? Pointer;

    public Sprite? Picture;
    public Color Color = Color.White;

    /// <summary>Size of the arrow on the 1280x720 reference screen, pixels.</summary>
    public float ReferenceSize = 56f;

    /// <summary>The room left between the arrow and the screen's edge or a HUD piece, reference pixels.</summary>
    public const float Gap = 8f;

    /// <summary>How far to one side (of a unit screen direction) a goal behind must lie to move the arrow to that side.</summary>
    public const float BehindSideSwitch = 0.2f;

    private bool behindRight = true;

    /// <summary>The compass in the corner; the arrow keeps out of its square and the index mark over it.</summary>
    public arrowF? Compass;

    /// <summary>The HUD's pieces the arrow keeps clear of while they are shown (their laid-out rectangles).</summary>
    public SceneObject?[] KeepOut = Array.Empty<SceneObject?>();

    private Rect[] blocked = new Rect[32];
    private int blockedCount;

    /// <summary>True when the arrow was drawn in the last GUI pass.</summary>
    public bool Shown { get; private set; }

    /// <summary>Where its centre was drawn and its turn, window pixels and degrees clockwise from pointing right.</summary>
    public Vector2 Position { get; private set; }
    public float Angle { get; private set; }

    /// <summary>The square it was drawn in, window pixels.</summary>
    public Rect Bounds { get; private set; }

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
        float size = ReferenceSize * s, half = size * 0.5f, gap = Gap * s;
        float inset = half + gap;
        float left = inset, right = MathF.Max(left + 1f, w - inset);
        float top = inset, bottom = MathF.Max(top + 1f, h - inset);
        var centre = new Vector2(w * 0.5f, h * 0.5f);
        Vector2 ideal;
        if (behind)
        {
            // A goal behind sits low on the side it lies towards ("turn round this way"). Straight behind, the
            // side last used is kept, so a wobble of the truck does not flick the arrow across the screen.
            if (MathF.Abs(d.X) > BehindSideSwitch) behindRight = d.X > 0f;
            ideal = new Vector2(behindRight ? right : left, bottom);
            if ((d.X > 0f) != behindRight) d = new Vector2(-d.X, d.Y);
        }
        else
        {
            // Where the ray from the middle meets the edge.
            float kx = d.X > 1e-6f ? (right - centre.X) / d.X : d.X < -1e-6f ? (left - centre.X) / d.X : float.MaxValue;
            float ky = d.Y > 1e-6f ? (bottom - centre.Y) / d.Y : d.Y < -1e-6f ? (top - centre.Y) / d.Y : float.MaxValue;
            ideal = centre + d * MathF.Max(0f, MathF.Min(kx, ky));
            behindRight = d.X >= 0f;
        }

        CollectBlocked(gui, s);
        if (!NearestFree(ideal, left, top, right, bottom, half + gap * 0.5f, MathF.Max(1f, 3f * s), out var at)) return;

        Angle = MathF.Atan2(d.Y, d.X) * MathUtil.Rad2Deg;
        Position = at;
        Bounds = new Rect(at.X - half, at.Y - half, size, size);
        var saved = gui.Matrix;
        var savedColor = gui.Color;
        gui.Color = Color;
        gui.RotateAroundPivot(Angle, at);
        gui.DrawTexture(Bounds, Picture);
        gui.Matrix = saved;
        gui.Color = savedColor;
        Shown = true;
    }

    /// <summary>
    /// The point of the edge path (the rectangle left..right, top..bottom) nearest <paramref name="ideal"/>
    /// whose square of half side <paramref name="half"/> is clear of every blocked rectangle, sampled every
    /// <paramref name="step"/> pixels round the path. False when the whole path is taken.
    /// </summary>
    private bool NearestFree(Vector2 ideal, float left, float top, float right, float bottom, float half, float step, out Vector2 best)
    {
        best = ideal;
        if (!IsBlocked(ideal, half)) return true;
        float across = right - left, down = bottom - top;
        float perimeter = 2f * (across + down);
        float bestDist = float.MaxValue;
        int samples = (int)MathF.Ceiling(perimeter / step);
        for (int i = 0; i <= samples; i++)
        {
            float t = MathF.Min(perimeter, i * step);
            Vector2 q;
            if (t < across) q = new Vector2(left + t, top);
            else if ((t -= across) < down) q = new Vector2(right, top + t);
            else if ((t -= down) < across) q = new Vector2(right - t, bottom);
            else q = new Vector2(left, bottom - MathF.Min(down, t - across));
            float dist = Vector2.DistanceSquared(q, ideal);
            if (dist >= bestDist || IsBlocked(q, half)) continue;
            bestDist = dist;
            best = q;
        }
        return bestDist < float.MaxValue;
    }

    private bool IsBlocked(Vector2 at, float half)
    {
        var square = new Rect(at.X - half, at.Y - half, half * 2f, half * 2f);
        for (int i = 0; i < blockedCount; i++)
            if (HudLayout.Overlap(square, blocked[i])) return true;
        return false;
    }

    private void CollectBlocked(Gui gui, float s)
    {
        blockedCount = 0;
        var ui = Engine.UI;
        foreach (var o in KeepOut) AddShown(ui, o);
        // The driving truck's pedals and gauges, each piece on its own.
        if (GameManager.player is { IsDestroyed: false } truck && truck.CarController is { } car)
        {
            AddChildren(ui, car.ControlsCanvas?.Object);
            AddChildren(ui, car.GaugesCanvas?.Object);
        }
        if (Compass is { } c && c.IsActiveAndEnabled)
        {
            // The index mark stands over the compass's top edge.
            var r = c.panRect;
            float mark = (CompassMarkAbove + CompassMarkSize * 0.5f) * s;
            Add(new Rect(r.X, r.Y - mark, r.Width, r.Height + mark));
        }
        if (Engine.Options.ShowFps) Add(Engine.UI.FrameCounterSlot.On(new Vector2(gui.ScreenWidth, gui.ScreenHeight)));
    }

    /// <summary>How far the compass's index mark stands above it and its side, reference pixels.</summary>
    public const float CompassMarkAbove = 6f, CompassMarkSize = 26f;

    private void AddChildren(UiSystem ui, SceneObject? root)
    {
        if (root is null || !root.ActiveInHierarchy) return;
        for (int i = 0; i < root.ChildCount; i++) AddShown(ui, root.GetChild(i));
    }

    private void AddShown(UiSystem ui, SceneObject? o)
    {
        if (o is null || o.IsDestroyed || !o.ActiveInHierarchy) return;
        if (ui.TryGetScreenBounds(o, out var r)) Add(r);
    }

    private void Add(Rect r)
    {
        if (blockedCount == blocked.Length) Array.Resize(ref blocked, blocked.Length * 2);
        blocked[blockedCount++] = r;
    }
}
