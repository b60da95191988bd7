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
    /// Where the animals wait, from the ramp's foot: straight behind the truck on its middle line, facing up the
    /// ramp, so that walking away from the chase camera (the stick or the key pushed up) walks them in.
    /// </summary>
    public static readonly Vector3 WaitOffset = new(0f, 0f, -3f);

    /// <summary>
    /// The ground the animal may walk on while loading, x and z from the ramp's foot: round the back of the
    /// truck and along its sides, but not so far behind it that it walks out of the camera's view.
    /// </summary>
    public static readonly Vector2 WalkAreaMin = new(-5f, -4f), WalkAreaMax = new(5f, 9f);

    /// <summary>How far the animal may poke into the open back of the cargo box before the rest is wall, metres.</summary>
    public const float OpenBackDepth = 1.5f;

    /// <summary>Thickness of the cargo box's side walls as the animal meets them, metres.</summary>
    public const float WallThickness = 0.15f;

    public static TruckRig Fit(GameplayVehicle vehicle, HudParts hud)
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
            // The truck is solid to it: the walls and the cab; only the open back, up the ramp, lets it in.
            walk.KeepOut = BodyOutline(model, door.Transform.LocalPosition.Z);
            (walk.Nose, walk.Tail, walk.HalfWidth) = Reach(root);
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
        parked.JoystickImage = hud.JoystickImage;
        parked.JoystickImage1 = hud.JoystickImage1;
        // The way in, marked on the ground from where the animal waits to the ramp.
        WayIn(engine, parking, waitAt - parkAt);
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

    /// <summary>
    /// The truck's body as the walking animal meets it, in the truck's space: both walls of the cargo box and
    /// everything ahead of the box's open back (its floor, front and the cab), so it can come in only from
    /// behind, up the ramp.
    /// </summary>
    public static (Vector2 Min, Vector2 Max)[] BodyOutline(TruckModel model, float boxBack)
    {
        float hw = model.Size.X * 0.5f, front = model.Size.Z * 0.5f;
        return new[]
        {
            (new Vector2(-hw, boxBack), new Vector2(-hw + WallThickness, front)),
            (new Vector2(hw - WallThickness, boxBack), new Vector2(hw, front)),
            (new Vector2(-hw, boxBack + OpenBackDepth), new Vector2(hw, front)),
        };
    }

    /// <summary>How far an animal's drawn body reaches ahead of its position and behind it, and half its width.</summary>
    private static (float Nose, float Tail, float HalfWidth) Reach(SceneObject animal)
    {
        float nose = 0.5f, tail = 0.5f, half = 0.3f;
        var toLocal = animal.Transform.LocalToWorld;
        Matrix4x4.Invert(toLocal, out var inverse);
        var renderers = new List<MeshRenderer>();
        Collect(animal, renderers);
        foreach (var r in renderers)
        {
            var (min, max) = r.Mesh!.Bounds;
            var m = r.Transform.LocalToWorld * inverse;
            for (int c = 0; c < 8; c++)
            {
                var corner = Vector3.Transform(new Vector3((c & 1) == 0 ? min.X : max.X, (c & 2) == 0 ? min.Y : max.Y, (c & 4) == 0 ? min.Z : max.Z), m);
                nose = MathF.Max(nose, corner.Z);
                tail = MathF.Max(tail, -corner.Z);
                half = MathF.Max(half, MathF.Abs(corner.X));
            }
        }
        // The legs swing and the head nods as it walks: a little room for that.
        return (nose + 0.1f, tail + 0.1f, half + 0.05f);
    }

    private static void Collect(SceneObject o, List<MeshRenderer> into)
    {
        var r = o.Get<MeshRenderer>();
        if (r?.Mesh != null) into.Add(r);
        for (int i = 0; i < o.ChildCount; i++) Collect(o.GetChild(i), into);
    }

    /// <summary>Arrows on the ground from where the animal waits (<paramref name="from"/>, from the spot) to the spot at the ramp, drifting that way.</summary>
    private static void WayIn(Engine engine, SceneObject spot, Vector3 from)
    {
        var way = new SceneObject(engine, "WayIn", spot);
        way.Transform.LocalRotation = MathUtil.LookRotation(-from);
        var arrows = new SceneObject(engine, "Arrows", way);
        arrows.Add<MeshRenderer>().Mesh = WayInMesh(from.Length());
        arrows.Get<MeshRenderer>()!.CastsShadow = false;
        arrows.Add(new BasicTween
        {
            tweenType = TWEEN_TYPE.TRANSLATE,
            isLocal = true,
            startOnAwake = true,
            loopType = LoopType.Loop,
            easeType = EaseType.Linear,
            tweeningTime = 0.8f,
            fromValue = new Vector3(0f, 0f, -ArrowSpacing),
            toValue = Vector3.Zero,
        });
    }

    private const float ArrowSpacing = 0.8f;

    // Chevrons along +z, ending short of the spot, starting a stride ahead of the animal.
    private static Mesh WayInMesh(float length)
    {
        var m = new MeshBuilder();
        var colour = Color.Hex(0xFFD23A);
        for (float z = -length + 1.4f; z <= -0.5f; z += ArrowSpacing)
            for (int side = -1; side <= 1; side += 2)
                m.Box(new Vector3(0.24f, 0.04f, 1.0f), colour, MeshBuilder.Pose(new Vector3(side * 0.36f, 0.1f, z - 0.3f), new Vector3(0f, -side * 52f, 0f)));
        return m.ToMesh("WayInArrows");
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
        int levels = Engine.FindFirst<GameController>()?.levels.Length ?? 0;
        int entry = Player.LevelsDinoShown(level, levels) ? Player.LevelsDinoEntry(level) : -1;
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
