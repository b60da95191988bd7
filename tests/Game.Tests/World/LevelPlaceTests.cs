/*
 * Checks the standard mission levels against the shared world map, in two ways. LevelPlaceTests
 * measures geometry: whether a level's landmark can be seen from the chase camera at its start.
 * LevelTableTests compares level data with a table of expected values, then tests rules that span
 * several levels or a stretch of road. Level numbers start at 1, while arrays here start at 0.
 */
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
        for (int n = 1; n <= MissionLevels.Standard.Count; n++) d.Add(n);
        return d;
    }

    /// <summary>The chase camera at a level's start: behind and above the truck, looking along the road.</summary>
    private static (Vector3 Eye, Vector3 Ahead) StartView(WorldMap map, int level)
    {
        // The facing is the +Z axis turned by the spawn's rotation; the eye sits 11 m back along
        // it and 5 m up.
        var layout = MissionLevels.Standard.Layout(map, level);
        var facing = Vector3.Transform(Vector3.UnitZ, LevelLayouts.Facing(layout.Spawn));
        return (layout.Spawn.Position - 11f * facing + new Vector3(0f, 5f, 0f), facing);
    }

    [Theory]
    [MemberData(nameof(Levels))]
    public void A_levels_landmark_is_in_view_from_its_start_in_front_over_the_hills_and_inside_the_haze(int level)
    {
        var map = WorldMap.Shared;
        var data = MissionLevels.Standard.Get(map, level)!;
        Assert.NotNull(data.Place);
        Assert.NotNull(data.Scenery);
        var landmark = data.Place!.Landmark;
        // Relies on the declaration order of PropKind: landmark kinds must stand before HayBale,
        // so a new one has to be inserted above it.
        Assert.True(landmark.Kind < PropKind.HayBale, $"level {level} opens its place with a {landmark.Kind}, not a landmark");
        var (eye, ahead) = StartView(map, level);
        var (foot, _) = LevelKit.Place(map, landmark.Spot);
        // Its upper half: the part that must show over whatever lies between.
        var top = foot + new Vector3(0f, PlaceProps.HeightOf(landmark.Kind) * landmark.Scale * 0.7f, 0f);
        var to = top - eye;
        float distance = to.Length();
        // Both directions are flattened first, so a tall or high landmark does not widen the
        // angle. Acos gives no sign, so left and right count alike.
        float bearing = MathF.Acos(Vector3.Dot(Vector3.Normalize(MathUtil.Horizontal(to)), Vector3.Normalize(MathUtil.Horizontal(ahead)))) * MathUtil.Rad2Deg;
        // The hills between: the line from the eye to the landmark's upper half stays above the ground.
        float clearance = float.MaxValue;
        // Samples the sight line at each hundredth of its length, every 3 m for a landmark 300 m
        // away. The stretches right at the eye and at the landmark are left out. The smallest
        // height over the terrain is kept.
        for (float t = 0.05f; t < 0.97f; t += 0.01f)
        {
            var p = eye + to * t;
            clearance = MathF.Min(clearance, p.Y - map.HeightAt(p.X, p.Z));
        }
        string said = $"level {level}: the {landmark.Kind} {distance:0} m away, {bearing:0}° off the road ahead, the line to it {clearance:0.0} m over the ground, the haze ends at {data.Scenery!.FogEnd:0} m";
        output.WriteLine(said);
        Assert.True(bearing < 30f, said);
        // With haze ending at 400 m the landmark must be nearer than 300 m, so that it is not lost
        // in the last quarter.
        Assert.True(distance < data.Scenery.FogEnd * 0.75f, said);
        Assert.True(clearance > 0.5f, said);
    }
}

/// <summary>
/// Each level pinned: its time, its look (haze, light, season), its landmark and ground, and the layout of its
/// hazards, so a level that loses its fog, its time or the lanes of its barriers fails here.
/// </summary>
public sealed class LevelTableTests
{
    /// <summary>
    /// The fog limits stand with the upper one first, the reverse of what Assert.InRange takes. A
    /// null Ground means the level has no special ground.
    /// </summary>
    public sealed record Row(int Level, float Time, int Hurdles, int DeadAreas, int Kills, PropKind Landmark, Foliage Leaves, SurfaceKind? Ground, float FogEndAtMost, float FogEndAtLeast);

