using System.Numerics;
using RidgeHaul.Game;
using RidgeHaul.Platform;

namespace RidgeHaul.Tests.Drive;

public sealed class FollowCameraTests
{
    private sealed class Rig
    {
        public readonly Engine Engine = new() { RethrowFaults = true };
        public readonly HeadlessHost Host;
        public readonly SceneObject Target;
        public readonly SmoothFollowCamera Follow;

        public Rig(float targetYaw = 0f, float cameraYaw = 0f)
        {
            Engine.Log.WriteToStandardError = false;
            Engine.Time.MaximumDeltaTime = 2f;
            Host = new HeadlessHost(Engine);
            using (Engine.Building())
            {
                Target = new SceneObject(Engine, "FollowedObject");
                Target.Transform.SetPositionAndRotation(new Vector3(5f, 2f, -3f), MathUtil.FromEuler(0f, targetYaw, 0f));
                var cam = new SceneObject(Engine, "MainCamera");
                float r = cameraYaw * MathUtil.Deg2Rad;
                cam.Transform.SetPositionAndRotation(new Vector3(5f, 2f, -3f) - 10f * new Vector3(MathF.Sin(r), 0f, MathF.Cos(r)), MathUtil.FromEuler(0f, cameraYaw, 0f));
                Follow = cam.Add<SmoothFollowCamera>();
                Follow.target = Target.Transform;
            }
        }

        public Transform Camera => Follow.Transform;
    }

    [Fact]
    public void A_long_frame_takes_the_targets_yaw_and_the_wanted_height_at_once()
    {
        var rig = new Rig(targetYaw: 120f, cameraYaw: 0f);
        // The yaw factor would be 3 × 0.5 = 1.5 and the height factor 2 × 0.5 = 1. The factor has
        // to stop at 1, or the yaw would overshoot from 120 to 180 degrees.
        rig.Host.RunFrame(0.5f);
        float r = 120f * MathUtil.Deg2Rad;
        var expected = new Vector3(5f, 2f + 5f, -3f) - 10f * new Vector3(MathF.Sin(r), 0f, MathF.Cos(r));
        Assert.True(Vector3.Distance(expected, rig.Camera.Position) < 1e-3f, $"camera at {rig.Camera.Position}, expected {expected}");
        Assert.Equal(120f, rig.Camera.EulerAngles.Y, 2);
    }

    [Fact]
    public void The_camera_turns_the_short_way_through_zero()
    {
        var rig = new Rig(targetYaw: 350f, cameraYaw: 10f);
        // rotationDamping 3 × 1/6 s = half of the 20 degrees between them.
        rig.Host.RunFrame(1f / 6f);
        float yaw = rig.Camera.EulerAngles.Y;
        // From 10 towards 350 the short way is -20 degrees, and half of it ends at 0. Rounding may
        // put the result just below a full turn, so both ends are accepted. The long way round
        // would end at 180.
        Assert.True(yaw < 0.01f || yaw > 359.99f, $"yaw {yaw}");
        var offset = rig.Target.Transform.Position - rig.Camera.Position;
        // The distance on the ground is not damped: it stays at 10 m while the yaw is still
        // catching up.
        Assert.Equal(10f, new Vector2(offset.X, offset.Z).Length(), 3);
        Assert.Equal(0f, offset.X, 3);
    }

    [Fact]
    public void Height_and_yaw_approach_by_their_damping_each_frame()
    {
        var rig = new Rig(targetYaw: 90f, cameraYaw: 0f);
        rig.Host.RunFrame(0.1f);
        // Yaw: 0 + 90 × 0.3; height: 2 + (7 − 2) × 0.2.
        Assert.Equal(27f, rig.Camera.EulerAngles.Y, 2);
        Assert.Equal(3f, rig.Camera.Position.Y, 3);
        var look = Vector3.Normalize(new Vector3(5f, 2f, -3f) - rig.Camera.Position);
        Assert.True(Vector3.Dot(look, rig.Camera.Forward) > 0.9999f);
    }

    [Fact]
    public void A_cleared_or_destroyed_target_freezes_the_camera_where_it_is()
    {
        var rig = new Rig(targetYaw: 60f);
        rig.Host.RunFrames(5);
        var pos = rig.Camera.Position;
        var rot = rig.Camera.Rotation;
        rig.Follow.target = null;
        // The object moves after it is let go, so a camera that still followed it would give
        // itself away.
        rig.Target.Transform.Position += new Vector3(30f, 4f, 0f);
        rig.Host.RunFrames(30);
        Assert.Equal(pos, rig.Camera.Position);
        Assert.Equal(rot, rig.Camera.Rotation);

        rig.Follow.target = rig.Target.Transform;
        rig.Host.RunFrames(1);
        Assert.NotEqual(pos, rig.Camera.Position);
        pos = rig.Camera.Position;
        // The camera's target field still holds the destroyed object's transform, so a null check
        // on the reference alone would not be enough to stop it.
        rig.Engine.Destroy(rig.Target);
        rig.Host.RunFrames(10);
        Assert.Equal(pos, rig.Camera.Position);
    }

