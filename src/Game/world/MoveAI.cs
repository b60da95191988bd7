using RidgeHaul.Platform;

namespace RidgeHaul.Game;

/// <summary>Keeps its object (a grazing animal, a farm hand) turned towards <see cref="target"/> every frame.</summary>
public sealed class MoveAI : Behaviour
{
    /// <summary>What the object keeps facing.</summary>
    public Transform? target;

    private bool faultReported;

    protected override void EveryFrame()
    {
        var t = target;
        if (t is null || t.Object.IsDestroyed)
        {
            AuthoringFault.Once(this, ref faultReported, "its target is empty");
            return;
        }
        Transform.LookAt(t.Position);
    }
}
