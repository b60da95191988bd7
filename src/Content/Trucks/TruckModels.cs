using System.Numerics;
using RidgeHaul.Platform;

namespace RidgeHaul.Content;

/// <summary>A wheel of a truck model: its object (spin it about its local x axis), where it sits and its radius.</summary>
public sealed record TruckWheel(SceneObject Object, Vector3 LocalPosition, float Radius, bool IsFront, bool IsLeft);

/// <summary>
/// A built truck model. Positions are local to <see cref="Root"/>: y up from the ground under the wheels,
/// z forward. The cargo box is open at the back; <see cref="CargoDoor"/> is hinged at the bottom of that
/// opening: closed at its identity rotation, lowered into a ramp that touches the ground by turning it about
/// its local x axis by <see cref="DoorOpenAngle"/> degrees.
/// </summary>
public sealed record TruckModel(
    int Index,
    string Name,
    SceneObject Root,
    IReadOnlyList<TruckWheel> Wheels,
    SceneObject CargoBox,
    SceneObject CargoDoor,
    float DoorOpenAngle,
    Vector3 CargoFloorPoint,
    Vector3 CargoEntryPoint,
    Vector3 Size);

/// <summary>
/// The three trucks, built from primitives so the menu's display and the gameplay scene show the same
/// models: 0 a heavy cab-over hauler, 1 a long-nose tractor, 2 an off-road six-wheeler. Each has a
/// body, an open-backed cargo box with a ramp door, wheels, lights and windows in its own colours.
/// </summary>
public static class TruckModels
{
    public const int Count = 3;

    /// <summary>The names the menus show, by index.</summary>
    public static readonly string[] Names = { "BOULDER HAULER", "LONGHORN TRACTOR", "MUDCAT 6X6" };

    private static readonly Color Glass = Color.Hex(0x22323F);
    private static readonly Color Chassis = Color.Hex(0x2A2C30);
    private static readonly Color Tyre = Color.Hex(0x1C1C1E);
    private static readonly Color Chrome = Color.Hex(0xC9CED6);
    private static readonly Color HeadLight = Color.Hex(0xFFF4C8);
    private static readonly Color TailLight = Color.Hex(0xD62A1E);
    private static readonly Color Amber = Color.Hex(0xF2A33A);

    private sealed record Look(
        string Name, Color Cab, Color Trim, Color Box, Color Stripe, Color Hub,
        float WheelRadius, float WheelWidth, float Track, float[] AxleZ,
        float BoxBack, float BoxFront, float FloorY, float BoxTop, float BoxWidth);

    private static readonly Look[] looks =
    {
        new("BOULDER HAULER", Color.Hex(0xC8372D), Color.Hex(0xF0EDE6), Color.Hex(0xECE8DE), Color.Hex(0xC8372D), Color.Hex(0xB9BEC6),
            0.55f, 0.42f, 2.2f, new[] { 2.7f, -1.7f, -2.85f }, -3.6f, 1.75f, 1.16f, 3.4f, 2.5f),
        new("LONGHORN TRACTOR", Color.Hex(0x2F5FA8), Chrome, Color.Hex(0xDDA23A), Color.Hex(0x2F5FA8), Chrome,
            0.55f, 0.42f, 2.2f, new[] { 3.0f, -2.0f, -3.1f }, -3.7f, 0.6f, 1.16f, 3.3f, 2.45f),
        new("MUDCAT 6X6", Color.Hex(0x5E6B3A), Color.Hex(0x2E2E2A), Color.Hex(0xC2A878), Color.Hex(0x5E6B3A), Color.Hex(0x8E8A7A),
            0.72f, 0.55f, 2.5f, new[] { 2.5f, -0.9f, -2.4f }, -3.5f, 1.5f, 1.47f, 3.55f, 2.5f),
    };

    private static readonly object gate = new();
    private static readonly Mesh?[] bodies = new Mesh?[Count];
    private static readonly Mesh?[] boxes = new Mesh?[Count];
    private static readonly Mesh?[] doors = new Mesh?[Count];
    private static readonly Mesh?[] wheels = new Mesh?[Count];