    [Fact]
    public void A_view_change_turns_the_followed_point_a_quarter_and_cools_down_for_a_second_of_game_time()
    {
        var rig = new Rig(targetYaw: 30f);
        // Pitch and roll are set to show that a view change clears them: (10, 30, 5) becomes (0,
        // 120, 0).
        rig.Target.Transform.LocalEulerAngles = new Vector3(10f, 30f, 5f);
        rig.Follow.ChangeCameraView();
        Assert.Equal(new Vector3(0f, 120f, 0f), Round(rig.Target.Transform.LocalEulerAngles));
        rig.Host.RunSeconds(0.5);
        // Only half a second of the cool-down has passed, so this call must be ignored and the yaw
        // stays at 120.
        rig.Follow.ChangeCameraView();
        Assert.Equal(120f, rig.Target.Transform.LocalEulerAngles.Y, 2);

        rig.Engine.Time.Scale = 0f;
        rig.Host.RunSeconds(5.0);
        Assert.False(rig.Follow.isReadyToChange);
        rig.Engine.Time.Scale = 1f;
        // The five seconds at scale 0 do not count, so 0.5 + 0.55 = 1.05 s of game time have
        // passed and the cool-down is over.
        rig.Host.RunSeconds(0.55);
        Assert.True(rig.Follow.isReadyToChange);
        rig.Follow.ChangeCameraView();
        Assert.Equal(210f, rig.Target.Transform.LocalEulerAngles.Y, 2);
    }

    [Fact]
    public void Without_a_target_the_view_change_does_nothing()
    {
        var rig = new Rig();
        rig.Follow.target = null;
        rig.Follow.ChangeCameraView();
        // A call without a target must not start the cool-down either, or the next real change
        // would be refused.
        Assert.True(rig.Follow.isReadyToChange);
    }

    [Fact]
    public void The_chase_step_allocates_nothing_once_warm()
    {
        var rig = new Rig(targetYaw: 45f);
        int frame = 0;
        void Step()
        {
            // The target drives a circle so the camera keeps working.
            float a = frame++ * 0.01f;
            rig.Target.Transform.SetPositionAndRotation(new Vector3(MathF.Sin(a) * 40f, 2f, MathF.Cos(a) * 40f), MathUtil.FromEuler(0f, a * MathUtil.Rad2Deg + 90f, 0f));
            rig.Host.RunFrame();
        }
        for (int i = 0; i < 300; i++) Step();
        Assert.Equal(0, SteadyAllocation.Of(() =>
        {
            for (int i = 0; i < 300; i++) Step();
        }));
    }

    [Fact]
    public void The_look_at_behaviour_faces_its_target_every_frame_and_rests_without_one()
    {
        var rig = new Rig();
        var sign = new SceneObject(rig.Engine, "Signpost");
        sign.Transform.Position = new Vector3(0f, 1f, 0f);
        var look = sign.Add<LookAtBehaviour>();
        rig.Host.RunFrame();
        Assert.Equal(Quaternion.Identity, sign.Transform.Rotation);

        look.Target = rig.Target.Transform;
        rig.Host.RunFrame();
        var towards = Vector3.Normalize(rig.Target.Transform.Position - sign.Transform.Position);
        Assert.True(Vector3.Dot(towards, sign.Transform.Forward) > 0.9999f);
        // At the same height as the sign, so the expected direction is exactly -X.
        rig.Target.Transform.Position = new Vector3(-20f, 1f, 0f);
        rig.Host.RunFrame();
        Assert.True(Vector3.Dot(-Vector3.UnitX, sign.Transform.Forward) > 0.9999f);
        Assert.True(sign.Transform.Up.Y > 0.99f);
    }

    /// <summary>
    /// The remainder is taken after rounding, so an angle such as 359.999 becomes 360 and then 0,
    /// and compares equal to an expected 0.
    /// </summary>
    private static Vector3 Round(Vector3 v) => new(MathF.Round(v.X, 2) % 360f, MathF.Round(v.Y, 2) % 360f, MathF.Round(v.Z, 2) % 360f);
}
