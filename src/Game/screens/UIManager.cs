using RidgeHaul.Platform;

namespace RidgeHaul.Game;

/// <summary>
/// The screen manager of a scene: shows one of its screens at a time by name. It registers itself as
/// <see cref="GameManager.UI"/> when created and opens <see cref="StartScreen"/> before its first frame.
/// </summary>
public sealed class UIManager : Behaviour
{
    /// <summary>All screens of the scene, searched in order.</summary>
    public List<UIScreen> UI_LIST = new();

    /// <summary>
    /// The screen opened before the first frame, set by the scene content (the main menu in the menu scene,
    /// the HUD in the gameplay scene). When left unset: the main menu if a screen carries that name, else the HUD.
    /// </summary>
    public SCREEN_NAME? StartScreen;

    private SCREEN_NAME currentScreen = SCREEN_NAME.MAIN_MENU;
    private SCREEN_NAME lastScreen = SCREEN_NAME.MAIN_MENU;

    /// <summary>The name of the screen shown last.</summary>
    public SCREEN_NAME CurrentScreen => currentScreen;

    /// <summary>The name of the screen shown before it.</summary>
    public SCREEN_NAME LastScreen => lastScreen;

    protected override void OnCreated()
    {
        GameContext.Of(Engine).UI = this; // GameManager.UI, in this screen manager's own engine
        currentScreen = SCREEN_NAME.MAIN_MENU;
        lastScreen = SCREEN_NAME.MAIN_MENU;
    }

    protected override void BeforeFirstFrame()
    {
        var start = StartScreen ?? (GetUI(SCREEN_NAME.MAIN_MENU) != null ? SCREEN_NAME.MAIN_MENU : SCREEN_NAME.GAME_PLAY);
        // Back from a demo of a level, the menu opens on the level selection it was started from.
        if (GameManager.HasInstance && GameManager.Instance.Records.ReturnToLevels && GetUI(SCREEN_NAME.LEVEL_SELECTION) != null)
        {
            GameManager.Instance.Records.ReturnToLevels = false;
            start = SCREEN_NAME.LEVEL_SELECTION;
        }
        Show(start);
    }

    /// <summary>Shows the screen of that name and hides the current one.</summary>
    public void Show(SCREEN_NAME sName)
    {
        var target = GetUI(sName);
        if (target == null)
        {
            Engine.Log.Error($"No screen named {NameText(sName)} on the screen manager '{Object.Path}'; still showing {NameText(currentScreen)}.");
            return;
        }
        // A level's end screen closes its play: the frame figures for play stop before the screen's own work.
        if (sName is SCREEN_NAME.LEVEL_COMPLETE or SCREEN_NAME.GAME_OVER) Engine.Stats.EndPlay();
        lastScreen = currentScreen;
        currentScreen = target.Name;
        var last = GetUI(lastScreen);
        if (last == target)
        {
            // Showing the current screen again plays it again: off at once, then on, so it is shown at the end.
            target.Object.SetActive(false);
        }
        else
        {
            last?.HideScreen();
            // A screen still sliding out from an earlier hide is switched off first, so it is shown afresh
            // instead of vanishing when that hide ends.
            if (target.Object.ActiveSelf && target.tweenBehaviour != null && target.Object.Get<Tween>() is { IsRunning: true })
                target.Object.SetActive(false);
        }
        target.Object.SetActive(true);
    }

    /// <summary>The first screen of that name, or none.</summary>
    public UIScreen? GetUI(SCREEN_NAME sName)
    {
        for (int i = 0; i < UI_LIST.Count; i++)
        {
            var s = UI_LIST[i];
            if (s != null && s.Name == sName) return s;
        }
        return null;
    }

    private static readonly string[] names = Enum.GetNames<SCREEN_NAME>();

    private static string NameText(SCREEN_NAME n) => (int)n >= 0 && (int)n < names.Length ? names[(int)n] : ((int)n).ToString(System.Globalization.CultureInfo.InvariantCulture);
}
