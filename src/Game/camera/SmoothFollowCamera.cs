using System.Numerics;
using RidgeHaul.Platform;

namespace RidgeHaul.Game;

/// <summary>
/// The chase camera: trails the followed point of the truck from behind and above, turning and rising
/// with damping. The level setup sets <see cref="target"/>; a dead area clears it, which freezes the camera.
/// </summary>
public sealed class SmoothFollowCamera : Behaviour
{
    /// <summary>The object followed; while absent the camera stands still.</summary>
    public Transform? target;

    /// <summary>Horizontal distance behind the target (the view tester pulls it in and lets it out).</summary>
    public float distance = 10f;

    /// <summary>Height above the target.</summary>
    public float height = 5f;

    /// <summary>Interpolation fraction per second towards the wanted height.</summary>
    public float heightDamping = 2f;

    /// <summary>Interpolation fraction per second towards the target's yaw.</summary>
    public float rotationDamping = 3f;

    /// <summary>False for one second after a view change.</summary>
    public bool isReadyToChange = true;

    /// <summary>Added to the target's height to give the point looked at.</summary>
    public float heightOffset;

    protected override void AfterUpdates()
    {
        var t = target;
        if (t is null || t.Object.IsDestroyed) return;

        float dt = Engine.Time.DeltaTime;
        Vector3 targetPos = t.Position;
        float wantedAngle = t.EulerAngles.Y;
        float wantedHeight = targetPos.Y + height;

        var self = Transform;
        Vector3 pos = self.Position;
        float currentAngle = self.EulerAngles.Y;
        float currentHeight = pos.Y;

        currentAngle = MathUtil.LerpAngle(currentAngle, wantedAngle, rotationDamping * dt);
        currentHeight = MathUtil.Lerp(currentHeight, wantedHeight, heightDamping * dt);

        float rad = currentAngle * MathUtil.Deg2Rad;
        Vector3 next = targetPos - distance * new Vector3(MathF.Sin(rad), 0f, MathF.Cos(rad));
        next.Y = currentHeight;
        self.Position = next;
        self.LookAt(new Vector3(targetPos.X, targetPos.Y + heightOffset, targetPos.Z));
    }

    /// <summary>Swings the followed point a quarter turn, so the camera comes round to another side of the truck.</summary>
    public void ChangeCameraView()
    {
        var t = target;
        if (!isReadyToChange || t is null || t.Object.IsDestroyed) return;
        t.LocalEulerAngles = new Vector3(0f, t.LocalEulerAngles.Y + 90f, 0f);
        isReadyToChange = false;
        CallLater(nameof(ResetChanger), 1f);
    }

    /// <summary>Ends the cool-down after a view change.</summary>
    public void ResetChanger() => isReadyToChange = true;
}
