using RidgeHaul.Platform;

namespace RidgeHaul.Game;

/// <summary>A trigger volume that shows one object when anything enters it.</summary>
public sealed class OnFloor : Behaviour
{
    /// <summary>The object activated when anything enters.</summary>
    public SceneObject? aa;

    protected override void OnTriggerEntered(Collider other)
    {
        if (aa is null) { ContentFaults.Missing(this, "the object to show (aa)"); return; }
        aa.SetActive(true);
    }
}
