/*
 * Checks walking the animal and the triggers that react to it. The stick and key tests build a
 * bare Engine with one animal, hold an input over fixed frames and read position and clip. The
 * trigger tests start from a MissionFixture and hand colliders to DeliverTriggerEnter instead of
 * moving bodies into each other; Rig adds the door, its volumes and the animal on the truck. In
 * the full sequence the station comes first, then the door volume, then the parking spot, each
 * step leaving the state the next one starts from.
 */
using System.Numerics;
using RidgeHaul.Game;
using RidgeHaul.Platform;

namespace RidgeHaul.Tests.Missions;

/// <summary>Walking the animal into the truck and the small trigger reactions of the scenery.</summary>
public sealed class CargoLoadingTests
{
    /// <summary>
    /// Each caller runs this inside Building(). Both clips swing the Leg child, so a change in the
    /// animal's own position comes from walking and not from the animation.
    /// </summary>
    private static (SceneObject dino, Animator anim) Animal(Engine e)
    {
        var dino = new SceneObject(e, "Dino") { Tag = "Dino" };
        var leg = new SceneObject(e, "Leg", dino);
        var anim = dino.Add<Animator>();
        anim.AddClip(new ProceduralClip("idle", 2f).Swing(leg.Transform, Vector3.UnitX, 3f));
        anim.AddClip(new ProceduralClip("walk", 0.8f).Swing(leg.Transform, Vector3.UnitX, 30f));
        dino.Add<DinoMovement>();
        return (dino, anim);
    }

    // The stick is a direction on the ground as seen from the camera: a camera looking along +x puts "up"
    // on +x and "right" on -z. Every direction walks, after the animal has turned to face it.
    [Theory]
    [InlineData(0f, 1f)]      // up: away from the camera, at once
    [InlineData(1f, 0f)]      // right
    [InlineData(-1f, 0f)]     // left
    [InlineData(0f, -1f)]     // down: towards the camera, after turning round
    [InlineData(0.7f, -0.7f)] // down and right
    [InlineData(0f, 0.5f)]    // half a push walks at half pace
    public void Every_direction_of_the_stick_walks_the_animal_that_way_on_screen(float h, float v)
    {
        // Two camera yaws tell view directions from world directions: pushing up has to walk along
        // +z at 0 degrees and along +x at 90.
        foreach (float cameraYaw in new[] { 0f, 90f })
        {
            var e = new Engine { RethrowFaults = true };
            var host = new HeadlessHost(e, 0.05f);
            (SceneObject dino, Animator anim) a;
            using (e.Building())
            {
                a = Animal(e);
                var cam = new SceneObject(e, "MainCamera") { Tag = "MainCamera" };
                cam.Add<Camera>();
                cam.Transform.Position = new Vector3(0f, 4f, -8f);
                cam.Transform.Rotation = MathUtil.FromEuler(20f, cameraYaw, 0f);
            }
            host.RunFrame(0f);
            e.Input.SetVirtualAxis("Horizontal", h);
            e.Input.SetVirtualAxis("Vertical", v);
            host.RunFrames(60); // three seconds
            Assert.Equal("walk", a.anim.CurrentClip);

            DinoMovement.ViewAxes(e.FindFirst<Camera>()!.Transform, out var fwd, out var right);
            var wanted = Vector3.Normalize(right * h + fwd * v);
            var p = a.dino.Transform.Position;
            // Pace follows the length of the push, capped at 1: (0, 0.5) gives 0.5 and so a walk
            // of 1.1 to 1.5 times WalkSpeed, while (0.7, -0.7) gives about 0.99.
            float push = MathF.Min(1f, MathF.Sqrt(h * h + v * v));
            // The animal starts at the origin, so its position is also its displacement. The clamp
            // keeps a dot product rounded to just over 1 from making Acos return NaN. An animal
            // that has not moved does give NaN, and that fails the comparison below.
            float angle = MathF.Acos(Math.Clamp(Vector3.Dot(Vector3.Normalize(p), wanted), -1f, 1f)) * MathUtil.Rad2Deg;
            Assert.True(angle < 12f, $"stick ({h}, {v}) with the camera at {cameraYaw}: walked {angle:0} degrees off");
            // Three seconds at full pace, less the moments spent coming round (a half turn takes 0.75 s).
            Assert.InRange(p.Length(), push * DinoMovement.WalkSpeed * 2.2f, push * DinoMovement.WalkSpeed * 3f + 0.01f);
            // The camera is pitched 20 degrees down, but the walk has to stay level.
            Assert.Equal(0f, p.Y, 4);
        }
    }

