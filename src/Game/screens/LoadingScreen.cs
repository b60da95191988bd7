using System.Collections;
using RidgeHaul.Platform;

namespace RidgeHaul.Game;

/// <summary>The loading screen of the menu scene: a quick bar, then the gameplay scene 0.2 seconds after it is shown.</summary>
public sealed class LoadingScreen : UIScreen
{
    public Image? loadingBar;

    protected override void BeforeFirstFrame() => StartRoutine(LoadNext());

    private IEnumerator LoadNext()
    {
        yield return new Wait(0.2f);
        Engine.Scenes.Load(Engine.Scenes.CurrentIndex + 1);
    }

    protected override void EveryFrame()
    {
        if (loadingBar != null && !(loadingBar.FillAmount > 1f))
            loadingBar.FillAmount = loadingBar.FillAmount + Engine.Time.DeltaTime * 5f;
    }
}
