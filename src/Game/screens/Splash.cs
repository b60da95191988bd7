using System.Collections;
using RidgeHaul.Platform;

namespace RidgeHaul.Game;

/// <summary>The splash scene: fills the bar and loads the next scene (the menu) 3.5 seconds after its first frame.</summary>
public sealed class Splash : Behaviour
{
    public Image? loadingBar;

    protected override void BeforeFirstFrame() => StartRoutine(LoadNext());

    private IEnumerator LoadNext()
    {
        yield return new Wait(3.5f);
        Engine.Scenes.Load(Engine.Scenes.CurrentIndex + 1);
    }

    protected override void EveryFrame()
    {
        if (loadingBar != null && !(loadingBar.FillAmount > 1f))
            loadingBar.FillAmount = loadingBar.FillAmount + Engine.Time.DeltaTime * 0.3f;
    }
}
