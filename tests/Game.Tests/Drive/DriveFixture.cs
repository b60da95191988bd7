using RidgeHaul.Content;
using RidgeHaul.Game;
using RidgeHaul.Platform;

namespace RidgeHaul.Tests.Drive;

/// <summary>
/// An engine with the game's build list, a game state in place (as the menu scene leaves it) and the
/// gameplay scene loaded with chosen settings.
/// </summary>
internal sealed class DriveFixture
{
    public readonly Engine Engine;
    public readonly HeadlessHost Host;
    public readonly GameManager Game;
    public readonly IReadOnlyList<string> Lines;

    public DriveFixture()
    {
        Engine = new Engine { RethrowFaults = true };
        Engine.Log.WriteToStandardError = false;
        Lines = Engine.Log.Capture();
        GameScenes.Register(Engine);
        Host = new HeadlessHost(Engine);
        using (Engine.Building())
            new SceneObject(Engine, "GameManager").Add<GameManager>();
        Game = GameManager.Instance;
    }

    /// <summary>Loads the gameplay scene as the loading screen does, with the game state set by <paramref name="setup"/>.</summary>
    public DriveFixture Play(GAME_MODE mode = GAME_MODE.LEVELS, int level = 1, int vehicle = 1, GAME_STATUS status = GAME_STATUS.GAME_PLAY)
    {
        Game.GameMode = mode;
        Game.currentLevel = level;
        Game.selectedVehicle = vehicle;
        Game.gameStatus = status;
        Engine.Scenes.Load(GameScenes.Gameplay);
        return this;
    }

    public GameController Controller => Engine.FindFirst<GameController>() ?? throw new InvalidOperationException("no level setup");

    public SceneObject Find(string name) => Engine.FindByName(name) ?? throw new InvalidOperationException($"no object {name}");

    public int ErrorLines
    {
        get
        {
            int n = 0;
            foreach (var l in Lines) if (l.StartsWith("error:", StringComparison.Ordinal)) n++;
            return n;
        }
    }
}
