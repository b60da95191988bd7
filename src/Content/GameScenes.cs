using RidgeHaul.Game;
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

    /// <summary>The game's scenes, with the game's own mission levels.</summary>
    public static void Register(Engine engine) => Register(engine, MissionLevels.Standard);

    /// <summary>The game's scenes playing <paramref name="missions"/>: every count of levels in them is this list's.</summary>
    public static void Register(Engine engine, MissionLevels missions)
    {
        GameContext.Of(engine).LevelCount = missions.Count;
        engine.Scenes.Add("Splash", e => SplashScene.Build(e, missions));
        engine.Scenes.Add("Menu", e => MenuScene.Build(e, missions));
        engine.Scenes.Add("Gameplay", e => GameplayScene.BuildSteps(e, missions), LoadingCurtain.Build);
        // Menus, pause, loading and the splash draw at the menus' own rate; the drive at the frame cap.
        engine.Graphics.InPlay = () => InPlay(engine);
        // Demos of a level put the autopilot on and off; replays name the autopilot's driver that played them.
        var records = GameContext.Of(engine).Records;
        records.AutopilotSwitch = Autopilot.Switch;
        records.AutopilotDriver = Autopilot.DriverOf;
    }

    /// <summary>The gameplay scene live on its driving screen: no curtain, no pause, no end-of-level screen over it.</summary>
    public static bool InPlay(Engine engine) =>
        engine.Scenes.CurrentIndex == Gameplay && engine.Scenes.Curtain is null && !engine.Scenes.LoadPending &&
        GameManager.HasInstance && GameManager.UI is { IsDestroyed: false } ui && ui.CurrentScreen == SCREEN_NAME.GAME_PLAY;
}
