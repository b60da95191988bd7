using RidgeHaul.Game;
using RidgeHaul.Platform;

namespace RidgeHaul.Content;

/// <summary>The camera view action (C, or the controller's top face button, unless rebound) swings the chase camera to another side of the truck.</summary>
public sealed class CameraViewKey : Behaviour
{
    private SmoothFollowCamera? follow;

    protected override void OnCreated() => follow = Require<SmoothFollowCamera>();

    protected override void EveryFrame()
    {
        var input = Engine.Input;
        if (input.Bindings.WentDown(GameAction.CameraView, input)) follow!.ChangeCameraView();
    }
}
