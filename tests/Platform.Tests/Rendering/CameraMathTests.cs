using System.Numerics;
using RidgeHaul.Platform;

namespace RidgeHaul.Tests.Rendering;

public class CameraMathTests
{
    private static readonly Vector2 Screen = new(1280, 720);

    private static Matrix4x4 ViewProjection(Vector3 position, float yawDegrees, bool ortho = false)
    {
        var cam = new Camera { FieldOfView = 60f, Orthographic = ortho, OrthographicSize = 20f, NearPlane = 0.3f, FarPlane = 500f };
        return CameraMath.View(position, MathUtil.FromEuler(0, yawDegrees, 0)) * CameraMath.Projection(cam, Screen.X / Screen.Y);
    }

    [Theory]
    // A camera looking down +z sees +x on its right and +y above the middle.
    [InlineData(0f, 1f, 0f, 10f, true, false)]
    [InlineData(0f, -1f, 0f, 10f, false, false)]
    // Turned by a yaw of 90 it looks down +x, and its right is −z.
    [InlineData(90f, 10f, 0f, -1f, true, false)]
    [InlineData(90f, 10f, 0f, 1f, false, false)]
    [InlineData(0f, 1f, 0f, 10f, true, true)]
    [InlineData(0f, -1f, 0f, 10f, false, true)]
    public void Plus_x_is_drawn_on_the_right(float yaw, float x, float y, float z, bool onRight, bool ortho)
    {
        var vp = ViewProjection(Vector3.Zero, yaw, ortho);
        Assert.True(CameraMath.WorldToScreen(new Vector3(x, y, z), vp, Screen, out var p));
        Assert.Equal(onRight, p.X > Screen.X / 2);
        Assert.True(CameraMath.WorldToScreen(new Vector3(x, y + 1f, z), vp, Screen, out var above));
        Assert.True(above.Y < p.Y, "up in the world is up on the screen");
    }

    [Fact]
    public void The_point_ahead_lands_in_the_middle_and_one_behind_is_not_seen()
    {
        var vp = ViewProjection(new Vector3(5, 2, -3), 30f);
        var ahead = new Vector3(5, 2, -3) + Vector3.Transform(MathUtil.Forward, MathUtil.FromEuler(0, 30, 0)) * 20f;
        Assert.True(CameraMath.WorldToScreen(ahead, vp, Screen, out var mid));
        Assert.True(Vector2.Distance(mid, Screen / 2) < 0.01f);
        var behind = new Vector3(5, 2, -3) - Vector3.Transform(MathUtil.Forward, MathUtil.FromEuler(0, 30, 0)) * 20f;
        Assert.False(CameraMath.WorldToScreen(behind, vp, Screen, out _));
    }

    [Fact]
    public void The_depth_runs_from_the_near_plane_to_the_far_plane()
    {
        var vp = ViewProjection(Vector3.Zero, 0f);
        float Depth(float z) { var c = Vector4.Transform(new Vector4(0, 0, z, 1), vp); return c.Z / c.W; }
        Assert.Equal(-1f, Depth(0.3f), 3);
        Assert.Equal(1f, Depth(500f), 3);
        Assert.True(Depth(10f) < Depth(20f));
    }

    [Theory]
    [InlineData(0f, 0f, 50f, 1f, true)]      // straight ahead
    [InlineData(0f, 0f, -50f, 1f, false)]    // behind
    [InlineData(0f, 0f, -1f, 2f, true)]      // behind but reaching past the camera
    [InlineData(0f, 0f, 700f, 10f, false)]   // beyond the far plane
    [InlineData(200f, 0f, 50f, 5f, false)]   // far off to the right
    [InlineData(0f, 200f, 50f, 5f, false)]   // far above
    [InlineData(33f, 0f, 50f, 5f, true)]     // just over the right edge, but its sphere pokes in
    public void The_frustum_keeps_what_may_be_seen(float x, float y, float z, float radius, bool kept)
    {
        var f = ViewFrustum.FromViewProjection(ViewProjection(Vector3.Zero, 0f));
        var c = new Vector3(x, y, z);
        Assert.Equal(kept, f.Intersects(c, radius));
    }

    [Theory]
    [InlineData(-2f, -2f, 40f, 2f, 2f, 44f, true)]       // ahead
    [InlineData(-2f, -2f, -44f, 2f, 2f, -40f, false)]    // behind
    [InlineData(-400f, -1f, 40f, -20f, 1f, 44f, true)]   // reaching in from the left
    [InlineData(-400f, -1f, 40f, -50f, 1f, 44f, false)]  // wholly left of the view
    [InlineData(-1f, -1f, 501f, 1f, 1f, 900f, false)]    // beyond the far plane
    [InlineData(-500f, -5f, -500f, 500f, 5f, 500f, true)] // a terrain around the camera
    public void The_frustum_keeps_boxes_that_may_be_seen(float x0, float y0, float z0, float x1, float y1, float z1, bool kept)
    {
        var f = ViewFrustum.FromViewProjection(ViewProjection(Vector3.Zero, 0f));
        Assert.Equal(kept, f.Intersects(new Vector3(x0, y0, z0), new Vector3(x1, y1, z1)));
    }

    [Theory]
    [InlineData(0f, 20f, -10f, 0f, -10f, 30f, 1f, true)]     // above and behind, swept down into the view
    [InlineData(0f, 20f, -30f, 0f, 0f, -20f, 1f, false)]     // behind the whole way
    [InlineData(200f, 0f, 50f, 180f, 0f, 50f, 1f, false)]    // far to the right the whole way
    [InlineData(200f, 0f, 50f, 0f, 0f, 50f, 1f, true)]       // ending straight ahead
    [InlineData(0f, 0f, -50f, 0f, 0f, -50f, 2f, false)]      // not swept at all: the sphere behind
    [InlineData(0f, 0f, -3f, 0f, 0f, -3f, 4f, true)]         // not swept at all: the sphere reaching past the camera
    public void The_frustum_keeps_a_swept_sphere_that_passes_through_the_view(
        float x0, float y0, float z0, float x1, float y1, float z1, float radius, bool kept)
    {
        var f = ViewFrustum.FromViewProjection(ViewProjection(Vector3.Zero, 0f));
        Assert.Equal(kept, f.Intersects(new Vector3(x0, y0, z0), new Vector3(x1, y1, z1), radius));
    }
}