    /// <summary>Makes every truck's meshes now (pure data: any thread may), so a build only places them.</summary>
    internal static void PrepareMeshes()
    {
        for (int i = 0; i < Count; i++) _ = Meshes(i);
    }

    private static (Mesh Body, Mesh Box, Mesh Door, Mesh Wheel) Meshes(int index)
    {
        var look = looks[index];
        lock (gate)
        {
            return (bodies[index] ??= BodyMesh(index, look), boxes[index] ??= BoxMesh(look),
                doors[index] ??= DoorMesh(look), wheels[index] ??= WheelMesh(look));
        }
    }

    /// <summary>Builds truck <paramref name="index"/> (0..2) under <paramref name="parent"/>.</summary>
    public static TruckModel Build(Engine engine, int index, SceneObject parent)
    {
        if ((uint)index >= Count) throw new ArgumentOutOfRangeException(nameof(index), index, "Trucks are numbered 0 to 2.");
        var look = looks[index];
        var (body, box, door, wheel) = Meshes(index);

        var root = new SceneObject(engine, "TruckModel" + (index + 1).ToString(System.Globalization.CultureInfo.InvariantCulture), parent);
        Renderer(new SceneObject(engine, "Body", root), body);

        var cargo = new SceneObject(engine, "CargoBox", root);
        Renderer(cargo, box);
        float doorHeight = look.BoxTop - look.FloorY - 0.1f;
        var hinge = new SceneObject(engine, "CargoDoor", cargo);
        hinge.Transform.LocalPosition = new Vector3(0f, look.FloorY, look.BoxBack);
        Renderer(new SceneObject(engine, "DoorPanel", hinge), door);
        // Lowered until its far edge rests on the ground behind the truck.
        float doorOpen = -(90f + MathF.Asin(Math.Clamp(look.FloorY / doorHeight, 0f, 1f)) * MathUtil.Rad2Deg);
        float rampRun = MathF.Sqrt(MathF.Max(0f, doorHeight * doorHeight - look.FloorY * look.FloorY));

        var list = new List<TruckWheel>(look.AxleZ.Length * 2);
        for (int a = 0; a < look.AxleZ.Length; a++)
        {
            for (int side = 0; side < 2; side++)
            {
                bool left = side == 0;
                var pos = new Vector3((left ? -1f : 1f) * look.Track * 0.5f, look.WheelRadius, look.AxleZ[a]);
                var w = new SceneObject(engine, WheelName(a, left, look.AxleZ.Length), root);
                w.Transform.LocalPosition = pos;
                Renderer(w, wheel);
                list.Add(new TruckWheel(w, pos, look.WheelRadius, a == 0, left));
            }
        }

        float boxMid = (look.BoxBack + look.BoxFront) * 0.5f;
        var floor = new Vector3(0f, look.FloorY + 0.06f, boxMid);
        var entry = new Vector3(0f, 0f, look.BoxBack - rampRun - 0.6f);
        var size = new Vector3(look.Track + look.WheelWidth, look.BoxTop + 0.1f, 7.5f);
        return new TruckModel(index, look.Name, root, list, cargo, hinge, doorOpen, floor, entry, size);
    }

    private static string WheelName(int axle, bool left, int axles) =>
        (axle == 0 ? "WheelFront" : axle == axles - 1 ? "WheelRear" : "WheelMiddle") + (left ? "Left" : "Right");

    private static void Renderer(SceneObject o, Mesh mesh)
    {
        var r = o.Add<MeshRenderer>();
        r.Mesh = mesh;
    }

    private static Matrix4x4 At(float x, float y, float z) => MeshBuilder.Pose(new Vector3(x, y, z));
    private static Matrix4x4 At(float x, float y, float z, float ex, float ey, float ez) => MeshBuilder.Pose(new Vector3(x, y, z), new Vector3(ex, ey, ez));