    [Fact]
    public void An_untouched_stick_leaves_the_animal_standing_in_its_idle_clip()
    {
        var e = new Engine { RethrowFaults = true };
        var host = new HeadlessHost(e, 0.05f);
        (SceneObject dino, Animator anim) a;
        using (e.Building()) a = Animal(e);
        host.RunFrames(20);
        Assert.Equal("idle", a.anim.CurrentClip);
        Assert.Equal(Vector3.Zero, a.dino.Transform.Position);
    }

    // The keys move the on-screen stick, so each of them walks the animal its own way.
    [Theory]
    [InlineData(Key.W, 0f, 1f)]
    [InlineData(Key.Up, 0f, 1f)]
    [InlineData(Key.S, 0f, -1f)]
    [InlineData(Key.A, -1f, 0f)]
    [InlineData(Key.Left, -1f, 0f)]
    [InlineData(Key.D, 1f, 0f)]
    public void Each_walking_key_walks_the_animal_its_way(Key key, float toRight, float away)
    {
        var e = new Engine { RethrowFaults = true };
        var host = new HeadlessHost(e, 0.05f);
        (SceneObject dino, Animator anim) a;
        using (e.Building())
        {
            a = Animal(e);
            var canvas = new SceneObject(e, "Canvas");
            canvas.Add<Canvas>();
            canvas.Add<LayoutRect>().Stretch();
            VirtualJoystick.Create(e, canvas, "JoystickImage", "JoystickImage1", new Vector2(0f, 0f), new Vector2(230, 230), 220f);
        }
        host.RunFrame();
        e.Input.SetKey(key, true);
        host.RunFrames(60);
        var p = a.dino.Transform.Position;
        // No camera here: the view's axes are the world's, +x to the right and +z away.
        float angle = MathF.Acos(Math.Clamp(Vector3.Dot(Vector3.Normalize(p), new Vector3(toRight, 0f, away)), -1f, 1f)) * MathUtil.Rad2Deg;
        Assert.True(angle < 12f, $"{key} walked the animal {angle:0} degrees off its way");
        // The angle alone would pass after one small step, so the distance shows that the animal
        // kept walking.
        Assert.True(p.Length() > 6f, $"{key} walked the animal only {p.Length():0.00} m in 3 s");
    }

    [Fact]
    public void Paused_the_animal_stands_still_but_its_clip_is_still_asked_for_every_frame()
    {
        var e = new Engine { RethrowFaults = true };
        var host = new HeadlessHost(e);
        (SceneObject dino, Animator anim) a;
        using (e.Building()) a = Animal(e);
        e.Time.Scale = 0f;
        e.Input.SetVirtualAxis("Horizontal", 1f);
        e.Input.SetVirtualAxis("Vertical", 1f);
        host.RunFrames(10);
        // Frames still run at a time scale of 0. Read after ten of them, the counter has to rise
        // by exactly ten over the next ten, one request a frame.
        int asked = a.anim.PlayRequests;
        host.RunFrames(10);
        Assert.Equal(asked + 10, a.anim.PlayRequests);
        Assert.Equal(Vector3.Zero, a.dino.Transform.Position);
        // The clip follows the stick and not the distance covered: pushed but paused, the animal
        // stays at the origin in its walk clip.
        Assert.Equal("walk", a.anim.CurrentClip);
    }

    /// <summary>The loading rig: the truck, its door with an animator and a panel collider, the volumes and the animal.</summary>
    private sealed class Rig
    {
        public readonly MissionFixture F;
        public readonly SceneObject Door, TurnOn, Parking, TruckDino, Walker;
        public readonly Animator DoorAnimator;
        public readonly BoxCollider Panel;
        public readonly Collider WalkerCollider, TurnOnVolume, ParkingVolume;

