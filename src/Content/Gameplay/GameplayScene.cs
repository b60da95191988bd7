using System.Numerics;
using RidgeHaul.Game;
using RidgeHaul.Platform;

namespace RidgeHaul.Content;

/// <summary>
/// The gameplay scene: the hills with their dirt roads, trees and rocks, the light and sky, the three trucks
/// (inactive until the level setup picks one), the mission levels (inactive too), the free-ride point, the chase
/// camera, the level setup and the HUD. Each later step takes what the ones before it made: the HUD
/// (<see cref="HudContent"/>), the missions' content (<see cref="LevelContent"/>) and the living world.
/// </summary>
public static class GameplayScene
{
    public const int VehicleCount = 3;

    /// <summary>Points of a truck the chase camera keeps in sight, in the truck's frame: cab, middle, tail, sides.</summary>
    public static readonly Vector3[] SightPoints =
    {
        new(0f, 1.8f, 0f),
        new(0f, 2.6f, 3.0f),
        new(0f, 2.6f, -3.2f),
        new(-1.1f, 1.6f, 0f),
        new(1.1f, 1.6f, 0f),
    };

    /// <summary>
    /// The scene in build steps, each short enough for a frame under the loading curtain (see
    /// <see cref="SteppedSceneBuilder"/>); what a step makes goes live after the last one. The steps keep the
    /// order the scene has always been built in, each about 10 to 20 ms in the window at 1280x720; the fractions
    /// are how far each leaves the build, by the time the steps take.
    /// </summary>
    public static IEnumerable<float> BuildSteps(Engine engine, MissionLevels missions)
    {
        GameplayAhead.Join();
        var choice = PlayChoice.Of(engine);
        var map = WorldMap.Shared;
        var world = new SceneObject(engine, "World");
        var scenery = WorldScenery.Build(engine, map, world);

        var vehiclesRoot = new SceneObject(engine, "Vehicles");
        var freeRide = LevelLayouts.FreeRide(map);
        var vehicles = new List<GameplayVehicle>(VehicleCount);
        for (int i = 0; i < VehicleCount; i++)
            vehicles.Add(GameplayTrucks.Build(engine, vehiclesRoot, i, freeRide));

        var levelsRoot = new SceneObject(engine, "Levels");
        var levels = new List<Level>(missions.Count);
        var layouts = new List<LevelLayout>(missions.Count);
        for (int n = 1; n <= missions.Count; n++)
        {
            var layout = missions.Layout(map, n);
            layouts.Add(layout);
            var level = BuildLevel(engine, levelsRoot, layout);
            level.Object.Add<LevelRoute>().Route = missions.Route(map, n);
            levels.Add(level);
        }

        var freeRidePoint = new SceneObject(engine, "FreeRidePoint", world);
        freeRidePoint.Transform.SetPositionAndRotation(freeRide.Position + new Vector3(0f, GameplayTrucks.SpawnClearance, 0f), LevelLayouts.Facing(freeRide));

        var cameraObject = new SceneObject(engine, "MainCamera") { Tag = "MainCamera" };
        var camera = cameraObject.Add<Camera>();
        camera.FieldOfView = 55f;
        camera.NearPlane = 0.3f;
        camera.FarPlane = 420f;
        // A truck is seven and a half metres long: the chase camera stays farther back than for a car,
        // and pulls in no closer than just behind the cargo box when scenery hides the truck.
        var follow = cameraObject.Add<SmoothFollowCamera>();
        follow.distance = 11f;
        follow.height = 5f;
        follow.heightOffset = 1.2f;
        var viewTester = cameraObject.Add<VeiwTester>();
        viewTester.MinimumDistance = 5f;
        viewTester.MaximumDistance = 11f;
        cameraObject.Add<CameraViewKey>();
        // Beyond the view tester's ray: the cab, the tail and both sides of the truck stay in sight; trees
        // in the way fade.
        var sight = cameraObject.Add<CameraSight>();
        sight.SetTrees(scenery.Instances, scenery.Shapes, scenery.Mesh);
        sight.Points = SightPoints;
        // Start behind the free-ride point so the first frame already looks along the road.
        var behind = freeRidePoint.Transform.Position - 11f * freeRidePoint.Transform.Forward + new Vector3(0, 5f, 0);
        cameraObject.Transform.Position = behind;
        cameraObject.Transform.LookAt(freeRidePoint.Transform.Position);

        var controllerObject = new SceneObject(engine, "GameController");
        var controller = controllerObject.Add<GameController>();
        controller.levels = levels.ToArray();
        var vehicleObjects = new SceneObject[vehicles.Count];
        for (int i = 0; i < vehicles.Count; i++) vehicleObjects[i] = vehicles[i].Root;
        controller.vehicles = vehicleObjects;
        controller.freeRidePoint = freeRidePoint.Transform;

        new SceneObject(engine, "ChaseCameraStart").Add<ChaseCameraStart>().Follow = follow;
        new SceneObject(engine, "PauseKey").Add<PauseKey>();
        new SceneObject(engine, "FocusPause").Add<FocusPause>();

        var canvasObject = new SceneObject(engine, "Canvas");
        canvasObject.Add<Canvas>();

        var parts = new GameplaySceneParts(engine, map, missions, world, canvasObject, vehicles, levels, layouts, controller, follow, choice);
        yield return 0.12f;
        var play = HudContent.BuildPlayScreen(parts);
        yield return 0.28f;
        var hud = HudContent.Finish(parts, play);
        BuildTruckReset(engine, map);
        yield return 0.47f;
        LevelContent.FitTrucks(parts, hud);
        yield return 0.67f;
        LevelContent.BuildLevels(parts, hud);
        yield return 0.83f;
        LivingWorld.Build(parts, hud);
        // The last step has a frame of its own: the scene goes live at the end of the next one.
        yield return 1f;
    }

