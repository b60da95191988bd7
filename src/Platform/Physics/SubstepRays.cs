using System.Numerics;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;
using Jitter2.Unmanaged;

namespace RidgeHaul.Platform;

/// <summary>
/// Ray casts for the code that runs inside the physics step (the truck's wheels, several rays a substep)
/// without the library's query tree, which holds every triangle of the ground and makes even a short ray
/// walk deep into it although the ground's own grid answers those rays. The same shapes are tested with
/// the same exact test: still geometry sorted once into a grid of cells on the ground plane, and the
/// shapes of moving bodies with their boxes taken once a substep at their poses of that substep. Grounds
/// are left to their grids, as for every ray.
/// </summary>
internal sealed class SubstepRays
{
    private const float CellSize = 8f;
    private const int MostCells = 256 * 256;
    // Boxes are widened a little so rounding never drops a shape the exact test would meet at an edge.
    private const float Margin = 1e-3f;

    private RigidBodyShape[] still = [];
    private JBoundingBox[] stillBoxes = [];
    private int[] stillSeen = [];
    private int stillCount;
    private int[] cellStart = [];
    private int[] cellItems = [];
    private float minX, minZ, maxX, maxZ;
    private int cellsX, cellsZ;
    private int queryStamp;

    private readonly List<RigidBodyShape> moving = new();
    private JBoundingBox[] movingBoxes = [];
    // The pose each moving shape's box was taken at: a resting body's box is taken once, not every substep.
    private JVector[] movingAt = [];
    private JQuaternion[] movingTurn = [];
    private int[] movingEpoch = [];
    // Each moving shape's body, and the handle of its pose in the library's own memory: a substep's look at
    // whether a body moved reads these arrays and the poses, not every shape and body object.
    private Jitter2.Dynamics.RigidBody[] movingBody = [];
    private JHandle<Jitter2.Dynamics.RigidBodyData>[] movingHandle = [];
    // How far each moving shape reaches from its body's position, whichever way it is turned: a body too far
    // from a ray's surroundings is passed over without taking its box (which then waits for a substep it may meet).
    private float[] movingReach = [];

    // The moving shapes near a caster's first ray of a substep, in list order: its other rays that substep (a
    // truck's other wheels) lie within reach of the first and test only these, not every moving body.
    private const float NearReach = 8f;
    private int[] near = [];
    private int nearCount;
    private int nearEpoch = -1;
    private Jitter2.Dynamics.RigidBody? nearIgnore;
    private JVector nearLo, nearHi;

    /// <summary>False when some ground's rays cannot go to its grid: such rays take the library's tree.</summary>
    public bool Usable { get; private set; }

    /// <summary>Sorts the world's shapes anew (after placing, or after still geometry moved).</summary>
    public void Build(List<Collider> colliders, List<RigidBody> bodies, List<TerrainGround> rayGrounds)
    {
        Usable = true;
        var stillList = stillScratch;
        stillList.Clear();
        moving.Clear();
        for (int i = 0; i < colliders.Count; i++)
        {
            var c = colliders[i];
            var own = c.OwnBody;
            if (own == null || !c.Placed) continue;
            if (c.IsMover)
            {
                AddShapes(c.Shapes, moving);
                continue;
            }
            if (c is TerrainCollider terrain)
            {
                if (terrain.Ground is { } g && rayGrounds.Contains(g)) continue;
                Usable = false;
                return;
            }
            AddShapes(c.Shapes, stillList);
        }
        for (int i = 0; i < bodies.Count; i++)
        {
            var jb = bodies[i].Native;
            if (jb == null) continue;
            for (int k = 0; k < jb.Shapes.Count; k++)
                if (Accepts(jb.Shapes[k])) moving.Add(jb.Shapes[k]);
        }
        movingBoxes = Room(movingBoxes, moving.Count);
        movingAt = Room(movingAt, moving.Count);
        movingTurn = Room(movingTurn, moving.Count);
        movingEpoch = Room(movingEpoch, moving.Count);
        near = Room(near, moving.Count);
        movingBody = Room(movingBody, moving.Count);
        movingHandle = Room(movingHandle, moving.Count);
        movingReach = Room(movingReach, moving.Count);
        nearEpoch = -1;
        nearIgnore = null;
        for (int i = 0; i < moving.Count; i++)
        {
            var body = moving[i].RigidBody!;
            movingBoxes[i] = BoxOf(moving[i]);
            movingAt[i] = body.Position;
            movingTurn[i] = body.Orientation;
            movingEpoch[i] = -1;
            movingBody[i] = body;
            movingHandle[i] = body.Handle;
            movingReach[i] = ReachOf(moving[i]);
        }
        // Bodies that left stay unreferenced past the shapes now sorted.
        Array.Clear(movingBody, moving.Count, movingBody.Length - moving.Count);
        BuildCells(stillList);
    }

