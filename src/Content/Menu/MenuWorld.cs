using System.Numerics;
using RidgeHaul.Game;
using RidgeHaul.Platform;

namespace RidgeHaul.Content;

/// <summary>The 3D side of the menu scene: the camera, the light, the main menu's hills and the truck showroom.</summary>
public static class MenuWorld
{
    private static readonly Lazy<Mesh> hills = new(BuildHills);
    private static readonly Lazy<Mesh> showroom = new(BuildShowroom);
    private static readonly Lazy<Mesh> turntable = new(() => new MeshBuilder()
        .Cylinder(5.2f, 0.3f, 28, Color.Hex(0x3A4654), MeshBuilder.Pose(new Vector3(0, 0.15f, 0)))
        .Cylinder(4.8f, 0.32f, 28, Color.Hex(0x566779), MeshBuilder.Pose(new Vector3(0, 0.16f, 0)))
        .Box(new Vector3(9.2f, 0.02f, 0.25f), Color.Hex(0xF28C28), MeshBuilder.Pose(new Vector3(0, 0.33f, 0)))
        .Box(new Vector3(0.25f, 0.02f, 9.2f), Color.Hex(0xF28C28), MeshBuilder.Pose(new Vector3(0, 0.33f, 0)))
        .ToMesh("Turntable"));

    /// <summary>Where the menu camera stands; the showroom opens towards it.</summary>
    private static readonly Vector3 CameraAt = new(-7.5f, 3.6f, 8.5f);

    /// <summary>Makes the menu world's shared meshes now (pure data: any thread may), so its build only places them.</summary>
    internal static void PrepareMeshes()
    {
        _ = hills.Value;
        _ = showroom.Value;
        _ = turntable.Value;
    }

    /// <summary>The camera looking at the display; TouchRotation tilts it within its band.</summary>
    public static Camera BuildCamera(Engine engine)
    {
        var o = new SceneObject(engine, "MainCamera") { Tag = "MainCamera" };
        var cam = o.Add<Camera>();
        cam.FieldOfView = 52f;
        cam.NearPlane = 0.3f;
        cam.FarPlane = 400f;
        cam.Background = Color.Hex(0x7FB2E0);
        o.Transform.Position = CameraAt;
        o.Transform.LookAt(new Vector3(0f, 1.5f, 0f));
        return cam;
    }

    public static void BuildLight(Engine engine)
    {
        var look = new SceneObject(engine, "WorldLook").Add<WorldLook>();
        look.SunDirection = new Vector3(-0.35f, 0.8f, 0.45f);
        look.SunColor = new Color(1f, 0.94f, 0.82f);
        look.AmbientColor = new Color(0.5f, 0.52f, 0.58f);
        look.FogStart = 60f;
        look.FogEnd = 260f;
        look.FogColor = new Color(0.78f, 0.82f, 0.86f);
        look.SkyTop = new Color(0.32f, 0.52f, 0.82f);
        look.SkyHorizon = new Color(0.95f, 0.80f, 0.62f);
    }

    /// <summary>The main menu's surroundings: rolling hills, a dirt road, trees and a parked hauler.</summary>
    public static SceneObject BuildEnv(Engine engine)
    {
        var env = new SceneObject(engine, "Env");
        new SceneObject(engine, "Hills", env).Add<MeshRenderer>().Mesh = hills.Value;
        var parked = TruckModels.Build(engine, 0, env);
        // Off to the left of the title and the buttons, its nose turned nearly to the camera so the cargo box
        // stays behind the cab instead of reaching in behind the tagline and the play button.
        parked.Root.Transform.LocalPosition = new Vector3(5.5f, 0f, 3.7f);
        parked.Root.Transform.LocalEulerAngles = new Vector3(0f, -58f, 0f);
        return env;
    }

