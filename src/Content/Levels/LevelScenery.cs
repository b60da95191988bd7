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
        look.SkyTop = Change.SkyTop;
        look.SkyHorizon = Change.SkyHorizon;
        look.FogColor = Change.FogColor;
        look.FogStart = Change.FogStart;
        look.FogEnd = Change.FogEnd;
        look.SunDirection = Change.SunDirection;
        look.SunColor = Change.SunColor;
        look.AmbientColor = Change.AmbientColor;
    }

    protected override void OnDisabled()
    {
        if (look is null || look.IsDestroyed) return;
        look.SkyTop = day.SkyTop;
        look.SkyHorizon = day.SkyHorizon;
        look.FogColor = day.FogColor;
        look.FogStart = day.FogStart;
        look.FogEnd = day.FogEnd;
        look.SunDirection = day.SunDirection;
        look.SunColor = day.SunColor;
        look.AmbientColor = day.AmbientColor;
        look = null;
    }
}
