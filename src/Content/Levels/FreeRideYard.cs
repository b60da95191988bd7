using RidgeHaul.Game;
using RidgeHaul.Platform;

namespace RidgeHaul.Content;

/// <summary>
/// The free ride's practice yard: the yard road that leaves the main road on the left just north of the
/// free-ride start, with hurdles to weave through and explosives beside it. No mission goes that way. The
/// yard is there in free rides only, where hurdles cost lives (the last one shows the notice and the drive
/// goes on) and the explosives end in a crash.
/// </summary>
public static class FreeRideYard
{
    public const string Road = "YardRoad";
    public const string ObjectName = "PracticeYard";

    public static readonly HurdleSpot[] Hurdles =
    {
        new(HurdleKind.Barrier, new RoadSpot(Road, 34f, 2.1f), 4.2f),
        new(HurdleKind.Log, new RoadSpot(Road, 58f, -2.2f), 4.2f),
        new(HurdleKind.Rock, new RoadSpot(Road, 82f, 2.6f), 1.8f),
        new(HurdleKind.Barrier, new RoadSpot(Road, 106f, -2.1f), 4.2f),
        new(HurdleKind.Log, new RoadSpot(Road, 130f, 2.2f), 4.2f),
    };

    public static readonly RoadSpot[] Kills =
    {
        new(Road, 94f, -8.5f),
        new(Road, 142f, 8.5f),
    };

    public static void Build(GameplaySceneParts parts)
    {
        var map = parts.Map;
        var switcher = new SceneObject(parts.Engine, "PracticeYardSwitch", parts.World).Add<FreeRideOnly>();
        var yard = new SceneObject(parts.Engine, ObjectName, parts.World);
        foreach (var h in Hurdles)
        {
            var (p, yaw) = LevelKit.Place(map, h.Spot);
            MissionProps.Hurdle(yard, h.Kind, p, yaw, h.Width);
        }
        foreach (var k in Kills)
        {
            var (p, yaw) = LevelKit.Place(map, k);
            MissionProps.Explosives(yard, p, yaw);
        }
        yard.SetActive(false);
        switcher.Yard = yard;
    }
}

/// <summary>Shows the practice yard in a free ride and keeps it away in a mission.</summary>
public sealed class FreeRideOnly : Behaviour
{
    public SceneObject? Yard { get; set; }

    protected override void BeforeFirstFrame()
    {
        bool freeRide = GameManager.HasInstance && GameManager.Instance.GameMode == GAME_MODE.FREE_RIDE;
        Yard?.SetActive(freeRide);
    }
}
