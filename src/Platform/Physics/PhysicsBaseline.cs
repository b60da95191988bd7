/*
 * Runs a bare library world that holds static terrain triangles, loose props and one truck body,
 * to be timed against the game's own step. The constructor builds all of it and hooks Suspension
 * to the world's PreSubStep event. Each call to Step then makes the library call Suspension before
 * every substep, where wheel rays and a forward push become impulses on the truck. Nothing is
 * written back to scene objects.
 */
using System.Numerics;
using Jitter2;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace RidgeHaul.Platform;

/// <summary>
/// The bare physics library doing the work of our physics step, for the benchmark's comparison: the same
/// terrain triangles, the same loose props, a truck body of the same shape and mass held up by the same
/// number of wheel rays per substep with sprung, damped impulses and a constant push. No scene objects,
/// no transforms, no trigger volumes.
/// </summary>
internal sealed class PhysicsBaseline
{
    private readonly World world;
    private readonly Jitter2.Dynamics.RigidBody truck;
    private readonly Vector3[] mounts;
    private readonly float travel, radius, spring, damper, push;
    private readonly DynamicTree.RayCastFilterPre notTruck;

    public PhysicsBaseline(TerrainCollider terrain, IReadOnlyList<(Vector3 position, Vector3 size, bool sphere, float mass)> props,
        Vector3 truckPosition, VehicleTuning tuning, int substeps)
    {
        world = new World { SubstepCount = substeps, NarrowPhaseFilter = new TriangleEdgeCollisionFilter(), AllowDeactivation = true, CcdVelocityThreshold = 4f };
        // Terrain as one static body of triangles, from the same heights.
        var shapes = new List<RigidBodyShape>();
        terrain.BuildShapes(shapes, terrain.Transform.Position, Quaternion.Identity, Vector3.One);
        var ground = world.CreateRigidBody();
        ground.MotionType = MotionType.Static;
        foreach (var s in shapes)
        {
            var tri = (TriangleShape)s;
            ground.AddShape(new TriangleShape(tri.Mesh, tri.Index), MassInertiaUpdateMode.Preserve);
        }
        foreach (var (position, size, sphere, mass) in props)
        {
            var b = world.CreateRigidBody();
            b.Position = JConv.J(position);
            // A sphere takes size.X as its diameter and ignores Y and Z.
            b.AddShape(sphere ? new SphereShape(size.X * 0.5f) : new BoxShape(size.X, size.Y, size.Z));
            b.SetMassInertia(mass);
            b.Friction = 0.6f;
        }
        truck = world.CreateRigidBody();
        // The library turns a body about its position, so the body sits at the centre of mass and
        // both boxes and the mounts are shifted back by the same offset.
        truck.Position = JConv.J(truckPosition + tuning.CenterOfMass);
        var com = JConv.J(-tuning.CenterOfMass);
        truck.AddShape(new TransformedShape(new BoxShape(2.3f, 0.7f, 6.6f), com));
        truck.AddShape(new TransformedShape(new BoxShape(2.3f, 1.5f, 2.0f), com + new JVector(0, 1, 2)));
        truck.SetMassInertia(tuning.Mass);
        mounts = new Vector3[tuning.Wheels.Count];
        for (int i = 0; i < mounts.Length; i++) mounts[i] = tuning.Wheels[i].Mount - tuning.CenterOfMass;
        travel = tuning.SuspensionTravel;
        radius = tuning.Wheels.Count > 0 ? tuning.Wheels[0].Radius : 0.5f;
        float m = tuning.Mass / Math.Max(1, mounts.Length);
        float omega = 2f * MathF.PI * tuning.SpringFrequency;
        // Stiffness is m·ω² for one wheel's share of the mass: 1000 kg at 2 Hz gives ω ≈ 12.57 and
        // about 157,900 N/m. A damping ratio of 0.5 then gives a damper of about 12,570 N·s/m.
        spring = m * omega * omega;
        damper = 2f * tuning.DampingRatio * MathF.Sqrt(spring * m);
        push = tuning.Mass * 1.5f;
        notTruck = p => p is RigidBodyShape s && s.RigidBody != truck;
        world.PreSubStep += Suspension;
    }

    public int BodyCount => world.RigidBodies.Count;

    public void Step(float dt) => world.Step(dt, false);

    private void Suspension(TimeStep ts)
    {
        float dt = ts.SubstepDt;
        var rot = JConv.Q(truck.Orientation);
        var pos = JConv.V(truck.Position);
        var up = Vector3.Transform(Vector3.UnitY, rot);
        var down = JConv.J(-up);
        for (int i = 0; i < mounts.Length; i++)
        {
            var mount = pos + Vector3.Transform(mounts[i], rot);
            if (!world.DynamicTree.RayCast(JConv.J(mount), down, travel + radius, notTruck, null, out _, out _, out var lambda)) continue;
            // With travel 0.3 and radius 0.5, a hit at 0.6 leaves 0.1 of extension, so compression
            // is 0.2. Hits nearer than the radius count as full compression, 0.3.
            float compression = travel - MathF.Max(0f, lambda - radius);
            var r = mount - pos;
            var v = JConv.V(truck.Velocity) + Vector3.Cross(JConv.V(truck.AngularVelocity), r);
            // Clamped at zero so that a fast rebound cannot make the wheel pull the truck down.
            float f = MathF.Max(0f, spring * compression - damper * Vector3.Dot(v, up));
            var j = JConv.J(up * (f * dt));
            var at = JConv.J(mount);
            truck.ApplyImpulse(j, at, true);
        }
        // Applied even with no wheel on the ground; being 1.5 times the mass, it adds 1.5 m/s per
        // second.
        var forward = JConv.J(Vector3.Transform(Vector3.UnitZ, rot) * (push * dt));
        truck.ApplyImpulse(forward, true);
    }
}
