using RidgeHaul.Game;
using RidgeHaul.Platform;

namespace RidgeHaul.Content;

/// <summary>The parts of a built menu scene (tests look into them).</summary>
public sealed record MenuSceneParts(
    GameManager GameManager,
    AdsManager AdsManager,
    UIManager UI,
    MainMenu MainMenu,
    SettingsMenu Settings,
    SelectionMenu SelectionMenu,
    ModeSelection ModeSelection,
    LevelSelection LevelSelection,
    LoadingScreen Loading,
    UITopBar TopBar,
    SceneObject Env,
    SceneObject SelectionEnv);

/// <summary>
/// The menu scene: the game state with its click sound, the ad manager, the camera and light, the main menu's
/// hills and the truck showroom, and the screen manager with every menu screen on one canvas. The screen
/// manager opens the main menu.
/// </summary>
public static class MenuScene
{
    public static void Build(Engine engine, MissionLevels missions) => BuildParts(engine, missions);

    public static MenuSceneParts BuildParts(Engine engine, MissionLevels missions)
    {
        var gmObject = new SceneObject(engine, "GameManager");
        var gm = gmObject.Add<GameManager>();
        var click = gmObject.Add<AudioSource>();
        click.Clip = Sounds.Click;
        click.Volume = 0.8f;
        gm.buttonSound = click;

        AdContent.ApplyCreatives(engine, missions.Count);
        var adsObject = new SceneObject(engine, "AdsManager");
        var ads = adsObject.Add<AdsManager>();
        AdContent.Configure(ads);

        MenuWorld.BuildLight(engine);
        MenuWorld.BuildCamera(engine);
        var env = MenuWorld.BuildEnv(engine);
        var selectionEnv = MenuWorld.BuildSelectionEnv(engine, out var trucks);
        LivingWorld.BuildMenu(env, selectionEnv);

        var canvas = UiKit.Canvas(engine, "MenuCanvas");
        var mainMenu = MenuScreens.MainMenu(canvas, env, out var settings, out var settingsPanel);
        var selection = MenuScreens.SelectionMenu(canvas, trucks, selectionEnv, env);
        var mode = MenuScreens.ModeSelection(canvas, missions.Count);
        var levels = MenuScreens.LevelSelection(canvas, missions.Count);
        var topBar = MenuScreens.TopBar(canvas);
        var loading = MenuScreens.Loading(canvas);

        var uiObject = new SceneObject(engine, "UIManager");
        var ui = uiObject.Add<UIManager>();
        ui.StartScreen = SCREEN_NAME.MAIN_MENU;
        ui.UI_LIST.Add(mainMenu);
        ui.UI_LIST.Add(selection);
        ui.UI_LIST.Add(mode);
        ui.UI_LIST.Add(levels);
        ui.UI_LIST.Add(loading);
        uiObject.Add<MenuBackKey>().settingsPanel = settingsPanel;
        var cover = uiObject.Add<TurntableCover>();
        cover.Display = selectionEnv.Find("Display");
        cover.Covers = new SceneObject?[] { mode.Object, levels.Object };
        UiKit.AddFocusRings(canvas);

        return new MenuSceneParts(gm, ads, ui, mainMenu, settings, selection, mode, levels, loading, topBar, env, selectionEnv);
    }
}
