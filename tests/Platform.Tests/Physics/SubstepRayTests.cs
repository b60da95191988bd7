using System.Numerics;
using RidgeHaul.Platform;
using static RidgeHaul.Tests.Physics.PhysicsFixtures;

namespace RidgeHaul.Tests.Physics;

/// <summary>The truck's wheel rays inside the step, cast without the library's query tree.</summary>
public class SubstepRayTests
{
    /// <summary>
    /// Input follows only scaled time and the truck's own speed, so two runs that have agreed so
    /// far get the same input next. Truck stays null until Drive assigns it, after adding the
    /// component.
    /// </summary>
    private sealed class Steer : Behaviour
    {
        public VehicleController? Truck;
        protected internal override void EveryFrame()
        {
            if (Truck != null) Truck.ExternalInput = new VehicleInput(0.5f * MathF.Sin((float)Time.ScaledTime * 0.7f), Truck.SpeedKmh < 25f ? 0.9f : 0f);
        }
    }

    /// <summary>
    /// Drives a truck over hills strewn with still rocks (some turned, one on a parent that moves once), loose
    /// crates and a kinematic slab; the poses of the truck and the crates, frame by frame, and how often a
    /// wheel stood on something other than the ground.
    /// </summary>
    private static (List<Vector3> poses, int offGround) Drive(bool substepRays)
    {
        var e = NewEngine();
        e.Physics.SubstepRaysEnabled = substepRays;
        VehicleController truck;
        TerrainCollider terrain;
        SceneObject rockHolder;
        var crates = new List<SceneObject>();
        using (e.Building())
        {
            terrain = Terrain(e, n: 65, cell: 2f, amplitude: 1.2f);
            rockHolder = new SceneObject(e, "Rocks");
            // Ten rocks to a row, every fourth a sphere: i = 23 lands at x = -12 + 3 * 2.6 = -4.2,
            // z = 4 + 2 * 3.5 = 11, and is a sphere because 23 % 4 is 3. All are children of
            // rockHolder, so moving it once shifts the whole field.
            for (int i = 0; i < 60; i++)
            {
                var rock = new SceneObject(e, "Rock" + i, rockHolder);
                float x = -12f + (i % 10) * 2.6f, z = 4f + (i / 10) * 3.5f;
                rock.Transform.Position = new Vector3(x, terrain.HeightAt(x, z) + 0.1f, z);
                rock.Transform.Rotation = MathUtil.FromEuler(0f, i * 37f, i % 3 == 0 ? 8f : 0f);
                if (i % 4 == 3) rock.Add<SphereCollider>().Radius = 0.5f;
                else rock.Add<BoxCollider>().Size = new Vector3(1.6f, 0.5f, 1.3f);
            }
            for (int i = 0; i < 6; i++)
            {
                float x = -4f + i * 1.7f, z = 30f + (i % 2) * 3f;
                crates.Add(Box(e, "Crate" + i, new Vector3(x, terrain.HeightAt(x, z) + 0.6f, z), new Vector3(1.2f, 0.5f, 1.2f), mass: 60f));
            }
            Box(e, "Slab", new Vector3(2f, terrain.HeightAt(2f, 40f) + 0.1f, 40f), new Vector3(4f, 0.3f, 4f), kinematic: true);
            var t = new SceneObject(e, "Truck");
            t.Transform.Position = new Vector3(0f, terrain.HeightAt(0f, -20f) + 2f, -20f);
            t.Add<BoxCollider>().Size = new Vector3(2.3f, 0.7f, 6.6f);
            var cab = new SceneObject(e, "Cab", t);
            cab.Transform.LocalPosition = new Vector3(0, 1.0f, 2.0f);
            cab.Add<BoxCollider>().Size = new Vector3(2.3f, 1.5f, 2.0f);
            t.Add<RigidBody>();
            truck = t.Add<VehicleController>();
            truck.ShowOnScreenControls = false;
            t.Add<Steer>().Truck = truck;
        }
        var host = Host(e);
        var poses = new List<Vector3>();
        int offGround = 0;
        for (int f = 0; f < 600; f++)
        {
            // Still geometry moved by code mid-drive: the rays must meet the rocks where they now stand.
            if (f == 200) rockHolder.Transform.Position = new Vector3(0.8f, 0f, 0f);
            host.RunFrame();
            // Each frame appends eight vectors: truck position, the x, y, z of its rotation, then
            // six crates. The test's i / 8 and tree[^8] rely on that layout, so a changed crate
            // count must change them too.
            poses.Add(truck.Transform.Position);
            poses.Add(truck.Transform.Rotation.AsVector4().AsVector3());
            foreach (var c in crates) poses.Add(c.Transform.Position);
            for (int w = 0; w < truck.WheelCount; w++)
            {
                var p = truck.WheelContactPoint(w);
                // The 5 cm margin keeps contacts on the bare terrain out of the count.
                if (truck.IsWheelGrounded(w) && p.Y > terrain.HeightAt(p.X, p.Z) + 0.05f) offGround++;
            }
        }
        return (poses, offGround);
    }

