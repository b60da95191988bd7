using RidgeHaul.Platform;

namespace RidgeHaul.Game;

/// <summary>
/// A walker steered by the named axes: "Horizontal" turns it by <see cref="rotateSpeed"/> degrees per frame
/// at full deflection, "Vertical" walks it forward or back at <see cref="speed"/> metres per second through its
/// character mover, which adds gravity and keeps it out of what it meets.
/// </summary>
public sealed class NewBehaviourScript : Behaviour
{
    public float rotateSpeed;
    public float speed;

    private bool faultReported;

    protected override void EveryFrame()
    {
        var mover = Get<CharacterMover>();
        if (mover is null)
        {
            AuthoringFault.Once(this, ref faultReported, "there is no character mover on its object");
            return;
        }
        var input = Engine.Input;
        Transform.Rotate(new System.Numerics.Vector3(0f, input.GetAxis("Horizontal") * rotateSpeed, 0f));
        mover.SimpleMove(Transform.Forward * (speed * input.GetAxis("Vertical")));
    }
}
