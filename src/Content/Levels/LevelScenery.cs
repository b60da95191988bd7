using RidgeHaul.Platform;

namespace RidgeHaul.Content;

/// <summary>
/// Sets a level's look on the world while the level is active (its light, sky and haze, the season's tint
/// on the ground and leaves on the trees), and puts the day back when it goes. It sits under the level's
/// object, which only the level being played activates.
/// </summary>
public sealed class LevelScenery : Behaviour
{
    private WorldLook? look;
    private WorldLookValues day;
    private TerrainRenderer? ground;
    private Color dayGround;
    private InstancedProps? trees;
    private Mesh? dayTrees;

    public SceneryChange? Change { get; set; }

    protected override void OnEnabled()
    {
        if (Change is null) return;
        look = Engine.FindFirst<WorldLook>();
        if (look is null)
        {
            Engine.Log.Error($"'{Object.Path}': the scene has no world look to change.");
            return;
        }
        day = look.Values;
        look.Values = Change.Values;
        ground = Engine.FindFirst<TerrainRenderer>();
        if (ground != null)
        {
            dayGround = ground.Tint;
            ground.Tint = Change.Ground;
        }
        trees = Engine.FindByName(WorldScenery.TreesName)?.Get<InstancedProps>();
        if (trees != null)
        {
            dayTrees = trees.Mesh;
            trees.Mesh = WorldScenery.TreeMesh(Change.Leaves);
        }
    }

    protected override void OnDisabled()
    {
        if (look is null || look.IsDestroyed) return;
        look.Values = day;
        look = null;
        if (ground is { IsDestroyed: false }) ground.Tint = dayGround;
        ground = null;
        if (trees is { IsDestroyed: false }) trees.Mesh = dayTrees;
        trees = null;
    }
}