        public Rig()
        {
            F = new MissionFixture();
            var e = F.Engine;
            var truck = F.Player.Object;
            Door = new SceneObject(e, "Door", truck);
            DoorAnimator = Door.Add<Animator>();
            // Switched off at first, so the door keeps its closed pose until the animal crosses
            // the door volume.
            DoorAnimator.Enabled = false;
            var open = new Pose(Vector3.Zero, MathUtil.FromEuler(80f, 0f, 0f));
            // The door stands closed here, so Pose.Of records the closed pose, the one for Close
            // being true. Motion progress 0 is the open pose, 80 degrees about x, and 1 the closed
            // one. With Close still false, switching the animator on is enough to open the door.
            DoorAnimator.AddBoolMotion(DinoParked.CloseParameter, Door.Transform, open, Pose.Of(Door.Transform), 1f, 1f);
            // The panel has to be the door's first child: parking switches its collider off, and a
            // door without children gets an error line about its first child.
            Panel = new SceneObject(e, "Panel", Door).Add<BoxCollider>();

            TurnOn = new SceneObject(e, "DoorVolume", truck);
            TurnOnVolume = TurnOn.Add<BoxCollider>();
            TurnOnVolume.IsTrigger = true;
            TurnOn.Add<TrunOnAnim>().DoorAnim = Door;

            Walker = F.Dinos[0];
            Walker.Tag = "Dino";
            WalkerCollider = Walker.Add<SphereCollider>();
            TruckDino = new SceneObject(e, "TruckDino", truck);
            TruckDino.SetActive(false);

            Parking = F.ParkingSpot;
            ParkingVolume = Parking.Add<BoxCollider>();
            ParkingVolume.IsTrigger = true;
            var parked = Parking.Add<DinoParked>();
            parked.PlayerDino = Walker;
            parked.TruckDino = TruckDino;
            parked.DoorAnim = Door;
            parked.JoystickImage = F.JoystickA;
            parked.JoystickImage1 = F.JoystickB;
        }
    }

    [Fact]
    public void The_animal_opens_the_door_then_parks_and_the_truck_drives_on()
    {
        var r = new Rig();
        var f = r.F;
        // Touching the station freezes the truck and brings out the animal; the door volume and
        // the parking spot take over from there.
        f.Touch(f.Station);
        Assert.True(f.Body.IsKinematic);
        Assert.True(r.Walker.ActiveSelf);
        var closed = r.Door.Transform.LocalRotation;

        // Something else crossing the volumes changes nothing and leaves them armed.
        f.Engine.DeliverTriggerEnter(r.TurnOn, f.Hurdle);
        f.Engine.DeliverTriggerEnter(r.Parking, f.Hurdle);
        Assert.False(r.DoorAnimator.Enabled);
        Assert.True(r.TurnOn.ActiveSelf);
        Assert.True(r.Parking.ActiveSelf);

        f.Engine.DeliverTriggerEnter(r.TurnOn, r.WalkerCollider);
        Assert.True(r.DoorAnimator.Enabled);
        // The volume is switched off once the animal has crossed it, so it cannot fire again; the
        // parking spot goes the same way below.
        Assert.False(r.TurnOn.ActiveSelf);
        f.Run(1.2);
        Assert.Equal(0f, r.DoorAnimator.MotionProgress(0)); // wide open
        Assert.NotEqual(closed, r.Door.Transform.LocalRotation);

        f.Game.gameStatus = GAME_STATUS.PAUSE; // whatever the status, loading resumes play
        f.Engine.DeliverTriggerEnter(r.Parking, r.WalkerCollider);
        Assert.False(r.Walker.ActiveSelf);
        Assert.True(r.TruckDino.ActiveSelf);
        Assert.True(r.DoorAnimator.GetBool("Close"));
        // The panel's collider goes off at the moment of parking, before the door has swung shut.
        Assert.False(r.Panel.Enabled);
        Assert.Equal(GAME_STATUS.GAME_PLAY, f.Game.gameStatus);
        Assert.Equal(SCREEN_NAME.GAME_PLAY, f.UI.CurrentScreen);
        Assert.True(f.Hud.Object.ActiveSelf);
        Assert.False(f.JoystickA.Get<Image>()!.Enabled);
        Assert.False(f.JoystickB.Get<Image>()!.Enabled);
        Assert.False(f.Body.IsKinematic);
        Assert.False(r.Parking.ActiveSelf);
        f.Run(1.2);
        Assert.Equal(1f, r.DoorAnimator.MotionProgress(0));
        // For unit quaternions the dot is the cosine of half the angle between them: above 0.9999
        // leaves about 1.6 degrees at most, while the door open at 80 degrees would give cos 40,
        // about 0.77.
        Assert.True(Quaternion.Dot(closed, r.Door.Transform.LocalRotation) > 0.9999f);
        Assert.Equal(0, f.ErrorLines);
    }

