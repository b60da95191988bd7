using System.Numerics;
using RidgeHaul.Platform;

namespace RidgeHaul.Game;

/// <summary>
/// Walks and turns the cargo animal with the on-screen joystick and plays its "idle" or "walk" clip.
/// "walk" plays only while both axes are off centre; the animal moves along its own forward axis and
/// turns about its own vertical axis, without physics or ground following.
/// </summary>
public sealed class DinoMovement : Behaviour
{
    private const float TurnRate = 50f;
    private const float WalkSpeed = 3f;
    private const string Idle = "idle";
    private const string Walk = "walk";
    private const string HorizontalAxis = "Horizontal";
    private const string VerticalAxis = "Vertical";

    private Animator? animator;
    private bool reported;

    protected override void OnCreated() => animator = Get<Animator>();

    protected override void EveryFrame()
    {
        var input = Engine.Input;
        float h = input.GetVirtualAxis(HorizontalAxis);
        if (h == 0f) PlayClip(Idle);
        else PlayClip(input.GetVirtualAxis(VerticalAxis) == 0f ? Idle : Walk);

        h = input.GetVirtualAxis(HorizontalAxis);
        float v = input.GetVirtualAxis(VerticalAxis);
        float dt = Time.DeltaTime;
        Transform.Rotate(new Vector3(0f, h * dt * TurnRate, 0f), Space.Self);
        Transform.Translate(new Vector3(0f, 0f, v * dt * WalkSpeed), Space.Self);
    }

    private void PlayClip(string name)
    {
        if (animator != null) { animator.Play(name); return; }
        if (reported) return;
        reported = true;
        ContentFaults.Missing(this, "the animator with the \"idle\" and \"walk\" clips");
    }
}
