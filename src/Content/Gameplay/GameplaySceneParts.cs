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
/// the HUD canvas, the trucks with their records, the mission levels (their data and their objects), the level
/// setup and the chase camera, and what the scene is built to play (read once from the game state when the build
/// starts; null without one).
/// </summary>
public sealed record GameplaySceneParts(
    Engine Engine,
    WorldMap Map,
    MissionLevels Missions,
    SceneObject World,
    SceneObject Canvas,
    IReadOnlyList<GameplayVehicle> Vehicles,
    IReadOnlyList<Level> Levels,
    IReadOnlyList<LevelLayout> Layouts,
    GameController Controller,
    SmoothFollowCamera Camera,
    PlayChoice? Play);
