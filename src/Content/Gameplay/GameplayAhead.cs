namespace RidgeHaul.Content;

/// <summary>
/// Pure data made on a worker while the splash is up: the menu's meshes (its world's and the trucks'), then the
/// gameplay scene's: the world map, the ten levels and their routes, the minimap's picture, the drawn ground's
/// chunks (for a window) and the shared meshes and pictures of the scenery, the decorations, the traffic and the
/// guidance. Each is a process-wide, once-made value behind its own lock, so a build gets the same objects whether
/// the worker made them or it makes them itself (the menu's build waits on the lock of one still being made; the
/// gameplay scene's build waits for the whole worker first), so no value is ever made twice or half seen.
/// Nothing here touches an engine.
/// </summary>
public static class GameplayAhead
{
    private static readonly object gate = new();
    private static Task? work;
    private static Task? world;

    /// <summary>
    /// Starts the worker once per process (later calls do nothing); <paramref name="drawn"/> adds what only a
    /// window's drawing needs (the drawn ground's chunks).
    /// </summary>
    public static void Start(bool drawn)
    {
        lock (gate)
        {
            work ??= Task.Run(() => Make(drawn));
        }
    }

    /// <summary>
    /// Starts making the world map on a worker (once per process), for a start-up that will show the splash: the
    /// ground's physics triangles are made from it there, so the sooner it is ready the less the splash waits.
    /// </summary>
    public static void StartWorld()
    {
        lock (gate)
        {
            world ??= Task.Run(static () => _ = WorldMap.Shared);
        }
    }

    /// <summary>Waits for the worker if it was started; a failure there shows again when the build makes that value.</summary>
    public static void Join()
    {
        Task? t;
        lock (gate) t = work;
        if (t == null) return;
        try { t.Wait(); }
        catch (AggregateException) { }
    }

    private static void Make(bool drawn)
    {
        // The menu comes first: it is built when the splash ends.
        MenuWorld.PrepareMeshes();
        TruckModels.PrepareMeshes();
        var map = WorldMap.Shared;
        _ = MissionLevels.Standard.Get(map, 1);
        _ = HudContent.MapPicture(map);
        WorldScenery.PrepareMeshes(drawn);
        DecorContent.PrepareMeshes();
        PlaceProps.PrepareMeshes();
        for (int n = 1; n <= MissionLevels.Standard.Count; n++) _ = LevelGround.Of(map, MissionLevels.Standard.Get(map, n)!);
        TrafficModels.PrepareMeshes();
        GuidanceContent.PrepareLooks();
    }
}
