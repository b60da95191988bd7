/*
 * Exercises the physics engine end to end: bodies and colliders, trigger enters, then ray casts. A
 * test makes its own engine, creates the starting scene inside a Building() scope and calls
 * Host(e) once that scope has closed. It then advances time by frames or seconds, and checks the
 * outcome through transforms, logs filled by trigger callbacks, or rays into the world. Because no
 * engine is shared between tests, the numbers asserted follow from the sizes and positions set in
 * the same method. The allocation tests run their code beforehand, so that only repeated work is
 * measured.
 */
using System.Numerics;
using RidgeHaul.Platform;
using static RidgeHaul.Tests.Physics.PhysicsFixtures;

namespace RidgeHaul.Tests.Physics;

public class BodyAndColliderTests
{
    /// <summary>
    /// The crate is one unit high and the ground's top is at y = 0, so its centre must settle near
    /// 0.5. The range leaves 0.05 either way for contact softness, and the speed check rules out a
    /// crate that is merely passing through that height.
    /// </summary>
    [Fact]
    public void A_dynamic_box_falls_onto_static_ground_and_comes_to_rest_on_it()
    {
        var e = NewEngine();
        SceneObject box;
        using (e.Building())
        {
            Ground(e);
            box = Box(e, "Crate", new Vector3(0, 5, 0), Vector3.One);
        }
        var host = Host(e);
        host.RunSeconds(3);
        Assert.InRange(box.Transform.Position.Y, 0.45f, 0.55f);
        Assert.True(box.Get<RigidBody>()!.Velocity.Length() < 0.05f);
    }

    [Fact]
    public void A_kinematic_body_stands_exactly_still_and_switching_the_flag_at_run_time_works()
    {
        var e = NewEngine();
        SceneObject box;
        using (e.Building())
        {
            Ground(e);
            box = Box(e, "Truck", new Vector3(0, 3, 0), new Vector3(2, 1, 4), 5000f, kinematic: true);
        }
        var host = Host(e);
        var rb = box.Get<RigidBody>()!;
        host.RunSeconds(1);
        // The comparison is exact on purpose: even the smallest step of gravity or push from a
        // contact would change the position and fail here.
        Assert.Equal(new Vector3(0, 3, 0), box.Transform.Position);
        Assert.Equal(Vector3.Zero, rb.Velocity);

        rb.IsKinematic = false;
        host.RunSeconds(0.3);
        // With gravity near 9.8, 0.3 seconds of free fall covers about 0.44, which takes the box
        // from 3 to about 2.56. The limit of 2.8 therefore proves a real fall while leaving room
        // for the step size.
        Assert.True(box.Transform.Position.Y < 2.8f, "released, it falls");

        rb.IsKinematic = true;
        // The pose is taken after the flag is set but before any frame runs, so the box must stop
        // where the switch caught it, although it was falling at that moment.
        var frozen = box.Transform.Position;
        host.RunSeconds(0.5);
        Assert.Equal(frozen, box.Transform.Position);
        Assert.Equal(Vector3.Zero, rb.Velocity);
    }

    [Fact]
    public void Placing_a_body_by_its_transform_teleports_it_and_clears_its_velocity()
    {
        var e = NewEngine();
        SceneObject box;
        using (e.Building())
        {
            Ground(e);
            box = Box(e, "Truck", new Vector3(0, 0.5f, 0), Vector3.One);
        }
        var host = Host(e);
        var rb = box.Get<RigidBody>()!;
        host.RunFrames(2);
        // This speed is what the teleport has to clear. Kept through a step of a sixtieth of a
        // second, 20 units a second would carry the box about 0.33 past its target, far outside
        // the 0.05 allowed below.
        rb.Velocity = new Vector3(20, 0, 0);
        host.RunFrames(5);
        box.Transform.Position = new Vector3(-30, 0.5f, 10);
        box.Transform.Rotation = MathUtil.FromEuler(0, 90, 0);
        host.RunFrames(1);
        Assert.True(Vector3.Distance(box.Transform.Position, new Vector3(-30, 0.5f, 10)) < 0.05f);
        Assert.True(rb.Velocity.Length() < 0.2f);
        Assert.True(MathF.Abs(MathUtil.DeltaAngle(box.Transform.EulerAngles.Y, 90)) < 0.5f);
    }

