/*
 * Puts a screen manager on the scene's canvas and hangs four screens below it, all made by one
 * helper that also enters them in the manager's list. Every screen is left inactive, and the play
 * screen is named as the manager's start screen and handed to each vehicle's player.
 */
using RidgeHaul.Game;
using RidgeHaul.Platform;

namespace RidgeHaul.Content;

/// <summary>
/// The smallest HUD the level setup needs when the game carries no HUD builder: a screen manager with the
/// play screen and its countdown label, and bare pause, game-over and level-complete screens.
/// </summary>
internal static class StandInHud
{
    public static void Build(GameplaySceneParts parts)
    {
        var engine = parts.Engine;
        var canvas = parts.Canvas;
        var manager = canvas.Add<UIManager>();
        manager.StartScreen = SCREEN_NAME.GAME_PLAY;

        var play = Screen(engine, canvas, manager, "GamePlay", SCREEN_NAME.GAME_PLAY);
        var timerObject = new SceneObject(engine, "Timer", play);
        var rect = timerObject.Add<LayoutRect>();
        // Anchor and pivot are both top centre, so the offset of -16 puts the label's top edge 16
        // units below the screen's top and its bottom edge at 76.
        rect.AnchorMin = rect.AnchorMax = new System.Numerics.Vector2(0.5f, 1f);
        rect.Pivot = new System.Numerics.Vector2(0.5f, 1f);
        rect.Size = new System.Numerics.Vector2(220, 60);
        timerObject.Transform.LocalPosition = new System.Numerics.Vector3(0, -16, 0);
        var label = timerObject.Add<Label>();
        label.Text = "00:00";
        label.FontSize = 40f;
        timerObject.Add<RidgeHaul.Game.Timer>();
        foreach (var v in parts.Vehicles) v.Player.GamePlay = play;

        // The helper has just added the UIScreen, so the lookup can't come back null here.
        Screen(engine, canvas, manager, "GamePause", SCREEN_NAME.PAUSE).Get<UIScreen>()!.isTimeScaleSetZero = true;
        Screen(engine, canvas, manager, "GameOver", SCREEN_NAME.GAME_OVER);
        Screen(engine, canvas, manager, "LevelComplete", SCREEN_NAME.LEVEL_COMPLETE);
    }

    private static SceneObject Screen(Engine engine, SceneObject canvas, UIManager manager, string name, SCREEN_NAME screenName)
    {
        var o = new SceneObject(engine, name, canvas);
        var rect = o.Add<LayoutRect>();
        // The anchors span the parent corner to corner, so a zero size adds no margin to it.
        rect.AnchorMin = System.Numerics.Vector2.Zero;
        rect.AnchorMax = System.Numerics.Vector2.One;
        rect.Size = System.Numerics.Vector2.Zero;
        var screen = o.Add<UIScreen>();
        screen.Name = screenName;
        manager.UI_LIST.Add(screen);
        o.SetActive(false);
        return o;
    }
}
