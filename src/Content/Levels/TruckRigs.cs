using System.Numerics;
using RidgeHaul.Game;
using RidgeHaul.Platform;

namespace RidgeHaul.Content;

/// <summary>What the loading step of one truck is made of.</summary>
public sealed record TruckRig(
    SceneObject Walkers,
    SceneObject[] LevelsDino,
    SceneObject TruckDino,
    SceneObject Door,
    Animator DoorAnimator,
    SceneObject DoorVolume,
    SceneObject ParkingSpot,
    SceneObject Explosion,
    SceneObject Explosion1);

/// <summary>
/// Fits a truck for the missions: the cargo animals waiting behind it (one per level group, shown by the
/// loading point), the door's animator that lowers the ramp when an animal comes near and closes it on
/// "Close", the volume on the way in, the parking spot at the ramp that completes the loading, the animal
/// shown on the truck afterwards, and two explosions for a crash.
/// </summary>
public static class TruckRigs
{
    public const string DinoTag = "Dino";

    /// <summary>
    /// Where the animals wait, from the ramp's foot: beside the cargo box on the right, well ahead of the
    /// ramp, where the chase camera behind and above the truck shows them whole.
    /// </summary>
    public static readonly Vector3 WaitOffset = new(3.6f, 0f, 6.5f);

    /// <summary>
    /// The ground the animal may walk on while loading, x and z from the ramp's foot: a few metres either
    /// side and ahead of it, and hardly behind it, towards the camera, where it would walk out of view.
    /// </summary>
    public static readonly Vector2 WalkAreaMin = new(-4.5f, 1f), WalkAreaMax = new(4.5f, 9f);

