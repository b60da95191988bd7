using System.Numerics;
using RidgeHaul.Platform;

namespace RidgeHaul.Content;

/// <summary>The scenery of the gameplay world: the ground, the trees and rocks, the sun, fog and sky.</summary>
public static class WorldScenery
{
    public const string TerrainName = "Terrain";
    public const string SceneryTreeName = "TerrainTree";
    public const string SceneryRockName = "TerrainRock";

    /// <summary>The tree's two crown cones, as drawn (before the tree's own scale): the lower one, the skirt, is the widest.</summary>
    public static readonly TreeCone LowerCrown = new(Bottom: 1.9f, Top: 6.1f, Radius: 2.4f);
    public static readonly TreeCone UpperCrown = new(Bottom: 4.4f, Top: 7.6f, Radius: 1.7f);

    private static readonly Lazy<Mesh> treeMesh = new(() => Tree("Tree", Color.Hex(0x2F6B34), Color.Hex(0x3A7D3C)));
    private static readonly Lazy<Mesh> summerTreeMesh = new(() => Tree("TreeSummer", Color.Hex(0x55642A), Color.Hex(0x6B7533)));
    private static readonly Lazy<Mesh> autumnTreeMesh = new(() => Tree("TreeAutumn", Color.Hex(0xA8522A), Color.Hex(0xC98A2E)));

    // Every season's tree has the same shape, so the crowns the camera looks through stay where they are.
    private static Mesh Tree(string name, Color lower, Color upper) => new MeshBuilder()
        .Cylinder(0.35f, 2.4f, 6, Color.Hex(0x6B4A2B), MeshBuilder.Pose(new Vector3(0, 1.2f, 0)))
        .Cone(LowerCrown.Radius, LowerCrown.Top - LowerCrown.Bottom, 7, lower, MeshBuilder.Pose(new Vector3(0, LowerCrown.Middle, 0)))
        .Cone(UpperCrown.Radius, UpperCrown.Top - UpperCrown.Bottom, 7, upper, MeshBuilder.Pose(new Vector3(0, UpperCrown.Middle, 0)))
        .ToMesh(name);

    /// <summary>The scenery's tree in a season's leaves.</summary>
    public static Mesh TreeMesh(Foliage foliage) => foliage switch
    {
        Foliage.Summer => summerTreeMesh.Value,
        Foliage.Autumn => autumnTreeMesh.Value,
        _ => treeMesh.Value,
    };

    public const string TreesName = "Trees", TreeShapesName = "TreeShapes", RocksName = "Rocks", RockShapesName = "RockShapes";

    private static readonly Lazy<Mesh> rockMesh = new(() => new MeshBuilder()
        .Sphere(1.2f, 6, 4, Color.Hex(0x8C8880), MeshBuilder.Pose(new Vector3(0, 0.35f, 0), default, new Vector3(1.3f, 0.8f, 1f)))
        .Sphere(0.7f, 5, 3, Color.Hex(0x7A766F), MeshBuilder.Pose(new Vector3(0.9f, 0.2f, 0.4f)))
        .ToMesh("Rock"));

    /// <summary>The scenery's trees: drawn as instances, each with the collider object of the same index.</summary>
    public sealed record SceneryTrees(InstancedProps Instances, SceneObject[] Shapes, Mesh Mesh);

    public static SceneryTrees Build(Engine engine, WorldMap map, SceneObject world)
    {
        var look = new SceneObject(engine, "WorldLook", world).Add<WorldLook>();
        look.SunDirection = new Vector3(-0.45f, 0.75f, -0.35f);
        look.SunColor = new Color(1f, 0.95f, 0.85f);
        look.AmbientColor = new Color(0.47f, 0.50f, 0.56f);
        look.FogColor = new Color(0.76f, 0.82f, 0.88f);
        look.FogStart = 110f;
        look.FogEnd = 380f;
        look.SkyTop = new Color(0.28f, 0.50f, 0.84f);
        look.SkyHorizon = new Color(0.80f, 0.86f, 0.92f);

        var terrain = new SceneObject(engine, TerrainName, world);
        var renderer = terrain.Add<TerrainRenderer>();
        renderer.Field = map.Ground;
        renderer.ChunkCells = TerrainChunkCells;
        renderer.FarStep = TerrainFarStep;
        renderer.DetailDistance = 110f;
        var ground = terrain.Add<TerrainCollider>();
        ground.SetHeights(map.Ground);

        var trees = new SceneObject(engine, TreesName, world).Add<InstancedProps>();
        trees.Mesh = treeMesh.Value;
        trees.CullDistance = 300f;
        foreach (var t in map.Trees) trees.Add(t.Position - new Vector3(0, 0.2f, 0), t.Yaw, t.Scale);
        // Trees and rocks are solid; drawn as instances, they collide through plain colliders. Their names
        // mark them as scenery, so the chase camera pulls in when one hides the truck.
        var treeShapes = new SceneObject(engine, TreeShapesName, world);
        var shapes = new SceneObject[map.Trees.Length];
        int index = 0;
        foreach (var t in map.Trees)
        {
            var o = new SceneObject(engine, SceneryTreeName, treeShapes);
            shapes[index++] = o;
            o.Transform.Position = t.Position;
            var trunk = o.Add<CapsuleCollider>();
            trunk.Radius = 0.45f * t.Scale;
            trunk.Height = 6f * t.Scale;
            trunk.Center = new Vector3(0f, 3f * t.Scale, 0f);
            var crown = o.Add<CapsuleCollider>();
            crown.Radius = 1.9f * t.Scale;
            crown.Height = 5.5f * t.Scale;
            crown.Center = new Vector3(0f, 5.2f * t.Scale, 0f);
        }

        BuildWater(engine, world);

        var rocks = new SceneObject(engine, RocksName, world).Add<InstancedProps>();
        rocks.Mesh = rockMesh.Value;
        rocks.CullDistance = 260f;
        foreach (var r in map.Rocks) rocks.Add(r.Position - new Vector3(0, 0.3f * r.Scale, 0), r.Yaw, r.Scale);
        var boulders = new SceneObject(engine, RockShapesName, world);
        foreach (var r in map.Rocks)
        {
            var o = new SceneObject(engine, SceneryRockName, boulders);
            o.Transform.Position = r.Position;
            o.Add<SphereCollider>().Radius = 1.05f * r.Scale;
        }
        return new SceneryTrees(trees, shapes, treeMesh.Value);
    }