    [Fact]
    public void A_moving_body_keeps_its_motion_when_it_is_rebuilt_by_a_new_mass_or_a_new_collider()
    {
        var e = NewEngine();
        SceneObject sled;
        using (e.Building())
        {
            sled = Box(e, "Sled", new Vector3(0, 5, 0), Vector3.One);
            // Without gravity, and with no ground in this scene, the sled's only motion is along
            // x, so a loss of speed after a rebuild can't be mistaken for a fall or for friction.
            sled.Get<RigidBody>()!.UseGravity = false;
        }
        var host = Host(e);
        var rb = sled.Get<RigidBody>()!;
        host.RunFrames(1);
        // An impulse of five times the mass gives a speed of 5 whatever the mass is. The checks
        // ask for more than 4.5, which leaves some room for damping but fails if a rebuild starts
        // the body again from rest.
        rb.AddImpulse(new Vector3(5 * rb.Mass, 0, 0)); // motion the physics gave it, not a set velocity
        host.RunFrames(5);
        Assert.True(rb.Velocity.X > 4.5f);
        // Velocity is what must survive the change, not momentum: the same speed limit applies
        // before and after the new mass.
        rb.Mass = 50;
        host.RunFrames(1);
        Assert.True(rb.Velocity.X > 4.5f, $"after a new mass: {rb.Velocity}");
        // The blade is added while the world is already running, as a child without a body of its
        // own. After one frame its collider must belong to the sled's body, and that body must be
        // the same RigidBody object as before.
        var extra = new SceneObject(e, "Blade", sled);
        extra.Transform.LocalPosition = new Vector3(0, 0, 1);
        extra.Add<BoxCollider>().Size = new Vector3(0.2f, 0.2f, 1);
        host.RunFrames(1);
        Assert.Same(rb, extra.Get<BoxCollider>()!.AttachedBody);
        Assert.True(rb.Velocity.X > 4.5f, $"after a new collider: {rb.Velocity}");
    }

    [Fact]
    public void Colliders_leave_the_world_when_disabled_deactivated_or_destroyed_and_come_back_when_enabled()
    {
        var e = NewEngine();
        SceneObject wall;
        using (e.Building())
        {
            wall = new SceneObject(e, "Wall");
            wall.Transform.Position = new Vector3(0, 0, 10);
            wall.Add<BoxCollider>().Size = new Vector3(4, 4, 1);
        }
        var host = Host(e);
        host.RunFrames(1);
        // The ray runs from the origin along +z, where the wall's near face stands at 9.5. The
        // wall is the only collider in this world, so a hit or a miss tells directly whether it is
        // present.
        bool Hit() => e.Physics.Raycast(Vector3.Zero, Vector3.UnitZ, 50, out _);
        Assert.True(Hit());
        // No frame runs between these switches and the rays that follow them, so enabling,
        // disabling and activating must be visible to a query at once. Only the destroyed wall is
        // given a frame before it is checked.
        wall.Get<BoxCollider>()!.Enabled = false;
        Assert.False(Hit());
        wall.Get<BoxCollider>()!.Enabled = true;
        Assert.True(Hit());
        wall.SetActive(false);
        Assert.False(Hit());
        wall.SetActive(true);
        Assert.True(Hit());
        e.Destroy(wall);
        host.RunFrames(1);
        Assert.False(Hit());
        Assert.Equal(0, e.Physics.ColliderCount);
    }

    // The truck touching something for the first time in a world (a tree, a rock, the ground with its hull) is a
    // step like any other: the library's lists for a step's contacts and islands have their room from the start.
    [Fact]
    public void A_worlds_first_contact_allocates_nothing()
    {
        // Three worlds are prepared ahead so that building them stays out of the measurement.
        // LandNext uses up one world per call and Dequeue throws on an empty queue, so after the
        // first landing the measuring helper can call it at most twice; a helper that repeats more
        // often needs more worlds here.
        var worlds = new Queue<(Engine Engine, SceneObject Crate)>();
        for (int i = 0; i < 3; i++)
        {
            var e = NewEngine();
            SceneObject crate;
            using (e.Building())
            {
                Ground(e);
                crate = Box(e, "Crate", new Vector3(0, 1.2f, 0), Vector3.One);
                // This second crate has 2.5 to fall against 0.7 for the first, so it touches down
                // later, after about 43 steps against 23 at ordinary gravity. Both first contacts
                // fall within the 60 steps of LandNext.
                Box(e, "Other", new Vector3(3, 3f, 0), Vector3.One);
            }
            Host(e).RunFrames(1);
            Assert.True(crate.Transform.Position.Y > 0.9f); // still falling: no contact yet
            worlds.Enqueue((e, crate));
        }
        // The first world runs the first contact of this process (and compiles its code); each next one counts.
        var rests = new List<float>(3);
        // Steps the physics directly instead of running host frames, so the measurement covers the
        // step alone. The list of heights was given room for three entries, so adding to it
        // doesn't allocate either.
        void LandNext()
        {
            var (e, crate) = worlds.Dequeue();
            for (int s = 0; s < 60; s++) e.Physics.StepOnce(1f / 60f);
            rests.Add(crate.Transform.Position.Y);
        }
        LandNext();
        Assert.Equal(0, SteadyAllocation.Of(LandNext));
        foreach (float y in rests) Assert.InRange(y, 0.45f, 0.55f); // each crate landed and rests on the ground
    }

