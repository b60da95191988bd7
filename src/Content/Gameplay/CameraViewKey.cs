using RidgeHaul.Game;
using RidgeHaul.Platform;

namespace RidgeHaul.Content;

/// <summary>C on the keyboard, or the controller's top face button, swings the chase camera to another side of the truck.</summary>
public sealed class CameraViewKey : Behaviour
{
    private SmoothFollowCamera? follow;

    protected override void OnCreated() => follow = Require<SmoothFollowCamera>();

    protected override void EveryFrame()
    {
        var input = Engine.Input;
        if (input.KeyboardSuppressed) return;
        if (input.WentDown(Key.C) || input.PadWentDown(PadButton.North)) follow!.ChangeCameraView();
    }
}
