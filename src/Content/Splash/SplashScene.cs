using System.Numerics;
using RidgeHaul.Game;
using RidgeHaul.Platform;

namespace RidgeHaul.Content;

/// <summary>
/// The splash scene: the first-run step of the saved progress (so every later screen reads written progress),
/// the title drawn in code over a dusk gradient, and the bar that fills while the menu is on its way.
/// </summary>
public static class SplashScene
{
    private static readonly Lazy<Sprite> sky = new(() => SpriteFactory.GradientPanel(8, 256, Color.Hex(0x233A57), Color.Hex(0xE58A3A)));

    public static void Build(Engine engine, MissionLevels missions)
    {
        var prefs = new SceneObject(engine, "InitPreferences");
        prefs.Add<InitPreferences>().levelCount = missions.Count;
        AdContent.ApplyCreatives(engine, missions.Count);
        // The gameplay world's ground (131k triangles) is made while the bar fills, so starting a level does
        // not stop to build it; the physics world keeps it, inert, until the gameplay scene places it.
        engine.Physics.PrepareGround(static () => WorldMap.Shared.Ground);
        // So are the gameplay scene's minimap picture, level routes and shared meshes.
        GameplayAhead.Start(engine.Graphics.Drawn);

        var cam = new SceneObject(engine, "MainCamera") { Tag = "MainCamera" }.Add<Camera>();
        cam.Background = Palette.Ink;

        var canvas = UiKit.Canvas(engine, "SplashCanvas");
        var back = UiKit.Backdrop(canvas, "Sky", Color.White);
        back.Sprite = sky.Value;
        // Low ridges along the bottom edge, one behind the other.
        for (int i = 0; i < 7; i++)
        {
            var ridge = UiKit.Node(canvas, "Ridge" + i.ToString(System.Globalization.CultureInfo.InvariantCulture), UiKit.Bottom, new Vector2(520, 260), new Vector2(-660 + i * 220, -40 - (i % 2) * 40));
            ridge.Transform.LocalEulerAngles = new Vector3(0, 0, 45);
            var img = ridge.Add<Image>();
            img.Color = i % 2 == 0 ? Color.Hex(0x1B2A3A) : Color.Hex(0x24384D);
            img.BlocksPointer = false;
        }
        UiKit.Title(canvas, "Title", UiKit.Center, new Vector2(0, 90));
        UiKit.Text(canvas, "Loading", "LOADING", FontSizes.Body, Palette.Text, UiKit.Center, new Vector2(400, 40), new Vector2(0, -80));
        var splash = canvas.Add<Splash>();
        splash.loadingBar = UiKit.Bar(canvas, "LoadingBar", UiKit.Center, new Vector2(640, 36), new Vector2(0, -130), Palette.Accent);
    }
}