    private static Mesh BodyMesh(int index, Look s)
    {
        var m = new MeshBuilder();
        float halfTrack = s.Track * 0.5f;
        // Frame rails and the wings over the wheels: axles close together share one long wing, so no two wings
        // overlap in the same planes.
        m.Box(new Vector3(1.5f, 0.32f, 7.1f), Chassis, At(0, s.FloorY - 0.3f, -0.1f));
        float wing = s.WheelRadius * 1.1f;
        var spans = new List<(float Front, float Back)>();
        foreach (var z in s.AxleZ.OrderByDescending(z => z))
        {
            if (spans.Count > 0 && z + wing >= spans[^1].Back) spans[^1] = (spans[^1].Front, z - wing);
            else spans.Add((z + wing, z - wing));
        }
        foreach (var (front, back) in spans)
        {
            for (int side = -1; side <= 1; side += 2)
                m.Box(new Vector3(s.WheelWidth + 0.12f, 0.07f, front - back), index == 2 ? s.Trim : Chassis,
                    At(side * halfTrack, s.WheelRadius * 2f + 0.08f, (front + back) * 0.5f));
        }
        foreach (var z in s.AxleZ)
        {
            // Mud flap behind each wheel.
            for (int side = -1; side <= 1; side += 2)
                m.Box(new Vector3(s.WheelWidth, s.WheelRadius * 1.1f, 0.04f), Chassis, At(side * halfTrack, s.WheelRadius * 1.2f, z - s.WheelRadius - 0.12f));
        }
        switch (index)
        {
            case 0: CabOver(m, s); break;
            case 1: LongNose(m, s); break;
            default: SixWheeler(m, s); break;
        }
        // Tail lights and a rear bumper under the door.
        for (int side = -1; side <= 1; side += 2)
            m.Box(new Vector3(0.28f, 0.18f, 0.06f), TailLight, At(side * (s.BoxWidth * 0.5f - 0.2f), s.FloorY - 0.25f, s.BoxBack - 0.05f));
        m.Box(new Vector3(s.BoxWidth - 0.2f, 0.14f, 0.14f), Chassis, At(0, s.FloorY - 0.45f, s.BoxBack + 0.05f));
        return m.ToMesh(s.Name + " body");
    }

    /// <summary>A flat-fronted cab sitting over the front axle, tall and square.</summary>
    private static void CabOver(MeshBuilder m, Look s)
    {
        float z = 2.85f, front = z + 0.9f;
        m.Box(new Vector3(2.5f, 2.1f, 1.8f), s.Cab, At(0, 2.1f, z));
        m.Box(new Vector3(2.44f, 0.35f, 1.5f), s.Trim, At(0, 3.3f, z - 0.1f));
        m.Box(new Vector3(2.2f, 0.85f, 0.05f), Glass, At(0, 2.6f, front + 0.01f));
        for (int side = -1; side <= 1; side += 2)
        {
            m.Box(new Vector3(0.05f, 0.7f, 0.9f), Glass, At(side * 1.26f, 2.6f, z + 0.25f));
            m.Box(new Vector3(0.36f, 0.22f, 0.06f), HeadLight, At(side * 0.9f, 1.35f, front + 0.02f));
            m.Box(new Vector3(0.18f, 0.12f, 0.06f), Amber, At(side * 1.18f, 1.35f, front + 0.02f));
            m.Box(new Vector3(0.06f, 0.45f, 0.06f), Chrome, At(side * 1.38f, 2.7f, front - 0.15f));
            m.Cylinder(0.3f, 1.1f, 10, Chrome, At(side * 1.0f, s.FloorY - 0.3f, 1.0f, 90, 0, 0));
        }
        m.Box(new Vector3(1.7f, 0.55f, 0.06f), Chassis, At(0, 1.45f, front + 0.01f));
        m.Box(new Vector3(2.6f, 0.32f, 0.28f), Chassis, At(0, 0.78f, front + 0.1f));
        m.Box(new Vector3(2.44f, 0.14f, 0.45f), s.Cab, At(0, 3.2f, front + 0.05f));
        for (int i = 0; i < 3; i++) m.Box(new Vector3(0.16f, 0.1f, 0.1f), Amber, At((i - 1) * 0.5f, 3.33f, front + 0.15f));
        m.Box(new Vector3(2.2f, 0.2f, 0.3f), Chassis, At(0, s.FloorY - 0.1f, 1.85f));
    }

