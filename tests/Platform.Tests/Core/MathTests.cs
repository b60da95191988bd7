/*
 * Fixes the conventions of the math helpers and of transforms: angles are in degrees, forward is
 * +Z, positive yaw turns towards +X and positive pitch looks down. Vector results are compared by
 * distance through Near, since rotations leave small rounding errors. The last test applies the
 * same conventions to a parent and child pair, in both directions between local and world space.
 */
using System.Numerics;
using RidgeHaul.Platform;

namespace RidgeHaul.Tests.Core;

public class MathTests
{
    private static void Near(Vector3 expected, Vector3 actual, float tol = 1e-4f) =>
        Assert.True(Vector3.Distance(expected, actual) < tol, $"expected {expected}, got {actual}");

    [Theory]
    [InlineData(90f, 1f, 0f, 0f)]
    [InlineData(180f, 0f, 0f, -1f)]
    [InlineData(-90f, -1f, 0f, 0f)]
    public void A_yaw_turns_forward_towards_plus_x(float yaw, float x, float y, float z) =>
        Near(new Vector3(x, y, z), Vector3.Transform(MathUtil.Forward, MathUtil.FromEuler(0, yaw, 0)));

    [Fact]
    public void Positive_pitch_looks_down() =>
        Assert.True(Vector3.Transform(MathUtil.Forward, MathUtil.FromEuler(30, 0, 0)).Y < 0);

    [Theory]
    [InlineData(10f, 20f, 30f)]
    [InlineData(0f, 350f, 0f)]
    [InlineData(45f, 190f, 300f)]
    [InlineData(300f, 10f, 5f)]
    public void Euler_angles_round_trip(float x, float y, float z)
    {
        var e = MathUtil.ToEuler(MathUtil.FromEuler(x, y, z));
        var q1 = MathUtil.FromEuler(x, y, z);
        var q2 = MathUtil.FromEuler(e);
        // A quaternion and its negative are the same rotation, so the dot product may be near 1 or
        // -1. Comparing rotations also allows ToEuler to return other angles than those put in.
        Assert.True(MathF.Abs(Quaternion.Dot(q1, q2)) > 0.99999f, $"{x},{y},{z} -> {e}");
        Assert.InRange(e.Y, 0f, 360f);
    }

    [Fact]
    public void Look_rotation_faces_the_direction_with_world_up()
    {
        var dir = Vector3.Normalize(new Vector3(3, -1, 2));
        var q = MathUtil.LookRotation(dir);
        Near(dir, Vector3.Transform(MathUtil.Forward, q));
        Assert.True(Vector3.Transform(MathUtil.Up, q).Y > 0);
        // A zero vector has no direction to face, and the answer is identity.
        Assert.Equal(Quaternion.Identity, MathUtil.LookRotation(Vector3.Zero));
    }

    /// <summary>
    /// From 350 to 10 the short way is +20, so halfway is 360, not wrapped to 0; from 10 to 350 it
    /// is -20, giving 0. A t of 2 is held at 1 and ends on 90, not 180.
    /// </summary>
    [Theory]
    [InlineData(350f, 10f, 0.5f, 360f)]
    [InlineData(10f, 350f, 0.5f, 0f)]
    [InlineData(0f, 90f, 2f, 90f)]
    public void Angle_interpolation_takes_the_short_way(float a, float b, float t, float expected) =>
        Assert.Equal(expected, MathUtil.LerpAngle(a, b, t), 3);

    [Fact]
    public void Smoothing_reaches_the_aim_without_overshoot()
    {
        float v = 0, x = 10;
        // 300 steps of 1/60 s make 5 seconds, many times the smoothing time of 0.3.
        for (int i = 0; i < 300; i++) x = MathUtil.SmoothDamp(x, 2, ref v, 0.3f, 1f / 60f);
        Assert.Equal(2f, x, 3);
        v = 100;
        x = MathUtil.SmoothDamp(2.5f, 2f, ref v, 0.3f, 1f / 60f);
        Assert.True(x >= 2f);
    }

    [Fact]
    public void Child_world_pose_follows_its_parent()
    {
        var engine = new Engine(new Log { WriteToStandardError = false });
        var parent = new SceneObject(engine, "P");
        var child = new SceneObject(engine, "C", parent);
        child.Transform.LocalPosition = new Vector3(0, 0, 2);
        parent.Transform.Position = new Vector3(5, 0, 0);
        parent.Transform.Rotation = MathUtil.FromEuler(0, 90, 0);
        // The parent's yaw of 90 turns the local offset (0, 0, 2) into (2, 0, 0), and adding the
        // parent's position gives 7.
        Near(new Vector3(7, 0, 0), child.Transform.Position);
        Near(new Vector3(1, 0, 0), child.Transform.Forward);
        child.Transform.Position = new Vector3(5, 1, 0);
        Near(new Vector3(0, 1, 0), child.Transform.LocalPosition);
        child.Transform.SetParent(null, keepWorld: true);
        Near(new Vector3(5, 1, 0), child.Transform.Position);
    }
}
