/*
 * Checks that a terrain's physics ground can be hit through its height grid, kept from one scene
 * load to the next, and made before its scene is loaded. The ray test casts the same rays with the
 * grid path on and off and compares the answers. The reuse tests follow the Ground reference and
 * the count of waiting grounds through loads: a ground without a scene waits, and the next scene's
 * first physics step takes it over if it fits. Rays afterwards show that the ground answers for
 * the new collider.
 */
using System.Numerics;
using RidgeHaul.Platform;
using static RidgeHaul.Tests.Physics.PhysicsFixtures;

namespace RidgeHaul.Tests.Physics;

/// <summary>Grounds kept across loads, made ahead, and rays cast on their grid.</summary>
public class GroundReuseTests
{
    /// <summary>
    /// Forty cells of 2 units from -40 reach +40, so the field is centred on the origin; two
    /// triangles a cell make 3,200.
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
        using (e.Building())
        {
            // The offset makes the grid path work in the terrain's own space: the grid runs from
            // -59 to 69 in x, and a pose left out would shift the hits.
            Terrain(e, amplitude: 3f).Transform.Position = new Vector3(5, -2, 3);
            // Something other than ground stands in the way, so a nearer box must win over the
            // grid's hit.
            Box(e, "Crate", new Vector3(4, 1, 4), new Vector3(2, 2, 2), kinematic: true);
        }
        Host(e).RunFrame();
        // The fixed seed gives the same rays on each run, so a failing ray number can be looked up
        // again.
        var rng = new Random(5);
        int hits = 0;
        for (int i = 0; i < 300; i++)
        {
            // Down rays like a wheel's, slanted ones like the camera's, rays from outside the grid, and ones that miss.
            var origin = new Vector3(rng.NextSingle() * 160 - 80, rng.NextSingle() * 12 - 1, rng.NextSingle() * 160 - 80);
            var dir = i % 3 == 0 ? -Vector3.UnitY : Vector3.Normalize(new Vector3(rng.NextSingle() * 2 - 1, -rng.NextSingle(), rng.NextSingle() * 2 - 1));
            float reach = i % 5 == 0 ? 2f : 90f;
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
        // Rays where both paths miss compare nothing more, so a lower bound makes sure enough hits
        // were checked.
        Assert.InRange(hits, 100, 300);
    }

    [Fact]
    public void A_reloaded_scene_takes_over_the_same_ground_and_a_changed_one_is_built_anew()
    {
        var e = NewEngine();
        float amplitude = 1.5f;
        TerrainCollider? terrain = null;
        // The builder reads amplitude when the scene loads, so changing the variable later changes
        // the next load's heights.
        e.Scenes.Add("Hills", x => terrain = Terrain(x, amplitude: amplitude));
        e.Scenes.Load(0);
        var host = Host(e);
        host.RunFrame();
        var first = terrain!.Ground;
        Assert.NotNull(first);

        e.Scenes.Load(0);
        Assert.Equal(1, e.Physics.WaitingGroundCount); // the old scene's ground waits for the new one's first step
        host.RunFrame();
        Assert.Same(first, terrain.Ground);
        Assert.Equal(0, e.Physics.WaitingGroundCount);
        Assert.True(e.Physics.Raycast(new Vector3(0, 10, 0), -Vector3.UnitY, 50, out var hit));
        // The ground is the old one, but hits must name the collider of the newly loaded scene.
        Assert.Same(terrain, hit.Collider);

        amplitude = 2.5f;
        e.Scenes.Load(0);
        host.RunFrame();
        Assert.NotSame(first, terrain.Ground);
        // The changed heights do not fit the waiting ground, so it is left waiting and a new one
        // is built.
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
        // The scene above sets this same field, which lets the ground made here fit its terrain.
        e.Physics.PrepareGround(() => field);
        var host = Host(e);
        host.RunFrames(PhysicsWorld.PreparationFrames);
        Assert.False(e.Physics.GroundsPrepared);
        host.RunFrames(1);
        Assert.True(e.Physics.GroundsPrepared); // 3,200 triangles: one share
        // Prepared is not yet in use: until a scene takes the ground over, rays must not meet it.
        Assert.False(e.Physics.Raycast(new Vector3(0, 10, 0), -Vector3.UnitY, 50, out _));

        e.Scenes.Load(1);
        host.RunFrame();
        Assert.Equal(0, e.Physics.WaitingGroundCount);
        Assert.True(e.Physics.Raycast(new Vector3(1, 10, 1), -Vector3.UnitY, 50, out var hit));
        Assert.Same(terrain, hit.Collider);
        Assert.Equal(terrain!.HeightAt(1, 1), hit.Point.Y, 3);
    }
}
