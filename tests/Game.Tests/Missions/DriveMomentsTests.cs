using System.Numerics;
using RidgeHaul.Content;
using RidgeHaul.Game;
using RidgeHaul.Platform;
using RidgeHaul.Tests.Drive;

namespace RidgeHaul.Tests.Missions;

/// <summary>Level 1 of the real content: the call to stop before the loading gate, the stop itself and the delivery's payoff.</summary>
public sealed class DriveMomentsTests
{
    private static (DriveFixture f, DriveMomentsDirector moments, Player truck, SceneObject station) Level1()
    {
        var f = new DriveFixture();
        AdNetworks.For(f.Engine).Settings.NeverReady = true;
        using (f.Engine.Building()) new SceneObject(f.Engine, "AdsManager").Add<AdsManager>();
        f.Play(GAME_MODE.LEVELS, level: 1);
        f.Host.RunFrame();
        var station = f.Find("LoadingTrigger").Parent!;
        return (f, f.Engine.FindFirst<DriveMomentsDirector>()!, GameManager.player!, station);
    }

    private static void Place(Player truck, Vector3 at)
    {
        truck.ThisRigidBody!.Velocity = default;
        truck.Transform.Position = at;
    }

    [Fact]
    public void The_hud_calls_the_stop_only_as_the_truck_nears_the_gate_and_the_road_marks_the_zone()
    {
        var (f, moments, truck, station) = Level1();
        Assert.False(moments.CalloutShown, "level 1 starts far from its loading point");
        Assert.NotNull(station.Find("StopZone"));

        var gate = station.Transform;
        Place(truck, gate.Position - gate.Forward * (DriveMoments.CalloutRange - 10f) + new Vector3(0f, 1.5f, 0f));
        f.Host.RunFrames(2);
        Assert.True(moments.CalloutShown);
        Assert.Equal(DriveMoments.CalloutText, f.Find("StopAtGate").Find("Text")!.Get<Label>()!.Text);

        // At the gate the loading starts: the call goes, the brake sounds, the ramp comes down.
        var brakes = moments.BrakeSound!;
        f.Engine.DeliverTriggerEnter(truck.Object, f.Find("LoadingTrigger").Get<BoxCollider>()!);
        f.Host.RunFrame();
        Assert.False(moments.CalloutShown);
        Assert.Equal(1, brakes.PlayCount);
        Assert.True(truck.ThisRigidBody!.IsKinematic);
        Assert.True(f.Find("CargoDoor").Get<Animator>()!.Enabled, "the ramp stays up until the animal comes near");
    }

    [Theory]
    // metres from the gate along the approach (negative: past it), metres to the side, speed towards the gate
    [InlineData(45f, 0f, 0f, true)]
    [InlineData(30f, 0f, 8f, true)]
    [InlineData(9f, 0f, -0.5f, true)] // creeping back before the stop line
    [InlineData(30f, 0f, -8f, false)] // driving off the way it came
    [InlineData(-20f, 0f, 0f, false)] // through and beyond the gate
    [InlineData(-20f, 0f, 8f, false)] // beyond it and coming back the wrong way
    [InlineData(-4f, 15f, -6f, false)] // round the side of it and away
    public void The_stop_is_called_only_while_the_truck_comes_up_to_the_gate_from_its_approach(float before, float aside, float closing, bool called)
    {
        var (f, moments, truck, station) = Level1();
        var gate = station.Transform;
        // Level 1 comes to its gate against the gate's forward.
        var at = gate.Position - gate.Forward * before + gate.Right * aside + new Vector3(0f, 1.5f, 0f);
        Place(truck, at);
        f.Host.RunFrame(); // the move is taken up by the body, which stands still
        truck.ThisRigidBody!.Velocity = Vector3.Normalize(MathUtil.Horizontal(gate.Position - at)) * closing;
        f.Host.RunFrame();
        Assert.True(called == moments.CalloutShown, $"v {truck.ThisRigidBody.Velocity} at {truck.Transform.Position - gate.Position} fwd {gate.Forward}");
    }

    [Fact]
    public void The_stop_at_the_gate_eases_the_camera_back_within_a_second()
    {
        var (f, _, truck, _) = Level1();
        var followed = truck.FollowdObject!;
        var rest = followed.LocalPosition;
        truck.ThisRigidBody!.Velocity = truck.Transform.Forward * 17f; // about 60 km/h
        f.Host.RunFrame();
        f.Engine.DeliverTriggerEnter(truck.Object, f.Find("LoadingTrigger").Get<BoxCollider>()!);
        f.Host.RunSeconds(0.25);
        Assert.True(followed.LocalPosition.Z - rest.Z > 0.5f, "the camera halts dead with the truck");
        f.Host.RunSeconds(DriveMomentsDirector.EaseSeconds);
        Assert.True(Vector3.Distance(rest, followed.LocalPosition) < 1e-4f);
    }

    [Fact]
    public void A_delivery_brings_the_banner_the_jingle_confetti_and_a_camera_swing_before_the_level_completes()
    {
        var (f, moments, truck, _) = Level1();
        truck.IsTankerFull = true;
        var jingle = moments.Jingle!;
        int particles = f.Engine.Particles.Count;
        f.Engine.DeliverTriggerEnter(truck.Object, f.Find("DeliveryPoint").Get<BoxCollider>()!);
        f.Host.RunFrame();
        Assert.True(moments.BannerShown);
        Assert.Equal(DriveMoments.BannerText, f.Find("DeliveredBanner").Find("Text")!.Get<Label>()!.Text);
        Assert.Equal(1, jingle.PlayCount);
        Assert.True(f.Engine.Particles.Count > particles + 20);

        f.Host.RunSeconds(1.0);
        Assert.InRange(moments.Swung, 40f, 120f);
        Assert.Equal(GAME_STATUS.GAME_PLAY, f.Game.gameStatus);
        Assert.True(f.Host.RunUntil(() => f.Game.gameStatus == GAME_STATUS.SUCCESS, 1.5));
        Assert.Equal(DriveMomentsDirector.SwingDegrees, moments.Swung, 1f);
        f.Host.RunFrame();
        Assert.False(moments.BannerShown, "the level-complete screen takes over from the banner");
    }
}
