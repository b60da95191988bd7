/*
 * Checks the on-screen and in-world guidance by building small scenes, running frames and
 * comparing the results with numbers worked out by hand. The screen arrow and compass tests read
 * both the component's own rectangle and the one GUI command it drew, so layout and drawing must
 * agree. The off-screen tests share one scene in which a pointer reads the goal's place in the
 * camera's view and an edge arrow draws on that reading. Positions and sizes are only valid once a
 * frame has run, so each test sets screen, input and targets first. Expected pixels without an
 * explicit screen size assume 1280 by 720.
 */
using System.Numerics;
using RidgeHaul.Game;
using RidgeHaul.Platform;

namespace RidgeHaul.Tests.Living;

/// <summary>The screen-fixed arrow, the compass, the in-world arrow, the off-screen pointer and its edge arrow.</summary>
public sealed class GuidanceArrowTests
{
    private static readonly Sprite Picture = SpriteFactory.Solid(4, 4, Color.White);

    /// <summary>
    /// Reads what the last run left in the GUI command list and fails unless there is exactly one
    /// entry. A scene that uses this may therefore hold only one thing that draws; its callers each
    /// run a single frame first.
    /// </summary>
    private static GuiDrawCommand OnlyCommand(LivingFixture f)
    {
        var commands = f.Engine.Gui.Commands;
        Assert.Equal(1, commands.Length);
        return commands[0];
    }

    /// <summary>
    /// The rectangle is anchor plus offset, less half the size. First row: bottom right (1280, 720)
    /// with offset -80 gives a centre of (1200, 640), and taking off 64 gives (1136, 576). The
    /// rectangle may hang off the screen, as the second row's y of -50 shows.
    /// </summary>
    [Theory]
    // alignment number, offset, size, screen, drawn rectangle (x, y, w, h)
    [InlineData(7, -80f, -80f, 128f, 1280, 720, 1136f, 576f, 128f)]
    [InlineData(1, 0f, 0f, 100f, 1081, 600, 490f, -50f, 100f)] // anchor x 540: the odd pixel is dropped
    [InlineData(12, 10f, 20f, 64f, 1280, 720, -22f, -12f, 64f)] // outside 0..7: like the top left
    [InlineData(4, -40f, 0f, 80f, 960, 540, 880f, 230f, 80f)]
    public void The_screen_arrow_sits_at_its_anchor_plus_offset_and_turns_about_its_centre(
        int alignment, float ox, float oy, float size, int w, int h, float x, float y, float side)
    {
        var f = new LivingFixture();
        f.Engine.Input.ScreenSize = new Vector2(w, h);
        var arrow = f.Make("MapArrow", new maparrow
        {
            texture = Picture,
            ScreenpointToAlign = (maparrow.AlignmentScreenpoint)alignment,
            relativePosition = new Vector2(ox, oy),
            size = new Vector2(size, size),
            angle = 30f,
        });
        f.Host.RunFrames(1);
        Assert.Equal(new Rect(x, y, side, side), arrow.rect);
        Assert.Equal(new Vector2(x + side / 2, y + side / 2), arrow.pivot);
        Assert.Equal(arrow.pos, arrow.pivot);
        var c = OnlyCommand(f);
        Assert.Equal(arrow.rect, c.Rect);
        Assert.Equal(30f, c.RotationDegrees, 3);
        Assert.Equal(1, c.Depth);
        // The command's matrix must have the arrow's centre as its fixed point. A turn about the
        // screen's origin would have the same 30 degrees but carry the picture elsewhere, which
        // the angle check alone would miss.
        var centre = Vector2.Transform(arrow.pivot, c.Matrix); // the turn is about the centre: it stays put
        Assert.Equal(arrow.pivot.X, centre.X, 3);
        Assert.Equal(arrow.pivot.Y, centre.Y, 3);
        Assert.Equal(Matrix3x2.Identity, f.Engine.Gui.Matrix); // the GUI matrix is given back
    }

