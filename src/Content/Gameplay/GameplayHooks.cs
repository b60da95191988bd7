using RidgeHaul.Game;
using RidgeHaul.Platform;

namespace RidgeHaul.Content;

/// <summary>
/// One drivable truck of the gameplay scene, inactive as built: its object (tagged "Player", with the rigid
/// body, the driving controller and the record), the followed point and the model (cargo box, door, wheels).
/// </summary>
public sealed record GameplayVehicle(int Number, SceneObject Root, Player Player, SceneObject FollowedObject, TruckModel Model);

/// <summary>
/// What the gameplay scene builder has made when the HUD and the mission content are added: the world,
/// the HUD canvas, the trucks with their records, the ten levels, the level setup and the chase camera, and what
/// the scene is built to play (read once from the game state when the build starts; null without one).
/// </summary>
public sealed record GameplaySceneParts(
    Engine Engine,
    WorldMap Map,
    SceneObject World,
    SceneObject Canvas,
    IReadOnlyList<GameplayVehicle> Vehicles,
    IReadOnlyList<Level> Levels,
    IReadOnlyList<LevelLayout> Layouts,
    GameController Controller,
    SmoothFollowCamera Camera,
    PlayChoice? Play);

/// <summary>
/// The HUD of the gameplay scene (screen manager, HUD, pause, game over, level complete and the countdown
/// label with its <see cref="Timer"/>). The HUD's own file implements <c>BuildHud</c> (the screen manager and the
/// HUD itself) and <c>FinishHud</c> (the rest), builds everything under <see cref="GameplaySceneParts.Canvas"/>
/// and sets <c>built</c>; until it does, the scene puts in a stand-in.
/// </summary>
public static partial class HudContent
{
    /// <summary>Builds the HUD; false when no HUD builder is part of the game.</summary>
    public static bool Build(GameplaySceneParts parts)
    {
        bool built = BuildFirstPart(parts);
        if (built) BuildLastPart(parts);
        return built;
    }

    /// <summary>The first part of <see cref="Build"/>: the screen manager and the HUD; false when there is no HUD builder.</summary>
    public static bool BuildFirstPart(GameplaySceneParts parts)
    {
        bool built = false;
        BuildHud(parts, ref built);
        return built;
    }

    /// <summary>The rest of <see cref="Build"/> after <see cref="BuildFirstPart"/>: the other screens and overlays.</summary>
    public static void BuildLastPart(GameplaySceneParts parts) => FinishHud(parts);

    static partial void BuildHud(GameplaySceneParts parts, ref bool built);

    static partial void FinishHud(GameplaySceneParts parts);
}

/// <summary>
/// The mission content of the levels (loading points, animals, delivery points, hurdles, dead areas).
/// The levels' own files implement <c>FitTrucks</c> (what the trucks carry for the missions) and <c>BuildLevels</c>,
/// which adds their objects under each <see cref="Level"/>'s object (inactive as the level is) or under
/// <see cref="GameplaySceneParts.World"/>.
/// </summary>
public static partial class LevelContent
{
    public static void Build(GameplaySceneParts parts)
    {
        BuildTruckFittings(parts);
        BuildMissions(parts);
    }

    /// <summary>The first part of <see cref="Build"/>: the trucks fitted for the missions.</summary>
    public static void BuildTruckFittings(GameplaySceneParts parts) => FitTrucks(parts);

    /// <summary>The rest of <see cref="Build"/>: the levels' objects, after the trucks are fitted.</summary>
    public static void BuildMissions(GameplaySceneParts parts) => BuildLevels(parts);

    static partial void FitTrucks(GameplaySceneParts parts);

    static partial void BuildLevels(GameplaySceneParts parts);
}
