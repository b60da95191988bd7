using System.Numerics;
using RidgeHaul.Game;
using RidgeHaul.Platform;

namespace RidgeHaul.Content;

/// <summary>
/// The drivable trucks of the gameplay scene, in the order of the vehicle selection. Each is tagged "Player"
/// (its colliders too), carries a rigid body, its driving controller, the truck record and the child
/// "FollowedObject" that the chase camera follows, and is inactive until the level setup picks it.
/// </summary>
public static class GameplayTrucks
{
    public const string PlayerTag = "Player";

    /// <summary>How far above the ground a truck is put down at a spawn point, so its wheels settle onto it.</summary>
    public const float SpawnClearance = 0.4f;

    /// <summary>The driving presets of the three trucks, in the order of the vehicle selection.</summary>
    public static VehicleTuning Preset(int index) => index switch
    {
        0 => VehicleTuning.CabOverHauler,
        1 => VehicleTuning.LongNoseTractor,
        _ => VehicleTuning.OffRoadSixWheeler,
    };

    /// <summary>
    /// A truck's preset fitted to its model: one wheel per wheel of the model, mounted so that at rest, under
    /// the truck's weight, each tyre touches the ground at the object's origin height; the front axle steers,
    /// the axles behind it drive (all of them on the six-wheeler); the centre of mass sits low between the axles.
    /// </summary>
    public static VehicleTuning TuningFor(int index, TruckModel model)
    {
        var preset = Preset(index);
        bool allDriven = index == 2;
        float omega = 2f * MathF.PI * preset.SpringFrequency;
        float sag = 9.81f / (omega * omega);
        var wheels = new WheelSpec[model.Wheels.Count];
        float mountY = 0f;
        for (int i = 0; i < wheels.Length; i++)
        {
            var w = model.Wheels[i];
            mountY = w.Radius + preset.SuspensionTravel - sag;
            wheels[i] = new WheelSpec(new Vector3(w.LocalPosition.X, mountY, w.LocalPosition.Z), w.Radius,
                Steered: w.IsFront, Driven: allDriven || !w.IsFront, Handbrake: !w.IsFront);
        }
        return preset with
        {
            Wheels = wheels,
            CenterOfMass = new Vector3(0f, mountY - 0.1f, preset.CenterOfMass.Z * 0.5f),
        };
    }

    public static GameplayVehicle Build(Engine engine, SceneObject parent, int index, RoadPoint parkedAt)
    {
        int number = index + 1;
        var root = new SceneObject(engine, "Truck" + number.ToString(System.Globalization.CultureInfo.InvariantCulture), parent) { Tag = PlayerTag };
        // Parked side by side near the free-ride start; the level setup moves the chosen one.
        var side = Vector3.Transform(new Vector3(6f * (index - 1), 0f, -14f), LevelLayouts.Facing(parkedAt));
        root.Transform.SetPositionAndRotation(parkedAt.Position + side + new Vector3(0, SpawnClearance, 0), LevelLayouts.Facing(parkedAt));

        // The model stands with the ground under its wheels at the truck object's origin.
        var model = TruckModels.Build(engine, index, root);

        var body = root.Add<RigidBody>();
        var tuning = TuningFor(index, model);
        body.Mass = tuning.Mass;
        // The hull: from just above the wheels' bottom to the top of the cargo box, so the body, not the
        // wheels, meets what the truck runs into.
        float bottom = model.Wheels[0].Radius * 1.1f;
        var hull = root.Add<BoxCollider>();
        hull.Size = new Vector3(model.Size.X - 0.2f, model.Size.Y - bottom, model.Size.Z - 0.2f);
        hull.Center = new Vector3(0f, (model.Size.Y + bottom) * 0.5f, 0f);

        var followed = new SceneObject(engine, Player.FollowedObjectName, root);
        followed.Transform.LocalPosition = new Vector3(0f, 1.8f, 0f);

        var controller = root.Add<VehicleController>();
        controller.Tuning = tuning;
        var wheelObjects = new SceneObject[model.Wheels.Count];
        for (int i = 0; i < wheelObjects.Length; i++) wheelObjects[i] = model.Wheels[i].Object;
        root.Add<TruckWheelVisuals>().Wheels = wheelObjects;
        root.Add<WheelDust>();

        root.Add<EngineSound>();
        var player = root.Add<Player>();
        root.SetActive(false);
        return new GameplayVehicle(number, root, player, followed, model);
    }
}