    public static TruckRig Fit(GameplayVehicle vehicle, HudParts? hud)
    {
        var engine = vehicle.Root.Engine;
        var truck = vehicle.Root;
        var model = vehicle.Model;
        var player = vehicle.Player;
        var entry = model.CargoEntryPoint;

        // The door: closed as built, lowered into a ramp while the animator runs and "Close" is off.
        var door = model.CargoDoor;
        var doorAnimator = door.Add<Animator>();
        var closed = Pose.Of(door.Transform);
        var open = new Pose(closed.Position, closed.Rotation * MathUtil.FromEuler(model.DoorOpenAngle, 0f, 0f));
        doorAnimator.AddBoolMotion(DinoParked.CloseParameter, door.Transform, open, closed, 1.1f, 1f);
        doorAnimator.Enabled = false;
        var panel = door.ChildCount > 0 ? door.GetChild(0) : new SceneObject(engine, "DoorPanel", door);
        var panelCollider = panel.Add<BoxCollider>();
        float doorHeight = model.Size.Y - model.CargoFloorPoint.Y - 0.2f;
        panelCollider.Size = new Vector3(model.Size.X * 0.85f, doorHeight, 0.12f);
        panelCollider.Center = new Vector3(0f, doorHeight * 0.5f, 0f);
        panelCollider.IsTrigger = true;
        // Every collider of the truck's body reports the truck's contacts, so one sticking out at the back
        // would count a dead area or a hurdle a second time: the panel's stays off while driving.
        panelCollider.Enabled = false;

        // The animals wait beside the truck, facing the parking spot at the ramp.
        var parkAt = new Vector3(0f, 0f, entry.Z + 0.8f);
        var waitAt = new Vector3(0f, 0f, entry.Z) + WaitOffset;
        var facing = MathUtil.LookRotation(parkAt - waitAt);
        var walkers = new SceneObject(engine, "CargoAnimals", truck);
        var levelsDino = new SceneObject[AnimalModels.Count];
        for (int i = 0; i < AnimalModels.Count; i++)
        {
            var a = AnimalModels.Build(engine, i, walkers, "Dino" + AnimalModels.Names[i]);
            var root = a.Root;
            root.Tag = DinoTag;
            root.Transform.LocalPosition = waitAt;
            root.Transform.LocalRotation = facing;
            var body = root.Add<RigidBody>();
            body.IsKinematic = true;
            var c = root.Add<SphereCollider>();
            c.Radius = 0.7f;
            c.Center = new Vector3(0f, 1f, 0.4f);
            var walk = root.Add<DinoMovement>();
            walk.KeepInArea = true;
            walk.AreaMin = new Vector2(0f, entry.Z) + WalkAreaMin;
            walk.AreaMax = new Vector2(0f, entry.Z) + WalkAreaMax;
            root.SetActive(false);
            levelsDino[i] = root;
        }

        // The animal standing in the cargo box for the delivery drive: the level group's one.
        var truckDino = new SceneObject(engine, "TruckDino", truck);
        truckDino.Transform.LocalPosition = model.CargoFloorPoint;
        for (int i = 0; i < AnimalModels.Count; i++)
        {
            var a = AnimalModels.Build(engine, i, truckDino, "Cargo" + AnimalModels.Names[i], 0.8f, walking: false);
            a.Root.SetActive(false);
        }
        truckDino.Add<CargoOnTruck>();
        truckDino.SetActive(false);

        // The parking spot at the foot of the ramp: reaching it completes the loading.
        var parking = new SceneObject(engine, "ParkingSpot", truck);
        parking.Transform.LocalPosition = parkAt;
        var pc = parking.Add<BoxCollider>();
        pc.Size = new Vector3(2.4f, 2.5f, 1.2f);
        pc.Center = new Vector3(0f, 1.25f, 0f);
        pc.IsTrigger = true;
        var pad = new SceneObject(engine, "Pad", parking);
        pad.Add<MeshRenderer>().Mesh = PadMesh();
        var parked = parking.Add<DinoParked>();
        parked.PlayerDino = walkers;
        parked.TruckDino = truckDino;
        parked.DoorAnim = door;
        parked.JoystickImage = hud?.JoystickImage;
        parked.JoystickImage1 = hud?.JoystickImage1;
        // The volume the animal crosses on its way in, half way to the ramp: it lowers the ramp. It is part
        // of the parking spot, so it is there only while loading.
        var doorVolume = new SceneObject(engine, "DoorVolume", parking);
        doorVolume.Transform.LocalPosition = (waitAt - parkAt) * 0.5f;
        doorVolume.Transform.LocalRotation = facing;
        var dv = doorVolume.Add<BoxCollider>();
        dv.Size = new Vector3(3f, 2.5f, 1.2f);
        dv.Center = new Vector3(0f, 1.25f, 0f);
        dv.IsTrigger = true;
        doorVolume.Add<TrunOnAnim>().DoorAnim = door;
        // The ramp comes down as soon as the truck stops for loading, so the player sees where the animal goes.
        var ramp = parking.Add<RampDownAtLoading>();
        ramp.DoorAnimator = doorAnimator;
        ramp.Truck = player;

        parking.SetActive(false);

        var explosion = Blast.Build(engine, truck, "Explosion", new Vector3(0f, 2.2f, model.Size.Z * 0.3f), 2.6f, 0f);
        var explosion1 = Blast.Build(engine, truck, "Explosion1", new Vector3(0.4f, 2.6f, -model.Size.Z * 0.2f), 3.2f, 0.18f);

        player.Explosion = explosion;
        player.Explosion1 = explosion1;
        player.ParkingSpot = parking;
        player.LevelsDino = levelsDino;
        player.Dino = levelsDino[0];
        return new TruckRig(walkers, levelsDino, truckDino, door, doorAnimator, doorVolume, parking, explosion, explosion1);
    }

    private static Mesh? pad;
    private static readonly object gate = new();

