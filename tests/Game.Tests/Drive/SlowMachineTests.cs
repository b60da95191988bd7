using System.Numerics;
using RidgeHaul.Game;
using RidgeHaul.Platform;

namespace RidgeHaul.Tests.Drive;

/// <summary>
/// A machine that manages only a few frames a second: the truck must not move in slow motion while the countdown
/// runs at full speed. Whatever the frame rate, one second on the countdown is one second of driving.
/// </summary>
public sealed class SlowMachineTests
{
    private readonly record struct Drive(float Countdown, float Travelled, double PhysicsSeconds, double GameSeconds);

    // Level 1 with the throttle held for 20 s of game time, at a host frame rate.
    private static Drive HoldThrottle(float framesPerSecond)
    {
        var f = new DriveFixture().Play(level: 1);
        f.Host.RunFrame();
        var truck = GameManager.player!.CarController!;
        var start = truck.Transform.Position;
        truck.ExternalInput = new VehicleInput(0f, 1f);
        var physics = f.Engine.Physics;
        long steps0 = physics.StepCount;
        double t0 = f.Engine.Time.ScaledTime;
        f.Host.FrameTime = 1f / framesPerSecond;
        while (f.Engine.Time.ScaledTime - t0 < 20.0 - 1e-6) f.Host.RunFrame();
        Assert.Equal(0, f.ErrorLines);
        return new Drive(GameManager.TIMER!.RemainingTime, Vector3.Distance(start, truck.Transform.Position),
            (physics.StepCount - steps0) * f.Engine.Time.FixedStep, f.Engine.Time.ScaledTime - t0);
    }

    [Theory]
    [InlineData(10f)]
    [InlineData(4f)]
    [InlineData(2f)] // longer frames than the longest the game simulates at once
    public void At_a_few_frames_a_second_the_countdown_and_the_truck_keep_one_clock(float framesPerSecond)
    {
        var smooth = HoldThrottle(60f);
        var slow = HoldThrottle(framesPerSecond);

        Assert.Equal(smooth.Countdown, slow.Countdown);
        Assert.True(Math.Abs(slow.PhysicsSeconds - slow.GameSeconds) < 1.0 / 60 + 1e-6,
            $"the physics ran {slow.PhysicsSeconds:F3} s of {slow.GameSeconds:F3} s of game time");
        Assert.True(slow.Travelled > 50f, $"only {slow.Travelled:F1} m");
        Assert.True(Math.Abs(slow.Travelled - smooth.Travelled) < 0.05f * smooth.Travelled,
            $"{slow.Travelled:F1} m at {framesPerSecond} frames a second against {smooth.Travelled:F1} m at 60");
    }
}
