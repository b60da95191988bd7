/*
 * Checks the t_BasicAlgo animation by sampling a screen's transform at chosen moments of its show
 * and hide. The component is added in the fixture's configure callback, so its settings are in
 * place before the first frame opens the screen and starts the show. From there the tests step the
 * host's clock and compare position, scale or rotation with the value the curve should have
 * reached.
 */
using System.Numerics;
using RidgeHaul.Game;
using RidgeHaul.Platform;

namespace RidgeHaul.Tests.Screens;

public sealed class ScreenTweenTests
{
    /// <summary>
    /// Allows an error of less than one unit, small against a slide of 2500, because positions are
    /// sampled at frame steps.
    /// </summary>
    private static void Near(Vector3 expected, Vector3 actual) =>
        Assert.True(Vector3.Distance(expected, actual) < 1f, $"expected {expected}, was {actual}");

    [Fact]
    public void With_the_defaults_a_screen_slides_in_from_the_left_and_out_to_the_right_in_half_a_second_each()
    {
        t_BasicAlgo? tween = null;
        var f = new ScreenFixture().Build(new[] { SCREEN_NAME.MAIN_MENU, SCREEN_NAME.SELECTION_MENU }, (i, o, s) =>
        {
            var t = o.Add<t_BasicAlgo>();
            if (i == 0)
            {
                // The hide runs on the straight-line curve whatever the show's curve is.
                t.easeType = EaseType.QuadraticIn;
                tween = t;
            }
        });
        var screen = f.Screens[0].Transform;
        f.Host.RunFrame();
        Near(new Vector3(-2500, 0, 0), screen.LocalPosition);
        f.Host.RunSeconds(0.5);
        Near(Vector3.Zero, screen.LocalPosition);

        f.UI.Show(SCREEN_NAME.SELECTION_MENU);
        // Half of the hide's time gives 0.5 * 2500 = 1250 on a straight line; the quadratic curve
        // chosen for the show would give only 625.
        f.Host.RunSeconds(0.25);
        Near(new Vector3(1250, 0, 0), screen.LocalPosition);
        Assert.True(f.Active(0));
        f.Host.RunSeconds(0.25);
        Near(new Vector3(2500, 0, 0), screen.LocalPosition);
        Assert.False(f.Active(0));
        Assert.NotNull(tween);
    }

    [Fact]
    public void The_show_follows_the_chosen_curve()
    {
        var f = new ScreenFixture().Build(new[] { SCREEN_NAME.MAIN_MENU }, (i, o, s) => o.Add<t_BasicAlgo>().easeType = EaseType.QuadraticIn);
        f.Host.RunFrame();
        // This is half of the show's 0.5 s, and 0.5 squared is 0.25, so x is -2500 + 625 = -1875.
        // A straight line would already be at -1250.
        f.Host.RunSeconds(0.25);
        // A quarter of the way along a quadratic ease-in is a quarter of the distance.
        Near(new Vector3(-2500 + 2500 * 0.25f, 0, 0), f.Screens[0].Transform.LocalPosition);
    }

    [Theory]
    [InlineData(t_BasicAlgo.t_TYPE.SCALE)]
    [InlineData(t_BasicAlgo.t_TYPE.ROTATE)]
    public void Scale_and_rotate_screens_drive_their_own_property(t_BasicAlgo.t_TYPE type)
    {
        var f = new ScreenFixture().Build(new[] { SCREEN_NAME.MAIN_MENU }, (i, o, s) =>
        {
            var t = o.Add<t_BasicAlgo>();
            t.tweenType = type;
            t.fromValue = type == t_BasicAlgo.t_TYPE.SCALE ? Vector3.Zero : new Vector3(0, 0, 90);
            t.toValue = type == t_BasicAlgo.t_TYPE.SCALE ? Vector3.One : Vector3.Zero;
        });
        var tr = f.Screens[0].Transform;
        f.Host.RunFrame();
        if (type == t_BasicAlgo.t_TYPE.SCALE) Assert.Equal(Vector3.Zero, tr.LocalScale);
        else Assert.Equal(90f, tr.LocalEulerAngles.Z, 2);
        f.Host.RunSeconds(0.25);
        if (type == t_BasicAlgo.t_TYPE.SCALE) Assert.Equal(0.5f, tr.LocalScale.X, 2);
        else Assert.Equal(45f, tr.LocalEulerAngles.Z, 1);
        // The total of 0.55 s lies past the end, so the scale must have settled on exactly its
        // target. The position check holds for both types: neither may slide the screen as well.
        f.Host.RunSeconds(0.3);
        if (type == t_BasicAlgo.t_TYPE.SCALE) Assert.Equal(Vector3.One, tr.LocalScale);
        Assert.Equal(Vector3.Zero, tr.LocalPosition);
    }

    [Fact]
    public void Animations_stand_still_while_time_is_stopped()
    {
        var f = new ScreenFixture().Build(new[] { SCREEN_NAME.MAIN_MENU }, (i, o, s) => o.Add<t_BasicAlgo>());
        f.Host.RunFrame();
        f.Host.RunSeconds(0.25);
        var at = f.Screens[0].Transform.LocalPosition;
        f.Engine.Time.Scale = 0f;
        // Four times the length of a whole slide, started from its middle, so any use of unscaled
        // time would move the screen.
        f.Host.RunSeconds(2);
        Assert.Equal(at, f.Screens[0].Transform.LocalPosition);
    }
}
