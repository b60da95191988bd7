using System.Numerics;
using RidgeHaul.Platform;

namespace RidgeHaul.Game;

/// <summary>What a <see cref="BasicTween"/> drives.</summary>
public enum TWEEN_TYPE { TRANSLATE = 0, ROTATE = 1, SCALE = 2 }

/// <summary>
/// A decorative tween set up in the scene: the object's position, rotation or scale runs from
/// <see cref="fromValue"/> to <see cref="toValue"/> over <see cref="tweeningTime"/> seconds along an easing
/// curve, once, looping or back and forth, through the tweening service. It can start by itself before its
/// first frame and remove its tween after <see cref="destructionTime"/> seconds. At the end of every pass the
/// object hears "CallBack_Show".
/// </summary>
public sealed class BasicTween : Behaviour
{
    public const string UpdateMessage = "UpdateToValue";
    public const string CompleteMessage = "CallBack_Show";

    public TWEEN_TYPE tweenType { get; init; } = TWEEN_TYPE.TRANSLATE;
    public Vector3 toValue { get; init; }
    public Vector3 fromValue { get; init; }
    public EaseType easeType { get; init; } = EaseType.Linear;
    public LoopType loopType { get; init; } = LoopType.None;
    /// <summary>For translate and rotate: relative to the parent instead of the world.</summary>
    public bool isLocal { get; init; }
    public float tweeningTime { get; init; } = 0.5f;
    public string callBackMessageName { get; init; } = "";
    public SceneObject? callBackTargetObject { get; init; }
    public bool startOnAwake { get; init; }
    public bool destroyAutomatically { get; init; }
    public float destructionTime { get; init; } = 5f;

    /// <summary>The tween started last by <see cref="StartTween"/>.</summary>
    public Tween? tweenBehaviour;

    protected override void BeforeFirstFrame()
    {
        if (startOnAwake) StartTween();
        if (destroyAutomatically) CallLater(nameof(AutomaticallyDestroy), destructionTime);
    }

    /// <summary>Starts the configured tween; a second call starts a second one and keeps only its handle.</summary>
    public void StartTween()
    {
        var args = new TweenArgs
        {
            { "from", fromValue },
            { "to", toValue },
            { "time", tweeningTime },
            { "easetype", easeType },
            { "onUpdate", UpdateMessage },
            { "looptype", loopType },
            { "oncomplete", CompleteMessage },
            { "oncompletetarget", Object },
        };
        tweenBehaviour = Engine.Tweens.ValueTo(Object, args);
    }

    /// <summary>Applies one value of the tween.</summary>
    public void UpdateToValue(Vector3 newValue)
    {
        var t = Transform;
        switch (tweenType)
        {
            case TWEEN_TYPE.TRANSLATE:
                if (isLocal) t.LocalPosition = newValue; else t.Position = newValue;
                break;
            case TWEEN_TYPE.ROTATE:
                if (isLocal) t.LocalEulerAngles = newValue; else t.EulerAngles = newValue;
                break;
            case TWEEN_TYPE.SCALE:
                t.LocalScale = newValue;
                break;
        }
    }

    /// <summary>Sends <see cref="callBackMessageName"/> to <see cref="callBackTargetObject"/>, when there is one.</summary>
    public void StartTween_CallBack()
    {
        var target = callBackTargetObject;
        if (target is null || target.IsDestroyed) return;
        target.Send(callBackMessageName, requireReceiver: false);
    }

    // Called by name by the delayed call set up before the first frame.
    private void AutomaticallyDestroy()
    {
        var tween = tweenBehaviour;
        if (tween != null && tween.IsRunning && !tween.IsDestroyed) tween.Stop();
    }
}