    [Fact]
    public void Scenery_triggers_react_to_anything_that_enters()
    {
        var f = new MissionFixture();
        var e = f.Engine;
        var target = new SceneObject(e, "Crate");
        var shown = new SceneObject(e, "Sign");
        shown.SetActive(false);
        var zone = new SceneObject(e, "Zone");
        zone.Add<box>().a = target;
        zone.Add<OnFloor>().aa = shown;
        var source = zone.Add<AudioSource>();
        source.PlayWhenEnabled = true;
        // Off before the trigger arrives, so a PlayCount of 1 means that being switched on started
        // it exactly once.
        source.Enabled = false;
        zone.Add<CrossBySound>();
        zone.Add<FallOnLand>();

        // This is the collider that the door and parking volumes ignore; the scenery reacts to it
        // all the same.
        e.DeliverTriggerEnter(zone, f.Hurdle);
        Assert.True(target.IsDestroyed);
        Assert.True(shown.ActiveSelf);
        Assert.True(source.Enabled);
        Assert.Equal(1, source.PlayCount);
    }

    [Fact]
    public void The_wood_loader_shows_the_load_and_hides_the_first_wood_found_by_tag()
    {
        var f = new MissionFixture();
        var e = f.Engine;
        // Both pieces carry the tag and this one is created first. The second is the one that
        // enters, so the checks below tell hiding by tag search from hiding whatever came in.
        var first = new SceneObject(e, "Woods1") { Tag = "Woods" };
        var second = new SceneObject(e, "Woods2") { Tag = "Woods" };
        var entering = second.Add<BoxCollider>();
        var onTruck = new SceneObject(e, "TruckWoods");
        onTruck.SetActive(false);
        var loader = new SceneObject(e, "WoodsLoader");
        loader.Add<WoodsLoader>().TruckWoods = onTruck;

        // The hurdle neither shows the load nor uses up the loader, which still reacts to the wood
        // right after.
        e.DeliverTriggerEnter(loader, f.Hurdle);
        Assert.False(onTruck.ActiveSelf);
        e.DeliverTriggerEnter(loader, entering);
        Assert.True(onTruck.ActiveSelf);
        Assert.False(first.ActiveSelf);
        Assert.True(second.ActiveSelf);
    }

    [Fact]
    public void A_door_without_its_parts_is_one_clear_line_each_and_the_truck_is_still_released()
    {
        var f = new MissionFixture();
        var walker = f.Dinos[0];
        walker.Tag = "Dino";
        var collider = walker.Add<SphereCollider>();
        // TruckDino is left unset, and BareDoor has neither an animator nor a child: three gaps,
        // one for each expected error line.
        var parked = f.ParkingSpot.Add<DinoParked>();
        parked.PlayerDino = walker;
        parked.JoystickImage = f.JoystickA;
        parked.JoystickImage1 = f.JoystickB;
        parked.DoorAnim = new SceneObject(f.Engine, "BareDoor");
        f.Touch(f.Station);
        f.Engine.DeliverTriggerEnter(f.ParkingSpot, collider);
        Assert.NotNull(f.ErrorMentioning("TruckDino"));
        Assert.NotNull(f.ErrorMentioning("door's animator"));
        Assert.NotNull(f.ErrorMentioning("first child"));
        Assert.Equal(3, f.ErrorLines);
        // A missing part costs an error line but does not cut the sequence short: the truck is
        // released and play resumes.
        Assert.False(f.Body.IsKinematic);
        Assert.Equal(GAME_STATUS.GAME_PLAY, f.Game.gameStatus);
    }
}
