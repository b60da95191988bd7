/*
 * Builds the engine, host and simple objects that the physics tests share. The builders return
 * what they made, so a test can move it or read it later; they do not run frames, which the test
 * does through the host. Ground and Trigger have no rigid body of their own, while Box always has
 * one, and the trigger rules tested elsewhere rest on that difference.
 */
using System.Numerics;
using RidgeHaul.Platform;

namespace RidgeHaul.Tests.Physics;

/// <summary>Records the trigger-enter calls an object hears.</summary>
public sealed class EnterLog : Behaviour
{
    /// <summary>
    /// Names stay in the order heard, and repeats are kept, so a second enter by the same object
    /// shows.
    /// </summary>
    public readonly List<string> Entered = new();
    protected internal override void OnTriggerEntered(Collider other) => Entered.Add(other.Object.Name);
}

internal static class PhysicsFixtures
{
    /// <summary>
    /// Faults are thrown on to the test instead of being passed over.
    /// </summary>
    public static Engine NewEngine() => new() { RethrowFaults = true };

    public static SceneObject Ground(Engine e, float size = 200f)
    {
        var g = new SceneObject(e, "Ground");
        // Half the slab's height below zero puts its top face at y = 0, so a unit box at rest has
        // its centre at 0.5.
        g.Transform.Position = new Vector3(0, -0.5f, 0);
        g.Add<BoxCollider>().Size = new Vector3(size, 1f, size);
        return g;
    }

    public static SceneObject Box(Engine e, string name, Vector3 pos, Vector3 size, float mass = 10f, bool kinematic = false)
    {
        var o = new SceneObject(e, name);
        o.Transform.Position = pos;
        o.Add<BoxCollider>().Size = size;
        var rb = o.Add<RigidBody>();
        rb.Mass = mass;
        rb.IsKinematic = kinematic;
        return o;
    }

    public static SceneObject Trigger(Engine e, string name, Vector3 pos, Vector3 size)
    {
        var o = new SceneObject(e, name);
        o.Transform.Position = pos;
        var c = o.Add<BoxCollider>();
        c.Size = size;
        c.IsTrigger = true;
        return o;
    }

    /// <summary>A rolling height grid: gentle hills with plenty of triangle edges.</summary>
    public static TerrainCollider Terrain(Engine e, int n = 65, float cell = 2f, float amplitude = 1.5f)
    {
        var o = new SceneObject(e, "Terrain");
        var t = o.Add<TerrainCollider>();
        var h = new float[n * n];
        for (int z = 0; z < n; z++)
            for (int x = 0; x < n; x++)
                h[z * n + x] = amplitude * MathF.Sin(x * 0.21f) * MathF.Cos(z * 0.17f);
        // 65 samples make 64 cells; at 2 units each half the width is 64, so the grid is centred
        // on the object. Heights are stored row by row along z.
        float half = (n - 1) * cell * 0.5f;
        t.SetHeights(h, n, n, cell, new Vector3(-half, 0, -half));
        return t;
    }

    public static HeadlessHost Host(Engine e) => new(e);
}
