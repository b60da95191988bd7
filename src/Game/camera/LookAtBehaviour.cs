using RidgeHaul.Platform;

namespace RidgeHaul.Game;

/// <summary>Turns its object to face <see cref="Target"/> every frame, world up as up.</summary>
public sealed class LookAtBehaviour : Behaviour
{
    public Transform? Target;

    protected override void EveryFrame()
    {
        var t = Target;
        if (t is null || t.Object.IsDestroyed) return;
        Transform.LookAt(t.Position);
    }
}