    // The index is sorted anew whenever a collider is placed or leaves (a loading point's posts, a cargo animal
    // boarding): its arrays are kept and grow only, so that allocates nothing in play.
    private readonly List<RigidBodyShape> stillScratch = new();
    private int[] cellFill = [];

    // A quarter more than asked: a collider that joins or leaves in play (a gate opened, the animal set down)
    // rebuilds the lists, and should find them big enough.
    private static T[] Room<T>(T[] a, int n) => a.Length >= n ? a : new T[Math.Max(n + n / 4 + 8, a.Length * 2)];

    private static bool Accepts(RigidBodyShape s) => s is IColliderShape { IsTrigger: false, Inert: false } && s.RigidBody != null;

    private static void AddShapes(List<RigidBodyShape> shapes, List<RigidBodyShape> into)
    {
        for (int i = 0; i < shapes.Count; i++)
            if (Accepts(shapes[i])) into.Add(shapes[i]);
    }

    private static float ReachOf(RigidBodyShape s)
    {
        var turn = JQuaternion.Identity;
        var at = JVector.Zero;
        s.CalculateBoundingBox(in turn, in at, out var box);
        var far = JVector.Max(JVector.Abs(box.Min), JVector.Abs(box.Max));
        // Widened well past rounding: the box taken at any turn lies inside this reach.
        return far.Length() * 1.001f + 0.01f + Margin;
    }

    private static JBoundingBox BoxOf(RigidBodyShape s)
    {
        var body = s.RigidBody!;
        var ori = body.Orientation;
        var pos = body.Position;
        s.CalculateBoundingBox(in ori, in pos, out var box);
        var m = new JVector(Margin);
        return new JBoundingBox(box.Min - m, box.Max + m);
    }

    private void BuildCells(List<RigidBodyShape> list)
    {
        stillCount = list.Count;
        still = Room(still, stillCount);
        list.CopyTo(still);
        stillBoxes = Room(stillBoxes, stillCount);
        stillSeen = Room(stillSeen, stillCount);
        Array.Clear(stillSeen);
        queryStamp = 0;
        if (stillCount == 0)
        {
            cellsX = cellsZ = 0;
            return;
        }
        float loX = float.MaxValue, loZ = float.MaxValue, hiX = float.MinValue, hiZ = float.MinValue;
        for (int i = 0; i < stillCount; i++)
        {
            var b = stillBoxes[i] = BoxOf(still[i]);
            loX = MathF.Min(loX, b.Min.X); loZ = MathF.Min(loZ, b.Min.Z);
            hiX = MathF.Max(hiX, b.Max.X); hiZ = MathF.Max(hiZ, b.Max.Z);
        }
        minX = loX;
        minZ = loZ;
        maxX = hiX;
        maxZ = hiZ;
        cellsX = Math.Clamp((int)((hiX - loX) / CellSize) + 1, 1, 256);
        cellsZ = Math.Clamp((int)((hiZ - loZ) / CellSize) + 1, 1, MostCells / cellsX);
        cellStart = Room(cellStart, cellsX * cellsZ + 1);
        Array.Clear(cellStart, 0, cellsX * cellsZ + 1);
        // Two passes: count each cell's shapes, then fill them in.
        for (int pass = 0; pass < 2; pass++)
        {
            int[]? fill = null;
            if (pass == 1)
            {
                fill = cellFill = Room(cellFill, cellsX * cellsZ);
                Array.Clear(fill, 0, cellsX * cellsZ);
            }
            for (int i = 0; i < stillCount; i++)
            {
                CellRange(stillBoxes[i].Min, stillBoxes[i].Max, out int x0, out int z0, out int x1, out int z1);
                for (int z = z0; z <= z1; z++)
                    for (int x = x0; x <= x1; x++)
                    {
                        int cell = z * cellsX + x;
                        if (fill == null) cellStart[cell + 1]++;
                        else cellItems[cellStart[cell] + fill[cell]++] = i;
                    }
            }
            if (fill == null)
            {
                for (int k = 0; k < cellsX * cellsZ; k++) cellStart[k + 1] += cellStart[k];
                cellItems = Room(cellItems, cellStart[cellsX * cellsZ]);
            }
        }
    }

