using System.Numerics;
using RidgeHaul.Content;
using RidgeHaul.Platform;

namespace RidgeHaul.Tests.World;

/// <summary>Each level is a place of its own: a landmark seen from the start, its own light, season and props.</summary>
public sealed class LevelPlaceTests(Xunit.Abstractions.ITestOutputHelper output)
{
    public static TheoryData<int> Levels()
    {
        var d = new TheoryData<int>();
        for (int n = 1; n <= MissionLevels.Count; n++) d.Add(n);
        return d;
    }

    /// <summary>The chase camera at a level's start: behind and above the truck, looking along the road.</summary>
    private static (Vector3 Eye, Vector3 Ahead) StartView(WorldMap map, int level)
    {
        var layout = LevelLayouts.Get(map, level);
        var facing = Vector3.Transform(Vector3.UnitZ, LevelLayouts.Facing(layout.Spawn));
        return (layout.Spawn.Position - 11f * facing + new Vector3(0f, 5f, 0f), facing);
    }

    [Theory]
    [MemberData(nameof(Levels))]
    public void A_levels_landmark_is_in_view_from_its_start_in_front_over_the_hills_and_inside_the_haze(int level)
    {
        var map = WorldMap.Shared;
        var data = MissionLevels.Get(map, level)!;
        Assert.NotNull(data.Place);
        Assert.NotNull(data.Scenery);
        var landmark = data.Place!.Landmark;
        Assert.True(landmark.Kind < PropKind.HayBale, $"level {level} opens its place with a {landmark.Kind}, not a landmark");
        var (eye, ahead) = StartView(map, level);
        var (foot, _) = LevelKit.Place(map, landmark.Spot);
        // Its upper half: the part that must show over whatever lies between.
        var top = foot + new Vector3(0f, PlaceProps.HeightOf(landmark.Kind) * landmark.Scale * 0.7f, 0f);
        var to = top - eye;
        float distance = to.Length();
        float bearing = MathF.Acos(Vector3.Dot(Vector3.Normalize(MathUtil.Horizontal(to)), Vector3.Normalize(MathUtil.Horizontal(ahead)))) * MathUtil.Rad2Deg;
        // The hills between: the line from the eye to the landmark's upper half stays above the ground.
        float clearance = float.MaxValue;
        for (float t = 0.05f; t < 0.97f; t += 0.01f)
        {
            var p = eye + to * t;
            clearance = MathF.Min(clearance, p.Y - map.HeightAt(p.X, p.Z));
        }
        string said = $"level {level}: the {landmark.Kind} {distance:0} m away, {bearing:0}° off the road ahead, the line to it {clearance:0.0} m over the ground, the haze ends at {data.Scenery!.FogEnd:0} m";
        output.WriteLine(said);
        Assert.True(bearing < 30f, said);
        Assert.True(distance < data.Scenery.FogEnd * 0.75f, said);
        Assert.True(clearance > 0.5f, said);
    }
}
