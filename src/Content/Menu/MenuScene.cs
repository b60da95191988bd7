using RidgeHaul.Game;
using RidgeHaul.Platform;

namespace RidgeHaul.Content;

/// <summary>The menu scene: the game state, the ad manager, the screen manager and the menu screens.</summary>
public static class MenuScene
{
    public static void Build(Engine engine)
    {
        var gm = new SceneObject(engine, "GameManager");
        gm.Add<GameManager>();
    }
}
