using RidgeHaul.Platform;

namespace RidgeHaul.Content;

/// <summary>The gameplay scene: the world, the trucks, the levels, the chase camera and the HUD.</summary>
public static class GameplayScene
{
    public static void Build(Engine engine)
    {
        _ = new SceneObject(engine, "World");
    }
}
