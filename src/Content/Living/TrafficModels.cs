/*
 * Assembles the three vehicle meshes from boxes and cylinders and hands out scene objects that
 * draw them. Build picks a mesh and its size by kind; the meshes sit in Lazy fields, so each is
 * made on first use, or earlier if PrepareMeshes has run, and neither call depends on the other
 * having come first. Coordinates have y = 0 on the ground and z pointing forward. TrafficContent
 * derives the collider and the yielding distances from the size, not from the mesh, so shape and
 * size have to be changed together.
 */
using System.Numerics;
using RidgeHaul.Platform;

namespace RidgeHaul.Content;

/// <summary>A traffic vehicle's model: its object (origin on the ground under it, z forward) and its outer size.</summary>
public sealed record TrafficModel(SceneObject Root, Vector3 Size);

/// <summary>
/// The traffic's looks, built from primitives like the player's trucks and made once per process: a flatbed
/// lorry with a load of timber, a farm tractor with big back wheels, and a pick-up with an open bed.
/// </summary>
public static class TrafficModels
{
    private static readonly Color Tyre = Color.Hex(0x1C1C1E);
    private static readonly Color Glass = Color.Hex(0x22323F);
    private static readonly Color Chassis = Color.Hex(0x2A2C30);
    private static readonly Color Light = Color.Hex(0xFFF4C8);
    private static readonly Color Tail = Color.Hex(0xD62A1E);

    /// <summary>
    /// Lazy's default mode lets one thread run the builder while others wait for its result. An
    /// exception from the builder is kept too, and thrown again at each later read.
    /// </summary>
    private static readonly Lazy<Mesh> lorry = new(BuildLorry);
    private static readonly Lazy<Mesh> tractor = new(BuildTractor);
    private static readonly Lazy<Mesh> pickUp = new(BuildPickUp);

    /// <summary>Makes the traffic's meshes now (any thread).</summary>
    internal static void PrepareMeshes()
    {
        // Reading Value is what triggers the building; a mesh that already exists is simply
        // returned.
        _ = lorry.Value;
        _ = tractor.Value;
        _ = pickUp.Value;
    }

    public static TrafficModel Build(Engine engine, SceneObject parent, TrafficKind kind, string name)
    {
        var o = new SceneObject(engine, name, parent);
        // Sizes are written by hand as width, height, length. The lorry's 3.1 height becomes a
        // hull 2.5 tall centred at 1.85, once TrafficContent has taken 0.6 off the bottom. A kind
        // without its own arm gets the pick-up.
        var (mesh, size) = kind switch
        {
            TrafficKind.Lorry => (lorry.Value, new Vector3(2.5f, 3.1f, 7.4f)),
            TrafficKind.Tractor => (tractor.Value, new Vector3(2.3f, 2.7f, 3.8f)),
            _ => (pickUp.Value, new Vector3(2.1f, 1.9f, 5.2f)),
        };
        // Vehicles of one kind share a single mesh instance, so altering it would change all of
        // them.
        new SceneObject(engine, "Body", o).Add<MeshRenderer>().Mesh = mesh;
        return new TrafficModel(o, size);
    }

    private static void Wheel(MeshBuilder m, float x, float z, float r, float w, Color hub)
    {
        // Cylinders stand upright by default, so the 90 degree roll lays the axle sideways;
        // centring at height r rests the tyre on the ground.
        m.Cylinder(r, w, 12, Tyre, MeshBuilder.Pose(new Vector3(x, r, z), new Vector3(0, 0, 90)));
        // The hub is 0.04 wider than the tyre, so it shows 0.02 beyond each face instead of lying
        // flush with it.
        m.Cylinder(r * 0.5f, w + 0.04f, 8, hub, MeshBuilder.Pose(new Vector3(x, r, z), new Vector3(0, 0, 90)));
    }