    // A loading point's posts hidden and shown, a cargo animal's colliders joining the truck: once done, doing
    // it again takes the shapes (and the still geometry's library body) made the first time.
    [Fact]
    public void Still_geometry_shown_again_and_a_body_rebuilt_in_place_take_their_shapes_again_without_allocating()
    {
        var e = NewEngine();
        SceneObject wall, lid;
        using (e.Building())
        {
            wall = new SceneObject(e, "Wall");
            wall.Transform.Position = new Vector3(0, 0, 10);
            wall.Add<BoxCollider>().Size = new Vector3(4, 4, 1);
            var crate = Box(e, "Crate", new Vector3(0, 20, 0), Vector3.One);
            crate.Get<RigidBody>()!.UseGravity = false;
            // The lid has no body of its own and joins the crate's. It spans 20.5 to 20.7, right
            // on top of the crate, so a ray from above meets 20.7 with the lid shown and 20.5 with
            // it hidden.
            lid = new SceneObject(e, "Lid", crate);
            lid.Transform.LocalPosition = new Vector3(0, 0.6f, 0);
            lid.Add<BoxCollider>().Size = new Vector3(1, 0.2f, 1);
        }
        var host = Host(e);
        host.RunFrames(1);
        var down = -Vector3.UnitY;
        void Hide()
        {
            wall.SetActive(false);
            lid.SetActive(false);
            host.RunFrames(1);
        }
        void Show()
        {
            wall.SetActive(true);
            lid.SetActive(true);
            host.RunFrames(1);
        }
        // Checks both states with rays: hidden, the wall is gone and the crate's own top answers;
        // shown, the wall's near face is back at 10 - 0.5 = 9.5 and the lid is on top again.
        void Cycle()
        {
            Hide();
            Assert.False(e.Physics.Raycast(Vector3.Zero, Vector3.UnitZ, 50, out _));
            Assert.True(e.Physics.Raycast(new Vector3(0, 30, 0), down, 20, out var crateTop));
            Assert.Equal(20.5f, crateTop.Point.Y, 3);
            Show();
            Assert.True(e.Physics.Raycast(Vector3.Zero, Vector3.UnitZ, 50, out var front));
            Assert.Equal(9.5f, front.Distance, 3);
            Assert.True(e.Physics.Raycast(new Vector3(0, 30, 0), down, 20, out var lidTop));
            Assert.Equal(20.7f, lidTop.Point.Y, 3);
        }
        // These two rounds create whatever is kept for later use. The measured round after them
        // calls Hide and Show alone, which keeps the rays and assertions of Cycle out of the
        // count.
        Cycle();
        Cycle();
        long before = GC.GetAllocatedBytesForCurrentThread();
        Hide();
        Show();
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Cycle();

        wall.SetActive(false);
        // The wall moves while it is out of the world, so taking its earlier shape again must not
        // bring back its earlier place: the near face is now expected at 20 - 0.5 = 19.5, without
        // a frame in between.
        wall.Transform.Position = new Vector3(0, 0, 20);
        wall.SetActive(true);
        Assert.True(e.Physics.Raycast(Vector3.Zero, Vector3.UnitZ, 50, out var moved));
        Assert.Equal(19.5f, moved.Distance, 3);

        // A destroyed wall's empty body waits for the next still collider (the same scenery of the next load).
        wall.SetActive(false);
        // Counted while the wall is inactive. The same number after the wall is destroyed shows
        // that its library body stayed in the world, and the spare count of one shows that it is
        // free to be taken.
        int bodies = e.Physics.Native.RigidBodies.Count;
        e.Destroy(wall);
        host.RunFrames(1);
        Assert.Equal(bodies, e.Physics.Native.RigidBodies.Count);
        Assert.Equal(1, e.Physics.SpareStillBodyCount);
        using (e.Building())
        {
            var nextWall = new SceneObject(e, "Next wall");
            nextWall.Transform.Position = new Vector3(0, 0, 30);
            nextWall.Add<BoxCollider>().Size = new Vector3(4, 4, 1);
        }
        host.RunFrames(1);
        Assert.True(e.Physics.Raycast(Vector3.Zero, Vector3.UnitZ, 50, out var next));
        Assert.Equal(29.5f, next.Distance, 3);
        // An unchanged total together with no spare left means that the next wall took over the
        // waiting body. A total one higher would mean that a new body had been made beside it.
        Assert.Equal(bodies, e.Physics.Native.RigidBodies.Count);
        Assert.Equal(0, e.Physics.SpareStillBodyCount);
    }

