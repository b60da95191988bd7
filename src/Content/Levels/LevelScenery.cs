using RidgeHaul.Platform;

namespace RidgeHaul.Content;

/// <summary>
/// Sets a level's look on the world (fog, dusk) while the level is active, and puts the day back when it
/// goes. It sits under the level's object, which only the level being played activates.
/// </summary>
public sealed class LevelScenery : Behaviour
{
    private WorldLook? look;
    private WorldLookValues day;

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
    }

    protected override void OnDisabled()
    {
        if (look is null || look.IsDestroyed) return;
        look.Values = day;
        look = null;
    }
}
