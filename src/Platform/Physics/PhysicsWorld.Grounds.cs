using System.Numerics;
using Jitter2.Collision;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace RidgeHaul.Platform;

// Grounds: terrain colliders as height fields, kept in the world across loads and made ahead of their scene.
public sealed partial class PhysicsWorld
{
    /// <summary>Grounds in the world that no collider owns: left by an unloaded scene, or made ahead.</summary>
    private readonly List<TerrainGround> waitingGrounds = new();

    /// <summary>Grounds their colliders own now whose rays go to the grid directly.</summary>
    private readonly List<TerrainGround> rayGrounds = new();

    private readonly List<TreePlaceholder> treePlaceholders = new();

    /// <summary>
    /// Grounds placed from now on join the world as height fields (tests turn it off to compare with the library's
    /// own triangles in its query tree).
    /// </summary>
    internal bool HeightFieldsEnabled { get; set; } = true;

    /// <summary>At most this many waiting grounds are kept; the oldest goes first.</summary>
    public const int KeptGrounds = 2;

    /// <summary>Triangles a ground made ahead adds to the world per frame (a deterministic share, not a time budget).</summary>
    public const int PreparedTrianglesPerFrame = 4096;

    /// <summary>Frames a ground made ahead waits for its mesh, built on a worker, before the frame insists on it.</summary>
    public const int PreparationFrames = 20;

    /// <summary>
    /// Room the query tree keeps, once a ground made ahead is in, for the nodes of what a scene places on it (two
    /// a shape: a level's trees, rocks, posts and props, and what moves), so that placing them does not make the
    /// tree grow its node array (twice the ground's, some 33 MB) in the frame the level starts.
    /// </summary>
    public const int ReservedTreeNodes = 16384;

    /// <summary>Grounds kept in the world for a later scene (tests look).</summary>
    public int WaitingGroundCount => waitingGrounds.Count;

    /// <summary>Whether every ground made ahead is in the world with all its triangles.</summary>
    public bool GroundsPrepared
    {
        get
        {
            for (int i = 0; i < waitingGrounds.Count; i++)
            {
                var g = waitingGrounds[i];
                if (!g.Complete && !(g.Fieldlike && g.RoomMade)) return false;
            }
            return true;
        }
    }

    /// <summary>
    /// Makes the still ground a later scene will place (a terrain collider with this grid at the world's origin),
    /// ahead of it: its triangle mesh is built on a worker thread from <paramref name="field"/>, then its
    /// triangles join the world, inert, a share a frame, so the scene that places the same ground finds it
    /// ready. <paramref name="field"/> runs on the worker: it must be safe to call from there.
    /// </summary>
    public void PrepareGround(Func<HeightField> field, Vector3 position = default, Quaternion? rotation = null)
    {
        var ground = new TerrainGround
        {
            Position = position,
            Rotation = rotation ?? Quaternion.Identity,
            PreparedAtFrame = engine.FrameCount,
            TreeTriangles = !HeightFieldsEnabled,
        };
        ground.MeshTask = Task.Run(() =>
        {
            var f = field();
            ground.Heights = f.Heights.ToArray();
            ground.CountX = f.CellsX + 1;
            ground.CountZ = f.CellsZ + 1;
            ground.CellSize = f.CellSize;
            ground.Origin = f.Origin;
            var mesh = TerrainGround.BuildMesh(ground.Heights, ground.CountX, ground.CountZ, ground.CellSize, ground.Origin,
                Vector3.Zero, Quaternion.Identity, Vector3.One);
            if (ground.AsField) ground.MakeTriangles(mesh);
            return mesh;
        });
        waitingGrounds.Add(ground);
        TrimWaitingGrounds();
    }

    /// <summary>Moves grounds made ahead on by a share; the engine calls it once a frame.</summary>
    internal void AdvancePreparedGrounds()
    {
        for (int i = 0; i < waitingGrounds.Count; i++)
        {
            var g = waitingGrounds[i];
            if (g.Complete || g.Fieldlike && g.Owner == null && g.Mesh == null)
            {
                if (g.RoomMade) continue;
                // A height field waits for its worker no longer than its scene needs it, and adds one box to the
                // query tree: the tree stays small and needs no room made ahead.
                if (g.Mesh == null && engine.FrameCount - g.PreparedAtFrame < PreparationFrames) continue;
                g.RoomMade = true;
                if (g.Fieldlike) continue;
                MakeTreeRoom(ReservedTreeNodes);
                return;
            }
            if (g.Mesh == null)
            {
                // Wait for the worker a fixed number of frames, then insist: the same frames do the same work.
                if (engine.FrameCount - g.PreparedAtFrame < PreparationFrames) continue;
                JoinMesh(g);
            }
            g.AddTriangles(Native, PreparedTrianglesPerFrame);
            return; // one share a frame in all
        }
    }

    /// <summary>
    /// Makes the query tree grow now, when it has fewer than <paramref name="nodes"/> spare nodes in its array:
    /// placeholders far below the world join it, one by one, until it has grown, and leave it again (their
    /// nodes stay free for later). The tree doubles its array from <see cref="DynamicTree.InitialSize"/> when it
    /// is full, so its size follows from the nodes in use.
    /// </summary>
    internal void MakeTreeRoom(int nodes)
    {
        var tree = Native.DynamicTree;
        treePlaceholders.Clear();
        while (SpareTreeNodes(tree) < nodes && treePlaceholders.Count < 1 << 16)
        {
            var p = new TreePlaceholder(treePlaceholders.Count);
            treePlaceholders.Add(p);
            tree.AddProxy(p, false);
        }
        for (int i = treePlaceholders.Count - 1; i >= 0; i--) tree.RemoveProxy(treePlaceholders[i]);
        treePlaceholders.Clear();
    }