    [Fact]
    public void Switching_off_a_body_leaves_its_colliders_as_static_geometry_where_they_are()
    {
        var e = NewEngine();
        SceneObject crate;
        using (e.Building())
        {
            crate = Box(e, "Crate", new Vector3(0, 5, 0), Vector3.One);
            crate.Get<RigidBody>()!.UseGravity = false;
        }
        var host = Host(e);
        host.RunFrames(2);
        var rb = crate.Get<RigidBody>()!;
        rb.Enabled = false;
        // Gravity is switched on only after the body is off. A body still being simulated would
        // fall almost 5 in the second that follows, so the exact position check proves that it no
        // longer takes part.
        rb.UseGravity = true;
        host.RunSeconds(1);
        Assert.Equal(new Vector3(0, 5, 0), crate.Transform.Position);
        Assert.Null(crate.Get<BoxCollider>()!.AttachedBody);
        Assert.True(e.Physics.Raycast(new Vector3(0, 10, 0), -Vector3.UnitY, 20, out var hit));
        Assert.Equal(5.5f, hit.Point.Y, 3);
        // Half a second of falling brings the centre from 5 to about 3.8, so the crate's top is
        // near 4.3. A static shape left at the old place would stop the ray at 5.5 instead, which
        // the last check excludes.
        rb.Enabled = true;
        host.RunSeconds(0.5);
        Assert.True(crate.Transform.Position.Y < 4.5f, "a body again, it falls");
        Assert.Same(rb, crate.Get<BoxCollider>()!.AttachedBody);
        Assert.True(e.Physics.Raycast(new Vector3(0, 10, 0), -Vector3.UnitY, 20, out hit));
        Assert.True(hit.Point.Y < 5f, "no shape was left behind at the old place");
    }

    [Fact]
    public void Static_colliders_take_their_pose_from_the_parent_chain_and_follow_code_that_moves_them()
    {
        var e = NewEngine();
        SceneObject parent, child;
        using (e.Building())
        {
            parent = new SceneObject(e, "Gate");
            parent.Transform.Position = new Vector3(10, 0, 0);
            parent.Transform.Rotation = MathUtil.FromEuler(0, 90, 0);
            child = new SceneObject(e, "Bar", parent);
            child.Transform.LocalPosition = new Vector3(0, 0, 5); // forward of a parent turned to +x: world (15, 0, 0)
            child.Add<BoxCollider>().Size = new Vector3(1, 1, 1);
        }
        var host = Host(e);
        host.RunFrames(1);
        Assert.True(e.Physics.Raycast(new Vector3(15, 10, 0), -Vector3.UnitY, 20, out var hit));
        Assert.Equal("Bar", hit.Object.Name);
        Assert.InRange(hit.Point.Y, 0.49f, 0.51f);

        // Only the parent is moved; the bar's own local position stays as it was. Its collider
        // must still follow, which puts the bar's top at 3 + 0.5 = 3.5.
        parent.Transform.Position = new Vector3(10, 3, 0);
        host.RunFrames(1);
        Assert.True(e.Physics.Raycast(new Vector3(15, 10, 0), -Vector3.UnitY, 20, out hit));
        Assert.InRange(hit.Point.Y, 3.49f, 3.51f);
    }

