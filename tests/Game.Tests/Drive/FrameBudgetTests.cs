using System.Numerics;
using RidgeHaul.Game;
using RidgeHaul.Platform;

namespace RidgeHaul.Tests.Drive;

/// <summary>
/// What the chase camera sees of the world stays within the software renderer's frame budget: the terrain
/// in chunks with far chunks coarse, props instanced and culled by view and distance, as the renderer culls.
/// </summary>
public sealed class FrameBudgetTests
{
    // About 45 000 triangles fill a 16 ms frame at 1280x720 on the software renderer; keep clear of it.
    private const int Budget = 40000;

    internal static int VisibleTriangles(Engine engine, float aspect = 16f / 9f)
    {
        var cam = engine.FindWithTag("MainCamera")!.Get<Camera>()!;
        var look = engine.FindFirst<WorldLook>()?.Values ?? WorldLook.Defaults;
        var pos = cam.Transform.Position;
        // View comes before projection because these matrices transform row vectors.
        var frustum = ViewFrustum.FromViewProjection(CameraMath.View(pos, cam.Transform.Rotation) * CameraMath.Projection(cam, aspect));
        int total = 0;

        var terrains = new List<TerrainRenderer>();
        engine.FindAll(terrains);
        foreach (var t in terrains)
            foreach (var c in t.Chunks)
                if (frustum.Intersects(c.BoundsMin, c.BoundsMax) && c.DistanceTo(pos) <= look.FogEnd)
                    total += t.MeshFor(c, pos).TriangleCount;

        var props = new List<InstancedProps>();
        engine.FindAll(props);
        foreach (var p in props)
        {
            if (p.Mesh is null) continue;
            // A cull distance of zero or less means that the props have no limit of their own, and
            // then the fog alone decides.
            float limit = p.CullDistance > 0f ? MathF.Min(p.CullDistance, look.FogEnd) : look.FogEnd;
            var objectWorld = p.Transform.LocalToWorld;
            foreach (var pose in p.Instances)
            {
                // The instance pose is relative to the props object, so it is applied first and
                // the object's own transform after it.
                var world = pose * objectWorld;
                var centre = Vector3.Transform(p.Mesh.BoundsCenter, world);
                // The length of the first row is the scale along X, taken for the whole prop: at
                // scale 2 a radius of 1.5 becomes 3.
                float radius = p.Mesh.BoundsRadius * new Vector3(world.M11, world.M12, world.M13).Length();
                // The radius is taken off the distance, so a prop that only partly reaches inside
                // the limit still counts.
                if (frustum.Intersects(centre, radius) && Vector3.Distance(centre, pos) - radius <= limit) total += p.Mesh.TriangleCount;
            }
        }

        var meshes = new List<MeshRenderer>();
        engine.FindAll(meshes);
        foreach (var r in meshes)
        {
            if (r.Mesh is null || !r.Enabled) continue;
            var world = r.Transform.LocalToWorld;
            var centre = Vector3.Transform(r.Mesh.BoundsCenter, world);
            if (frustum.Intersects(centre, r.Mesh.BoundsRadius * 2f) && Vector3.Distance(centre, pos) - r.Mesh.BoundsRadius <= look.FogEnd)
                total += r.Mesh.TriangleCount;
        }
        return total;
    }

    [Fact]
    public void Driving_through_the_world_the_camera_sees_fewer_triangles_than_the_frame_budget()
    {
        var f = new DriveFixture().Play(GAME_MODE.FREE_RIDE, vehicle: 3);
        f.Host.RunFrame();
        var truck = GameManager.player!.CarController!;
        truck.ExternalInput = new VehicleInput(0.1f, 1f);
        int most = 0;
        for (int i = 0; i < 8; i++)
        {
            f.Host.RunSeconds(4.0);
            int seen = VisibleTriangles(f.Engine);
            // A camera under the ground or facing away would meet the budget trivially, so a lower
            // bound is checked too.
            Assert.True(seen > 2000, $"the camera sees almost nothing ({seen} triangles) at {truck.Transform.Position}");
            most = Math.Max(most, seen);
        }
        Assert.True(most < Budget, $"{most} triangles in view");
    }
}
