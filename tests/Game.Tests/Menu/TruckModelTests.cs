using System.Numerics;
using RidgeHaul.Content;
using RidgeHaul.Game;
using RidgeHaul.Platform;

namespace RidgeHaul.Tests.Menu;

[Collection("Engine")]
public sealed class TruckModelTests
{
    private static (Engine, SceneObject) World()
    {
        GameManager.ResetStatics();
        var e = new Engine { RethrowFaults = true };
        e.Log.WriteToStandardError = false;
        return (e, new SceneObject(e, "Parent"));
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(2)]
    public void Each_truck_stands_on_six_wheels_and_its_ramp_door_opens_onto_the_ground(int index)
    {
        var (e, parent) = World();
        var m = TruckModels.Build(e, index, parent);
        Assert.Same(parent, m.Root.Parent);
        Assert.Equal(6, m.Wheels.Count);
        Assert.Equal(2, CountWhere(m.Wheels, w => w.IsFront));
        Assert.Equal(3, CountWhere(m.Wheels, w => w.IsLeft));
        foreach (var w in m.Wheels)
        {
            Assert.Equal(w.Radius, w.LocalPosition.Y, 4);
            Assert.Equal(w.LocalPosition, w.Object.Transform.LocalPosition);
            Assert.NotNull(w.Object.Get<MeshRenderer>()!.Mesh);
        }

        // The floor point lies inside the box, above its floor, between its walls.
        var floor = m.CargoFloorPoint;
        var doorHinge = m.Root.Transform.InverseTransformPoint(m.CargoDoor.Transform.Position);
        Assert.True(floor.Z > doorHinge.Z && floor.Y >= doorHinge.Y, $"floor {floor} against hinge {doorHinge}");

        // Lowered, the door's far edge rests on the ground behind the truck, where the animal walks in.
        var panel = m.CargoDoor.GetChild(0).Get<MeshRenderer>()!.Mesh!;
        float top = panel.Bounds.Max.Y;
        m.CargoDoor.Transform.LocalEulerAngles = new Vector3(m.DoorOpenAngle, 0, 0);
        var edge = m.Root.Transform.InverseTransformPoint(m.CargoDoor.Transform.TransformPoint(new Vector3(0, top, 0)));
        Assert.InRange(edge.Y, -0.15f, 0.15f);
        Assert.True(edge.Z < doorHinge.Z);
        Assert.True(m.CargoEntryPoint.Z < edge.Z);
        Assert.Equal(0f, m.CargoEntryPoint.Y);
    }

    [Fact]
    public void The_three_trucks_look_different_and_share_their_meshes_between_builds()
    {
        var (e, parent) = World();
        var a = TruckModels.Build(e, 0, parent);
        var again = TruckModels.Build(e, 0, parent);
        Assert.Same(a.Root.Find("Body")!.Get<MeshRenderer>()!.Mesh, again.Root.Find("Body")!.Get<MeshRenderer>()!.Mesh);
        var palettes = new List<HashSet<Color>>();
        var names = new HashSet<string>();
        for (int i = 0; i < TruckModels.Count; i++)
        {
            var m = TruckModels.Build(e, i, parent);
            names.Add(m.Name);
            var body = m.Root.Find("Body")!.Get<MeshRenderer>()!.Mesh!;
            Assert.InRange(body.TriangleCount, 100, 4000);
            palettes.Add(new HashSet<Color>(body.Colors));
        }
        Assert.Equal(3, names.Count);
        for (int i = 0; i < palettes.Count; i++)
            for (int j = i + 1; j < palettes.Count; j++)
                Assert.False(palettes[i].SetEquals(palettes[j]), $"trucks {i} and {j} have the same colours");
        Assert.Throws<ArgumentOutOfRangeException>(() => TruckModels.Build(e, 3, parent));
    }

    private static int CountWhere(IReadOnlyList<TruckWheel> list, Func<TruckWheel, bool> f)
    {
        int n = 0;
        foreach (var w in list) if (f(w)) n++;
        return n;
    }
}