    [Fact]
    public void A_remembered_ground_triangle_gives_the_grid_walks_very_hit_across_cell_edges_and_the_diagonal()
    {
        var e = NewEngine();
        var rng = new Random(11);
        TerrainCollider terrain;
        using (e.Building())
        {
            // Rough ground, each height its own: a leant ray can pass over a ridge and meet the ground twice.
            const int n = 33;
            var h = new float[n * n];
            for (int i = 0; i < h.Length; i++) h[i] = rng.NextSingle() * 3f - 1.5f;
            terrain = new SceneObject(e, "Rough").Add<TerrainCollider>();
            terrain.SetHeights(h, n, n, 2f, new Vector3(-32f, 0f, -32f));
        }
        Host(e).RunFrame();
        var ground = terrain.Ground!;
        var memo = default(RayMemo);
        int remembered = 0;
        for (int i = 0; i < 4000; i++)
        {
            // A wheel's rays: a wandering origin that creeps across cells, their diagonals and the grid's edge,
            // now and then jumping; mostly down its suspension, sometimes leant, some too short to reach.
            float x = -33f + (i % 800) * 0.0829f, z = -20f + (i / 800) * 7.3f + MathF.Sin(i * 0.05f) * 0.9f;
            var origin = new Vector3(x, terrain.HeightAt(x, z) + 0.2f + rng.NextSingle(), z);
            float lean = i % 3 == 0 ? 2f : 0.2f;
            var dir = Vector3.Normalize(new Vector3((rng.NextSingle() - 0.5f) * lean, -1f, (rng.NextSingle() - 0.5f) * lean));
            float reach = i % 11 == 0 ? 0.5f : 8f;
            bool hadTriangle = memo.Ground != null;
            bool walked = ground.Raycast(origin, dir, reach, out float d0, out var n0);
            bool kept = ground.Raycast(origin, dir, reach, ref memo, out float d1, out var n1);
            Assert.Equal(walked, kept);
            if (!walked) continue;
            if (hadTriangle) remembered++;
            Assert.True(d0 == d1 && n0 == n1, $"ray {i} from {origin}: {d1} {n1} against {d0} {n0}");
        }
        Assert.True(remembered > 2000, $"the memo held a triangle for only {remembered} rays");
    }

    [Fact]
    public void The_drive_over_rocks_crates_and_a_slab_is_the_same_as_with_the_librarys_tree()
    {
        var (tree, treeOff) = Drive(substepRays: false);
        var (fast, fastOff) = Drive(substepRays: true);
        // Without this guard the runs could match merely because the truck never touched an
        // obstacle.
        Assert.True(treeOff > 20, $"the wheels stood on rocks, crates or the slab in only {treeOff} wheel-frames; truck at {tree[^8]} {tree[^1]}");
        Assert.Equal(treeOff, fastOff);
        Assert.Equal(tree.Count, fast.Count);
        for (int i = 0; i < tree.Count; i++)
            Assert.True(tree[i] == fast[i], $"value {i} (frame {i / 8}): {fast[i]} against {tree[i]}");
    }
}
