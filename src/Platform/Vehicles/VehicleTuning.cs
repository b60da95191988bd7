using System.Numerics;

namespace RidgeHaul.Platform;

/// <summary>One wheel of a vehicle: where its suspension is mounted on the body, its size and its jobs.</summary>
/// <param name="Mount">Top of the suspension travel in the vehicle object's frame (the wheel centre at full compression).</param>
/// <param name="Radius">Tyre radius, metres.</param>
/// <param name="Steered">Turned by the steering.</param>
/// <param name="Driven">Pushed by the engine.</param>
/// <param name="Handbrake">Held by the handbrake.</param>
public sealed record WheelSpec(Vector3 Mount, float Radius, bool Steered, bool Driven, bool Handbrake);

/// <summary>
/// Read-only tuning of a truck: body, wheels and suspension, tyres, engine and gearbox, brakes and steering.
/// Run-time state lives in <see cref="VehicleController"/>; three presets cover the game's trucks.
/// </summary>
public sealed record VehicleTuning
{
    public string Name { get; init; } = "Truck";

    // Body
    public float Mass { get; init; } = 8000f;
    /// <summary>Centre of mass in the object's frame; kept low so the truck does not tip in turns.</summary>
    public Vector3 CenterOfMass { get; init; } = new(0f, -0.45f, 0f);
    /// <summary>Air drag: force = Drag × speed², newtons.</summary>
    public float Drag { get; init; } = 6f;

    // Wheels and suspension
    public IReadOnlyList<WheelSpec> Wheels { get; init; } = Array.Empty<WheelSpec>();
    /// <summary>Suspension travel below the mount, metres.</summary>
    public float SuspensionTravel { get; init; } = 0.35f;
    /// <summary>Natural frequency of the springs under the static load, hertz (the springs follow from it).</summary>
    public float SpringFrequency { get; init; } = 1.6f;
    /// <summary>Damping as a fraction of critical damping.</summary>
    public float DampingRatio { get; init; } = 0.4f;
    /// <summary>Anti-roll bar stiffness between the two wheels of an axle, newtons per metre of difference.</summary>
    public float AntiRoll { get; init; } = 60000f;

    // Tyres
    /// <summary>Friction coefficient of the tyres: the combined longitudinal and lateral force stays within Grip × load.</summary>
    public float Grip { get; init; } = 1.0f;
    /// <summary>How much of a wheel's sideways slip is taken out per substep (0..1).</summary>
    public float LateralResponse { get; init; } = 0.6f;
    /// <summary>Rolling resistance as a fraction of the wheel load.</summary>
    public float RollingResistance { get; init; } = 0.012f;

    // Engine and gearbox
    public float MaxTorque { get; init; } = 1400f;
    public float IdleRpm { get; init; } = 700f;
    public float MaxRpm { get; init; } = 2500f;
    /// <summary>Torque as a fraction of <see cref="MaxTorque"/>, at evenly spaced speeds from idle to the rev limit.</summary>
    public IReadOnlyList<float> TorqueCurve { get; init; } = new[] { 0.6f, 0.8f, 0.95f, 1f, 0.97f, 0.88f, 0.75f };
    public IReadOnlyList<float> GearRatios { get; init; } = new[] { 6.0f, 3.9f, 2.6f, 1.8f, 1.3f, 1.0f };
    public float ReverseRatio { get; init; } = 5.5f;
    public float FinalDrive { get; init; } = 5.2f;
    public float DrivetrainEfficiency { get; init; } = 0.9f;
    public float ShiftUpRpm { get; init; } = 2250f;
    public float ShiftDownRpm { get; init; } = 1100f;
    /// <summary>Seconds without drive while a gear changes.</summary>
    public float ShiftTime { get; init; } = 0.3f;
    /// <summary>Retarding force with the throttle closed, newtons.</summary>
    public float EngineBraking { get; init; } = 3000f;

    // Brakes
    /// <summary>Total brake force of all wheels, newtons.</summary>
    public float BrakeForce { get; init; } = 50000f;
    /// <summary>Total force of the handbrake wheels, newtons.</summary>
    public float HandbrakeForce { get; init; } = 45000f;

    // Steering
    /// <summary>Tightest turning circle radius at walking pace, metres; with the wheelbase it sets the lock.</summary>
    public float MinTurnRadius { get; init; } = 9f;
    /// <summary>Share of the lock left at <see cref="SteerFadeSpeedKmh"/> and above.</summary>
    public float HighSpeedSteer { get; init; } = 0.25f;
    public float SteerFadeSpeedKmh { get; init; } = 80f;
    /// <summary>How fast the wheels turn towards the asked angle, in full locks per second.</summary>
    public float SteerSpeed { get; init; } = 2.2f;

    /// <summary>Distance between the front-most and the rear-most axle.</summary>
    public float Wheelbase
    {
        get
        {
            if (Wheels.Count == 0) return 1f;
            float min = float.MaxValue, max = float.MinValue;
            // An index loop: the steering asks for this every substep, and enumerating the list would allocate.
            var wheels = Wheels;
            for (int i = 0; i < wheels.Count; i++) { min = MathF.Min(min, wheels[i].Mount.Z); max = MathF.Max(max, wheels[i].Mount.Z); }
            return MathF.Max(0.5f, max - min);
        }
    }

