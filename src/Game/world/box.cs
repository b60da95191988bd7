using RidgeHaul.Platform;

namespace RidgeHaul.Game;

/// <summary>A trigger volume that destroys one object when anything enters it.</summary>
#pragma warning disable CS8981 // the scenery authors named it so
public sealed class box : Behaviour
{
    /// <summary>The object destroyed when anything enters.</summary>
    public SceneObject? a;

    protected override void OnTriggerEntered(Collider other)
    {
        if (a is null) { ContentFaults.Missing(this, "the object to destroy (a)"); return; }
        Destroy(a);
    }
}
#pragma warning restore CS8981