    [Fact]
    public void Child_colliders_join_the_body_of_their_parent_and_move_with_it()
    {
        var e = NewEngine();
        SceneObject truck, cab;
        using (e.Building())
        {
            Ground(e);
            truck = new SceneObject(e, "Truck");
            truck.Transform.Position = new Vector3(0, 2, 0);
            truck.Add<BoxCollider>().Size = new Vector3(2, 0.5f, 6);
            cab = new SceneObject(e, "Cab", truck);
            cab.Transform.LocalPosition = new Vector3(0, 1, 2);
            cab.Add<BoxCollider>().Size = new Vector3(2, 1.5f, 2);
            // The body is added last, when both colliders already exist, and must take in the one
            // on the child as well as its own.
            truck.Add<RigidBody>().Mass = 3000;
        }
        var host = Host(e);
        host.RunSeconds(2);
        var rb = truck.Get<RigidBody>()!;
        Assert.Same(rb, cab.Get<BoxCollider>()!.AttachedBody);
        // The truck's box is 0.5 high, so its centre rests at 0.25. The cab's underside is then at
        // 0.5, clear of the ground, and the cab doesn't alter the resting height.
        Assert.InRange(truck.Transform.Position.Y, 0.2f, 0.3f);
        Assert.True(e.Physics.Raycast(new Vector3(0, 10, 2), -Vector3.UnitY, 20, out var hit));
        // The hit names the object that carries the collider, here the cab, while its Body is the
        // one the collider belongs to, here the truck's. Code that needs the whole vehicle has to
        // go through Body.
        Assert.Equal("Cab", hit.Object.Name);
        Assert.Same(rb, hit.Body);
    }
}

public class TriggerTests
{
    [Fact]
    public void A_falling_body_passes_through_a_trigger_volume_and_both_sides_hear_the_enter_once()
    {
        var e = NewEngine();
        SceneObject box, gate;
        using (e.Building())
        {
            Ground(e);
            gate = Trigger(e, "Gate", new Vector3(0, 3, 0), new Vector3(4, 1, 4));
            gate.Add<EnterLog>();
            box = Box(e, "Crate", new Vector3(0, 6, 0), Vector3.One);
            box.Add<EnterLog>();
        }
        Host(e).RunSeconds(3);
        Assert.InRange(box.Transform.Position.Y, 0.45f, 0.55f); // the trigger pushed nothing
        // The logs are compared as whole lists, so a second enter during the many steps the crate
        // spends inside the gate would fail as surely as a missing one.
        Assert.Equal(new[] { "Crate" }, gate.Get<EnterLog>()!.Entered);
        Assert.Equal(new[] { "Gate" }, box.Get<EnterLog>()!.Entered);
    }

    [Theory]
    [InlineData("kinematic", 1)]
    [InlineData("dynamic", 1)]
    [InlineData("static", 0)]
    public void A_trigger_enter_needs_a_rigid_body_on_at_least_one_side(string kind, int expected)
    {
        var e = NewEngine();
        SceneObject station, truck;
        using (e.Building())
        {
            station = Trigger(e, "OilStation", new Vector3(0, 1, 0), new Vector3(6, 2, 6));
            station.Add<EnterLog>();
            truck = new SceneObject(e, "Truck");
            truck.Transform.Position = new Vector3(0, 1, 0);
            truck.Add<BoxCollider>().Size = new Vector3(2, 1, 4);
            // The static case gets no RigidBody at all. In all three cases the truck overlaps the
            // station from the start, so the presence of a body is what decides whether an enter
            // is told.
            if (kind != "static")
            {
                var rb = truck.Add<RigidBody>();
                rb.IsKinematic = kind == "kinematic";
                // Without this the dynamic truck would begin to fall; it is meant to stay inside
                // the volume like the other two kinds.
                rb.UseGravity = false;
            }
            truck.Add<EnterLog>();
        }
        Host(e).RunFrames(10);
        Assert.Equal(expected, station.Get<EnterLog>()!.Entered.Count);
        Assert.Equal(expected, truck.Get<EnterLog>()!.Entered.Count);
    }

