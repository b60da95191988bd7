using RidgeHaul.Platform;

namespace RidgeHaul.Game;

/// <summary>
/// The parking-spot trigger volume inside the truck: when the walking animal reaches it, the animal on the
/// truck replaces it, the door closes, play resumes with the HUD, the joystick images go off and the truck
/// is released to drive to the delivery point. It reacts once.
/// </summary>
public sealed class DinoParked : Behaviour
{
    public const string CloseParameter = "Close";

    public SceneObject? JoystickImage;
    public SceneObject? JoystickImage1;

    /// <summary>The walking animal that the player steers into the truck.</summary>
    public SceneObject? PlayerDino;

    /// <summary>The animal as shown standing on the truck during the delivery drive.</summary>
    public SceneObject? TruckDino;

    /// <summary>The truck's loading door: an animator with the bool "Close", and a box collider on its first child.</summary>
    public SceneObject? DoorAnim;

    protected override void OnTriggerEntered(Collider other)
    {
        if (other.Object.Tag != "Dino") return;

        if (PlayerDino != null) PlayerDino.SetActive(false);
        else ContentFaults.Missing(this, "the walking animal (PlayerDino)");
        if (TruckDino != null) TruckDino.SetActive(true);
        else ContentFaults.Missing(this, "the animal on the truck (TruckDino)");

        if (DoorAnim is null)
        {
            ContentFaults.Missing(this, "the loading door (DoorAnim)");
        }
        else
        {
            CloseDoor();
            var panel = DoorAnim.ChildCount > 0 ? DoorAnim.GetChild(0).Get<BoxCollider>() : null;
            if (panel != null) panel.Enabled = false;
            else ContentFaults.Missing(this, $"the box collider on the first child of '{DoorAnim.Path}'");
        }

        GameManager.Instance.gameStatus = GAME_STATUS.GAME_PLAY;
        if (GameManager.UI != null) GameManager.UI.Show(SCREEN_NAME.GAME_PLAY);
        else ContentFaults.Missing(this, "the screen manager");

        SetImageDrawing(JoystickImage, "JoystickImage");
        SetImageDrawing(JoystickImage1, "JoystickImage1");

        var body = GameManager.player?.ThisRigidBody;
        if (body != null) body.IsKinematic = false;
        else ContentFaults.Missing(this, "the truck's rigid body");

        Object.SetActive(false);
    }

    /// <summary>Sets the door animator's bool "Close"; free for the scene to bind to an animation event.</summary>
    public void CloseDoor()
    {
        var animator = DoorAnim?.Get<Animator>();
        if (animator != null) animator.SetBool(CloseParameter, true);
        else ContentFaults.Missing(this, "the door's animator");
    }

    private void SetImageDrawing(SceneObject? o, string field)
    {
        var image = o?.Get<Image>();
        if (image != null) image.Enabled = false;
        else ContentFaults.Missing(this, o is null ? $"the joystick image ({field})" : $"the image of '{o.Path}'");
    }
}
