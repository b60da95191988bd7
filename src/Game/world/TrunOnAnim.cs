using RidgeHaul.Platform;

namespace RidgeHaul.Game;

/// <summary>
/// A trigger volume on the animal's way into the truck: when the animal arrives, the loading door's
/// animator is switched on (the door opens) and the volume goes away.
/// </summary>
public sealed class TrunOnAnim : Behaviour
{
    /// <summary>The loading door whose animator is switched on.</summary>
    public SceneObject? DoorAnim;

    protected override void OnTriggerEntered(Collider other)
    {
        if (other.Object.Tag != "Dino") return;
        var animator = DoorAnim?.Get<Animator>();
        if (animator is null) ContentFaults.Missing(this, DoorAnim is null ? "the door (DoorAnim)" : $"the animator of '{DoorAnim.Path}'");
        else animator.Enabled = true;
        Object.SetActive(false);
    }
}