    /// <summary>
    /// Rows must stay in level order without gaps, because a level is looked up by its position.
    /// </summary>
    public static readonly Row[] Table =
    {
        new(1, 120f, 2, 1, 1, PropKind.Silo, Foliage.Spring, SurfaceKind.Mud, 420f, 300f),
        new(2, 150f, 4, 1, 1, PropKind.Crane, Foliage.Summer, SurfaceKind.Gravel, 360f, 250f),
        new(3, 190f, 4, 1, 1, PropKind.FireTower, Foliage.Autumn, SurfaceKind.Mud, 300f, 200f),
        new(4, 180f, 5, 2, 2, PropKind.WaterTower, Foliage.Spring, null, 280f, 200f),
        new(5, 210f, 5, 1, 2, PropKind.LookoutTower, Foliage.Summer, SurfaceKind.Gravel, 420f, 380f),
        new(6, 230f, 5, 11, 2, PropKind.Lighthouse, Foliage.Spring, SurfaceKind.ShallowWater, 420f, 380f),
        new(7, 240f, 9, 1, 3, PropKind.Tor, Foliage.Summer, SurfaceKind.Gravel, 320f, 250f),
        new(8, 400f, 8, 3, 3, PropKind.RadioMast, Foliage.Autumn, SurfaceKind.Mud, 380f, 300f),
        new(9, 280f, 8, 1, 3, PropKind.Chapel, Foliage.Spring, SurfaceKind.Mud, 120f, 80f),
        new(10, 430f, 13, 3, 5, PropKind.Beacon, Foliage.Summer, SurfaceKind.Gravel, 280f, 200f),
    };

    /// <summary>
    /// Takes the levels from the table and not from the game's own count, so a new level is pinned
    /// only once it has a row.
    /// </summary>
    public static TheoryData<int> Levels()
    {
        var d = new TheoryData<int>();
        foreach (var r in Table) d.Add(r.Level);
        return d;
    }

    [Theory]
    [MemberData(nameof(Levels))]
    public void A_level_keeps_its_time_look_landmark_ground_and_hazards(int level)
    {
        var row = Table[level - 1];
        var data = MissionLevels.Standard.Get(WorldMap.Shared, level)!;
        Assert.Equal(row.Time, data.Time);
        Assert.Equal((row.Hurdles, row.DeadAreas, row.Kills), (data.Hurdles.Length, data.DeadAreas.Length, data.Kills.Length));
        Assert.Equal(row.Landmark, data.Place!.Landmark.Kind);
        var look = data.Scenery!;
        Assert.Equal(row.Leaves, look.Leaves);
        Assert.InRange(look.FogEnd, row.FogEndAtLeast, row.FogEndAtMost);
        // Only the first ground entry is compared. A missing array and an empty one both give
        // null, which is what level 4 expects.
        Assert.Equal(row.Ground, data.Ground is { Length: > 0 } g ? g[0].Kind : null);
    }

    [Fact]
    public void Every_level_has_a_light_of_its_own_fog_on_the_ridge_and_a_low_warm_sun_at_dusk()
    {
        var map = WorldMap.Shared;
        var looks = new List<WorldLookValues>();
        for (int n = 1; n <= MissionLevels.Standard.Count; n++) looks.Add(MissionLevels.Standard.Get(map, n)!.Scenery!.Values);
        for (int a = 0; a < looks.Count; a++)
            for (int b = a + 1; b < looks.Count; b++)
                Assert.False(looks[a] == looks[b], $"levels {a + 1} and {b + 1} share one light");
        // Index 8 is level 9. The limit is stricter than the table's, which would still accept a
        // fog end of exactly 120.
        Assert.True(looks[8].FogEnd < 120f && looks[8].FogStart < 20f, "level 9 is in thick fog");
        Assert.True(looks[9].SunDirection.Y < 0.3f && looks[9].SunColor.R > looks[9].SunColor.B + 0.4f, "level 10's sun is low and orange");
        // The seasons show on the ground: a dry or autumn level's grass is tinted away from green.
        foreach (int n in new[] { 2, 3, 7, 8 })
        {
            var tint = MissionLevels.Standard.Get(map, n)!.Scenery!.Ground;
            // For a red of 1 the green must be below 0.85 and the blue below 0.65, whatever the
            // overall brightness.
            Assert.True(tint.G < 0.85f * tint.R && tint.B < 0.65f * tint.R, $"level {n}'s ground keeps its spring green");
        }
    }

