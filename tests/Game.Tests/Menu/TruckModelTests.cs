/*
 * Builds the truck models and checks their geometry rather than their looks on screen: wheels,
 * cargo door, overlapping faces, shared meshes and colours. World supplies an engine and a parent
 * object, and TruckModels.Build hangs a truck under that parent. The face test gathers the
 * triangles in world space, filters pairs by direction and plane, and leaves the remaining ones to
 * OverlapArea. The checks treat y = 0 in the truck's own space as the ground and -Z as the rear.
 */
using System.Numerics;
using RidgeHaul.Content;
using RidgeHaul.Game;
using RidgeHaul.Platform;

namespace RidgeHaul.Tests.Menu;

public sealed class TruckModelTests
{
    private static (Engine, SceneObject) World()
    {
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
            // A wheel's centre lies exactly one radius up, so its lowest point touches y = 0.
            Assert.Equal(w.Radius, w.LocalPosition.Y, 4);
            Assert.Equal(w.LocalPosition, w.Object.Transform.LocalPosition);
            Assert.NotNull(w.Object.Get<MeshRenderer>()!.Mesh);
        }

        // The floor point lies inside the box, above its floor, between its walls.
        var floor = m.CargoFloorPoint;
        // The door object's origin is its hinge. It is brought into the truck's own space so that
        // it can be compared with the cargo points, which are given there.
        var doorHinge = m.Root.Transform.InverseTransformPoint(m.CargoDoor.Transform.Position);
        Assert.True(floor.Z > doorHinge.Z && floor.Y >= doorHinge.Y, $"floor {floor} against hinge {doorHinge}");

