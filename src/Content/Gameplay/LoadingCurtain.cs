using System.Numerics;
using RidgeHaul.Game;
using RidgeHaul.Platform;

namespace RidgeHaul.Content;

/// <summary>
/// What covers the screen while the gameplay scene is built over several frames: the menu's loading screen as
/// it looked (backdrop, title, "LOADING...", the bar, the tip), with the bar showing how far the build has come.
/// It goes when the scene goes live.
/// </summary>
public sealed class LoadingCurtain : Behaviour
{
    public Image? bar;

    protected override void EveryFrame()
    {
        if (bar != null) bar.FillAmount = Engine.Scenes.BuildProgress;
    }

    /// <summary>Builds the curtain on a canvas of its own above everything; returns the canvas.</summary>
    public static SceneObject Build(Engine engine)
    {
        var canvas = UiKit.Canvas(engine, "LoadingCurtain", 100);
        var curtain = canvas.Add<LoadingCurtain>();
        var o = UiKit.Fill(canvas, "Loading");
        UiKit.Backdrop(o, "Backdrop", Palette.Ink);
        UiKit.Title(o, "Title", UiKit.Center, new Vector2(0, 110), 0.8f);
        UiKit.Text(o, "LoadingText", "LOADING...", FontSizes.Button, Palette.Text, UiKit.Center, new Vector2(400, 50), new Vector2(0, -70));
        curtain.bar = UiKit.Bar(o, "LoadingBar", UiKit.Center, new Vector2(640, 36), new Vector2(0, -130), Palette.Accent);
        curtain.bar.FillAmount = engine.Scenes.BuildProgress;
        UiKit.Text(o, "Tip", "Tip: walk the cargo slowly up the ramp, then race the clock.", FontSizes.Small, Palette.TextDim, UiKit.Bottom, new Vector2(900, 40), new Vector2(0, 60));
        return canvas;
    }
}