    [Fact]
    public void The_hazards_close_the_lanes_in_turn_on_the_causeway_and_in_the_rock_field()
    {
        var map = WorldMap.Shared;
        var barriers = MissionLevels.Standard.Get(map, 6)!.Hurdles.Where(h => h.Kind == HurdleKind.Barrier).OrderBy(h => h.Spot.At).ToArray();
        // The count has to be checked first: with fewer than two barriers the loop below would
        // compare nothing and pass.
        Assert.Equal(3, barriers.Length);
        for (int i = 1; i < barriers.Length; i++) Assert.NotEqual(MathF.Sign(barriers[i - 1].Spot.Side), MathF.Sign(barriers[i].Spot.Side));

        // Kept to one road because the sort runs on the position along it, which cannot be
        // compared between roads. Neighbours must then lie on opposite sides.
        var field = MissionLevels.Standard.Get(map, 7)!.Hurdles.Where(h => h.Kind == HurdleKind.Rock && h.Spot.Road == "RidgeRoad").OrderBy(h => h.Spot.At).ToArray();
        Assert.Equal(6, field.Length);
        for (int i = 1; i < field.Length; i++) Assert.NotEqual(MathF.Sign(field[i - 1].Spot.Side), MathF.Sign(field[i].Spot.Side));
        // Beside the road the field is boulders to thread, not a few stones.
        var boulders = MissionLevels.Standard.Get(map, 7)!.Place!.Props.Count(p => p.Kind == PropKind.Boulder);
        Assert.True(boulders >= 30, $"{boulders} boulders in the field");
    }

    [Fact]
    public void The_causeway_runs_long_narrow_and_low_over_the_water_with_deep_water_on_both_sides()
    {
        var map = WorldMap.Shared;
        var road = map.Roads["SouthRoad"];
        float over = 0f;
        for (float d = 300f; d < 700f; d += 2f)
        {
            var p = road.At(d).Position;
            var yaw = road.At(d).Yaw * MathUtil.Deg2Rad;
            // These Vector2 values hold world X and Z, so Y stands for Z in the height lookups. A
            // yaw of 0 gives (1, 0), the X axis.
            var right = new Vector2(MathF.Cos(yaw), -MathF.Sin(yaw));
            bool wet(float side)
            {
                var q = new Vector2(p.X, p.Z) + right * side;
                return map.HeightAt(q.X, q.Y) < Landforms.LakeLevel - 1f;
            }
            // Places with a bank on either side are passed over, so they neither add length nor
            // have their height checked.
            if (!wet(-22f) || !wet(22f)) continue;
            // Each sample stands for its 2 m step; the 110 m required below are thus 55 samples,
            // which need not be adjacent.
            over += 2f;
            Assert.InRange(p.Y - Landforms.LakeLevel, 0.5f, 1.6f);
        }
        Assert.True(over >= 110f, $"deep water on both sides for {over} m of the causeway");
        // Out to the south-east it is open water to the haze: no shore within the level's sight.
        var mid = road.At(510f).Position;
        for (float r = 30f; r < 380f; r += 10f)
        {
            // The direction points towards +X and -Z. At the last step, r = 370, the point is 222
            // m along X and 296 m along Z from the middle. Points outside the world's square are
            // skipped.
            var q = new Vector2(mid.X, mid.Z) + Vector2.Normalize(new Vector2(0.6f, -0.8f)) * r;
            bool inWorld = MathF.Abs(q.X) < WorldMap.HalfSize && MathF.Abs(q.Y) < WorldMap.HalfSize;
            if (inWorld) Assert.True(map.HeightAt(q.X, q.Y) < Landforms.LakeLevel, $"land {r} m south-east of the causeway's middle");
        }
    }
}
