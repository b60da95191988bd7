using System.Numerics;
using RidgeHaul.Content;

namespace RidgeHaul.Tests.World;

public sealed class WorldMapTests
{
    [Fact]
    public void The_roads_have_no_step_anywhere_a_truck_drives()
    {
        var map = WorldMap.Shared;
        // Walk every road's centre line in half-metre steps: a truck's wheel must never meet a ledge.
        float worst = 0f;
        string where = "";
        foreach (var road in map.Roads.Roads)
        {
            float previous = float.NaN;
            for (float d = 0f; d <= road.Length; d += 0.5f)
            {
                var p = road.At(d).Position;
                float h = map.HeightAt(p.X, p.Z);
                if (!float.IsNaN(previous) && MathF.Abs(h - previous) > worst)
                {
                    worst = MathF.Abs(h - previous);
                    where = $"{road.Name} at {d} m ({p.X:0}, {p.Z:0})";
                }
                previous = h;
            }
        }
        // 0.5 m along a 14 % grade rises 0.07 m; anything much more is a step.
        Assert.True(worst < 0.12f, $"a {worst:0.00} m step on {where}");
    }
}