    /// <summary>
    /// Every anchor on a screen of odd width and height (the halves drop the odd pixel), with an offset that
    /// differs in x and y, so a swapped axis or a wrong corner shows.
    /// </summary>
    [Theory]
    [InlineData(maparrow.AlignmentScreenpoint.TopLeft, 0f, 0f)]
    [InlineData(maparrow.AlignmentScreenpoint.TopMiddle, 640f, 0f)]
    [InlineData(maparrow.AlignmentScreenpoint.TopRight, 1281f, 0f)]
    [InlineData(maparrow.AlignmentScreenpoint.LeftMiddle, 0f, 360f)]
    [InlineData(maparrow.AlignmentScreenpoint.RightMiddle, 1281f, 360f)]
    [InlineData(maparrow.AlignmentScreenpoint.BottomLeft, 0f, 721f)]
    [InlineData(maparrow.AlignmentScreenpoint.BottomMiddle, 640f, 721f)]
    [InlineData(maparrow.AlignmentScreenpoint.BottomRight, 1281f, 721f)]
    [InlineData((maparrow.AlignmentScreenpoint)8, 0f, 0f)]
    public void Each_of_the_nine_anchors_puts_the_centre_at_its_point_of_the_screen(maparrow.AlignmentScreenpoint anchor, float x, float y)
    {
        var f = new LivingFixture();
        f.Engine.Input.ScreenSize = new Vector2(1281, 721);
        var arrow = f.Make("MapArrow", new maparrow { texture = Picture, ScreenpointToAlign = anchor, relativePosition = new Vector2(7f, -5f), size = new Vector2(40f, 20f) });
        f.Host.RunFrames(1);
        // For the bottom middle, 1281 / 2 drops to 640, so the centre is (647, 716); half of 40 by
        // 20 then puts the rectangle's corner at (627, 706). The unequal width and height also
        // show up a swapped size.
        Assert.Equal(new Vector2(x + 7f, y - 5f), arrow.pos);
        Assert.Equal(new Rect(x + 7f - 20f, y - 5f - 10f, 40f, 20f), arrow.rect);
        Assert.Equal(arrow.rect, OnlyCommand(f).Rect);
    }

    [Fact]
    public void The_screen_arrow_follows_a_resized_window()
    {
        var f = new LivingFixture();
        var arrow = f.Make("MapArrow", new maparrow { texture = Picture, ScreenpointToAlign = maparrow.AlignmentScreenpoint.BottomRight });
        f.Host.RunFrames(1);
        // Only the screen size changes between the two frames, so the arrow must work out its
        // anchor anew when it draws and not keep the one from its first frame.
        f.Engine.Input.ScreenSize = new Vector2(1920, 1080);
        f.Host.RunFrames(1);
        Assert.Equal(new Vector2(1920, 1080), arrow.pos);
    }

