/*
 * Checks that the faster ways of handling terrain change nothing that a game can see. Rays and
 * moving bodies are compared with the physics library's own triangles by flipping switches on the
 * physics world. The other tests follow one ground's life: it waits when its scene goes or when it
 * is made ahead, and is taken over by a scene with the same heights. Grounds are built or taken
 * over while frames run, so each test runs frames after a load before it looks.
 */
using System.Numerics;
using RidgeHaul.Platform;
using static RidgeHaul.Tests.Physics.PhysicsFixtures;

namespace RidgeHaul.Tests.Physics;

/// <summary>Grounds kept across loads, made ahead, and rays cast on their grid.</summary>
public class GroundReuseTests
{
    /// <summary>
    /// 40 by 40 cells of 2 units, centred on the origin, so it reaches from -40 to 40 on both axes
    /// and has 40 x 40 x 2 = 3,200 triangles.
    /// </summary>
    private static HeightField Field()
    {
        var f = new HeightField(40, 40, 2f, new Vector3(-40, 0, -40));
        f.Fill((x, z) => 2.5f * MathF.Sin(x * 0.13f) * MathF.Cos(z * 0.11f));
        return f;
    }

    [Fact]
    public void Rays_on_the_ground_grid_meet_the_same_point_and_normal_as_the_librarys_triangles()
    {
        var e = NewEngine();
        e.Physics.HeightFieldsEnabled = false; // the library's own triangles, in its tree, to compare with
        using (e.Building())
        {
            // Moved off the origin so that a grid ray that forgot the ground's position would miss
            // or hit at the wrong height.
            Terrain(e, amplitude: 3f).Transform.Position = new Vector3(5, -2, 3);
            // The crate makes some rays meet something other than the ground first, so the grid's
            // answer has to be weighed against other colliders.
            Box(e, "Crate", new Vector3(4, 1, 4), new Vector3(2, 2, 2), kinematic: true);
        }
        Host(e).RunFrame();
        // The fixed seed repeats the same rays in every run, so the ray number in a failure
        // message can be looked up again.
        var rng = new Random(5);
        int hits = 0;
        for (int i = 0; i < 300; i++)
        {
            // Down rays like a wheel's, slanted ones like the camera's, rays from outside the grid, and ones that miss.
            var origin = new Vector3(rng.NextSingle() * 160 - 80, rng.NextSingle() * 12 - 1, rng.NextSingle() * 160 - 80);
            var dir = i % 3 == 0 ? -Vector3.UnitY : Vector3.Normalize(new Vector3(rng.NextSingle() * 2 - 1, -rng.NextSingle(), rng.NextSingle() * 2 - 1));
            float reach = i % 5 == 0 ? 2f : 90f;
            // Both casts ask the same world with nothing moved in between; only this switch
            // differs.
            e.Physics.GridRaysEnabled = true;
            bool grid = e.Physics.Raycast(origin, dir, reach, out var a);
            e.Physics.GridRaysEnabled = false;
            bool library = e.Physics.Raycast(origin, dir, reach, out var b);
            Assert.Equal(library, grid);
            if (!grid) continue;
            hits++;
            Assert.Same(b.Collider, a.Collider);
            Assert.Equal(b.Distance, a.Distance, 2);
            Assert.True(Vector3.Distance(a.Normal, b.Normal) < 1e-2f, $"ray {i}: normal {a.Normal} against {b.Normal}");
        }
        // Rays that miss both ways skip the comparison of points, so enough of them must hit for
        // the test to mean anything.
        Assert.InRange(hits, 100, 300);
    }

    [Fact]
    public void A_reloaded_scene_takes_over_the_same_ground_and_a_changed_one_is_built_anew()
    {
        var e = NewEngine();
        float amplitude = 1.5f;
        TerrainCollider? terrain = null;
        // The lambda reads amplitude at each load, so changing the variable below changes the
        // ground the next load asks for. It also puts the new scene's collider in terrain.
        e.Scenes.Add("Hills", x => terrain = Terrain(x, amplitude: amplitude));
        e.Scenes.Load(0);
        var host = Host(e);
        host.RunFrame();
        var first = terrain!.Ground;
        Assert.NotNull(first);

        e.Scenes.Load(0);
        Assert.Equal(1, e.Physics.WaitingGroundCount); // the old scene's ground waits for the new one's first step
        host.RunFrame();
        // Same ground object, new collider: the ray below must report the new scene's collider and
        // not the one destroyed with the old scene.
        Assert.Same(first, terrain.Ground);
        Assert.Equal(0, e.Physics.WaitingGroundCount);
        Assert.True(e.Physics.Raycast(new Vector3(0, 10, 0), -Vector3.UnitY, 50, out var hit));
        Assert.Same(terrain, hit.Collider);

        amplitude = 2.5f;
        e.Scenes.Load(0);
        host.RunFrame();
        Assert.NotSame(first, terrain.Ground);
        // The old ground matched nothing in the new scene, so it is still waiting instead of being
        // taken over.
        Assert.Equal(1, e.Physics.WaitingGroundCount);
        Assert.True(e.Physics.Raycast(new Vector3(3, 10, 3), -Vector3.UnitY, 50, out hit));
        Assert.Equal(terrain.HeightAt(3, 3), hit.Point.Y, 3);
    }

