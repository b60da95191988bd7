using System.Numerics;
using RidgeHaul.Content;
using RidgeHaul.Game;
using RidgeHaul.Platform;
using RidgeHaul.Tests.Drive;

namespace RidgeHaul.Tests.Missions;

/// <summary>Level 1 of the real content: the chase camera keeps the cargo animal in view for the whole walk in.</summary>
public sealed class CargoInViewTests
{
    [Fact]
    public void The_animal_waits_in_full_view_and_walking_it_any_way_keeps_it_on_screen_near_the_ramp()
    {
        var f = new DriveFixture();
        AdNetworks.For(f.Engine).Settings.NeverReady = true;
        using (f.Engine.Building()) new SceneObject(f.Engine, "AdsManager").Add<AdsManager>();
        f.Play(GAME_MODE.LEVELS, level: 1);
        f.Host.RunFrame();
        var truck = GameManager.player!;
        // Pulled up at the gate, as the loading starts in play.
        var gate = f.Find("LoadingTrigger").Parent!.Transform;
        truck.Transform.SetPositionAndRotation(gate.Position - gate.Forward * 4f + new Vector3(0f, 1f, 0f), gate.Rotation);
        truck.ThisRigidBody!.Velocity = default;
        f.Host.RunSeconds(2);
        f.Engine.DeliverTriggerEnter(truck.Object, f.Find("LoadingTrigger").Get<BoxCollider>()!);
        f.Host.RunSeconds(1.5);
        var dino = truck.LevelsDino[Player.LevelsDinoEntry(1)]!;
        Assert.True(dino.ActiveInHierarchy);
        var walk = dino.Get<DinoMovement>()!;
        var camera = f.Engine.FindWithTag("MainCamera")!.Get<Camera>()!;

        void InView(string when)
        {
            // Its feet and the top of its back, both well inside the picture.
            foreach (float up in new[] { 0f, 1.6f })
            {
                var v = newArrowScript.Viewport(camera, dino.Transform.Position + new Vector3(0f, up, 0f), f.Engine.Input.ScreenSize);
                Assert.True(v.Z > 1f && v.X is > 0.04f and < 0.96f && v.Y is > 0.04f and < 0.96f, $"{when}: the animal is at {v} in the view ({dino.Transform.LocalPosition} on the truck)");
            }
            var local = dino.Transform.LocalPosition;
            Assert.InRange(local.X, walk.AreaMin.X - 1e-3f, walk.AreaMax.X + 1e-3f);
            Assert.InRange(local.Z, walk.AreaMin.Y - 1e-3f, walk.AreaMax.Y + 1e-3f);
        }

        InView("waiting");
        // Aside, up along the truck's side (its wall keeps the animal out), back down behind it and across.
        foreach (var (h, v, seconds, name) in new[] { (1f, 0f, 1.2f, "right"), (0f, 1f, 4f, "up"), (0f, -1f, 6f, "down"), (-1f, 0f, 2.5f, "left") })
        {
            var from = dino.Transform.Position;
            f.Engine.Input.SetVirtualAxis("Horizontal", h);
            f.Engine.Input.SetVirtualAxis("Vertical", v);
            f.Host.RunSeconds(seconds);
            Assert.True(dino.ActiveInHierarchy, $"walking {name} ended on the parking spot");
            InView("after walking " + name);
            // Up to the edge of its ground it went the way the stick points on screen.
            DinoMovement.ViewAxes(camera.Transform, out var fwd, out var right);
            Assert.True(Vector3.Dot(MathUtil.Horizontal(dino.Transform.Position - from), right * h + fwd * v) > 0.5f, $"walking {name}");
        }
        f.Engine.Input.SetVirtualAxis("Horizontal", 0f);
        f.Engine.Input.SetVirtualAxis("Vertical", 0f);
    }
}
