/*
 * Steps a headless host by a fixed frame time, so that poses, map positions and distances can be
 * calculated beforehand and compared. The animator tests build a small joint or door, start a clip
 * or set a bool, and read the resulting transforms. The minimap tests share MapRig, whose map
 * reads the truck and the two goals through functions; a test moves those objects, runs a frame,
 * and then inspects markers, tiles and labels. At the rig's scale one pixel stands for one metre,
 * so map offsets can be read directly as metres.
 */
using System.Numerics;
using RidgeHaul.Platform;

namespace RidgeHaul.Tests.Missions;

/// <summary>The animator's clips and bool motions, and the minimap's view of the world.</summary>
public sealed class AnimatorAndMinimapTests
{
    [Fact]
    public void Clips_swing_their_joints_fade_into_each_other_and_an_unknown_clip_is_reported_once()
    {
        var e = new Engine { RethrowFaults = true };
        e.Log.WriteToStandardError = false;
        var lines = e.Log.Capture();
        // At 0.05 seconds a frame, five frames make 0.25 seconds, a quarter of the one-second walk
        // clip.
        var host = new HeadlessHost(e, 0.05f);
        SceneObject leg;
        Animator anim;
        using (e.Building())
        {
            var body = new SceneObject(e, "Body");
            leg = new SceneObject(e, "Leg", body);
            leg.Transform.LocalPosition = new Vector3(0.3f, 1f, 0f);
            anim = body.Add<Animator>();
            anim.AddClip(new ProceduralClip("walk", 1f).Swing(leg.Transform, Vector3.UnitX, 30f).Bob(leg.Transform, Vector3.UnitY, 0.1f, 0.25f));
            // The swing of 0 degrees still gives this clip a pose for the leg, so fading to it
            // brings the joint to rest.
            anim.AddClip(new ProceduralClip("idle", 2f).Swing(leg.Transform, Vector3.UnitX, 0f));
        }
        anim.Play("walk");
        host.RunFrames(5); // a quarter cycle: the swing at its peak, the bob back at rest
        Assert.Equal(30f, AngleAboutX(leg.Transform.LocalRotation), 1.5f);
        Assert.Equal(1f, leg.Transform.LocalPosition.Y, 2);

        anim.Play("walk"); // asking again does not restart it
        Assert.Equal(0.25f, anim.CurrentClipTime, 3);

        anim.Play("idle");
        host.RunFrames(10);
        Assert.Equal("idle", anim.CurrentClip);
        Assert.Equal(0f, AngleAboutX(leg.Transform.LocalRotation), 0.01f);
        // The idle clip has no bob, yet the leg must return exactly to the position it was given
        // at the start and not keep an offset from the walk.
        Assert.Equal(new Vector3(0.3f, 1f, 0f), leg.Transform.LocalPosition);

        anim.Play("gallop");
        // The second request for the unknown clip must not add another log line, and the clip that
        // was playing stays current.
        anim.Play("gallop");
        Assert.Single(lines, l => l.Contains("gallop", StringComparison.Ordinal));
        Assert.Equal("idle", anim.CurrentClip);

        anim.Play("walk");
        anim.Enabled = false; // switched off, it holds the pose
        // Taken after switching off and before any frame runs, so even a small step of the newly
        // requested walk would show up in the exact comparison.
        var held = leg.Transform.LocalRotation;
        host.RunFrames(7);
        Assert.Equal(held, leg.Transform.LocalRotation);
    }

    /// <summary>
    /// Holds for a turn about X alone, where the quaternion's x and w are the sine and cosine of
    /// half the angle. For 30 degrees they are about 0.259 and 0.966, which gives 15 degrees,
    /// doubled to 30.
    /// </summary>
    private static float AngleAboutX(Quaternion q) => 2f * MathF.Atan2(q.X, q.W) * MathUtil.Rad2Deg;

    [Fact]
    public void A_bool_motion_eases_between_its_poses_in_scaled_time()
    {
        var e = new Engine { RethrowFaults = true };
        var host = new HeadlessHost(e, 0.1f);
        SceneObject door;
        Animator anim;
        using (e.Building())
        {
            door = new SceneObject(e, "Door");
            anim = door.Add<Animator>();
            // The first pose belongs to the unset bool, the second to the set one. The motion
            // starts at the second, so with the bool unset the door begins to move at once, from z
            // = 0 towards -2.
            anim.AddBoolMotion("Close", door.Transform, new Pose(new Vector3(0, 0, -2), Quaternion.Identity), new Pose(Vector3.Zero, Quaternion.Identity), 1f, 1f);
        }
        host.RunFrames(5);
        // Progress falls by 0.1 a frame from 1, so five frames leave 0.5.
        Assert.Equal(0.5f, anim.MotionProgress(0), 3);
        Assert.Equal(-1f, door.Transform.LocalPosition.Z, 3); // eased: half way in time is half way at the middle
        // Six frames and not five: the extra one makes sure that rounding leaves no remainder, and
        // progress must stop at 0 instead of going below it.
        host.RunFrames(6);
        Assert.Equal(0f, anim.MotionProgress(0));
        Assert.Equal(-2f, door.Transform.LocalPosition.Z, 4);

        anim.SetBool("Close", true);
        // With time stopped, ten frames must not move the door although the bool is already set.
        // Once time runs again, eleven frames cover the whole second, again with one to spare.
        e.Time.Scale = 0f;
        host.RunFrames(10);
        Assert.Equal(0f, anim.MotionProgress(0));
        e.Time.Scale = 1f;
        host.RunFrames(11);
        Assert.Equal(1f, anim.MotionProgress(0));
        Assert.Equal(Vector3.Zero, door.Transform.LocalPosition);
    }

