/*
 * Checks terrain collision, repeatable simulation and character movement by running small scenes
 * through the engine. Each simulated test builds its objects inside e.Building(), creates a host,
 * steps frames, and then reads transforms, velocities or trigger logs. Expected heights come from
 * the terrain's own HeightAt where the ground is hilly, and from fixed ranges where it is flat.
 * The determinism test instead compares two complete runs with each other.
 */
using System.Numerics;
using RidgeHaul.Platform;
using static RidgeHaul.Tests.Physics.PhysicsFixtures;

namespace RidgeHaul.Tests.Physics;

public class TerrainTests
{
    /// <summary>
    /// Compares each ball's centre with the terrain height under where it is now, so rolling away
    /// from the drop point does no harm. The upper limit of 0.75 is the 0.5 radius plus 0.25, since
    /// on a slope the centre sits more than one radius above the ground straight below it.
    /// </summary>
    [Fact]
    public void Bodies_dropped_on_a_terrain_rest_on_its_surface()
    {
        var e = NewEngine();
        TerrainCollider terrain;
        var balls = new List<SceneObject>();
        using (e.Building())
        {
            terrain = Terrain(e);
            for (int i = 0; i < 5; i++)
            {
                var b = new SceneObject(e, "Ball" + i);
                b.Transform.Position = new Vector3(-20 + i * 10, 8, 5 - i * 3);
                b.Add<SphereCollider>().Radius = 0.5f;
                var rb = b.Add<RigidBody>();
                rb.Mass = 5;
                rb.AngularDamping = 0.05f;
                balls.Add(b);
            }
        }
        var host = Host(e);
        host.RunSeconds(1.5);
        foreach (var b in balls)
        {
            var p = b.Transform.Position;
            float ground = terrain.HeightAt(p.X, p.Z);
            Assert.True(p.Y > ground, $"{b.Name} is above the ground ({p.Y} over {ground})");
            Assert.True(p.Y < ground + 0.75f, $"{b.Name} rests on the ground ({p.Y} over {ground})");
        }
    }

    /// <summary>
    /// At 60 m/s the rock would cover a metre in 1/60 s, more than its 0.4 m width, so it could
    /// skip past a thin surface between steps. Its height is checked after every frame to catch a
    /// passing dip as well as a final loss, and at the end its centre must lie near its 0.2 radius.
    /// </summary>
    [Fact]
    public void A_long_frame_does_not_let_a_fast_body_tunnel_through_the_ground()
    {
        var e = NewEngine();
        TerrainCollider terrain;
        SceneObject rock;
        using (e.Building())
        {
            terrain = Terrain(e, amplitude: 0f);
            rock = new SceneObject(e, "Rock");
            rock.Transform.Position = new Vector3(1, 40, 1);
            rock.Add<SphereCollider>().Radius = 0.2f;
            rock.Add<RigidBody>().Mass = 2;
        }
        var host = Host(e);
        rock.Get<RigidBody>()!.Velocity = new Vector3(0, -60, 0);
        for (int i = 0; i < 12; i++)
        {
            host.RunFrame(0.5f); // longer than the engine simulates in one frame
            Assert.True(rock.Transform.Position.Y > -0.05f, $"frame {i}: {rock.Transform.Position.Y}");
        }
        Assert.InRange(rock.Transform.Position.Y, 0.1f, 0.3f);
    }