    /// <summary>
    /// The truck showroom: floor, back walls and lamps around a turntable that carries the three trucks (each
    /// with <see cref="SelectionVehicle"/>, all hidden until the vehicle selection shows one) and turns with
    /// <see cref="TouchRotation"/>. Inactive as authored.
    /// </summary>
    public static SceneObject BuildSelectionEnv(Engine engine, out SceneObject[] trucks)
    {
        var env = new SceneObject(engine, "SelectionEnv");
        new SceneObject(engine, "Showroom", env).Add<MeshRenderer>().Mesh = showroom.Value;
        var display = new SceneObject(engine, "Display", env);
        display.Add<TouchRotation>();
        new SceneObject(engine, "Turntable", display).Add<MeshRenderer>().Mesh = turntable.Value;
        trucks = new SceneObject[TruckModels.Count];
        for (int i = 0; i < TruckModels.Count; i++)
        {
            var holder = new SceneObject(engine, "SelectionVehicle" + (i + 1).ToString(System.Globalization.CultureInfo.InvariantCulture), display);
            holder.Transform.LocalPosition = new Vector3(0f, 0.32f, 0f);
            TruckModels.Build(engine, i, holder);
            holder.Add<SelectionVehicle>();
            holder.SetActive(false);
            trucks[i] = holder;
        }
        env.SetActive(false);
        return env;
    }

    /// <summary>
    /// A smooth ribbon of dirt along a gentle S-curve, its edges fading into the grass beside it over a metre and
    /// a half, so the road has neither steps nor a hard line along its sides.
    /// </summary>
    internal static Mesh MenuRoad(Color dirt, Color grass)
    {
        const float Solid = 2.9f, Edge = 4.4f, Y = 0.02f;
        const float From = -6.5f, To = 14.5f, Step = 0.25f;
        static Vector3 Centre(float t) => new(1.5f + MathF.Sin(t * 0.35f) * 4f, Y, -6f * t);
        int rows = (int)MathF.Round((To - From) / Step) + 1;
        // Across the road: grass, dirt, dirt, grass; the colours blend between the columns.
        float[] across = { -Edge, -Solid, Solid, Edge };
        var colors = new[] { grass, dirt, dirt, grass };
        var verts = new Vector3[rows * across.Length];
        var cols = new Color[verts.Length];
        for (int r = 0; r < rows; r++)
        {
            float t = From + r * Step;
            var c = Centre(t);
            var along = Vector3.Normalize(Centre(t + 0.01f) - Centre(t - 0.01f));
            var side = Vector3.Normalize(Vector3.Cross(MathUtil.Up, along));
            for (int k = 0; k < across.Length; k++)
            {
                verts[r * across.Length + k] = c + side * across[k];
                cols[r * across.Length + k] = colors[k];
            }
        }
        var idx = new List<int>();
        for (int r = 0; r + 1 < rows; r++)
            for (int k = 0; k + 1 < across.Length; k++)
            {
                int a = r * across.Length + k, b = a + 1, c = a + across.Length, d = c + 1;
                // Wound so that each triangle's front faces up.
                foreach (var (p, q, w) in new[] { (a, b, d), (a, d, c) })
                {
                    bool up = Vector3.Cross(verts[q] - verts[p], verts[w] - verts[p]).Y > 0f;
                    idx.Add(p);
                    idx.Add(up ? q : w);
                    idx.Add(up ? w : q);
                }
            }
        var normals = new Vector3[verts.Length];
        Array.Fill(normals, MathUtil.Up);
        return new Mesh("MenuRoad", verts, normals, cols, idx.ToArray());
    }

