using System.Numerics;
using RidgeHaul.Content;
using RidgeHaul.Game;
using RidgeHaul.Platform;
using RidgeHaul.Tests.Drive;

namespace RidgeHaul.Tests.Living;

/// <summary>The goal arrow over the truck as the chase camera sees it: on the truck, never over the road ahead.</summary>
public sealed class GoalArrowViewTests
{
    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void Seen_from_the_chase_camera_the_arrow_lies_on_the_truck_and_leaves_the_road_ahead_clear(int vehicle)
    {
        var f = new DriveFixture();
        var screen = new Vector2(1280, 720);
        f.Engine.Input.ScreenSize = screen;
        f.Play(GAME_MODE.LEVELS, level: 1, vehicle: vehicle);
        f.Host.RunSeconds(3.0); // the chase camera settles behind the standing truck
        var guide = f.Engine.FindFirst<GoalGuide>()!;
        Assert.NotNull(guide.Goal);
        var arrow = guide.Arrow!;
        var cam = f.Engine.FindWithTag("MainCamera")!.Get<Camera>()!;
        var viewProjection = CameraMath.View(cam.Transform.Position, cam.Transform.Rotation) * CameraMath.Projection(cam, screen.X / screen.Y);
        var truck = GameManager.player!.Transform;
        var (truckTop, _, truckLeft, truckRight) = Span(truck, arrow, viewProjection, screen);
        Assert.True(truckTop > 100f && truckTop < 500f, $"the truck's top at {truckTop}");

        // Every way the arrow may turn: its highest point stays under the top of the truck's picture, so whatever
        // lies on the road beyond the truck stays in sight, and it is still over the truck.
        guide.Enabled = false;
        guide.ArrowTurn!.Enabled = false;
        for (int heading = 0; heading < 360; heading += 30)
        {
            arrow.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, heading * MathUtil.Deg2Rad) * truck.Rotation;
            var (arrowTop, arrowBottom, left, right) = Span(arrow, null, viewProjection, screen);
            Assert.True(arrowTop >= truckTop - 1f, $"truck {vehicle}, heading {heading}: the arrow's top {arrowTop} rises over the truck's {truckTop}");
            Assert.True(arrowBottom > arrowTop + 4f, "the arrow is not seen");
            Assert.True(left >= truckLeft - 20f && right <= truckRight + 20f, $"heading {heading}: the arrow {left}..{right} is off the truck {truckLeft}..{truckRight}");
        }
    }

    /// <summary>The screen extent (top, bottom, left, right) of every mesh under an object, leaving out one branch.</summary>
    private static (float Top, float Bottom, float Left, float Right) Span(Transform root, Transform? without, Matrix4x4 viewProjection, Vector2 screen)
    {
        float top = float.MaxValue, bottom = float.MinValue, left = float.MaxValue, right = float.MinValue;
        void Visit(Transform t)
        {
            if (t == without || !t.Object.ActiveSelf) return;
            if (t.Object.Get<MeshRenderer>() is { Enabled: true, Mesh: { } mesh })
            {
                var (min, max) = mesh.Bounds;
                for (int k = 0; k < 8; k++)
                {
                    var corner = new Vector3((k & 1) == 0 ? min.X : max.X, (k & 2) == 0 ? min.Y : max.Y, (k & 4) == 0 ? min.Z : max.Z);
                    if (!CameraMath.WorldToScreen(t.TransformPoint(corner), viewProjection, screen, out var p)) continue;
                    top = MathF.Min(top, p.Y);
                    bottom = MathF.Max(bottom, p.Y);
                    left = MathF.Min(left, p.X);
                    right = MathF.Max(right, p.X);
                }
            }
            for (int i = 0; i < t.ChildCount; i++) Visit(t.GetChild(i));
        }
        Visit(root);
        return (top, bottom, left, right);
    }
}