    [Theory]
    // camera yaw, pointer held, drawn turn (degrees, mod 360), logged number
    [InlineData(180f, true, 0f, "360")] // quaternion y = 1: 360 degrees, which looks unturned
    [InlineData(90f, true, 254.558f, "254.55")] // y = sin 45°: not the heading
    [InlineData(90f, false, 0f, null)]
    public void The_compass_turns_by_the_raw_quaternion_y_times_360_while_the_pointer_is_held(float yaw, bool held, float turn, string? logged)
    {
        var f = new LivingFixture();
        var cam = f.Point("Camera", Vector3.Zero);
        cam.Rotation = MathUtil.FromEuler(0f, yaw, 0f);
        var compass = f.Make("Compass", new arrowF { pan = Picture, camera1 = cam });
        f.Engine.Input.SetPointer(new Vector2(100, 100), held);
        f.Host.RunFrames(1);
        // The compass keeps 20 pixels from the right and the top: 1280 - 20 - 250 = 1010. Its
        // middle is then (1135, 145), the point used for the turn below.
        Assert.Equal(new Rect(1010, 20, 250, 250), compass.panRect);
        var c = OnlyCommand(f);
        Assert.Equal(compass.panRect, c.Rect);
        // Both angles are compared round the circle, so a drawn turn of 360 matches the expected
        // 0.
        float drawn = MathUtil.NormalizeAngle(c.RotationDegrees);
        Assert.True(MathF.Abs(MathUtil.DeltaAngle(drawn, turn)) < 0.01f, $"turned {drawn}");
        var centre = Vector2.Transform(new Vector2(1135, 145), c.Matrix);
        Assert.Equal(1135f, centre.X, 2);
        int lines = 0;
        // Matching by prefix leaves room for further digits after 254.55. Exactly one such line
        // may appear for the one frame, and with the pointer up the log must stay wholly empty.
        foreach (var l in f.Lines) if (logged != null && l.StartsWith(logged, StringComparison.Ordinal)) lines++;
        Assert.Equal(logged is null ? 0 : 1, logged is null ? f.Lines.Count : lines);
    }

    [Theory]
    [InlineData(960, 540)]
    [InlineData(1280, 720)]
    [InlineData(1920, 1080)]
    public void A_compass_laid_out_on_the_reference_screen_scales_with_the_window_and_turns_about_its_middle(int w, int h)
    {
        var f = new LivingFixture();
        f.Engine.Input.ScreenSize = new Vector2(w, h);
        var cam = f.Point("Camera", Vector3.Zero);
        cam.Rotation = MathUtil.FromEuler(0f, 90f, 0f);
        var compass = f.Make("Compass", new arrowF { pan = Picture, camera1 = cam, ReferenceSize = 170f });
        f.Engine.Input.SetPointer(new Vector2(100, 100), true);
        f.Host.RunFrames(1);
        // The scale comes from the height alone. At 960 by 540 it is 0.75, so the side is 127.5,
        // the right edge 945 and the top 15.
        float k = h / 720f;
        var r = compass.panRect;
        Assert.Equal(170f * k, r.Width, 2);
        Assert.Equal(r.Width, r.Height, 2);
        Assert.Equal(w - 20f * k, r.X + r.Width, 2);
        Assert.Equal(20f * k, r.Y, 2);
        Assert.True(r.Height / h < 0.3f, $"the compass fills {r.Height / h:P0} of the height");
        var c = OnlyCommand(f);
        var middle = new Vector2(r.X + r.Width * 0.5f, r.Y + r.Height * 0.5f);
        var drawn = Vector2.Transform(middle, c.Matrix);
        Assert.Equal(middle.X, drawn.X, 2);
        Assert.Equal(middle.Y, drawn.Y, 2);
        // Makes sure the compass really is turned; without a turn the middle would stay put
        // whatever point it turned about.
        Assert.True(MathF.Abs(MathUtil.DeltaAngle(MathUtil.NormalizeAngle(c.RotationDegrees), 0f)) > 10f);
    }

    [Fact]
    public void The_in_world_arrow_eases_round_on_the_level_towards_its_target()
    {
        var f = new LivingFixture();
        var goal = f.Point("Goal", new Vector3(50, 30, 0));
        var arrow = f.Make("Arrow", new arrowS { target = goal, damping = 6f });
        var lazy = f.Make("Lazy", new arrowS { target = goal });
        var under = f.Make("Under", new arrowS { target = f.Point("Above", new Vector3(0, 20, 0)), damping = 6f });
        // Starts off at 45 degrees so that keeping the heading can be told from falling back to
        // zero.
        under.Transform.Rotation = MathUtil.FromEuler(0, 45, 0);
        f.Host.RunFrames(1);
        Assert.Equal(9f, MathUtil.ToEuler(arrow.Transform.Rotation).Y, 0.5f); // a tenth of the way
        f.Host.RunFrames(120);
        // The goal is 30 up and 50 across, so an arrow that tilted would pitch by about 31
        // degrees. The expected pitch of 0 shows that height is ignored.
        Assert.Equal(new Vector3(0, 90, 0), MathUtil.ToEuler(arrow.Transform.Rotation), new Tolerance());
        Assert.Equal(Quaternion.Identity, lazy.Transform.Rotation); // damping 0 never turns
        Assert.Equal(45f, MathUtil.ToEuler(under.Transform.Rotation).Y, 3); // straight above: it keeps its heading
    }