    /// <summary>The fair truck reset and its two HUD lines, on a canvas of their own above the HUD.</summary>
    private static void BuildTruckReset(Engine engine, WorldMap map)
    {
        var canvas = UiKit.Canvas(engine, "ResetCanvas", 6);
        var reset = canvas.Add<TruckReset>();
        var points = new List<RoadPoint>();
        foreach (var road in map.Roads.Roads)
            for (float d = 0f; d <= road.Length; d += RoadNetwork.SampleSpacing) points.Add(road.At(d));
        reset.Road = points.ToArray();
        // Low in the middle, between the two pedal clusters and above the host's own lines and the gauges, so
        // they meet none of the HUD's banners or messages that may be up with them; a refusal takes two lines.
        var message = UiKit.Text(canvas, "ResetMessage", "", FontSizes.Small, Palette.Gold, UiKit.Bottom, new Vector2(620, 54), new Vector2(0, 273));
        message.Object.SetActive(false);
        reset.MessageLabel = message;
        var hint = UiKit.Text(canvas, "ResetHint", "", FontSizes.Small, Palette.Text, UiKit.Bottom, new Vector2(580, 38), new Vector2(0, 225));
        hint.Object.SetActive(false);
        reset.HintLabel = hint;
    }

    private static Level BuildLevel(Engine engine, SceneObject parent, LevelLayout layout)
    {
        var o = new SceneObject(engine, "Level" + layout.Number.ToString(System.Globalization.CultureInfo.InvariantCulture), parent);
        var level = o.Add<Level>();
        level.LevelTime = layout.Time;
        var spawn = new SceneObject(engine, Level.SpawnPointName, o);
        spawn.Transform.SetPositionAndRotation(layout.Spawn.Position + new Vector3(0f, GameplayTrucks.SpawnClearance, 0f), LevelLayouts.Facing(layout.Spawn));
        var finish = new SceneObject(engine, Level.FinishPointName, o);
        finish.Transform.SetPositionAndRotation(layout.Finish.Position, LevelLayouts.Facing(layout.Finish));
        o.SetActive(false);
        return level;
    }
}
