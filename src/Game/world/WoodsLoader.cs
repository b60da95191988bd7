using RidgeHaul.Platform;

namespace RidgeHaul.Game;

/// <summary>
/// A trigger volume that a wood load enters: the load is shown on the truck and one wood load of the
/// world (the first found by tag, not necessarily the one that entered) is hidden.
/// </summary>
public sealed class WoodsLoader : Behaviour
{
    /// <summary>The wood load as shown on the truck.</summary>
    public SceneObject? TruckWoods;

    protected override void OnTriggerEntered(Collider other)
    {
        if (other.Object.Tag != "Woods") return;
        if (TruckWoods is null) ContentFaults.Missing(this, "the wood load on the truck (TruckWoods)");
        else TruckWoods.SetActive(true);
        Engine.FindWithTag("Woods")?.SetActive(false);
    }
}