    /// <summary>A long bonnet ahead of the cab, chrome grille, twin stacks.</summary>
    private static void LongNose(MeshBuilder m, Look s)
    {
        float hoodZ = 3.0f, front = 3.85f;
        m.Box(new Vector3(1.9f, 1.05f, 1.7f), s.Cab, At(0, 1.6f, hoodZ));
        m.Wedge(new Vector3(1.9f, 0.25f, 1.7f), s.Cab, At(0, 2.25f, hoodZ));
        m.Box(new Vector3(1.45f, 0.95f, 0.06f), Chrome, At(0, 1.6f, front + 0.01f));
        for (int k = 0; k < 5; k++) m.Box(new Vector3(1.3f, 0.04f, 0.03f), Chassis, At(0, 1.25f + k * 0.18f, front + 0.05f));
        for (int side = -1; side <= 1; side += 2)
        {
            m.Box(new Vector3(0.5f, 0.14f, 1.3f), s.Cab, At(side * 1.1f, 1.22f, hoodZ));
            m.Cylinder(0.16f, 0.06f, 12, HeadLight, At(side * 0.82f, 1.3f, front + 0.04f, 90, 0, 0));
            m.Cylinder(0.09f, 1.7f, 8, Chrome, At(side * 1.28f, 2.55f, 0.78f));
            m.Box(new Vector3(0.05f, 0.65f, 0.75f), Glass, At(side * 1.21f, 2.45f, 1.6f));
            m.Box(new Vector3(0.3f, 0.3f, 0.6f), Chrome, At(side * 1.0f, s.FloorY - 0.25f, 0.2f));
        }
        m.Box(new Vector3(2.4f, 1.9f, 1.5f), s.Cab, At(0, 2.0f, 1.5f));
        m.Box(new Vector3(2.05f, 0.7f, 0.05f), Glass, At(0, 2.5f, 2.26f));
        m.Box(new Vector3(2.44f, 0.12f, 1.55f), s.Trim, At(0, 3.0f, 1.5f));
        m.Box(new Vector3(2.5f, 0.3f, 0.25f), Chrome, At(0, 0.8f, front + 0.1f));
        m.Box(new Vector3(0.9f, 0.12f, 0.12f), Amber, At(0, 3.1f, 2.1f));
    }

    /// <summary>A high, rugged cab with a bull bar, a roof light bar and a snorkel, on three big axles.</summary>
    private static void SixWheeler(MeshBuilder m, Look s)
    {
        float z = 2.55f, front = z + 0.9f;
        m.Box(new Vector3(2.5f, 1.8f, 1.8f), s.Cab, At(0, 2.45f, z));
        m.Wedge(new Vector3(2.5f, 0.3f, 0.5f), s.Cab, At(0, 1.4f, front + 0.25f, 0, 180, 0));
        m.Box(new Vector3(2.2f, 0.72f, 0.05f), Glass, At(0, 2.85f, front + 0.01f));
        for (int side = -1; side <= 1; side += 2)
        {
            m.Box(new Vector3(0.05f, 0.65f, 1.0f), Glass, At(side * 1.26f, 2.85f, z + 0.2f));
            m.Box(new Vector3(0.34f, 0.22f, 0.06f), HeadLight, At(side * 0.85f, 1.95f, front + 0.02f));
            m.Box(new Vector3(0.1f, 0.7f, 0.1f), s.Trim, At(side * 0.95f, 1.7f, front + 0.35f));
            m.Box(new Vector3(0.5f, 0.35f, 0.9f), s.Trim, At(side * 1.05f, s.FloorY - 0.2f, 0.3f));
        }
        m.Box(new Vector3(2.3f, 0.12f, 0.12f), s.Trim, At(0, 2.0f, front + 0.35f));
        m.Box(new Vector3(2.3f, 0.12f, 0.12f), s.Trim, At(0, 1.45f, front + 0.35f));
        m.Box(new Vector3(1.9f, 0.16f, 0.26f), s.Trim, At(0, 3.42f, front - 0.2f));
        for (int i = 0; i < 4; i++) m.Box(new Vector3(0.3f, 0.12f, 0.06f), HeadLight, At(-0.6f + i * 0.4f, 3.42f, front - 0.06f));
        m.Cylinder(0.08f, 1.5f, 8, s.Trim, At(1.3f, 2.9f, front - 0.3f));
        m.Box(new Vector3(0.12f, 0.12f, 0.3f), s.Trim, At(1.3f, 3.65f, front - 0.2f));
        m.Box(new Vector3(2.0f, 0.25f, 1.4f), Chassis, At(0, s.FloorY - 0.25f, -0.9f));
    }

