using RidgeHaul.Platform;

namespace RidgeHaul.Game;

/// <summary>
/// Base of every screen: the name the screen manager finds it by, its optional show/hide animation, the rule
/// that stops time on pause-like screens, and the three standard buttons (menu, restart, resume).
/// Derived screens that replace <see cref="OnEnabled"/> or <see cref="OnCreated"/> call the base first.
/// </summary>
public class UIScreen : Behaviour
{
    /// <summary>The name under which the screen manager finds this screen.</summary>
    public SCREEN_NAME Name = SCREEN_NAME.MAIN_MENU;

    /// <summary>The show/hide animation on the same object, or none.</summary>
    public IScreenTween? tweenBehaviour;

    /// <summary>When true, time stops once the screen has been shown (pause-like screens).</summary>
    public bool isTimeScaleSetZero;

    protected override void OnCreated()
    {
        tweenBehaviour = Object.Get<IScreenTween>();
    }

    /// <summary>Runs whenever the screen is shown: its show animation, or stopping time at once on a pause-like screen.</summary>
    protected override void OnEnabled()
    {
        // A derived screen that replaced the creation step still finds its animation.
        tweenBehaviour ??= Object.Get<IScreenTween>();
        if (tweenBehaviour != null) tweenBehaviour.Show();
        else if (isTimeScaleSetZero) Engine.Time.Scale = 0f;
    }

    /// <summary>Back to the scene before this one (the menu scene, from the gameplay scene).</summary>
    public virtual void OnMenuButton()
    {
        Engine.Time.Scale = 1f;
        PlayButtonSound();
        GameManager.Instance.gameStatus = GAME_STATUS.BEGIN;
        Engine.Scenes.Load(Engine.Scenes.CurrentIndex - 1);
    }

    /// <summary>Plays this scene again from the start.</summary>
    public virtual void OnRestartButton()
    {
        Engine.Time.Scale = 1f;
        PlayButtonSound();
        GameManager.Instance.gameStatus = GAME_STATUS.GAME_PLAY;
        Engine.Scenes.Load(Engine.Scenes.CurrentIndex);
    }

    /// <summary>Leaves the pause screen for the HUD.</summary>
    public virtual void OnResumeButton()
    {
        PlayButtonSound();
        GameManager.Instance.gameStatus = GAME_STATUS.GAME_PLAY;
        Engine.Time.Scale = 1f;
        GameManager.UI?.Show(SCREEN_NAME.GAME_PLAY);
    }

    /// <summary>Hides this screen, animated when it has an animation.</summary>
    public void HideScreen()
    {
        // A screen that is already off has nothing to animate; its hide must not switch it off later
        // when it has been shown again meanwhile.
        if (tweenBehaviour != null && Object.ActiveInHierarchy) tweenBehaviour.Hide();
        else Object.SetActive(false);
    }

    /// <summary>The click sound every button handler plays before acting.</summary>
    protected static void PlayButtonSound() => GameManager.Instance.buttonSound?.Play();
}
