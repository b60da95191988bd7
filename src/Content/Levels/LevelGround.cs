using System.Numerics;
using RidgeHaul.Platform;

namespace RidgeHaul.Content;

/// <summary>
/// A level's own ground (mud, gravel, shallow water) laid over the world's while the level is active: the
/// wheels read it through the scene's <see cref="GroundSurfaces"/>, and each patch is drawn on the ground. It
/// sits under the level's object, which only the level being played activates.
/// </summary>
public sealed class LevelGround : Behaviour
{
    public GroundSurfaces? Surfaces { get; set; }
    public GroundSurfaces.PatchShape[] Patches { get; set; } = Array.Empty<GroundSurfaces.PatchShape>();

    protected override void OnEnabled()
    {
        if (Surfaces is null) Engine.Log.Error($"'{Object.Path}': the level's ground has no surfaces to lay its patches on.");
        else Surfaces.Patches = Patches;
    }

    protected override void OnDisabled()
    {
        if (Surfaces != null && ReferenceEquals(Surfaces.Patches, Patches)) Surfaces.Patches = Array.Empty<GroundSurfaces.PatchShape>();
    }

    private static readonly object gate = new();
    private static readonly Dictionary<int, (GroundSurfaces.PatchShape[] Shapes, Mesh[] Meshes)> made = new();

    /// <summary>The shapes and meshes of a level's patches, made once per process.</summary>
    public static (GroundSurfaces.PatchShape[] Shapes, Mesh[] Meshes) Of(WorldMap map, MissionLevelData level)
    {
        lock (gate)
        {
            if (made.TryGetValue(level.Number, out var m)) return m;
            var patches = level.Ground ?? Array.Empty<SurfacePatch>();
            var shapes = new GroundSurfaces.PatchShape[patches.Length];
            var meshes = new Mesh[patches.Length];
            for (int i = 0; i < patches.Length; i++)
            {
                shapes[i] = new GroundSurfaces.PatchShape(map, patches[i]);
                meshes[i] = PatchMesh(map, shapes[i], $"Ground{level.Number}-{i + 1}", level.Number * 31 + i);
            }
            m = (shapes, meshes);
            made[level.Number] = m;
            return m;
        }
    }

    /// <summary>Puts a level's ground under its object: the patches' look, and what lays them on the wheels' ground.</summary>
    public static void Build(SceneObject level, WorldMap map, MissionLevelData data, GroundSurfaces surfaces)
    {
        var (shapes, meshes) = Of(map, data);
        var o = new SceneObject(level.Engine, "Ground", level);
        var g = o.Add<LevelGround>();
        g.Surfaces = surfaces;
        g.Patches = shapes;
        for (int i = 0; i < meshes.Length; i++)
        {
            var p = new SceneObject(level.Engine, shapes[i].Kind.ToString(), o);
            var r = p.Add<MeshRenderer>();
            r.Mesh = meshes[i];
            r.CastsShadow = false;
        }
    }

    private static readonly Color MudDark = Color.Hex(0x4A3322), MudWet = Color.Hex(0x5E4330);
    private static readonly Color GravelLight = Color.Hex(0x938B7D), GravelDark = Color.Hex(0x766F63);
    private static readonly Color Puddle = Color.Hex(0x4F6E80);
    private static readonly Color GrassPatch = Color.Hex(0x5F8A36);

    /// <summary>Lifted this far over the ground, so the patch is never hidden in it.</summary>
    private const float Lift = 0.07f;

    /// <summary>
    /// The patch as a strip on the ground, a few cells across, with a ragged edge and a mottled face so mud
    /// reads as mud and gravel as loose stone.
    /// </summary>
    private static Mesh PatchMesh(WorldMap map, GroundSurfaces.PatchShape shape, string name, int seed)
    {
        var b = new MeshBuilder();
        var centre = shape.Centre;
        var right = shape.Right;
        float half = shape.Patch.HalfWidth;
        const int across = 4;
        Span<Vector3> row0 = stackalloc Vector3[across + 1];
        Span<Vector3> row1 = stackalloc Vector3[across + 1];
        for (int i = 0; i < centre.Length; i++)
        {
            for (int k = 0; k <= across; k++)
            {
                float t = -1f + 2f * k / across;
                // The two long edges wander a little, and the ends taper in.
                float edge = k == 0 || k == across ? 0.75f + 0.25f * Noise.Hash(i, k, seed) : 1f;
                float end = i == 0 || i == centre.Length - 1 ? 0.7f : 1f;
                var p = centre[i] + right[i] * (t * half * edge * end);
                row1[k] = new Vector3(p.X, map.HeightAt(p.X, p.Y) + Lift, p.Y);
            }
            if (i > 0)
                for (int k = 0; k < across; k++)
                {
                    var c = ColorOf(shape.Kind, Noise.Hash(i, k, seed + 7));
                    b.AddTriangle(row0[k], row1[k], row0[k + 1], c);
                    b.AddTriangle(row0[k + 1], row1[k], row1[k + 1], c);
                }
            row1.CopyTo(row0);
        }
        return b.ToMesh(name);
    }

    private static Color ColorOf(SurfaceKind kind, float n) => kind switch
    {
        SurfaceKind.Mud => Color.Lerp(MudDark, MudWet, n),
        SurfaceKind.Gravel => Color.Lerp(GravelDark, GravelLight, n),
        SurfaceKind.ShallowWater => Color.Lerp(Puddle, MudWet, n * 0.35f),
        SurfaceKind.Grass => GrassPatch,
        _ => Color.Lerp(WorldMap.Dirt, WorldMap.DirtDark, n),
    };
}
