using System.Numerics;

namespace RidgeHaul.Platform;

/// <summary>
/// The truck's on-screen controls: arrow buttons (type 1), tilt by the pointer's offset from the screen's
/// centre (type 2), a steering wheel turned by dragging it (type 3); in every type the accelerator, brake and
/// handbrake pedals and the controls button that cycles the type. The speed and gear gauges are a canvas of
/// their own at the bottom centre, between the two pedal clusters: they stay up while the truck is driven even
/// when the buttons are put away (a keyboard or controller driving with the controls on automatic).
/// </summary>
internal sealed class DriveControls
{
    /// <summary>How far the on-screen wheel turns each way for full lock, degrees.</summary>
    public const float WheelTurn = 220f;

    /// <summary>
    /// Indexed directly by type, so slot 0 is only a filler.
    /// </summary>
    private static readonly string[] TypeNames = { "", "ARROWS", "TILT", "WHEEL" };

    private readonly VehicleController owner;
    private readonly Engine engine;
    private readonly SceneObject root, gaugeRoot;
    private readonly SceneObject steerLeft, steerRight, wheel;
    private readonly Button left, right, accelerate, brake, handbrake;
    private readonly Label speed, gearLabel, typeLabel;
    /// <summary>
    /// The wheel's turn builds up in degrees within ±WheelTurn; the pointer angle is its last
    /// accepted bearing around the wheel's centre and means something only while the wheel is held.
    /// </summary>
    private float wheelAngle, lastPointerAngle;
    /// <summary>
    /// Decided at the press and kept until release, so a drag goes on steering after the pointer
    /// leaves the place where it began.
    /// </summary>
    private bool wheelHeld, tiltHeld;
    /// <summary>
    /// The gauge speed is an absolute value, so -1 never matches it and the first update writes the
    /// label.
    /// </summary>
    private int shownSpeed = -1;
    private string? shownGear;

    public DriveControls(VehicleController owner)
    {
        this.owner = owner;
        engine = owner.Engine;
        root = new SceneObject(engine, "DriveControls");
        Canvas = root.Add<Canvas>();
        Canvas.SortOrder = 5;

        steerLeft = MakeButton("SteerLeftButton", new Vector2(0, 0), new Vector2(40, 40), new Vector2(140, 140), Sprites.Left, out left);
        steerRight = MakeButton("SteerRightButton", new Vector2(0, 0), new Vector2(200, 40), new Vector2(140, 140), Sprites.Right, out right);
        MakeButton("AccelerateButton", new Vector2(1, 0), new Vector2(-40, 40), new Vector2(130, 180), Sprites.Pedal, out accelerate);
        MakeButton("BrakeButton", new Vector2(1, 0), new Vector2(-190, 40), new Vector2(130, 130), Sprites.Pedal, out brake);
        MakeButton("HandbrakeButton", new Vector2(1, 0), new Vector2(-190, 190), new Vector2(130, 70), Sprites.Small, out handbrake);
        AddLabel(brake.Object, "BRAKE", 22f);
        AddLabel(accelerate.Object, "GAS", 24f);
        AddLabel(handbrake.Object, "HAND", 20f);
        var controlsButton = MakeButton("ControlsButton", new Vector2(1, 0), new Vector2(-40, 240), new Vector2(130, 60), Sprites.Small, out var cb);
        cb.AddClickHandler(owner.CycleControlsType);
        typeLabel = AddLabel(controlsButton, TypeNames[1], 20f);

        wheel = new SceneObject(engine, "SteeringWheel", root);
        var wr = wheel.Add<LayoutRect>();
        wr.Anchor = new Vector2(0, 0);
        wr.Pivot = new Vector2(0.5f, 0.5f);
        wr.Size = new Vector2(250, 250);
        wr.AnchoredPosition = new Vector2(180, 180);
        wheel.Add<Image>().Sprite = Sprites.Wheel;

        gaugeRoot = new SceneObject(engine, "DriveGauges");
        GaugesCanvas = gaugeRoot.Add<Canvas>();
        GaugesCanvas.SortOrder = 5;
        // A dark plate under the numbers so they read over a bright road or sky with no pedals round them.
        var plate = new SceneObject(engine, "GaugePlate", gaugeRoot);
        var pr = plate.Add<LayoutRect>();
        pr.Anchor = new Vector2(0.5f, 0);
        pr.Pivot = new Vector2(0.5f, 0);
        pr.Size = GaugePlateSize;
        pr.AnchoredPosition = new Vector2(GaugePlateOffsetX, GaugePlateBottom);
        plate.Add<Image>().Sprite = Sprites.Plate;

        var gauge = new SceneObject(engine, "SpeedGauge", gaugeRoot);
        var gr = gauge.Add<LayoutRect>();
        gr.Anchor = new Vector2(0.5f, 0);
        gr.Size = new Vector2(220, 60);
        gr.AnchoredPosition = new Vector2(0, 80);
        speed = gauge.Add<Label>();
        // Every speed the gauge can show, made once, so that a new top speed allocates nothing while driving.
        Label.PrepareNumbers(0, 300);
        speed.FontSize = 40f;
        speed.SetNumber(0);
        var unit = new SceneObject(engine, "SpeedUnit", gaugeRoot);
        var ur = unit.Add<LayoutRect>();
        ur.Anchor = new Vector2(0.5f, 0);
        ur.Size = new Vector2(120, 30);
        ur.AnchoredPosition = new Vector2(0, 45);
        var ul = unit.Add<Label>();
        ul.Text = "km/h";
        ul.FontSize = 20f;
        var gearObj = new SceneObject(engine, "GearGauge", gaugeRoot);
        var gg = gearObj.Add<LayoutRect>();
        gg.Anchor = new Vector2(0.5f, 0);
        gg.Size = new Vector2(80, 50);
        gg.AnchoredPosition = new Vector2(150, 70);
        gearLabel = gearObj.Add<Label>();
        gearLabel.FontSize = 36f;
        gearLabel.Color = new Color(1f, 0.85f, 0.3f);
        var gearCaption = new SceneObject(engine, "GearCaption", gaugeRoot);
        var gc = gearCaption.Add<LayoutRect>();
        gc.Anchor = new Vector2(0.5f, 0);
        gc.Size = new Vector2(80, 30);
        gc.AnchoredPosition = new Vector2(150, 45);
        var gcl = gearCaption.Add<Label>();
        gcl.Text = "GEAR";
        gcl.FontSize = 20f;
        ApplyType(owner.ControlsType);
    }