    /// <summary>
    /// Friction and linear damping are zero, so a loss of speed or a bump points to contact with
    /// the triangle edges. Ten frames let the sled settle before it is pushed.
    /// </summary>
    [Fact]
    public void A_box_sliding_over_flat_terrain_crosses_the_triangle_edges_without_catching()
    {
        var e = NewEngine();
        SceneObject sled;
        using (e.Building())
        {
            Terrain(e, amplitude: 0f).Friction = 0f;
            sled = new SceneObject(e, "Sled");
            sled.Transform.Position = new Vector3(-40, 0.25f, 0.3f);
            sled.Add<BoxCollider>().Size = new Vector3(1.5f, 0.5f, 2.5f);
            var rb = sled.Add<RigidBody>();
            rb.Mass = 200;
            rb.Friction = 0f;
            rb.LinearDamping = 0f;
        }
        var host = Host(e);
        host.RunFrames(10);
        var body = sled.Get<RigidBody>()!;
        body.Velocity = new Vector3(12, 0, 0);
        // Peaks are kept over the whole slide because a single bump could die away before the last
        // frame.
        float worstLift = 0f, worstSpin = 0f;
        for (int i = 0; i < 240; i++)
        {
            host.RunFrame();
            worstLift = MathF.Max(worstLift, MathF.Abs(body.Velocity.Y));
            worstSpin = MathF.Max(worstSpin, body.AngularVelocity.Length());
        }
        // Starting from x = -40, 48 m would end at x = 8, so the limit of 7 allows about one metre
        // of loss.
        Assert.True(sled.Transform.Position.X > 7f, $"slid to x = {sled.Transform.Position.X:F1}"); // 48 m at 12 m/s
        Assert.True(worstLift < 0.3f, $"bumped up at {worstLift:F2} m/s");
        Assert.True(worstSpin < 0.3f, $"tripped, turning at {worstSpin:F2} rad/s");
    }

    /// <summary>
    /// Each call breaks one rule: five heights for a 2 by 2 grid, a grid of one point that spans no
    /// cell, and a zero fourth argument with an otherwise matching grid.
    /// </summary>
    [Fact]
    public void A_terrain_needs_a_consistent_grid()
    {
        var e = NewEngine();
        var t = new SceneObject(e, "T").Add<TerrainCollider>();
        Assert.Throws<ArgumentException>(() => t.SetHeights(new float[5], 2, 2, 1, Vector3.Zero));
        Assert.Throws<ArgumentException>(() => t.SetHeights(new float[1], 1, 1, 1, Vector3.Zero));
        Assert.Throws<ArgumentException>(() => t.SetHeights(new float[4], 2, 2, 0, Vector3.Zero));
    }
}

public class DeterminismTests
{
    /// <summary>A scripted scene: crates and balls dropped on hills, one pushed about, a trigger counting.</summary>
    private static (ulong hash, int enters) Run()
    {
        var e = NewEngine();
        var bodies = new List<RigidBody>();
        SceneObject zone;
        using (e.Building())
        {
            Terrain(e);
            // The zone's top is at y = 3 and the lowest prop starts at y = 4, so entries come from
            // props falling in, not from starting inside.
            zone = Trigger(e, "Zone", new Vector3(0, 1, 0), new Vector3(20, 4, 20));
            zone.Add<EnterLog>();
            for (int i = 0; i < 12; i++)
            {
                var o = new SceneObject(e, "Prop" + i);
                o.Transform.Position = new Vector3((i % 4) * 3 - 4.5f, 4 + i * 0.7f, (i / 4) * 3 - 3f);
                o.Transform.Rotation = MathUtil.FromEuler(i * 13, i * 29, i * 7);
                if (i % 2 == 0) o.Add<BoxCollider>().Size = new Vector3(1, 0.8f, 1.4f);
                else o.Add<SphereCollider>().Radius = 0.45f;
                var rb = o.Add<RigidBody>();
                rb.Mass = 20 + i;
                bodies.Add(rb);
            }
        }
        var host = Host(e);
        for (int f = 0; f < 240; f++)
        {
            if (f % 30 == 0) bodies[0].AddImpulse(new Vector3(40, 60, -20));
            host.RunFrame();
        }
        // Mixes the raw float bits in a fixed order, so a difference in the last bit of one
        // component changes the hash, and even 0 and -0 count as different. The multiplication is
        // meant to wrap at 64 bits.
        ulong h = 1469598103934665603UL;
        foreach (var b in bodies)
        {
            var p = b.Transform.Position;
            var q = b.Transform.Rotation;
            foreach (float v in new[] { p.X, p.Y, p.Z, q.X, q.Y, q.Z, q.W })
                h = (h ^ BitConverter.SingleToUInt32Bits(v)) * 1099511628211UL;
        }
        return (h, zone.Get<EnterLog>()!.Entered.Count);
    }

