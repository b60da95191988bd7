using RidgeHaul.Platform;

namespace RidgeHaul.Game;

/// <summary>The game-over screen; its buttons are the base restart and menu buttons, and SAVE REPLAY.</summary>
public sealed class GameOver : UIScreen
{
    /// <summary>The button that saves the lost run as a replay; hidden while a demo plays.</summary>
    public SceneObject? saveReplayButton;

    public GameOver() => Name = SCREEN_NAME.GAME_OVER;

    protected override void OnEnabled()
    {
        base.OnEnabled();
        if (!GameManager.HasInstance) return;
        var records = GameManager.Instance.Records;
        records.LoseRun();
        saveReplayButton?.SetActive(records.Demo == DemoKind.None && GameManager.Instance.GameMode == GAME_MODE.LEVELS);
    }

    /// <summary>Keeps the lost run as a replay file and says where it went.</summary>
    public void OnSaveReplayButton()
    {
        PlayButtonSound();
        var path = GameManager.Instance.Records.SaveLastRun(out var problem);
        Engine.App.Notify(path != null ? $"Replay saved: {path}" : $"The replay could not be saved: {problem}");
        if (path != null) saveReplayButton?.SetActive(false);
    }
}