    public const string RiverName = "River", LakeName = "Lake";

    private const int TerrainChunkCells = 32, TerrainFarStep = 4;

    /// <summary>Makes the scenery's meshes now (any thread), so the scene that shows them does not wait.</summary>
    internal static void PrepareMeshes(bool drawn)
    {
        if (drawn) TerrainRenderer.Prepare(WorldMap.Shared.Ground, TerrainChunkCells, TerrainFarStep);
        _ = treeMesh.Value;
        _ = summerTreeMesh.Value;
        _ = autumnTreeMesh.Value;
        _ = rockMesh.Value;
        _ = riverMesh.Value;
        _ = lakeMesh.Value;
    }

    private static readonly Color WaterColor = Color.Hex(0x2F6E9E, 0.85f);

    // The river's surface follows its bed down the hills; the lake's is one level. Both are only seen: the
    // deep water that ends a run is each level's own (its dead areas), where its road runs beside the water.
    private static readonly Lazy<Mesh> riverMesh = new(() =>
    {
        var m = new MeshBuilder();
        var course = Landforms.River;
        float half = Landforms.RiverBed + 5f;
        for (int s = 0; s < course.Length - 1; s++)
        {
            Vector2 a = course[s], b = course[s + 1];
            int steps = Math.Max(1, (int)(Vector2.Distance(a, b) / 4f));
            var dir = Vector2.Normalize(b - a);
            var side = new Vector2(dir.Y, -dir.X) * half;
            for (int k = 0; k < steps; k++)
            {
                var p = Vector2.Lerp(a, b, k / (float)steps);
                var q = Vector2.Lerp(a, b, (k + 1) / (float)steps);
                // A little beyond each step, so the bends leave no gap.
                var q2 = q + dir * 1.5f;
                Vector3 At(Vector2 v) => new(v.X, WorldMap.HillHeight(v.X, v.Y) - Landforms.RiverDepth + Landforms.WaterDepth, v.Y);
                var a0 = At(p - side); var a1 = At(p + side); var b0 = At(q2 - side); var b1 = At(q2 + side);
                m.AddTriangle(a0, b0, a1, WaterColor);
                m.AddTriangle(a1, b0, b1, WaterColor);
            }
        }
        return m.ToMesh(RiverName);
    });

    /// <summary>Cells of the lake's surface, metres; out past the world's edge the open water is one sheet.</summary>
    private const float LakeCell = 12f;

    private static readonly Lazy<Mesh> lakeMesh = new(() =>
    {
        var m = new MeshBuilder();
        float level = Landforms.LakeLevel;
        float edge = WorldMap.HalfSize;
        // Over the world, a cell wherever some of it lies below the water: the shore is where the ground comes up through it.
        for (float x = 90f; x < edge; x += LakeCell)
            for (float z = -edge; z < 0f; z += LakeCell)
            {
                float x1 = MathF.Min(edge, x + LakeCell), z1 = MathF.Min(0f, z + LakeCell);
                if (Landforms.LakeWeight(new Vector2((x + x1) * 0.5f, (z + z1) * 0.5f)) <= 0f) continue;
                float low = MathF.Min(MathF.Min(WorldMap.BaseHeight(x, z), WorldMap.BaseHeight(x1, z)), MathF.Min(WorldMap.BaseHeight(x, z1), WorldMap.BaseHeight(x1, z1)));
                if (low >= level) continue;
                Sheet(m, x, z, x1, z1, level);
            }
        // Beyond the edge the water runs on to the haze.
        const float far = 1400f;
        Sheet(m, edge, -far, far, 40f, level);
        Sheet(m, 90f, -far, edge, -edge, level);
        return m.ToMesh(LakeName);
    });

    private static void Sheet(MeshBuilder m, float x0, float z0, float x1, float z1, float y)
    {
        var a = new Vector3(x0, y, z0);
        var b = new Vector3(x1, y, z0);
        var c = new Vector3(x1, y, z1);
        var d = new Vector3(x0, y, z1);
        m.AddTriangle(a, d, b, WaterColor);
        m.AddTriangle(b, d, c, WaterColor);
    }

    private static void BuildWater(Engine engine, SceneObject world)
    {
        foreach (var (name, mesh) in new[] { (RiverName, riverMesh.Value), (LakeName, lakeMesh.Value) })
        {
            var r = new SceneObject(engine, name, world).Add<MeshRenderer>();
            r.Mesh = mesh;
            r.CastsShadow = false;
        }
    }
}

/// <summary>An upright cone of a tree's crown: its base of <paramref name="Radius"/> at <paramref name="Bottom"/>, its tip at <paramref name="Top"/> (heights above the tree's foot).</summary>
public readonly record struct TreeCone(float Bottom, float Top, float Radius)
{
    public float Middle => (Bottom + Top) * 0.5f;

    /// <summary>The cone's radius at <paramref name="height"/> above the foot; negative outside the cone's heights.</summary>
    public float RadiusAt(float height) =>
        height < Bottom || height > Top ? -1f : Radius * (Top - height) / (Top - Bottom);
}
