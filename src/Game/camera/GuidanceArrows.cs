using System.Numerics;
using RidgeHaul.Platform;

namespace RidgeHaul.Game;

#pragma warning disable CS8981 // the HUD authors named it so
/// <summary>
/// A picture drawn in the GUI pass at a fixed point of the screen: the centre sits at one of eight anchors
/// plus a pixel offset, turned by <see cref="angle"/> degrees about itself.
/// </summary>
public sealed class maparrow : Behaviour
{
    /// <summary>Screen anchors of the picture's centre; any other number anchors like <see cref="TopLeft"/>.</summary>
    public enum AlignmentScreenpoint
    {
        TopLeft = 0, TopMiddle = 1, TopRight = 2, LeftMiddle = 3, RightMiddle = 4, BottomLeft = 5, BottomMiddle = 6, BottomRight = 7,
    }

    public Sprite? texture;
    public float angle;
    public Vector2 size = new(128f, 128f);
    public AlignmentScreenpoint ScreenpointToAlign = AlignmentScreenpoint.TopLeft;
    public Vector2 relativePosition;
    public Vector2 pos;
    public Rect rect;
    public Vector2 pivot;

    // The window can be resized (or go fullscreen) in play: the layout follows the screen size it was made for.
    private int laidOutWidth = -1, laidOutHeight = -1;

    protected override void BeforeFirstFrame() => UpdateSettings();

    /// <summary>Recomputes the centre, the drawn rectangle and the pivot from the fields and the screen size.</summary>
    public void UpdateSettings()
    {
        var gui = Engine.Gui;
        int w = gui.ScreenWidth, h = gui.ScreenHeight;
        laidOutWidth = w;
        laidOutHeight = h;
        Vector2 anchor = ScreenpointToAlign switch
        {
            AlignmentScreenpoint.TopMiddle => new Vector2(w / 2, 0),
            AlignmentScreenpoint.TopRight => new Vector2(w, 0),
            AlignmentScreenpoint.LeftMiddle => new Vector2(0, h / 2),
            AlignmentScreenpoint.RightMiddle => new Vector2(w, h / 2),
            AlignmentScreenpoint.BottomLeft => new Vector2(0, h),
            AlignmentScreenpoint.BottomMiddle => new Vector2(w / 2, h),
            AlignmentScreenpoint.BottomRight => new Vector2(w, h),
            _ => Vector2.Zero,
        };
        pos = anchor + relativePosition;
        rect = new Rect(pos.X - size.X * 0.5f, pos.Y - size.Y * 0.5f, size.X, size.Y);
        pivot = new Vector2(rect.X + rect.Width * 0.5f, rect.Y + rect.Height * 0.5f);
    }

    protected override void OnGuiPass(Gui gui)
    {
        gui.Depth = 1;
        if (gui.ScreenWidth != laidOutWidth || gui.ScreenHeight != laidOutHeight) UpdateSettings();
        var saved = gui.Matrix;
        gui.RotateAroundPivot(angle, pivot);
        gui.DrawTexture(rect, texture);
        gui.Matrix = saved;
    }
}

/// <summary>
/// The compass: a 250-pixel picture 20 pixels from the top and right edges. While the pointer is held it is
/// turned by the camera's raw rotation quaternion y component × 360 (not an Euler angle), and that number is
/// written to the log. Given a <see cref="ReferenceSize"/>, it is instead laid out on the 1280x720 reference
/// screen (that size, 20 reference pixels in) and scaled with the window like the rest of the HUD.
/// </summary>
public sealed class arrowF : Behaviour
{
    public const float Size = 250f;
    public const float Margin = 20f;
    private const string CompassLogKey = "compass angle";

    public Sprite? pan;
    public Rect panRect;
    public float thisAngle;
    public Transform? camera1;

    /// <summary>Side of the compass on the 1280x720 reference screen; 0 keeps the fixed 250-pixel square.</summary>
    public float ReferenceSize;

    private int placedForWidth, placedForHeight;
    private float placedSize = -1f;
    private Vector2 pivot;
    private bool faultReported;

    protected override void OnCreated() => Place(Engine.Gui.ScreenWidth, Engine.Gui.ScreenHeight);

    // Placed for the screen size of its creation; a window that is resized in play takes the compass along,
    // so it keeps turning about its own middle.
    private void Place(int width, int height)
    {
        placedForWidth = width;
        placedForHeight = height;
        placedSize = ReferenceSize;
        if (ReferenceSize > 0f && width > 0 && height > 0)
        {
            float k = MathF.Min(width / 1280f, height / 720f);
            float side = ReferenceSize * k, margin = Margin * k;
            panRect = new Rect(width - (side + margin), margin, side, side);
        }
        else panRect = new Rect(width - (Size + Margin), Margin, Size, Size);
        pivot = new Vector2(panRect.X + panRect.Width * 0.5f, panRect.Y + panRect.Height * 0.5f);
    }