    private static Mesh BuildLorry()
    {
        var cab = Color.Hex(0x3C8D5A);
        // Glass and lamps reach slightly past the cab's front at z = 3.6 (2.65 + 0.95), otherwise
        // they would be buried in it.
        var m = new MeshBuilder()
            .Box(new Vector3(2.2f, 0.35f, 7.2f), Chassis, MeshBuilder.Pose(new Vector3(0, 0.75f, 0)))
            .Box(new Vector3(2.45f, 2.1f, 1.9f), cab, MeshBuilder.Pose(new Vector3(0, 1.95f, 2.65f)))
            .Box(new Vector3(2.3f, 0.8f, 0.06f), Glass, MeshBuilder.Pose(new Vector3(0, 2.45f, 3.61f)))
            .Box(new Vector3(2.5f, 0.2f, 5.1f), Color.Hex(0x6B5A45), MeshBuilder.Pose(new Vector3(0, 1.0f, -1.0f)))
            .Box(new Vector3(0.5f, 0.3f, 0.08f), Light, MeshBuilder.Pose(new Vector3(0.85f, 1.2f, 3.62f)))
            .Box(new Vector3(0.5f, 0.3f, 0.08f), Light, MeshBuilder.Pose(new Vector3(-0.85f, 1.2f, 3.62f)))
            .Box(new Vector3(0.4f, 0.25f, 0.08f), Tail, MeshBuilder.Pose(new Vector3(0.95f, 0.9f, -3.62f)))
            .Box(new Vector3(0.4f, 0.25f, 0.08f), Tail, MeshBuilder.Pose(new Vector3(-0.95f, 0.9f, -3.62f)));
        // A load of logs, strapped down.
        var bark = Color.Hex(0x7A5534);
        // Three logs below and two above, shifted by half the 0.7 spacing to lie in the gaps. The
        // lower ones, centred at 1.44 with radius 0.34, rest on the bed's top at 1.1.
        for (int row = 0; row < 2; row++)
            for (int k = 0; k < 3 - row; k++)
                m.Cylinder(0.34f, 4.8f, 8, bark, MeshBuilder.Pose(new Vector3(-0.7f + k * 0.7f + row * 0.35f, 1.44f + row * 0.6f, -1.0f), new Vector3(90, 0, 0)));
        // This board fills the space between the logs' front ends at z = 1.4 and the cab's back at
        // 1.7.
        m.Box(new Vector3(2.55f, 0.9f, 0.12f), Chassis, MeshBuilder.Pose(new Vector3(0, 1.55f, 1.52f)));
        // One axle under the cab and two at the back; those are 1.1 apart, which leaves 0.06
        // between tyres 1.04 across.
        foreach (float z in new[] { 2.6f, -1.6f, -2.7f })
        {
            Wheel(m, 1.1f, z, 0.52f, 0.4f, Color.Hex(0xB9BEC6));
            Wheel(m, -1.1f, z, 0.52f, 0.4f, Color.Hex(0xB9BEC6));
        }
        return m.ToMesh("TrafficLorry");
    }

