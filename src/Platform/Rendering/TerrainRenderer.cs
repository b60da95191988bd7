using System.Numerics;

namespace RidgeHaul.Platform;

/// <summary>A square of a chunk's cells at full detail, with its own world bounds.</summary>
public readonly record struct TerrainPart(Mesh Mesh, Vector3 BoundsMin, Vector3 BoundsMax);

/// <summary>
/// One block of terrain cells with a full-detail and a low-detail mesh and its world bounds. The full detail
/// is also kept as a few smaller squares (<see cref="Parts"/>), the same triangles, so a renderer can draw near
/// ground with another shader in one place than in the next.
/// </summary>
public sealed class TerrainChunk
{
    internal TerrainChunk(Mesh near, Mesh far, Vector3 min, Vector3 max, TerrainPart[] parts)
    {
        Near = near;
        Far = far;
        BoundsMin = min;
        BoundsMax = max;
        Parts = parts;
    }

    /// <summary>The full-detail mesh split into squares; together they are exactly <see cref="Near"/>.</summary>
    public IReadOnlyList<TerrainPart> Parts { get; }

    public Mesh Near { get; }
    public Mesh Far { get; }
    public Vector3 BoundsMin { get; }
    public Vector3 BoundsMax { get; }
    public Vector3 Center => (BoundsMin + BoundsMax) * 0.5f;

    /// <summary>Distance from a point to the chunk's box (0 inside it).</summary>
    public float DistanceTo(Vector3 p)
    {
        var q = Vector3.Clamp(p, BoundsMin, BoundsMax);
        return Vector3.Distance(p, q);
    }
}

/// <summary>
/// Draws a <see cref="HeightField"/> in world space (the object's own transform is not applied: the grid's
/// origin places it), split into square chunks; a chunk farther than <see cref="DetailDistance"/> from the
/// camera is drawn from its low-detail mesh. Chunks outside the view are not drawn.
/// </summary>
public sealed class TerrainRenderer : Behaviour
{
    private readonly List<TerrainChunk> chunks = new();
    private HeightField? builtFor;
    private int builtVersion = -1;
    private int builtChunkCells, builtFarStep;

    public HeightField? Field { get; set; }

    /// <summary>Cells along each side of a chunk.</summary>
    public int ChunkCells { get; set; } = 32;

    /// <summary>The low-detail mesh keeps every n-th grid point.</summary>
    public int FarStep { get; set; } = 4;

    /// <summary>Chunks nearer than this (world units, to the chunk's box) draw at full detail.</summary>
    public float DetailDistance { get; set; } = 120f;

    public Color Tint { get; set; } = Color.White;

    /// <summary>The chunks of the current field, rebuilt when the field or the chunk settings changed.</summary>
    public IReadOnlyList<TerrainChunk> Chunks
    {
        get { EnsureChunks(); return chunks; }
    }

    /// <summary>Rebuilds the chunk meshes if the field changed since they were built; true when it rebuilt.</summary>
    public bool EnsureChunks()
    {
        var f = Field;
        if (f == builtFor && (f is null || f.Version == builtVersion) && builtChunkCells == ChunkCells && builtFarStep == FarStep) return false;
        chunks.Clear();
        builtFor = f;
        builtChunkCells = ChunkCells;
        builtFarStep = FarStep;
        if (f is null) { builtVersion = -1; return true; }
        builtVersion = f.Version;
        chunks.AddRange(Shared(f, ChunkCells, FarStep));
        return true;
    }

    // The chunks of a field are the same for every renderer of it with the same settings, and a scene that is
    // loaded again shows the same ground: they are made once per field, version and settings, on any thread,
    // and their meshes keep their device copies from one load to the next.
    private static readonly System.Runtime.CompilerServices.ConditionalWeakTable<HeightField, SharedChunks> shared = new();

    private sealed record SharedChunks(int Version, int ChunkCells, int FarStep, TerrainChunk[] Chunks);

    /// <summary>Makes the chunks of a field ahead (any thread), so the first frame that draws it finds them made.</summary>
    public static void Prepare(HeightField field, int chunkCells, int farStep) => Shared(field, chunkCells, farStep);

    private static TerrainChunk[] Shared(HeightField f, int chunkCells, int farStep)
    {
        int size = Math.Max(1, chunkCells);
        int step = Math.Clamp(farStep, 1, size);
        lock (shared)
        {
            if (shared.TryGetValue(f, out var made) && made.Version == f.Version && made.ChunkCells == size && made.FarStep == step)
                return made.Chunks;
            var list = new List<TerrainChunk>();
            for (int z0 = 0; z0 < f.CellsZ; z0 += size)
                for (int x0 = 0; x0 < f.CellsX; x0 += size)
                {
                    var near = f.BuildMesh(x0, z0, size, size, 1, 0f, $"Terrain {x0},{z0}");
                    var (min, max) = near.Bounds;
                    float skirt = MathF.Max(1f, (max.Y - min.Y) * 0.25f + f.CellSize);
                    var far = f.BuildMesh(x0, z0, size, size, step, skirt, $"Terrain {x0},{z0} far");
                    var (fmin, _) = far.Bounds;
                    list.Add(new TerrainChunk(near, far, Vector3.Min(min, fmin), max, Parts(f, x0, z0, size)));
                }
            var chunks = list.ToArray();
            shared.AddOrUpdate(f, new SharedChunks(f.Version, size, step, chunks));
            return chunks;
        }
    }

    /// <summary>Squares of a quarter of the chunk's side (or the whole chunk when it is too small to split).</summary>
    private static TerrainPart[] Parts(HeightField f, int x0, int z0, int size)
    {
        int side = Math.Max(1, (size + PartsPerSide - 1) / PartsPerSide);
        var parts = new List<TerrainPart>(PartsPerSide * PartsPerSide);
        for (int z = z0; z < Math.Min(f.CellsZ, z0 + size); z += side)
            for (int x = x0; x < Math.Min(f.CellsX, x0 + size); x += side)
            {
                int w = Math.Min(side, x0 + size - x), h = Math.Min(side, z0 + size - z);
                var mesh = f.BuildMesh(x, z, w, h, 1, 0f, $"Terrain {x},{z} part");
                var (min, max) = mesh.Bounds;
                parts.Add(new TerrainPart(mesh, min, max));
            }
        return parts.ToArray();
    }

    /// <summary>The full-detail parts along each side of a chunk.</summary>
    public const int PartsPerSide = 4;

    /// <summary>The mesh to draw for a chunk seen from a camera position.</summary>
    public Mesh MeshFor(TerrainChunk chunk, Vector3 cameraPosition) =>
        chunk.DistanceTo(cameraPosition) > DetailDistance ? chunk.Far : chunk.Near;
}