    private void CellRange(in JVector lo, in JVector hi, out int x0, out int z0, out int x1, out int z1)
    {
        x0 = Math.Clamp((int)MathF.Floor((lo.X - minX) / CellSize), 0, cellsX - 1);
        z0 = Math.Clamp((int)MathF.Floor((lo.Z - minZ) / CellSize), 0, cellsZ - 1);
        x1 = Math.Clamp((int)MathF.Floor((hi.X - minX) / CellSize), 0, cellsX - 1);
        z1 = Math.Clamp((int)MathF.Floor((hi.Z - minZ) / CellSize), 0, cellsZ - 1);
    }

    /// <summary>
    /// The nearest hit under <paramref name="maxDistance"/> (unit <paramref name="dir"/>) among the shapes a ray
    /// may meet, leaving out <paramref name="ignore"/>'s; <paramref name="epoch"/> names the substep.
    /// </summary>
    public bool RayCast(Vector3 origin, Vector3 dir, float maxDistance, Jitter2.Dynamics.RigidBody? ignore, int epoch,
        out RigidBodyShape? proxy, out JVector normal, out float lambda)
    {
        proxy = null;
        normal = JVector.Zero;
        lambda = maxDistance;
        var o = JConv.J(origin);
        var d = JConv.J(dir);
        var end = origin + dir * maxDistance;
        var lo = JConv.J(Vector3.Min(origin, end));
        var hi = JConv.J(Vector3.Max(origin, end));
        if (cellsX > 0 && hi.X >= minX && hi.Z >= minZ && lo.X <= maxX && lo.Z <= maxZ)
        {
            if (++queryStamp == int.MaxValue)
            {
                Array.Clear(stillSeen);
                queryStamp = 1;
            }
            CellRange(lo, hi, out int x0, out int z0, out int x1, out int z1);
            for (int z = z0; z <= z1; z++)
                for (int x = x0; x <= x1; x++)
                {
                    int cell = z * cellsX + x;
                    for (int k = cellStart[cell]; k < cellStart[cell + 1]; k++)
                    {
                        int i = cellItems[k];
                        if (stillSeen[i] == queryStamp) continue;
                        stillSeen[i] = queryStamp;
                        ref var box = ref stillBoxes[i];
                        if (!Overlaps(box, lo, hi)) continue;
                        Test(still[i], ignore, o, d, ref proxy, ref normal, ref lambda);
                    }
                }
        }
        if (nearEpoch != epoch || nearIgnore != ignore || !Inside(lo, hi, nearLo, nearHi)) GatherNear(lo, hi, ignore, epoch);
        for (int k = 0; k < nearCount; k++)
        {
            int i = near[k];
            if (!Overlaps(movingBoxes[i], lo, hi)) continue;
            Test(moving[i], ignore, o, d, ref proxy, ref normal, ref lambda);
        }
        return proxy != null;
    }