    /// <summary>Size of the plate under the speed and gear gauges, reference pixels, and where it sits: its
    /// bottom edge above the screen's bottom and its middle right of the screen's middle.</summary>
    public static readonly Vector2 GaugePlateSize = new(330, 92);
    public const float GaugePlateBottom = 18f, GaugePlateOffsetX = 45f;

    /// <summary>The pedals, steering and controls button.</summary>
    public Canvas Canvas { get; }

    /// <summary>The speed and gear gauges.</summary>
    public Canvas GaugesCanvas { get; }

    public SceneObject Root => root;

    /// <summary>The on-screen wheel's turn, degrees (positive to the right).</summary>
    public float WheelAngle => wheelAngle;

    private SceneObject MakeButton(string name, Vector2 anchor, Vector2 pos, Vector2 size, Sprite sprite, out Button button)
    {
        var o = new SceneObject(engine, name, root);
        var lr = o.Add<LayoutRect>();
        lr.Anchor = anchor;
        lr.Pivot = anchor;
        lr.Size = size;
        lr.AnchoredPosition = pos;
        var img = o.Add<Image>();
        img.Sprite = sprite;
        img.Color = new Color(1f, 1f, 1f, 0.8f);
        button = o.Add<Button>();
        return o;
    }

    /// <summary>
    /// The label's object gets no LayoutRect, so it fills the button it sits on.
    /// </summary>
    private Label AddLabel(SceneObject on, string text, float size)
    {
        var o = new SceneObject(engine, on.Name + "Label", on);
        var l = o.Add<Label>();
        l.Text = text;
        l.FontSize = size;
        return l;
    }

    public void ApplyType(int type)
    {
        // Type 2 has no widget of its own, so both the arrows and the wheel are hidden.
        steerLeft.SetActive(type == 1);
        steerRight.SetActive(type == 1);
        wheel.SetActive(type == 3);
        wheelAngle = 0f;
        wheelHeld = tiltHeld = false;
        wheel.Transform.LocalRotation = Quaternion.Identity;
        typeLabel.Text = TypeNames[Math.Clamp(type, 1, 3)];
    }

    /// <summary>Shows or hides the buttons and, apart from them, the gauges.</summary>
    public void SetShown(bool shown, bool gauges)
    {
        if (!gaugeRoot.IsDestroyed) gaugeRoot.SetActive(gauges);
        if (root.IsDestroyed) return;
        root.SetActive(shown);
        if (!shown) { wheelHeld = tiltHeld = false; wheelAngle = 0f; }
    }

    public void Destroy()
    {
        if (!root.IsDestroyed) engine.Destroy(root);
        if (!gaugeRoot.IsDestroyed) engine.Destroy(gaugeRoot);
    }