    /// <summary>
    /// Compares Euler angles in degrees as plain numbers, without wrapping: 359.9 and 0 count as
    /// different. The constant hash keeps any two vectors that compare equal on the same hash.
    /// </summary>
    private sealed class Tolerance : IEqualityComparer<Vector3>
    {
        public bool Equals(Vector3 a, Vector3 b) => Vector3.Distance(a, b) < 0.5f;
        public int GetHashCode(Vector3 v) => 0;
    }

    /// <summary>
    /// Sets up a camera, a goal at the given place, and a pointer with its edge arrow. Neither of
    /// the last two is handed the camera, which is marked by its tag instead. With the camera at
    /// the origin looking along +Z, target coordinates read as right, up and ahead.
    /// </summary>
    private static (LivingFixture, Camera, newArrowScript, GoalEdgePointer, MeshRenderer) PointerScene(Vector3 target)
    {
        var f = new LivingFixture();
        var cam = f.Make("MainCamera", new Camera { FieldOfView = 60f });
        cam.Object.Tag = "MainCamera";
        var goal = new SceneObject(f.Engine, "Goal");
        goal.Transform.Position = target;
        var sprite = f.Make("ArrowSprite", new MeshRenderer());
        var pointer = f.Make("Pointer", new newArrowScript { goTarget = goal, srenderer = sprite });
        var edge = f.Make("Edge", new GoalEdgePointer { Pointer = pointer, Picture = Picture });
        return (f, cam, pointer, edge, sprite);
    }

    [Fact]
    public void The_off_screen_pointer_hides_its_sprite_every_frame_and_reads_the_target_in_the_view()
    {
        var (f, _, pointer, edge, sprite) = PointerScene(new Vector3(5, 0, 20));
        f.Host.RunFrames(1);
        Assert.Same(pointer.Transform, pointer.myTranform);
        Assert.False(sprite.Enabled);
        // Switched on again by hand, so the next check fails if the pointer hides the sprite only
        // once at the start.
        sprite.Enabled = true;
        f.Host.RunFrames(1);
        Assert.False(sprite.Enabled);
        Assert.True(pointer.HasTarget);
        Assert.Equal(20f, pointer.TargetViewport.Z, 3);
        // At depth 20 a 60 degree view is about 41 wide on a 16:9 screen, so 5 to the right lands
        // near 0.62.
        Assert.True(pointer.TargetViewport.X > 0.5f && pointer.TargetViewport.X < 1f); // right of the middle
        Assert.Equal(0.5f, pointer.TargetViewport.Y, 3);
        Assert.Equal(0.3f, pointer.NearPlane);
        Assert.False(edge.Shown); // in view: no edge arrow

        pointer.goTarget!.SetActive(false);
        f.Host.RunFrames(1);
        Assert.False(pointer.HasTarget);
        Assert.False(edge.Shown);
    }