    private static Mesh PadMesh()
    {
        lock (gate)
        {
            return pad ??= new MeshBuilder()
                .Box(new Vector3(2.4f, 0.04f, 1.2f), Color.Hex(0x3FD45A, 0.7f), MeshBuilder.Pose(new Vector3(0f, 0.03f, 0f)))
                .Cone(0.35f, 0.6f, 4, Color.Hex(0x3FD45A), MeshBuilder.Pose(new Vector3(0f, 2.6f, 0f), new Vector3(180f, 0f, 0f)))
                .ToMesh("ParkingPad");
        }
    }
}

/// <summary>The animal on the truck shows the one of the level's group (the one that walked in).</summary>
public sealed class CargoOnTruck : Behaviour
{
    protected override void OnEnabled()
    {
        int level = GameManager.HasInstance ? GameManager.Instance.currentLevel : 1;
        int entry = Player.LevelsDinoShown(level) ? Player.LevelsDinoEntry(level) : -1;
        for (int i = 0; i < Object.ChildCount; i++) Object.GetChild(i).SetActive(i == entry);
    }
}

/// <summary>A crash explosion: a fireball that swells, flickers and fades, with its bang, each time it is shown.</summary>
public sealed class Blast : Behaviour
{
    private const float Seconds = 1.6f;
    private float age;
    private float delay;
    private float size;
    private bool burst;
    private Transform? ball;
    private MeshRenderer? renderer;

    public static SceneObject Build(Engine engine, SceneObject parent, string name, Vector3 at, float size, float delay)
    {
        var o = new SceneObject(engine, name, parent);
        o.Transform.LocalPosition = at;
        var ball = new SceneObject(engine, "Fireball", o);
        var r = ball.Add<MeshRenderer>();
        r.Mesh = FireballMesh();
        r.CastsShadow = false;
        var b = o.Add<Blast>();
        b.size = size;
        b.delay = delay;
        b.ball = ball.Transform;
        b.renderer = r;
        var bang = o.Add<AudioSource>();
        bang.Clip = Synth.Explosion();
        bang.PlayWhenEnabled = true;
        o.SetActive(false);
        return o;
    }

    protected override void OnEnabled()
    {
        age = -delay;
        burst = false;
        Apply();
    }

    protected override void EveryFrame()
    {
        age += Time.DeltaTime;
        Apply();
        if (!burst && age >= 0f)
        {
            // Flames, smoke and flung debris as the fireball starts to swell.
            burst = true;
            Engine.Particles.Burst(ParticleEffect.Explosion, Transform.Position, size / 2.6f);
        }
    }

    private void Apply()
    {
        if (ball is null || renderer is null) return;
        float t = MathUtil.Clamp01(age / Seconds);
        float grow = age < 0f ? 0.01f : MathF.Sqrt(t);
        float flicker = 1f + 0.08f * MathF.Sin(age * 37f);
        ball.LocalScale = new Vector3(size * grow * flicker);
        float fade = 1f - t * t;
        renderer.Tint = new Color(1f, 0.55f + 0.4f * fade, 0.2f * fade, fade);
    }

    private static Mesh? fireball;
    private static readonly object gate = new();

    private static Mesh FireballMesh()
    {
        lock (gate)
        {
            return fireball ??= new MeshBuilder()
                .Sphere(0.5f, 10, 7, Color.Hex(0xFF8A1E))
                .Sphere(0.32f, 8, 5, Color.Hex(0xFFE36A), MeshBuilder.Pose(new Vector3(0.15f, 0.2f, 0.1f)))
                .Sphere(0.3f, 8, 5, Color.Hex(0xD94A1A), MeshBuilder.Pose(new Vector3(-0.25f, -0.1f, 0.15f)))
                .ToMesh("Fireball");
        }
    }
}

/// <summary>Lowers the truck's ramp when the loading step starts (the parking spot comes up with it).</summary>
public sealed class RampDownAtLoading : Behaviour
{
    public Animator? DoorAnimator;
    public Player? Truck;

    protected override void OnEnabled()
    {
        // Only the loading step shows the parking spot with the cargo marked as taken.
        if (DoorAnimator != null && Truck is { IsTankerFull: true }) DoorAnimator.Enabled = true;
    }
}