    [Fact]
    public void A_ground_made_ahead_joins_the_world_in_shares_and_its_scene_takes_it_over()
    {
        var e = NewEngine();
        var field = Field();
        TerrainCollider? terrain = null;
        e.Scenes.Add("Empty", _ => { });
        e.Scenes.Add("Hills", x => (terrain = new SceneObject(x, "Ground").Add<TerrainCollider>()).SetHeights(field));
        e.Scenes.Load(0);
        e.Physics.PrepareGround(() => field);
        var host = Host(e);
        // The preparation frames pass first without the ground being ready; the one frame after
        // them adds its single share.
        host.RunFrames(PhysicsWorld.PreparationFrames);
        Assert.False(e.Physics.GroundsPrepared);
        host.RunFrames(1);
        Assert.True(e.Physics.GroundsPrepared); // 3,200 triangles: one share
        // The ground is in the world but belongs to no scene yet, so rays must pass through it.
        Assert.False(e.Physics.Raycast(new Vector3(0, 10, 0), -Vector3.UnitY, 50, out _));

        e.Scenes.Load(1);
        host.RunFrame();
        // None waiting means that the scene took the prepared ground and did not build a second
        // one beside it.
        Assert.Equal(0, e.Physics.WaitingGroundCount);
        Assert.True(e.Physics.Raycast(new Vector3(1, 10, 1), -Vector3.UnitY, 50, out var hit));
        Assert.Same(terrain, hit.Collider);
        Assert.Equal(terrain!.HeightAt(1, 1), hit.Point.Y, 3);
    }

    /// <summary>A hilly ground with a box and a ball dropped on it, a log rolled across it and a fast ball shot down into it.</summary>
    private static (RigidBody box, RigidBody ball, RigidBody log, RigidBody shot) Drops(Engine e)
    {
        // The building scope lasts until the method returns, so all four bodies and the terrain
        // are made within it.
        using var _ = e.Building();
        Terrain(e, amplitude: 3f).Transform.Position = new Vector3(5, -2, 3);
        RigidBody Make(string name, Vector3 at, Action<SceneObject> shape, float mass)
        {
            var o = new SceneObject(e, name);
            o.Transform.Position = at;
            // The tilt makes the box and the log land on an edge or an end instead of flat, which
            // tries more kinds of contact.
            o.Transform.Rotation = Quaternion.CreateFromYawPitchRoll(0.3f, 0.2f, 0.1f);
            shape(o);
            var rb = o.Add<RigidBody>();
            rb.Mass = mass;
            return rb;
        }
        return (Make("Box", new Vector3(3, 6, -4), o => o.Add<BoxCollider>().Size = new Vector3(2, 1, 3), 40),
            Make("Ball", new Vector3(-6, 5, 7), o => o.Add<SphereCollider>().Radius = 0.6f, 10),
            Make("Log", new Vector3(10, 4, 10), o => { var c = o.Add<CapsuleCollider>(); c.Radius = 0.4f; c.Height = 4f; }, 60),
            Make("Shot", new Vector3(-12, 30, -12), o => o.Add<SphereCollider>().Radius = 0.15f, 2));
    }

    [Fact]
    public void Bodies_on_a_height_field_move_exactly_as_on_the_librarys_own_triangles()
    {
        // Each run has its own engine, so nothing carries over, and the height field switch is set
        // before the terrain is made.
        Vector3[] Run(bool heightField)
        {
            var e = NewEngine();
            e.Physics.HeightFieldsEnabled = heightField;
            var (box, ball, log, shot) = Drops(e);
            var host = Host(e);
            host.RunFrame();
            log.Velocity = new Vector3(-6, 0, -5);
            shot.Velocity = new Vector3(0, -70, 0); // fast enough to need the swept test against the ground
            var poses = new List<Vector3>();
            for (int i = 0; i < 240; i++)
            {
                host.RunFrame();
                // Every 20th of 240 frames gives 12 samples of 4 bodies, 48 positions in a fixed
                // order that the two runs can be compared by.
                if (i % 20 == 0) foreach (var b in new[] { box, ball, log, shot }) poses.Add(b.Transform.Position);
            }
            // The comparison alone would pass if the shot fell through the ground in both runs.
            Assert.True(shot.Transform.Position.Y > -8f, $"the shot went through the ground to {shot.Transform.Position.Y}");
            return poses.ToArray();
        }
        // There is no tolerance: even a rounding difference in one contact fails the test.
        Assert.Equal(Run(heightField: false), Run(heightField: true));
    }
}