    [Theory]
    [InlineData(960, 540)]
    [InlineData(1280, 720)]
    [InlineData(1920, 1080)]
    public void The_edge_arrow_keeps_out_of_the_compass_square(int w, int h)
    {
        // The goal is a fifth as far up as it is across. On 1280 by 720 a straight line from the
        // middle meets the right edge near y 232, beside the compass, which spans 20 to 270, so
        // the arrow has to give way.
        var (f, _, _, edge, _) = PointerScene(new Vector3(60f, 12f, 5f));
        f.Engine.Input.ScreenSize = new Vector2(w, h);
        var compass = f.Make("Compass", new arrowF { pan = Picture });
        edge.Compass = compass;
        f.Host.RunFrames(2);
        Assert.True(edge.Shown);
        float half = edge.ReferenceSize * Math.Min(w / 1280f, h / 720f) / 2f;
        var r = compass.panRect;
        var p = edge.Position;
        // Two boxes overlap only if they do so on both axes; merely touching edges pass.
        bool overlaps = p.X + half > r.X && p.X - half < r.X + r.Width && p.Y + half > r.Y && p.Y - half < r.Y + r.Height;
        Assert.False(overlaps, $"arrow at {p} over the compass {r}");
        Assert.True(p.X > w * 0.55f); // still off to the right
    }

    /// <summary>
    /// The turn follows the goal's sideways and downward offset, also when it is behind: 20 right
    /// and 3 down gives atan(3 / 20), about 8.5 degrees. Straight behind has no such direction, so
    /// that row pins the fallback of right and down.
    /// </summary>
    [Theory]
    // target, expected side: the arrow's turn (0 points right, 90 down) and where on screen
    [InlineData(60f, 0f, 5f, 0f, "right")]
    [InlineData(-60f, 0f, 5f, 180f, "left")]
    [InlineData(0f, 80f, 5f, -90f, "top")]
    [InlineData(0f, 0f, -30f, 90f, "right")] // straight behind: low on a side, pointing back
    [InlineData(20f, -3f, -30f, 8.5f, "right")] // behind and to the right: its mirror image lies left
    [InlineData(-20f, -3f, -30f, 171.5f, "left")]
    [InlineData(30f, 0f, -0.1f, 0f, "right")] // level with the camera, off to the side
    public void An_out_of_view_goal_gets_an_arrow_at_the_screen_edge_towards_it(float x, float y, float z, float angle, string side)
    {
        var (f, _, _, edge, _) = PointerScene(new Vector3(x, y, z));
        f.Host.RunFrames(2);
        Assert.True(edge.Shown);
        Assert.True(MathF.Abs(MathUtil.DeltaAngle(edge.Angle, angle)) < 6f, $"angle {edge.Angle}");
        var p = edge.Position;
        // On the screen's edge itself (nothing of a HUD here to step aside for), its own size plus the gap in.
        const float inset = 56f / 2f + GoalEdgePointer.Gap;
        bool behind = z < 0f;
        switch (side)
        {
            case "right": Assert.Equal(1280f - inset, p.X, 1); break;
            case "left": Assert.Equal(inset, p.X, 1); break;
            case "top": Assert.Equal(inset, p.Y, 1); Assert.Equal(640f, p.X, 2); break;
        }
        if (behind) Assert.Equal(720f - inset, p.Y, 1); // low on that side: turn round this way
        else if (side != "top") Assert.InRange(p.Y, 300f, 420f); // level with the goal, not in a corner
    }

    [Fact]
    public void A_goal_swinging_past_straight_behind_keeps_its_arrow_on_one_side_until_it_is_well_across()
    {
        // One scene serves the whole sequence because the arrow's side depends on where it was
        // before. At x = 0.5 it is expected on the left when coming from the left, and on the
        // right after the goal has been at 20, so the order of the steps matters.
        var (f, _, pointer, edge, _) = PointerScene(new Vector3(-20f, -3f, -30f));
        f.Host.RunFrames(2);
        Assert.True(edge.Position.X < 260f);
        foreach (var (x, left) in new[] { (-0.5f, true), (0.5f, true), (20f, false), (0.5f, false), (-0.5f, false), (-20f, true) })
        {
            pointer.goTarget!.Transform.Position = new Vector3(x, -3f, -30f);
            f.Host.RunFrames(1);
            Assert.True(edge.Shown);
            Assert.Equal(left, edge.Position.X < 640f);
        }
    }
}
