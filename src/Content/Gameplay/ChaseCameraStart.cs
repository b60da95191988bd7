using System.Numerics;
using RidgeHaul.Game;
using RidgeHaul.Platform;

namespace RidgeHaul.Content;

/// <summary>
/// Puts the chase camera down behind the truck once the level setup has placed it, so a level that starts far
/// from where the camera was authored does not open with the camera sweeping across the map or under a hill.
/// Sits on an object made after the level setup's, so it starts after it.
/// </summary>
public sealed class ChaseCameraStart : Behaviour
{
    public SmoothFollowCamera? Follow;

    protected override void BeforeFirstFrame()
    {
        var follow = Follow;
        var target = follow?.target;
        if (follow is null || target is null || target.Object.IsDestroyed) return;
        float yaw = target.EulerAngles.Y * MathUtil.Deg2Rad;
        var at = target.Position;
        var cam = follow.Transform;
        cam.Position = new Vector3(at.X - follow.distance * MathF.Sin(yaw), at.Y + follow.height, at.Z - follow.distance * MathF.Cos(yaw));
        cam.LookAt(new Vector3(at.X, at.Y + follow.heightOffset, at.Z));
    }
}