    [Fact]
    public void A_pair_enters_again_only_after_it_stopped_overlapping()
    {
        var e = NewEngine();
        SceneObject hurdle, truck;
        using (e.Building())
        {
            hurdle = Trigger(e, "Hurdle", new Vector3(0, 1, 0), new Vector3(2, 2, 2));
            truck = Box(e, "Truck", new Vector3(0, 1, 0), new Vector3(1, 1, 1), kinematic: true);
            truck.Add<EnterLog>();
        }
        var host = Host(e);
        var log = truck.Get<EnterLog>()!;
        host.RunFrames(20);
        Assert.Single(log.Entered);
        // The hurdle reaches 1 from its centre and the truck 0.5, so they overlap until the truck
        // is 1.5 away along x. A shift of 0.3 moves the truck without ending the pair, and no new
        // enter may follow.
        truck.Transform.Position = new Vector3(0.3f, 1, 0); // still inside
        host.RunFrames(5);
        Assert.Single(log.Entered);
        truck.Transform.Position = new Vector3(10, 1, 0); // out
        // These frames let the engine see the pair apart. Moving the truck out and back with no
        // step in between would give it no chance to notice the separation.
        host.RunFrames(5);
        truck.Transform.Position = new Vector3(0, 1, 0); // back in
        host.RunFrames(5);
        Assert.Equal(2, log.Entered.Count);
    }

    /// <summary>
    /// Counts enters without storing anything, so the callback adds no allocation of its own to the
    /// measured run.
    /// </summary>
    private sealed class EnterCount : Behaviour
    {
        public int Count;
        protected internal override void OnTriggerEntered(Collider other) => Count++;
    }

    // Two traffic waypoints or a hurdle beside a gate: enters found in the same step are put in order, and
    // putting them in order allocates nothing.
    [Fact]
    public void A_body_entering_two_volumes_in_one_step_is_told_of_both_without_allocating()
    {
        var e = NewEngine();
        SceneObject truck;
        using (e.Building())
        {
            Trigger(e, "Waypoint", new Vector3(0, 1, 0), new Vector3(2, 2, 2));
            Trigger(e, "Gate", new Vector3(0.5f, 1, 0), new Vector3(2, 2, 2));
            truck = Box(e, "Truck", new Vector3(10, 1, 0), new Vector3(1, 1, 1), kinematic: true);
            truck.Add<EnterCount>();
        }
        var host = Host(e);
        var count = truck.Get<EnterCount>()!;
        // At x = 0.2 the truck spans -0.3 to 0.7, inside both the waypoint (-1 to 1) and the gate
        // (-0.5 to 1.5), and at x = 10 it is clear of both. One call therefore adds two enters,
        // giving 4 after two calls and 6 after three.
        void InAndOut()
        {
            truck.Transform.Position = new Vector3(0.2f, 1, 0);
            host.RunFrames(2);
            truck.Transform.Position = new Vector3(10, 1, 0);
            host.RunFrames(2);
        }
        InAndOut();
        InAndOut();
        Assert.Equal(4, count.Count);
        long before = GC.GetAllocatedBytesForCurrentThread();
        InAndOut();
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.Equal(6, count.Count);
    }

    [Fact]
    public void Colliders_on_a_child_of_a_body_tell_the_body_object_too()
    {
        var e = NewEngine();
        SceneObject truck;
        using (e.Building())
        {
            Trigger(e, "DeliveryPoint", new Vector3(0, 1, 0), new Vector3(4, 2, 4));
            truck = new SceneObject(e, "Truck");
            truck.Transform.Position = new Vector3(0, 1, 0);
            var body = new SceneObject(e, "Body", truck);
            // The collider sits on the child, while the RigidBody and the log sit on the truck
            // above it. The log fills only if the enter is passed on to the object that owns the
            // body.
            body.Add<BoxCollider>().Size = Vector3.One;
            var rb = truck.Add<RigidBody>();
            rb.IsKinematic = true;
            truck.Add<EnterLog>();
        }
        Host(e).RunFrames(3);
        Assert.Equal(new[] { "DeliveryPoint" }, truck.Get<EnterLog>()!.Entered);
    }

    [Fact]
    public void A_callback_that_deactivates_the_trigger_drops_the_pairs_not_yet_told()
    {
        var e = NewEngine();
        SceneObject point, first, second;
        using (e.Building())
        {
            point = Trigger(e, "DeliveryPoint", new Vector3(0, 1, 0), new Vector3(6, 2, 6));
            point.Add<EnterLog>();
            first = Box(e, "First", new Vector3(-1, 1, 0), Vector3.One, kinematic: true);
            first.Add<Deactivator>();
            second = Box(e, "Second", new Vector3(1, 1, 0), Vector3.One, kinematic: true);
            second.Add<EnterLog>();
        }
        Host(e).RunFrames(5);
        Assert.False(point.ActiveSelf);
        // Both boxes overlap the point from the first step, so two pairs are waiting. The test
        // relies on First being told before Second: its callback switches the point off, after
        // which Second's pair must reach neither side.
        Assert.Equal(new[] { "First" }, point.Get<EnterLog>()!.Entered);
        Assert.Empty(second.Get<EnterLog>()!.Entered);
        Assert.False(e.Physics.Raycast(new Vector3(0, 10, 0), -Vector3.UnitY, 20, out var hit) && hit.Object == point);
    }