    /// <summary>A flat 400 m square world, a followed object and two goals.</summary>
    private sealed class MapRig
    {
        public readonly Engine Engine = new() { RethrowFaults = true };
        public readonly HeadlessHost Host;
        public readonly Minimap Map;
        public readonly SceneObject Truck, Load, Deliver;

        public MapRig()
        {
            Host = new HeadlessHost(Engine);
            // Covers 400 m in each direction, which with 20 m tiles gives the grid of 20 by 20
            // that the tests index. The colours depend only on the sign of x and z.
            var picture = new MinimapPicture(new Vector2(-200, -200), new Vector2(200, 200), 200, 10, (x, z) => new Color(x > 0 ? 1f : 0f, z > 0 ? 1f : 0f, 0f));
            using (Engine.Building())
            {
                var canvas = new SceneObject(Engine, "Canvas");
                canvas.Add<Canvas>();
                // A radius of 100 pixels showing 200 m across gives one pixel per metre.
                Map = Minimap.Create(Engine, canvas, picture, radius: 100f, metresAcross: 200f);
                Truck = new SceneObject(Engine, "Truck");
                Load = new SceneObject(Engine, "Load");
                Deliver = new SceneObject(Engine, "Deliver");
            }
            var truck = Truck.Transform;
            var load = Load.Transform;
            var deliver = Deliver.Transform;
            // The map is given functions, not positions, so it can ask for the current transform
            // after a test has moved an object.
            Map.FollowSource = () => truck;
            Map.SetMarker(0, () => load, "LOAD");
            Map.SetMarker(1, () => deliver, "DELIVER");
        }

        public Label Distance => Map.Parts[Minimap.DistanceLabel].Get<Label>()!;
        public Label Goal => Map.Parts[Minimap.GoalLabel].Get<Label>()!;
    }

    [Fact]
    public void The_map_turns_with_the_truck_so_its_heading_points_up()
    {
        var r = new MapRig();
        // Facing east (yaw 90): a goal 40 m east is straight ahead, one 40 m north is on the left.
        r.Truck.Transform.SetPositionAndRotation(new Vector3(10, 0, -20), MathUtil.FromEuler(0, 90, 0));
        r.Load.Transform.Position = new Vector3(50, 3, -20);
        r.Deliver.Transform.Position = new Vector3(10, 0, 20);
        r.Host.RunFrame();

        Assert.Equal(90f, r.Map.ShownHeading, 2);
        Assert.True(r.Map.MarkerShown(0) && r.Map.MarkerShown(1));
        AssertNear(new Vector2(0, 40), r.Map.MarkerPosition(0));   // 1 px per metre
        AssertNear(new Vector2(-40, 0), r.Map.MarkerPosition(1));
        Assert.Equal("40 m", r.Distance.Text);
        Assert.Equal("LOAD", r.Goal.Text);

        // The tile under the truck is drawn at the centre: its screen position is the turned offset.
        var tiles = r.Map.Parts[Minimap.Terrain].Find("Tiles")!;
        // Rows count from the north edge: row 11 begins at z = 200 - 11 × 20 = -20 and runs down
        // to -40. Columns count from the west: column 10 begins at x = -200 + 10 × 20 = 0.
        var under = r.Map.TileImage(10, 11).Object.Transform; // 20 m tiles: x 0..20, z -40..-20, centre (10, -30)
        var p = under.Position - r.Map.Parts[Minimap.Terrain].Transform.Position;
        AssertNear(new Vector2(10, 0), new Vector2(p.X, p.Y)); // 10 m south of the truck is 10 px to its right
        Assert.NotNull(tiles);
    }