    /// <summary>The steering lock, degrees, that gives <see cref="MinTurnRadius"/> with this wheelbase.</summary>
    public float SteerLock => MathF.Atan(Wheelbase / MathF.Max(1f, MinTurnRadius)) * MathUtil.Rad2Deg;

    /// <summary>Top speed the gearing allows at the rev limit, km/h.</summary>
    public float GearedTopSpeedKmh
    {
        get
        {
            float r = Wheels.Count > 0 ? Wheels[0].Radius : 0.5f;
            float top = GearRatios.Count > 0 ? GearRatios[^1] : 1f;
            return MaxRpm * 2f * MathF.PI * r / (60f * top * FinalDrive) * 3.6f;
        }
    }

    private static WheelSpec[] FourWheels(float halfTrack, float frontZ, float rearZ, float mountY, float radius) => new[]
    {
        new WheelSpec(new Vector3(-halfTrack, mountY, frontZ), radius, true, false, false),
        new WheelSpec(new Vector3(halfTrack, mountY, frontZ), radius, true, false, false),
        new WheelSpec(new Vector3(-halfTrack, mountY, rearZ), radius, false, true, true),
        new WheelSpec(new Vector3(halfTrack, mountY, rearZ), radius, false, true, true),
    };

    /// <summary>A heavy cab-over hauler: short nose, tight lock, steady and slow to pull away.</summary>
    public static readonly VehicleTuning CabOverHauler = new()
    {
        Name = "Cab-over hauler",
        Mass = 8000f,
        CenterOfMass = new Vector3(0f, -0.45f, 0.3f),
        Wheels = FourWheels(1.0f, 2.1f, -2.1f, -0.35f, 0.52f),
    };

    /// <summary>A long-nose tractor: longer wheelbase, more torque, a little faster.</summary>
    public static readonly VehicleTuning LongNoseTractor = new()
    {
        Name = "Long-nose tractor",
        Mass = 9500f,
        CenterOfMass = new Vector3(0f, -0.45f, 0.5f),
        Wheels = FourWheels(1.05f, 2.8f, -2.2f, -0.35f, 0.55f),
        MaxTorque = 1800f,
        FinalDrive = 4.9f,
        MaxRpm = 2400f,
        ShiftUpRpm = 2150f,
        MinTurnRadius = 11f,
        BrakeForce = 60000f,
        HandbrakeForce = 55000f,
        Drag = 5.5f,
    };

    /// <summary>An off-road six-wheeler: all wheels driven, tall tyres, soft long suspension, geared low.</summary>
    public static readonly VehicleTuning OffRoadSixWheeler = new()
    {
        Name = "Off-road six-wheeler",
        Mass = 11000f,
        CenterOfMass = new Vector3(0f, -0.5f, 0.2f),
        Wheels = new[]
        {
            new WheelSpec(new Vector3(-1.1f, -0.3f, 2.4f), 0.62f, true, true, false),
            new WheelSpec(new Vector3(1.1f, -0.3f, 2.4f), 0.62f, true, true, false),
            new WheelSpec(new Vector3(-1.1f, -0.3f, -0.7f), 0.62f, false, true, true),
            new WheelSpec(new Vector3(1.1f, -0.3f, -0.7f), 0.62f, false, true, true),
            new WheelSpec(new Vector3(-1.1f, -0.3f, -2.1f), 0.62f, false, true, true),
            new WheelSpec(new Vector3(1.1f, -0.3f, -2.1f), 0.62f, false, true, true),
        },
        SuspensionTravel = 0.45f,
        SpringFrequency = 1.4f,
        DampingRatio = 0.45f,
        Grip = 1.1f,
        MaxTorque = 2000f,
        FinalDrive = 6.4f,
        MaxRpm = 2400f,
        ShiftUpRpm = 2150f,
        MinTurnRadius = 10f,
        BrakeForce = 70000f,
        HandbrakeForce = 70000f,
        Drag = 7f,
    };
}

/// <summary>What the driver asks of the truck this frame.</summary>
public struct VehicleInput
{
    /// <summary>−1 full left … 1 full right.</summary>
    public float Steer;
    /// <summary>0..1.</summary>
    public float Throttle;
    /// <summary>0..1; held at a standstill it selects reverse and drives backwards.</summary>
    public float Brake;
    public bool Handbrake;

    public VehicleInput(float steer, float throttle, float brake = 0f, bool handbrake = false)
    {
        Steer = steer;
        Throttle = throttle;
        Brake = brake;
        Handbrake = handbrake;
    }

    /// <summary>
    /// Standing still: the handbrake on, nothing else. Holding the brake at rest would select reverse and drive
    /// the truck backwards.
    /// </summary>
    public static VehicleInput StandStill => new(0f, 0f, 0f, handbrake: true);

    /// <summary>The same input with every value held within its range (NaN counts as 0).</summary>
    public readonly VehicleInput Clamped() => new(
        float.IsNaN(Steer) ? 0f : MathUtil.Clamp(Steer, -1f, 1f),
        float.IsNaN(Throttle) ? 0f : MathUtil.Clamp01(Throttle),
        float.IsNaN(Brake) ? 0f : MathUtil.Clamp01(Brake),
        Handbrake);

    public readonly bool IsIdle => Steer == 0f && Throttle == 0f && Brake == 0f && !Handbrake;
}