    /// <summary>
    /// Switches off the object it has just entered from within the callback, that is, while the
    /// enters of that step are still being told.
    /// </summary>
    private sealed class Deactivator : Behaviour
    {
        protected internal override void OnTriggerEntered(Collider other) => other.Object.SetActive(false);
    }
}

public class RaycastTests
{
    [Fact]
    public void A_ray_reports_collider_object_renderer_point_normal_and_distance()
    {
        var e = NewEngine();
        using (e.Building())
        {
            var wall = new SceneObject(e, "Wall") { Tag = "Scenery" };
            wall.Transform.Position = new Vector3(0, 1, 10);
            wall.Add<BoxCollider>().Size = new Vector3(4, 4, 2);
            wall.Add<MeshRenderer>();
            var bare = new SceneObject(e, "Invisible");
            bare.Transform.Position = new Vector3(20, 1, 0);
            bare.Add<BoxCollider>().Size = new Vector3(2, 2, 2);
        }
        Host(e).RunFrames(1);
        // The direction has length 5, yet the distance is expected to be 9: the wall's centre at
        // 10 less half its depth of 2. Distances are thus in world units, whatever the length of
        // the direction given.
        Assert.True(e.Physics.Raycast(new Vector3(0, 1, 0), new Vector3(0, 0, 5), 100, out var hit));
        Assert.Equal("Wall", hit.Object.Name);
        Assert.Equal("Scenery", hit.Object.Tag);
        Assert.IsType<BoxCollider>(hit.Collider);
        Assert.True(hit.HasRenderer);
        Assert.Null(hit.Body);
        Assert.InRange(hit.Distance, 8.99f, 9.01f);
        Assert.True(Vector3.Distance(hit.Point, new Vector3(0, 1, 9)) < 0.01f);
        Assert.True(Vector3.Distance(hit.Normal, new Vector3(0, 0, -1)) < 0.01f);

        Assert.False(e.Physics.Raycast(new Vector3(0, 1, 0), Vector3.UnitZ, 8.9f, out _), "beyond the distance");
        Assert.False(e.Physics.Raycast(new Vector3(0, 1, 0), -Vector3.UnitZ, 100, out _), "nothing behind");
        // A direction of zero length counts as a miss and must not throw or report a hit.
        Assert.False(e.Physics.Raycast(new Vector3(0, 1, 0), Vector3.Zero, 100, out _), "no direction");
        Assert.True(e.Physics.Raycast(new Vector3(0, 1, 0), Vector3.UnitX, 100, out hit));
        Assert.False(hit.HasRenderer);
    }

    [Fact]
    public void Rays_pass_through_trigger_volumes_and_through_an_ignored_body()
    {
        var e = NewEngine();
        SceneObject truck;
        using (e.Building())
        {
            Ground(e);
            // The zone spans 1.5 to 2.5 in height, between the truck and the ground, so the second
            // ray below has to cross it.
            Trigger(e, "Zone", new Vector3(0, 2, 0), new Vector3(3, 1, 3));
            truck = Box(e, "Truck", new Vector3(0, 5, 0), Vector3.One, kinematic: true);
        }
        Host(e).RunFrames(1);
        Assert.True(e.Physics.Raycast(new Vector3(0, 10, 0), -Vector3.UnitY, 20, out var hit));
        Assert.Equal("Truck", hit.Object.Name);
        // With the truck's body passed as the one to ignore, the same ray goes on through the
        // truck and the zone and meets the ground's top at y = 0, a distance of 10.
        Assert.True(e.Physics.Raycast(new Vector3(0, 10, 0), -Vector3.UnitY, 20, out hit, truck.Get<RigidBody>()));
        Assert.Equal("Ground", hit.Object.Name);
        Assert.InRange(hit.Distance, 9.99f, 10.01f);
    }
}