    /// <summary>Adds what the on-screen controls ask to the devices' input.</summary>
    public void Read(ref VehicleInput r)
    {
        if (!root.ActiveInHierarchy) return;
        // A pressed pedal overrides the device value with full; an unpressed one leaves it alone.
        if (accelerate.IsPressed) r.Throttle = 1f;
        if (brake.IsPressed) r.Brake = 1f;
        if (handbrake.IsPressed) r.Handbrake = true;
        var inp = engine.Input;
        var ui = engine.UI;
        float steer = 0f;
        switch (owner.ControlsType)
        {
            case 1:
                // Pressing both arrows cancels out to 0.
                steer = (right.IsPressed ? 1f : 0f) - (left.IsPressed ? 1f : 0f);
                break;
            case 2:
                // On the desktop the pointer held away from the screen's centre stands for the device's tilt.
                if (inp.MouseWentDown(0)) tiltHeld = !ui.IsPointerOverUi;
                // Checked after the press, so a press and release within one frame does not leave
                // the tilt held.
                if (!inp.IsMouseDown(0)) tiltHeld = false;
                if (tiltHeld)
                {
                    float w = MathF.Max(1f, inp.ScreenSize.X);
                    // Full lock comes at 30% of the width from the centre: at 1280 wide, a pointer
                    // at x 832 is 192 of 384 pixels out and gives 0.5.
                    steer = MathUtil.Clamp((inp.PointerPosition.X - w * 0.5f) / (w * 0.3f), -1f, 1f);
                }
                break;
            case 3:
                steer = ReadWheel(inp, ui);
                break;
        }
        // The stronger request wins and the two are not summed: device 0.4 against arrow -1 gives
        // -1, and a tie keeps the device.
        if (MathF.Abs(steer) > MathF.Abs(r.Steer)) r.Steer = steer;
    }

    private float ReadWheel(InputState inp, UiSystem ui)
    {
        var p = inp.PointerPosition;
        if (inp.MouseWentDown(0) && ui.HitTest(p) == wheel && ui.TryGetScreenCenter(wheel, out var c0))
        {
            wheelHeld = true;
            // Starting from the pointer's own bearing keeps the wheel from jumping when grabbed.
            lastPointerAngle = MathF.Atan2(p.Y - c0.Y, p.X - c0.X) * MathUtil.Rad2Deg;
        }
        if (!inp.IsMouseDown(0)) wheelHeld = false;
        // Otherwise the wheel runs back to centre at 540 degrees per second of unscaled time,
        // about 0.4 s from full lock.
        if (wheelHeld && ui.TryGetScreenCenter(wheel, out var c))
        {
            var d = p - c;
            // Within 4 pixels of the centre a tiny move swings the bearing widely, so such samples
            // are skipped and the last bearing stays.
            if (d.LengthSquared() > 16f)
            {
                // Window y points down, so a growing angle is a clockwise turn: to the right.
                float a = MathF.Atan2(d.Y, d.X) * MathUtil.Rad2Deg;
                // Atan2 jumps from 180 to -180 left of the centre, where plain subtraction would
                // read 170 to -170 as -340. Clamping the running sum drops any turn past the lock,
                // so turning back acts at once.
                wheelAngle = MathUtil.Clamp(wheelAngle + MathUtil.DeltaAngle(lastPointerAngle, a), -WheelTurn, WheelTurn);
                lastPointerAngle = a;
            }
        }
        else wheelAngle = MathUtil.MoveTowards(wheelAngle, 0f, 540f * engine.Time.UnscaledDeltaTime);
        // Positive rotation about z is counter-clockwise with y up, hence the minus for a right
        // turn.
        wheel.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, -wheelAngle * MathUtil.Deg2Rad);
        return wheelAngle / WheelTurn;
    }

    public void UpdateGauges()
    {
        if (!gaugeRoot.ActiveInHierarchy) return;
        int kmh = (int)MathF.Round(owner.SpeedKmh);
        if (kmh != shownSpeed)
        {
            shownSpeed = kmh;
            speed.SetNumber(kmh);
        }
        var g = owner.GearText;
        if (!ReferenceEquals(g, shownGear))
        {
            shownGear = g;
            gearLabel.Text = g;
        }
    }

    /// <summary>Pictures made once and shared by every truck.</summary>
    private static class Sprites
    {
        public static readonly Sprite Left = SpriteFactory.Arrow(96, 96, Color.White, ArrowDirection.Left);
        public static readonly Sprite Right = SpriteFactory.Arrow(96, 96, Color.White, ArrowDirection.Right);
        public static readonly Sprite Pedal = SpriteFactory.RoundedRect(64, 96, 14f, new Color(0.15f, 0.15f, 0.18f, 0.75f), new Color(1f, 1f, 1f, 0.9f), 3f);
        public static readonly Sprite Small = SpriteFactory.RoundedRect(96, 48, 12f, new Color(0.15f, 0.15f, 0.18f, 0.75f), new Color(1f, 1f, 1f, 0.9f), 3f);
        public static readonly Sprite Plate = SpriteFactory.RoundedRect(110, 32, 12f, new Color(0.08f, 0.1f, 0.14f, 0.55f), new Color(1f, 1f, 1f, 0.25f), 2f);
        public static readonly Sprite Wheel = SpriteFactory.SteeringWheel(160, 20f, new Color(0.95f, 0.95f, 0.95f, 0.9f));
    }
}