    private static Mesh BuildHills()
    {
        var m = new MeshBuilder();
        var grass = Color.Hex(0x6E9B4A);
        m.Plane(new Vector2(320, 320), grass, MeshBuilder.Pose(new Vector3(0, -0.02f, 0)), 4, 4);
        // The dirt road the parked truck stands on, curving away into the hills.
        m.Append(MenuRoad(Color.Hex(0xA6845A), grass));
        var rng = new Random(7);
        var hillColors = new[] { Color.Hex(0x5E8C42), Color.Hex(0x7DA653), Color.Hex(0x4F7A3A), Color.Hex(0x8FA860) };
        for (int i = 0; i < 26; i++)
        {
            float angle = i / 26f * MathF.Tau + (float)rng.NextDouble() * 0.2f;
            float dist = 45f + (float)rng.NextDouble() * 60f;
            float r = 14f + (float)rng.NextDouble() * 18f;
            float h = 6f + (float)rng.NextDouble() * 16f;
            var pos = new Vector3(MathF.Sin(angle) * dist, h * 0.5f - 1f, MathF.Cos(angle) * dist);
            m.Frustum(r, r * 0.35f, h, 9, hillColors[i % hillColors.Length], MeshBuilder.Pose(pos, new Vector3(0, i * 17f, 0)));
        }
        var trunk = Color.Hex(0x6B4A2B);
        var leaves = new[] { Color.Hex(0x2F6B34), Color.Hex(0x3A7D3C), Color.Hex(0x2A5E30) };
        for (int i = 0; i < 60; i++)
        {
            float angle = (float)rng.NextDouble() * MathF.Tau;
            float dist = 12f + (float)rng.NextDouble() * 40f;
            var p = new Vector3(MathF.Sin(angle) * dist, 0, MathF.Cos(angle) * dist);
            if (MathF.Abs(p.X - 1.5f) < 7f) continue; // keep the road clear
            float s = 0.7f + (float)rng.NextDouble() * 0.7f;
            m.Cylinder(0.3f * s, 2.2f * s, 6, trunk, MeshBuilder.Pose(p + new Vector3(0, 1.1f * s, 0)));
            m.Cone(2.2f * s, 4f * s, 7, leaves[i % 3], MeshBuilder.Pose(p + new Vector3(0, 3.7f * s, 0)));
        }
        var rock = Color.Hex(0x8C8880);
        for (int i = 0; i < 18; i++)
        {
            float angle = (float)rng.NextDouble() * MathF.Tau;
            float dist = 8f + (float)rng.NextDouble() * 30f;
            var p = new Vector3(MathF.Sin(angle) * dist, 0.2f, MathF.Cos(angle) * dist);
            m.Sphere(0.5f + (float)rng.NextDouble(), 6, 4, rock, MeshBuilder.Pose(p, new Vector3(0, i * 40f, 0), new Vector3(1.3f, 0.7f, 1f)));
        }
        return m.ToMesh("Menu hills");
    }

    private static Mesh BuildShowroom()
    {
        var m = new MeshBuilder();
        m.Cylinder(22f, 0.1f, 36, Color.Hex(0x2B333D), MeshBuilder.Pose(new Vector3(0, -0.05f, 0)));
        m.Cylinder(8f, 0.11f, 32, Color.Hex(0x35404C), MeshBuilder.Pose(new Vector3(0, -0.04f, 0)));
        var wall = Color.Hex(0x3D4A5A);
        var stripe = Color.Hex(0xF28C28);
        var lamp = Color.Hex(0xFFF1C9);
        // A ring of wall panels behind the turntable, open towards the camera.
        for (int i = 0; i < 12; i++)
        {
            float a = MathUtil.Deg2Rad * (i * 30f + 15f);
            var dir = new Vector3(MathF.Sin(a), 0, MathF.Cos(a));
            if (Vector3.Dot(dir, Vector3.Normalize(new Vector3(CameraAt.X, 0, CameraAt.Z))) > 0.55f) continue;
            float yaw = i * 30f + 15f;
            var p = dir * 16f;
            m.Box(new Vector3(8.6f, 9f, 0.4f), wall, MeshBuilder.Pose(p + new Vector3(0, 4.5f, 0), new Vector3(0, yaw, 0)));
            m.Box(new Vector3(8.6f, 0.35f, 0.45f), stripe, MeshBuilder.Pose(p + new Vector3(0, 1.2f, 0), new Vector3(0, yaw, 0)));
            m.Box(new Vector3(1.2f, 0.25f, 0.5f), lamp, MeshBuilder.Pose(p * 0.97f + new Vector3(0, 7.5f, 0), new Vector3(0, yaw, 0)));
        }
        // Lamp posts either side of the display as the camera sees it (a little behind the turntable, well
        // clear of it), so neither stands up behind a truck or the truck's name; each head leans to the centre.
        var view = Vector3.Normalize(new Vector3(CameraAt.X, 0, CameraAt.Z));
        var across = new Vector3(view.Z, 0, -view.X);
        for (int side = -1; side <= 1; side += 2)
        {
            var p = -view * 4f + across * (side * 7.5f);
            var inward = Vector3.Normalize(-p);
            float yaw = MathF.Atan2(inward.X, inward.Z) * MathUtil.Rad2Deg;
            m.Cylinder(0.12f, 6f, 8, Color.Hex(0x1E242B), MeshBuilder.Pose(p + new Vector3(0, 3f, 0)));
            m.Box(new Vector3(0.6f, 0.35f, 1.1f), lamp, MeshBuilder.Pose(p + inward * 0.4f + new Vector3(0, 6f, 0), new Vector3(20f, yaw, 0)));
        }
        return m.ToMesh("Showroom");
    }
}