    [Fact]
    public void The_same_scripted_run_gives_the_same_pose_hash_twice_in_one_process()
    {
        var a = Run();
        var b = Run();
        Assert.Equal(a.hash, b.hash);
        Assert.Equal(a.enters, b.enters);
        // Two runs with no trigger entries would also be equal, so at least one is required.
        Assert.True(a.enters > 0);
    }
}

public class CharacterMoverTests
{
    /// <summary>
    /// Passes Wanted to SimpleMove every frame, so a test steers the walker just by setting the
    /// field between runs of frames.
    /// </summary>
    private sealed class Walker : Behaviour
    {
        public Vector3 Wanted;
        protected internal override void EveryFrame() => Object.Get<CharacterMover>()!.SimpleMove(Wanted);
    }

    /// <summary>
    /// Three stages on one scene: fall from y = 3 with no wanted movement, walk into the wall, then
    /// push along it. The height range around zero shows that the object's position is at the
    /// walker's feet, not at the capsule's centre.
    /// </summary>
    [Fact]
    public void A_walker_falls_to_the_ground_walks_and_stops_at_a_wall()
    {
        var e = NewEngine();
        SceneObject man;
        using (e.Building())
        {
            Ground(e);
            var wall = new SceneObject(e, "Wall");
            wall.Transform.Position = new Vector3(0, 1, 6);
            wall.Add<BoxCollider>().Size = new Vector3(10, 2, 1);
            man = new SceneObject(e, "Keeper");
            man.Transform.Position = new Vector3(0, 3, 0);
            man.Add<CharacterMover>();
            man.Add<Walker>();
        }
        var host = Host(e);
        var mover = man.Get<CharacterMover>()!;
        host.RunSeconds(1.5);
        Assert.True(mover.IsGrounded);
        Assert.InRange(man.Transform.Position.Y, -0.01f, 0.05f);

        man.Get<Walker>()!.Wanted = new Vector3(0, 0, 3);
        // Four seconds at 3 m/s would cover 12 m, well beyond the wall, so only the collision can
        // end the walk near z = 5.1.
        host.RunSeconds(4);
        // The wall's near face is at z = 5.5; the capsule's radius keeps it 0.4 away.
        Assert.InRange(man.Transform.Position.Z, 4.9f, 5.1f);
        Assert.True(mover.IsGrounded);

        man.Get<Walker>()!.Wanted = new Vector3(3, 0, 3); // slides along the wall
        host.RunSeconds(1);
        // One second at 3 m/s gives about 3 m along x, still within the wall's half width of 5, so
        // he cannot slip round its end.
        Assert.True(man.Transform.Position.X > 2.5f);
        Assert.InRange(man.Transform.Position.Z, 4.9f, 5.1f);
    }

    [Fact]
    public void A_walker_raises_trigger_enter_and_walks_over_terrain()
    {
        var e = NewEngine();
        SceneObject man, zone;
        TerrainCollider terrain;
        using (e.Building())
        {
            terrain = Terrain(e);
            zone = Trigger(e, "Zone", new Vector3(0, 0, 8), new Vector3(10, 10, 2));
            zone.Add<EnterLog>();
            man = new SceneObject(e, "Keeper");
            man.Transform.Position = new Vector3(0, 4, 0);
            man.Add<CharacterMover>();
            man.Add<Walker>().Wanted = new Vector3(0, 0, 2.5f);
        }
        var host = Host(e);
        for (int i = 0; i < 360; i++)
        {
            host.RunFrame();
            var p = man.Transform.Position;
            // The first frames are left out because he starts at y = 4 and needs time to land.
            if (i > 60) Assert.True(MathF.Abs(p.Y - terrain.HeightAt(p.X, p.Z)) < 0.35f, $"frame {i}: {p.Y} vs ground {terrain.HeightAt(p.X, p.Z)}");
        }
        // The zone spans z = 7 to 9 and 360 frames at 2.5 m/s carry him about 15 m, right through
        // it. The exact list also fails on a repeated enter.
        Assert.Equal(new[] { "Keeper" }, zone.Get<EnterLog>()!.Entered);
    }
}