    /// <summary>
    /// Whether a ray inside the box <paramref name="lo"/>..<paramref name="hi"/> can meet no shape here for the rest
    /// of the step, whatever its substeps do: no still shape's box reaches into it (still geometry moves only
    /// between steps), and no moving shape but <paramref name="ignore"/>'s comes within
    /// <see cref="MovingAllowance"/> of it, more than anything moves in a step.
    /// </summary>
    public bool Clear(in JVector lo, in JVector hi, Jitter2.Dynamics.RigidBody? ignore)
    {
        if (cellsX > 0 && hi.X >= minX && hi.Z >= minZ && lo.X <= maxX && lo.Z <= maxZ)
        {
            CellRange(lo, hi, out int x0, out int z0, out int x1, out int z1);
            for (int z = z0; z <= z1; z++)
                for (int x = x0; x <= x1; x++)
                {
                    int cell = z * cellsX + x;
                    for (int k = cellStart[cell]; k < cellStart[cell + 1]; k++)
                        if (Overlaps(stillBoxes[cellItems[k]], lo, hi)) return false;
                }
        }
        var far = new JVector(MovingAllowance);
        var mlo = lo - far;
        var mhi = hi + far;
        for (int i = 0; i < moving.Count; i++)
        {
            if (ignore != null && movingBody[i] == ignore) continue;
            var pos = movingHandle[i].Data.Position;
            float r = movingReach[i];
            if (pos.X + r >= mlo.X && pos.X - r <= mhi.X && pos.Y + r >= mlo.Y && pos.Y - r <= mhi.Y &&
                pos.Z + r >= mlo.Z && pos.Z - r <= mhi.Z)
                return false;
        }
        return true;
    }

    /// <summary>How far a moving shape is taken to move in one step at most, metres (120 m/s at 60 steps a second).</summary>
    public const float MovingAllowance = 2f;

    /// <summary>Takes the boxes of the moving shapes (a resting body's once) and keeps those within reach of a ray's box.</summary>
    private void GatherNear(in JVector lo, in JVector hi, Jitter2.Dynamics.RigidBody? ignore, int epoch)
    {
        var reach = new JVector(NearReach);
        nearLo = lo - reach;
        nearHi = hi + reach;
        nearEpoch = epoch;
        nearIgnore = ignore;
        nearCount = 0;
        int count = moving.Count;
        for (int i = 0; i < count; i++)
        {
            // The caster's own shapes are never met: their boxes need not be taken at all.
            if (ignore != null && movingBody[i] == ignore) continue;
            if (movingEpoch[i] != epoch)
            {
                ref var data = ref movingHandle[i].Data;
                var pos = data.Position;
                float r = movingReach[i];
                // Out of reach of these rays however it is turned: it is not near, and its box is left to be taken
                // when it may be (the substep is not marked off for it).
                if (pos.X + r < nearLo.X || pos.X - r > nearHi.X || pos.Y + r < nearLo.Y || pos.Y - r > nearHi.Y ||
                    pos.Z + r < nearLo.Z || pos.Z - r > nearHi.Z)
                    continue;
                movingEpoch[i] = epoch;
                var ori = data.Orientation;
                if (pos.X != movingAt[i].X || pos.Y != movingAt[i].Y || pos.Z != movingAt[i].Z || ori.X != movingTurn[i].X ||
                    ori.Y != movingTurn[i].Y || ori.Z != movingTurn[i].Z || ori.W != movingTurn[i].W)
                {
                    movingBoxes[i] = BoxOf(moving[i]);
                    movingAt[i] = pos;
                    movingTurn[i] = ori;
                }
            }
            if (Overlaps(movingBoxes[i], nearLo, nearHi)) near[nearCount++] = i;
        }
    }

    private static bool Inside(in JVector lo, in JVector hi, in JVector outerLo, in JVector outerHi) =>
        lo.X >= outerLo.X && lo.Y >= outerLo.Y && lo.Z >= outerLo.Z && hi.X <= outerHi.X && hi.Y <= outerHi.Y && hi.Z <= outerHi.Z;

    private static bool Overlaps(in JBoundingBox box, in JVector lo, in JVector hi) =>
        box.Min.X <= hi.X && box.Max.X >= lo.X && box.Min.Y <= hi.Y && box.Max.Y >= lo.Y && box.Min.Z <= hi.Z && box.Max.Z >= lo.Z;

    private static void Test(RigidBodyShape shape, Jitter2.Dynamics.RigidBody? ignore, in JVector o, in JVector d,
        ref RigidBodyShape? proxy, ref JVector normal, ref float lambda)
    {
        if (ignore != null && shape.RigidBody == ignore) return;
        if (((IRayCastable)shape).RayCast(in o, in d, out var n, out float l) && l < lambda)
        {
            proxy = shape;
            normal = n;
            lambda = l;
        }
    }
}
