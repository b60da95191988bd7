using RidgeHaul.Platform;

namespace RidgeHaul.Content;

/// <summary>
/// The build list: 0 splash, 1 menu, 2 gameplay. Every load is relative to the current scene. The gameplay scene
/// is built over several frames behind a loading curtain.
/// </summary>
public static class GameScenes
{
    public const int Splash = 0;
    public const int Menu = 1;
    public const int Gameplay = 2;

    public static void Register(Engine engine)
    {
        engine.Scenes.Add("Splash", SplashScene.Build);
        engine.Scenes.Add("Menu", MenuScene.Build);
        engine.Scenes.Add("Gameplay", GameplayScene.BuildSteps, LoadingCurtain.Build);
    }
}
