using System.Numerics;
using RidgeHaul.Platform;

namespace RidgeHaul.Tests.Vehicles;

internal static class VehicleFixtures
{
    public static Engine NewEngine() => new() { RethrowFaults = true };

    /// <summary>A wide flat ground, optionally tilted about x (nose up when driving +z).</summary>
    public static SceneObject Ground(Engine e, float slopeDegrees = 0f, float size = 3000f)
    {
        var g = new SceneObject(e, "Ground");
        g.Transform.Rotation = MathUtil.FromEuler(-slopeDegrees, 0, 0);
        g.Transform.Position = Vector3.Transform(new Vector3(0, -0.5f, 0), g.Transform.Rotation);
        g.Add<BoxCollider>().Size = new Vector3(size, 1f, size);
        return g;
    }

    /// <summary>A truck as the game builds one: a chassis and a cab as colliders, a body, the controller.</summary>
    public static VehicleController Truck(Engine e, Vector3 position, VehicleTuning? tuning = null, float yaw = 0f, Quaternion? rotation = null)
    {
        var t = new SceneObject(e, "Truck") { Tag = "Player" };
        t.Transform.Position = position;
        t.Transform.Rotation = rotation ?? MathUtil.FromEuler(0, yaw, 0);
        t.Add<BoxCollider>().Size = new Vector3(2.3f, 0.7f, 6.6f);
        var cab = new SceneObject(e, "Cab", t);
        cab.Transform.LocalPosition = new Vector3(0, 1.0f, 2.0f);
        cab.Add<BoxCollider>().Size = new Vector3(2.3f, 1.5f, 2.0f);
        t.Add<RigidBody>();
        var vc = t.Add<VehicleController>();
        if (tuning != null) vc.Tuning = tuning;
        return vc;
    }

    /// <summary>Height of the truck's origin above the ground when it rests on its wheels (about).</summary>
    public const float RideHeight = 1.15f;

    public static HeadlessHost Host(Engine e) => new(e);
}