    [Fact]
    public void Only_tiles_wholly_inside_the_rim_are_drawn_and_the_inner_disc_is_covered()
    {
        var r = new MapRig();
        // The position off the tile grid and the slanted heading avoid a symmetrical layout, in
        // which a wrong rim test could pass by chance.
        r.Truck.Transform.SetPositionAndRotation(new Vector3(3, 0, 7), MathUtil.FromEuler(0, 33, 0));
        r.Host.RunFrame();
        var centre = r.Map.Parts[Minimap.Terrain].Transform.Position;
        const float tile = 20f; // 20 m tiles at 1 px per metre
        float half = tile * 0.5f + 0.5f; // with their pixel of overlap
        float inner = r.Map.Radius - r.Map.RimWidth;
        int drawn = 0;
        for (int ty = 0; ty < 20; ty++)
            for (int tx = 0; tx < 20; tx++)
            {
                var img = r.Map.TileImage(tx, ty);
                var c = img.Object.Transform.Position - centre;
                float d = new Vector2(c.X, c.Y).Length();
                // Adding half the diagonal reaches the tile's farthest corner at any rotation:
                // 10.5 × 1.4143 is about 14.8, so a drawn tile's centre lies at most about 85
                // pixels from the middle. A hidden tile is checked the other way round: even its
                // closest corner must lie beyond the inner disc.
                if (img.Object.ActiveSelf) { drawn++; Assert.True(d + half * 1.4143f <= r.Map.Radius + 1e-3f); }
                else Assert.True(d - tile * 0.5f * 1.4143f > inner, $"tile {tx},{ty} at {d} is needed inside the rim");
            }
        Assert.Equal(drawn, r.Map.VisibleTiles);
        // A disc of 85 pixels holds about 57 tiles of 400 square pixels, so the range leaves room
        // for the position within the grid.
        Assert.InRange(drawn, 40, 80);
    }

    [Fact]
    public void Goals_out_of_range_sit_on_the_rim_and_a_gone_goal_hands_over_to_the_next()
    {
        var r = new MapRig();
        r.Truck.Transform.Position = Vector3.Zero;
        // At 150 m north the goal is beyond the 100 m the map shows in that direction. The marker
        // stays straight up inside the rim, while the label gives the real distance.
        r.Load.Transform.Position = new Vector3(0, 0, 150);
        r.Deliver.Transform.Position = new Vector3(-120, 0, 0);
        r.Host.RunFrame();
        var p = r.Map.MarkerPosition(0);
        Assert.Equal(0f, p.X, 3);
        Assert.InRange(p.Y, 50f, r.Map.Radius - r.Map.RimWidth);
        Assert.Equal("150 m", r.Distance.Text);

        r.Load.SetActive(false); // the loading point goes once the cargo is on board
        r.Host.RunFrame();
        // Switching off the goal object is enough: its marker disappears, and the label and
        // distance pass to the next marker without a new call to SetMarker.
        Assert.False(r.Map.MarkerShown(0));
        Assert.Equal("DELIVER", r.Goal.Text);
        Assert.Equal("120 m", r.Distance.Text);

        // Parts switched off are left alone.
        foreach (var part in r.Map.Parts) part.SetActive(false);
        r.Truck.Transform.Position = new Vector3(30, 0, 0);
        r.Host.RunFrame();
        // The truck has moved to x = 30, but the centre is still the one from the last frame in
        // which the parts were on.
        Assert.Equal(Vector3.Zero, r.Map.ShownCentre);
    }

    [Fact]
    public void The_minimap_allocates_nothing_per_frame_once_warm()
    {
        var r = new MapRig();
        r.Load.Transform.Position = new Vector3(30, 0, 80);
        r.Deliver.Transform.Position = new Vector3(-90, 0, -40);
        // Warms up for 300 frames, so that one-time costs and first uses fall outside the
        // measurement.
        for (int i = 0; i < 300; i++) Step(r, i);
        int frame = 300;
        Assert.Equal(0, SteadyAllocation.Of(() =>
        {
            // The end is worked out from the captured counter, so the drive goes on from where it
            // stopped, also if the action is called more than once, and does not jump back to its
            // start.
            for (int end = frame + 300; frame < end; frame++) Step(r, frame);
        }));
    }

    private static void Step(MapRig r, int i)
    {
        // Drives a circle of 60 m radius while turning 20 degrees a second, so position, heading
        // and distances keep changing. At frame 300, t is 5: the truck is 1 radian round the
        // circle and heads 100 degrees.
        float t = i / 60f;
        r.Truck.Transform.SetPositionAndRotation(new Vector3(60f * MathF.Sin(t * 0.2f), 0, 60f * MathF.Cos(t * 0.2f)), MathUtil.FromEuler(0, t * 20f, 0));
        r.Host.RunFrame();
    }

    /// <summary>
    /// Compares by distance, because turning the offsets by the heading leaves small rounding
    /// errors that an exact comparison would reject.
    /// </summary>
    private static void AssertNear(Vector2 expected, Vector2 actual, float tolerance = 0.05f) =>
        Assert.True(Vector2.Distance(expected, actual) <= tolerance, $"expected {expected}, got {actual}");
}
