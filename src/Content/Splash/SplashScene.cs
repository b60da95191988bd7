using RidgeHaul.Game;
using RidgeHaul.Platform;

namespace RidgeHaul.Content;

/// <summary>The splash scene: title, filling bar, and the first-run step of the saved progress.</summary>
public static class SplashScene
{
    public static void Build(Engine engine)
    {
        var prefs = new SceneObject(engine, "InitPreferences");
        prefs.Add<InitPreferences>();
    }
}