        // Lowered, the door's far edge rests on the ground behind the truck, where the animal walks in.
        var panel = m.CargoDoor.GetChild(0).Get<MeshRenderer>()!.Mesh!;
        // The height of the panel's mesh gives the distance from the hinge to the far edge. It is
        // used below as a point in the door's space, which requires the panel child to sit
        // unshifted and unscaled on the door object.
        float top = panel.Bounds.Max.Y;
        // The door has to be turned before the edge is transformed; otherwise the point would
        // describe the closed door, with its edge high above the ground.
        m.CargoDoor.Transform.LocalEulerAngles = new Vector3(m.DoorOpenAngle, 0, 0);
        var edge = m.Root.Transform.InverseTransformPoint(m.CargoDoor.Transform.TransformPoint(new Vector3(0, top, 0)));
        Assert.InRange(edge.Y, -0.15f, 0.15f);
        Assert.True(edge.Z < doorHinge.Z);
        Assert.True(m.CargoEntryPoint.Z < edge.Z);
        Assert.Equal(0f, m.CargoEntryPoint.Y);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(2)]
    public void No_two_faces_of_a_truck_lie_in_one_plane_over_each_other(int index)
    {
        // Faces that share a plane and a side flicker against each other in the depth test as the truck moves.
        var (e, parent) = World();
        var m = TruckModels.Build(e, index, parent);
        var tris = new List<(Vector3 A, Vector3 B, Vector3 C, Vector3 N, string Part)>();
        var renderers = new List<MeshRenderer>();
        e.FindAll(renderers);
        foreach (var r in renderers)
        {
            // The wheels turn; what matters is the body, the cargo box and its closed door.
            if (r.Object.Name.StartsWith("Wheel", StringComparison.Ordinal) || r.Mesh is null) continue;
            // The parts have transforms of their own, so their triangles can be compared only
            // after being moved into world space.
            var world = r.Transform.LocalToWorld;
            var mesh = r.Mesh;
            for (int i = 0; i + 2 < mesh.Indices.Length; i += 3)
            {
                var a = Vector3.Transform(mesh.Vertices[mesh.Indices[i]], world);
                var b = Vector3.Transform(mesh.Vertices[mesh.Indices[i + 1]], world);
                var c = Vector3.Transform(mesh.Vertices[mesh.Indices[i + 2]], world);
                var n = Vector3.Cross(b - a, c - a);
                // A triangle with almost no area has no usable normal, and normalising a zero
                // vector would bring NaN into the comparisons below.
                if (n.LengthSquared() < 1e-12f) continue;
                tris.Add((a, b, c, Vector3.Normalize(n), r.Object.Name));
            }
        }
        var fights = new List<string>();
        for (int i = 0; i < tris.Count; i++)
            for (int j = i + 1; j < tris.Count; j++)
            {
                var (t, u) = (tris[i], tris[j]);
                // The normals must point the same way. Two faces set back to back have a dot
                // product near -1 and are skipped here.
                if (Vector3.Dot(t.N, u.N) < 0.9999f) continue;
                // Measures how far the second triangle's first corner lies from the first
                // triangle's plane. More than 0.002 units apart counts as separate planes.
                if (MathF.Abs(Vector3.Dot(u.A - t.A, t.N)) > 2e-3f) continue;
                float area = OverlapArea(t.A, t.B, t.C, u.A, u.B, u.C, t.N);
                // An overlap has to exceed 0.0001 square units, which the message prints as 1 cm².
                // This keeps rounding slivers along shared edges out of the list.
                if (area > 1e-4f) fights.Add($"{t.Part} and {u.Part} at {(t.A + t.B + t.C) / 3f} facing {t.N}: {area * 1e4f:F0} cm²");
            }
        Assert.True(fights.Count == 0, $"{fights.Count} overlapping coplanar pairs, e.g.\n" + string.Join("\n", fights.Take(8)));
    }

    /// <summary>The area two coplanar triangles share (one clipped by the other, in the plane's own axes).</summary>
    private static float OverlapArea(Vector3 a, Vector3 b, Vector3 c, Vector3 p, Vector3 q, Vector3 r, Vector3 n)
    {
        // Flattens both triangles into 2D with a as the origin. The normal n must have unit length
        // and stand at right angles to the first triangle, or the second axis would be skewed or
        // scaled and the area wrong.
        var ax = Vector3.Normalize(b - a);
        var ay = Vector3.Cross(n, ax);
        Vector2 To2(Vector3 v) => new(Vector3.Dot(v - a, ax), Vector3.Dot(v - a, ay));
        var poly = new List<Vector2> { To2(p), To2(q), To2(r) };
        var clip = new[] { To2(a), To2(b), To2(c) };
        // The inside test below takes the left side of each edge as inside, which holds only for a
        // counter-clockwise triangle, so a clockwise one is reversed.
        if (Cross(clip[1] - clip[0], clip[2] - clip[0]) < 0) Array.Reverse(clip);
        // Cuts the polygon with one edge of the clip triangle after another, each pass working on
        // the result of the last. Once nothing is left, the loop stops and the area is 0.
        for (int k = 0; k < 3 && poly.Count > 0; k++)
        {
            var e0 = clip[k];
            var e1 = clip[(k + 1) % 3];
            var output = new List<Vector2>();
            for (int i = 0; i < poly.Count; i++)
            {
                var cur = poly[i];
                var prev = poly[(i + poly.Count - 1) % poly.Count];
                // These are signed measures of how far each point lies from the edge, positive or
                // zero on the inner side. The crossing point follows from their ratio: with dp =
                // -1 and dc = 3 it lies at -1 / (-1 - 3) = 0.25 of the way from prev to cur.
                float dc = Cross(e1 - e0, cur - e0), dp = Cross(e1 - e0, prev - e0);
                // A point exactly on the edge counts as inside. Triangles that only touch can
                // therefore leave a polygon, but one with no area.
                if (dc >= 0)
                {
                    if (dp < 0) output.Add(prev + (cur - prev) * (dp / (dp - dc)));
                    output.Add(cur);
                }
                else if (dp >= 0) output.Add(prev + (cur - prev) * (dp / (dp - dc)));
            }
            poly = output;
        }
        float area = 0;
        for (int i = 0; i < poly.Count; i++) area += Cross(poly[i], poly[(i + 1) % poly.Count]);
        // The shoelace sum is negative for a clockwise polygon. The second triangle's winding was
        // never adjusted, so the sign is dropped here.
        return MathF.Abs(area) * 0.5f;
    }

    private static float Cross(Vector2 u, Vector2 v) => u.X * v.Y - u.Y * v.X;

    [Fact]
    public void The_three_trucks_look_different_and_share_their_meshes_between_builds()
    {
        var (e, parent) = World();
        var a = TruckModels.Build(e, 0, parent);
        var again = TruckModels.Build(e, 0, parent);
        // Compares references, not contents: two builds of the same truck must hand out the very
        // same mesh object.
        Assert.Same(a.Root.Find("Body")!.Get<MeshRenderer>()!.Mesh, again.Root.Find("Body")!.Get<MeshRenderer>()!.Mesh);
        var palettes = new List<HashSet<Color>>();
        var names = new HashSet<string>();
        for (int i = 0; i < TruckModels.Count; i++)
        {
            var m = TruckModels.Build(e, i, parent);
            names.Add(m.Name);
            var body = m.Root.Find("Body")!.Get<MeshRenderer>()!.Mesh!;
            Assert.InRange(body.TriangleCount, 100, 4000);
            // A set keeps the distinct vertex colours without their order or number, so two trucks
            // count as different as soon as one uses a colour the other lacks.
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
