using System.Numerics;
using RidgeHaul.Platform;

namespace RidgeHaul.Game;

/// <summary>
/// A screen's show and hide animation: slides, turns or grows the screen's layout from <see cref="fromValue"/>
/// to <see cref="toValue"/> when shown, and from <see cref="toValue"/> to <see cref="hideValue"/> when hidden,
/// after which the screen is switched off. Pause-like screens stop time when the show animation ends.
/// </summary>
public sealed class t_BasicAlgo : Behaviour, IScreenTween
{
    public enum t_TYPE
    {
        TRANSLATE = 0,
        ROTATE = 1,
        SCALE = 2,
    }

    public t_TYPE tweenType = t_TYPE.TRANSLATE;
    public Vector3 toValue = Vector3.Zero;
    public Vector3 fromValue = new(-2500f, 0f, 0f);
    public Vector3 hideValue = new(2500f, 0f, 0f);
    public EaseType easeType = EaseType.Linear;
    public float time = 0.5f;

    public void Show()
    {
        // A hide still under way must not switch the screen off after it has been shown again.
        Engine.Tweens.StopAll(Object);
        Engine.Tweens.ValueTo(Object, new TweenArgs
        {
            { "from", fromValue },
            { "to", toValue },
            { "time", time },
            { "easetype", easeType },
            { "onUpdate", "UpdateToValue" },
            { "looptype", LoopType.None },
            { "oncomplete", "CallBack_Show" },
            { "oncompletetarget", Object },
        });
    }

    public void Hide()
    {
        // A show still under way must not stop time once the screen is on its way out.
        Engine.Tweens.StopAll(Object);
        Engine.Tweens.ValueTo(Object, new TweenArgs
        {
            { "from", toValue },
            { "to", hideValue },
            { "time", time },
            { "onUpdate", "UpdateToValue" },
            { "looptype", LoopType.None },
            { "oncomplete", "CallBack_Hide" },
            { "oncompletetarget", Object },
        });
    }

    public void UpdateToValue(Vector3 value)
    {
        switch (tweenType)
        {
            case t_TYPE.TRANSLATE: Transform.LocalPosition = value; break;
            case t_TYPE.ROTATE: Transform.LocalEulerAngles = value; break;
            case t_TYPE.SCALE: Transform.LocalScale = value; break;
        }
    }

    public void CallBack_Show()
    {
        var screen = Object.Get<UIScreen>();
        if (screen != null && screen.isTimeScaleSetZero) Engine.Time.Scale = 0f;
    }

    public void CallBack_Hide() => Object.SetActive(false);
}