    /// <summary>Nodes the query tree's array holds beyond the ones it has handed out.</summary>
    internal static int SpareTreeNodes(DynamicTree tree)
    {
        int used = tree.Nodes.Length;
        long size = DynamicTree.InitialSize;
        while (size < used) size *= 2;
        return (int)Math.Min(int.MaxValue, size - used);
    }

    /// <summary>A box in the query tree that stands for nothing (see <see cref="MakeTreeRoom"/>); pairs with nothing.</summary>
    private sealed class TreePlaceholder(int index) : IDynamicTreeProxy
    {
        public int NodePtr { get; set; }
        public int SetIndex { get; set; } = -1;
        public JVector Velocity => JVector.Zero;
        // In a row far below the world, apart from each other.
        public JBoundingBox WorldBoundingBox { get; } =
            new(new JVector(index * 4f, -100000f, 0f), new JVector(index * 4f + 1f, -99999f, 1f));
    }

    /// <summary>
    /// Contacts a ground's body has room for from the start: each shape that rests on it meets it through several
    /// triangles at once (the truck's body, a log, the traffic), each pair a contact of its own.
    /// </summary>
    private const int GroundContactRoom = 256;

    /// <summary>A ground's still library body at that pose, asleep, with room for its contacts.</summary>
    private Jitter2.Dynamics.RigidBody NewGroundBody(Vector3 position, Quaternion rotation)
    {
        var jb = Native.CreateRigidBody();
        jb.MotionType = MotionType.Static;
        jb.Position = JConv.J(position);
        jb.Orientation = JConv.J(rotation);
        Asleep(jb);
        LibraryBodies.ReserveContacts(jb, GroundContactRoom);
        return jb;
    }

    private void JoinMesh(TerrainGround g)
    {
        if (g.Mesh != null) return;
        g.Mesh = g.MeshTask!.GetAwaiter().GetResult();
        g.MeshTask = null;
        g.Body = NewGroundBody(g.Position, g.Rotation);
    }

    /// <summary>
    /// Takes the meshes of grounds made ahead before a ground is placed, so that the worker's triangles are all made
    /// before any shape this placing makes: the library orders a contact's two sides by their shapes' making.
    /// </summary>
    private void JoinMeshesFor(List<Collider> placing)
    {
        bool pending = false;
        for (int i = 0; i < waitingGrounds.Count; i++) pending |= waitingGrounds[i].MeshTask != null;
        if (!pending) return;
        for (int i = 0; i < placing.Count; i++)
        {
            if (placing[i] is not TerrainCollider { Placed: false }) continue;
            for (int k = 0; k < waitingGrounds.Count; k++)
                if (waitingGrounds[k].MeshTask != null) JoinMesh(waitingGrounds[k]);
            return;
        }
    }

    private void ParkGround(TerrainGround g)
    {
        g.Owner = null;
        RemoveSame(rayGrounds, g);
        if (g.Body != null)
        {
            g.Body.Tag = null;
            g.Position = JConv.V(g.Body.Position);
            g.Rotation = JConv.Q(g.Body.Orientation);
        }
        waitingGrounds.Add(g);
        TrimWaitingGrounds();
    }

    private void TrimWaitingGrounds()
    {
        while (waitingGrounds.Count > KeptGrounds)
        {
            var old = waitingGrounds[0];
            waitingGrounds.RemoveAt(0);
            old.LeaveAsField(world!);
            if (old.Body != null) world!.Remove(old.Body);
        }
    }

    /// <summary>Places a terrain collider: on a waiting ground of the same grid and pose when there is one.</summary>
    private void PlaceGround(TerrainCollider c)
    {
        var t = c.Transform;
        var scale = t.LossyScale;
        TerrainGround? ground = null;
        for (int i = waitingGrounds.Count - 1; i >= 0 && ground == null; i--)
        {
            var g = waitingGrounds[i];
            if (g.MeshTask != null) JoinMesh(g); // made ahead: its grid is known once its mesh is
            if (!g.Matches(c.Heights, c.CountX, c.CountZ, c.CellSize, c.Origin, t.Position, t.Rotation, scale, c.IsTrigger)) continue;
            ground = g;
            waitingGrounds.RemoveAt(i);
        }
        if (ground == null)
        {
            ground = new TerrainGround
            {
                Heights = c.Heights.ToArray(),
                CountX = c.CountX,
                CountZ = c.CountZ,
                CellSize = c.CellSize,
                Origin = c.Origin,
                Position = t.Position,
                Rotation = t.Rotation,
                Scale = scale,
                IsTrigger = c.IsTrigger,
                TreeTriangles = !HeightFieldsEnabled,
            };
            ground.Mesh = TerrainGround.BuildMesh(ground.Heights, c.CountX, c.CountZ, c.CellSize, c.Origin, Vector3.Zero, Quaternion.Identity, scale);
            ground.Body = NewGroundBody(t.Position, t.Rotation);
        }
        ground.AddTriangles(Native, int.MaxValue);
        var jb = ground.Body!;
        jb.Tag = c;
        jb.Friction = c.Friction;
        Asleep(jb);
        ground.Owner = c;
        if (ground.GridRays) rayGrounds.Add(ground);
        c.Ground = ground;
        c.RelScale = scale;
        c.Shapes.Clear();
        movingShapesDirty = true;
        // Only a trigger volume's own test walks its shapes; a new collider's list would grow to 131k triangles
        // (a megabyte) on every load for nothing.
        if (c.IsTrigger) c.Shapes.AddRange(ground.Shapes);
        c.OwnBody = jb;
        c.PlacedVersion = t.Version;
        t.HoldsStillBody = true;
        c.Placed = true;
    }
}