    /// <summary>
    /// The cargo box: floor, side walls, roof and front wall, open at the back. The parts meet without sharing a
    /// face: the roof overhangs the walls as a rim, the floor and the front wall sit between the side walls, and
    /// the rear beam tucks under the roof between the corner posts.
    /// </summary>
    private static Mesh BoxMesh(Look s)
    {
        var m = new MeshBuilder();
        float len = s.BoxFront - s.BoxBack, mid = (s.BoxFront + s.BoxBack) * 0.5f;
        float h = s.BoxTop - s.FloorY, wallY = s.FloorY + h * 0.5f, half = s.BoxWidth * 0.5f;
        const float Wall = 0.1f, Rim = 0.03f;
        m.Box(new Vector3(s.BoxWidth - 0.04f, 0.12f, len - 0.02f), Chassis, At(0, s.FloorY, mid));
        m.Box(new Vector3(s.BoxWidth + 2f * Rim, 0.1f, len + 2f * Rim), s.Box, At(0, s.BoxTop, mid));
        m.Box(new Vector3(s.BoxWidth - 2f * Wall, h, Wall), s.Box, At(0, wallY, s.BoxFront - Wall * 0.5f));
        for (int side = -1; side <= 1; side += 2)
        {
            m.Box(new Vector3(Wall, h, len), s.Box, At(side * (half - Wall * 0.5f), wallY, mid));
            m.Box(new Vector3(0.03f, 0.28f, len - 0.3f), s.Stripe, At(side * (half + 0.01f), s.FloorY + h * 0.42f, mid));
            // Corner posts framing the open back.
            m.Box(new Vector3(0.14f, h + 0.06f, 0.14f), Chassis, At(side * (half - 0.02f), wallY - 0.05f, s.BoxBack + 0.05f));
            for (int k = 0; k < 3; k++)
                m.Box(new Vector3(0.05f, 0.08f, 0.08f), Amber, At(side * (half + 0.02f), s.BoxTop - 0.12f, s.BoxBack + 0.4f + k * (len - 0.8f) * 0.5f));
        }
        m.Box(new Vector3(s.BoxWidth - 0.06f, 0.12f, 0.12f), Chassis, At(0, s.BoxTop - 0.085f, s.BoxBack + 0.05f));
        return m.ToMesh(s.Name + " cargo box");
    }

    /// <summary>The ramp door, standing up from its hinge at the bottom of the opening.</summary>
    private static Mesh DoorMesh(Look s)
    {
        var m = new MeshBuilder();
        float h = s.BoxTop - s.FloorY - 0.1f;
        m.Box(new Vector3(s.BoxWidth - 0.2f, h, 0.08f), s.Box, At(0, h * 0.5f, -0.06f));
        for (int k = 1; k < 5; k++) m.Box(new Vector3(s.BoxWidth - 0.3f, 0.06f, 0.04f), s.Stripe, At(0, h * k / 5f, -0.11f));
        m.Box(new Vector3(0.1f, h * 0.7f, 0.05f), Chrome, At(0.5f, h * 0.5f, -0.12f));
        return m.ToMesh(s.Name + " door");
    }

    /// <summary>A tyre with a lighter hub, its axle along x.</summary>
    private static Mesh WheelMesh(Look s)
    {
        var m = new MeshBuilder();
        m.Cylinder(s.WheelRadius, s.WheelWidth, 14, Tyre, At(0, 0, 0, 0, 0, 90));
        m.Cylinder(s.WheelRadius * 0.55f, s.WheelWidth + 0.04f, 10, s.Hub, At(0, 0, 0, 0, 0, 90));
        m.Cylinder(s.WheelRadius * 0.18f, s.WheelWidth + 0.1f, 6, Chassis, At(0, 0, 0, 0, 0, 90));
        return m.ToMesh(s.Name + " wheel");
    }
}