    private static Mesh BuildTractor()
    {
        var paint = Color.Hex(0xD9472B);
        // The four thin posts run from y = 1.35 to 2.65, ending inside the roof slab so that no
        // gap shows.
        var m = new MeshBuilder()
            .Box(new Vector3(1.0f, 0.9f, 2.2f), paint, MeshBuilder.Pose(new Vector3(0, 1.05f, 0.7f)))
            .Box(new Vector3(1.3f, 0.35f, 1.3f), Chassis, MeshBuilder.Pose(new Vector3(0, 1.05f, -0.9f)))
            .Box(new Vector3(1.5f, 0.12f, 1.4f), paint, MeshBuilder.Pose(new Vector3(0, 2.65f, -0.85f)))
            .Cylinder(0.06f, 1.3f, 6, Chassis, MeshBuilder.Pose(new Vector3(0.68f, 2.0f, -0.25f)))
            .Cylinder(0.06f, 1.3f, 6, Chassis, MeshBuilder.Pose(new Vector3(-0.68f, 2.0f, -0.25f)))
            .Cylinder(0.06f, 1.3f, 6, Chassis, MeshBuilder.Pose(new Vector3(0.68f, 2.0f, -1.5f)))
            .Cylinder(0.06f, 1.3f, 6, Chassis, MeshBuilder.Pose(new Vector3(-0.68f, 2.0f, -1.5f)))
            .Box(new Vector3(0.5f, 0.5f, 0.5f), Color.Hex(0x30302E), MeshBuilder.Pose(new Vector3(0, 1.6f, -1.1f)))
            .Cylinder(0.07f, 0.9f, 6, Chassis, MeshBuilder.Pose(new Vector3(0.3f, 1.9f, 1.3f)))
            .Box(new Vector3(0.3f, 0.2f, 0.06f), Light, MeshBuilder.Pose(new Vector3(0.3f, 1.15f, 1.82f)))
            .Box(new Vector3(0.3f, 0.2f, 0.06f), Light, MeshBuilder.Pose(new Vector3(-0.3f, 1.15f, 1.82f)));
        // Wheel takes its height from the radius, so the big back wheels and small front ones
        // stand on the same ground.
        Wheel(m, 0.95f, -0.9f, 0.85f, 0.45f, Color.Hex(0xE8C23A));
        Wheel(m, -0.95f, -0.9f, 0.85f, 0.45f, Color.Hex(0xE8C23A));
        Wheel(m, 0.75f, 1.3f, 0.45f, 0.3f, Color.Hex(0xE8C23A));
        Wheel(m, -0.75f, 1.3f, 0.45f, 0.3f, Color.Hex(0xE8C23A));
        return m.ToMesh("TrafficTractor");
    }

    private static Mesh BuildPickUp()
    {
        var paint = Color.Hex(0x2F7FC1);
        // The bed is open because only side walls and a tailgate rise behind the cab; the crate's
        // underside, 1.4 - 0.25, meets the body's top at 1.15.
        var m = new MeshBuilder()
            .Box(new Vector3(1.95f, 0.6f, 5.0f), paint, MeshBuilder.Pose(new Vector3(0, 0.85f, 0)))
            .Box(new Vector3(1.85f, 0.75f, 2.0f), paint, MeshBuilder.Pose(new Vector3(0, 1.5f, 0.55f)))
            .Box(new Vector3(1.75f, 0.5f, 0.06f), Glass, MeshBuilder.Pose(new Vector3(0, 1.55f, 1.56f)))
            .Box(new Vector3(1.9f, 0.45f, 0.08f), paint, MeshBuilder.Pose(new Vector3(0, 1.35f, -2.46f)))
            .Box(new Vector3(0.08f, 0.45f, 1.9f), paint, MeshBuilder.Pose(new Vector3(0.93f, 1.35f, -1.5f)))
            .Box(new Vector3(0.08f, 0.45f, 1.9f), paint, MeshBuilder.Pose(new Vector3(-0.93f, 1.35f, -1.5f)))
            .Box(new Vector3(0.8f, 0.5f, 0.7f), Color.Hex(0xB58A4F), MeshBuilder.Pose(new Vector3(0.3f, 1.4f, -1.6f)))
            .Box(new Vector3(0.4f, 0.2f, 0.06f), Light, MeshBuilder.Pose(new Vector3(0.65f, 0.95f, 2.51f)))
            .Box(new Vector3(0.4f, 0.2f, 0.06f), Light, MeshBuilder.Pose(new Vector3(-0.65f, 0.95f, 2.51f)))
            .Box(new Vector3(0.3f, 0.2f, 0.06f), Tail, MeshBuilder.Pose(new Vector3(0.75f, 1.0f, -2.51f)))
            .Box(new Vector3(0.3f, 0.2f, 0.06f), Tail, MeshBuilder.Pose(new Vector3(-0.75f, 1.0f, -2.51f)));
        foreach (float z in new[] { 1.6f, -1.6f })
        {
            Wheel(m, 0.95f, z, 0.42f, 0.3f, Color.Hex(0xC9CED6));
            Wheel(m, -0.95f, z, 0.42f, 0.3f, Color.Hex(0xC9CED6));
        }
        return m.ToMesh("TrafficPickUp");
    }
}