    protected override void OnGuiPass(Gui gui)
    {
        int w = gui.ScreenWidth;
        if (w != placedForWidth || (ReferenceSize > 0f && gui.ScreenHeight != placedForHeight) || ReferenceSize != placedSize)
            Place(w, gui.ScreenHeight);
        var saved = gui.Matrix;
        if (Engine.Input.IsMouseDown(0))
        {
            if (camera1 is null)
            {
                AuthoringFault.Once(this, ref faultReported, "its camera (camera1) is empty");
            }
            else
            {
                thisAngle = camera1.Rotation.Y * 360f;
                // Logged every GUI pass while the pointer is held: the log writes it once and counts the rest.
                Engine.Log.Repeating(CompassLogKey, thisAngle);
                gui.RotateAroundPivot(thisAngle, pivot);
            }
        }
        gui.DrawTexture(panRect, pan);
        gui.Matrix = saved;
    }
}

/// <summary>
/// The in-world arrow: turns on the horizontal plane to point at <see cref="target"/>, easing towards it by
/// frame time × <see cref="damping"/> (0 never turns). With the target straight above or below it keeps its heading.
/// </summary>
public sealed class arrowS : Behaviour
{
    public Transform? target;
    public float damping;

    protected override void EveryFrame()
    {
        var t = target;
        if (t is null || t.Object.IsDestroyed) return;
        var self = Transform;
        var offset = t.Position - self.Position;
        offset.Y = 0f;
        if (offset.LengthSquared() < 1e-10f) return;
        var aim = MathUtil.LookRotation(offset, MathUtil.Up);
        self.Rotation = Quaternion.Slerp(self.Rotation, aim, MathUtil.Clamp01(Time.DeltaTime * damping));
    }
}

/// <summary>
/// The off-screen pointer: it holds the object to point at and keeps its own sprite hidden every frame. While
/// the target is there it reads where the target lies in the main camera's view (<see cref="TargetViewport"/>:
/// x and y from 0 to 1, y up, z the distance in front of the camera) and the camera's near plane; a goal
/// pointer at the screen edge draws from them.
/// </summary>
public sealed class newArrowScript : Behaviour
{
    public SceneObject? goTarget;
    /// <summary>The arrow's own picture; nothing fills it in, and it is switched off every frame.</summary>
    public MeshRenderer? srenderer;
    public Transform? myTranform;

    private Camera? mainCamera;

    /// <summary>True when the target was there and seen by a camera this frame.</summary>
    public bool HasTarget { get; private set; }

    /// <summary>The target in the main camera's view: x, y from 0 to 1 (y up), z the distance in front.</summary>
    public Vector3 TargetViewport { get; private set; }

    /// <summary>The main camera's near-plane distance, read with the target.</summary>
    public float NearPlane { get; private set; }

    protected override void BeforeFirstFrame() => myTranform = Transform;

    protected override void AfterUpdates()
    {
        if (srenderer != null) srenderer.Enabled = false;
        HasTarget = false;
        var target = goTarget;
        if (target is null || target.IsDestroyed || !target.ActiveInHierarchy) return;
        var cam = MainCamera();
        if (cam is null) return;
        TargetViewport = Viewport(cam, target.Transform.Position, Engine.Input.ScreenSize);
        NearPlane = cam.NearPlane;
        HasTarget = true;
    }

    private Camera? MainCamera()
    {
        if (mainCamera is { IsDestroyed: false } c && c.IsActiveAndEnabled) return c;
        mainCamera = Engine.FindWithTag("MainCamera")?.Get<Camera>() ?? Engine.FindFirst<Camera>();
        return mainCamera;
    }

    /// <summary>A world point in a camera's view: x, y from 0 to 1 (y up), z its distance in front of the camera.</summary>
    public static Vector3 Viewport(Camera camera, Vector3 point, Vector2 screenSize)
    {
        var ct = camera.Transform;
        float depth = Vector3.Dot(point - ct.Position, ct.Forward);
        float aspect = screenSize.Y > 0f ? screenSize.X / screenSize.Y : 16f / 9f;
        var vp = CameraMath.View(ct.Position, ct.Rotation) * CameraMath.Projection(camera, aspect);
        var c = Vector4.Transform(new Vector4(point, 1f), vp);
        float w = MathF.Abs(c.W) > 1e-6f ? c.W : 1e-6f;
        // Behind the camera the projection mirrors the point; its direction on screen is kept by the sign of w.
        return new Vector3(c.X / w * 0.5f + 0.5f, c.Y / w * 0.5f + 0.5f, depth);
    }
}
#pragma warning restore CS8981
