using System.Numerics;
using Jitter2;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace RidgeHaul.Platform;

/// <summary>What a ray cast met.</summary>
public struct RayHit
{
    public Collider Collider;
    public Vector3 Point;
    public Vector3 Normal;
    public float Distance;
    /// <summary>Whether the hit object draws visible geometry (carries a mesh renderer); looked up when asked, as the
    /// truck's wheels cast four rays a substep and never ask.</summary>
    public readonly bool HasRenderer => Collider != null && Collider.Object.Get<MeshRenderer>() != null;
    /// <summary>The rigid body the collider belongs to; null for static geometry.</summary>
    public RigidBody? Body;
    public SceneObject Object => Collider.Object;
}

/// <summary>Something that acts on bodies inside the physics step, once per solver substep (the truck).</summary>
internal interface ISubstepListener
{
    void BeforeSubstep(float dt);
}

/// <summary>
/// The physics world: rigid bodies and colliders of active objects, stepped at a fixed step inside the
/// frame (with solver substeps), trigger-enter calls after each step, ray casts.
/// Each step: new and changed colliders and bodies are placed; poses that code moved are read from the
/// transforms into kinematic, static and (teleported, velocity cleared) dynamic bodies; the world steps;
/// dynamic bodies' poses are written into their transforms; trigger volumes are tested and the pairs that
/// began to overlap are told, in a fixed order.
/// </summary>
public sealed class PhysicsWorld
{
    private readonly Engine engine;
    private double accumulator;
    private World? world;
    private readonly List<RigidBody> bodies = new();
    private readonly List<Collider> colliders = new();
    private readonly List<Collider> triggers = new();
    private readonly List<Collider> moving = new();
    private readonly List<RigidBodyShape> movingShapes = new(64);
    private JBoundingBox[] movingBoxes = new JBoundingBox[64];
    private readonly List<ISubstepListener> listeners = new();
    private readonly List<IDynamicTreeProxy> candidates = new(256);
    private HashSet<long> overlaps = new(64);
    private HashSet<long> overlapsNext = new(64);
    private readonly List<PendingEnter> enters = new(16);
    private readonly List<RigidBodyShape> shapeScratch = new();
    private bool structureDirty;
    private int nextId = 1;
    private int substeps = 4;
    private (int, int) solverIterations = (6, 4);
    private Vector3 gravity = new(0f, -9.81f, 0f);
    private Jitter2.Dynamics.RigidBody? queryIgnore;
    private bool rayGridsDirect;

    /// <summary>Rays meet grounds on their grid (tests turn it off to compare with the library's own triangles).</summary>
    internal bool GridRaysEnabled { get; set; } = true;

    /// <summary>
    /// Grounds placed from now on join the world as height fields (tests turn it off to compare with the library's
    /// own triangles in its query tree).
    /// </summary>
    internal bool HeightFieldsEnabled { get; set; } = true;

    /// <summary>Rays cast inside the step skip the library's tree (tests turn it off to compare the drive with it).</summary>
    internal bool SubstepRaysEnabled { get; set; } = true;
    private readonly DynamicTree.RayCastFilterPre rayPre;
    private readonly DynamicTree.SweepCastFilterPre sweepPre;
    private readonly World.WorldStep onPreSubStep;

    internal PhysicsWorld(Engine engine)
    {
        this.engine = engine;
        rayPre = AcceptForQuery;
        sweepPre = AcceptForQuery;
        onPreSubStep = OnPreSubStep;
    }

    /// <summary>
    /// The library keeps its bodies and contacts in unmanaged memory and has no finalizer of its own; an
    /// engine that is dropped (tests make many) gives that memory back here.
    /// </summary>
    ~PhysicsWorld()
    {
        try { world?.Dispose(); }
        catch (Exception) { /* nothing to report from the finalizer thread */ }
    }

    /// <summary>
    /// Most steps taken in one frame; 0 (the default) takes as many as the frame's time needs, so the physics
    /// keeps up with the game clock on a slow machine (the engine already cuts a stall to its longest frame).
    /// A frame that needs more steps than a set limit drops the rest, and the engine drops that time from the
    /// whole frame: routines, tweens and the countdown never run ahead of the truck.
    /// </summary>
    public int MaxStepsPerFrame { get; set; }

    public long StepCount { get; private set; }

    /// <summary>Solver substeps per physics step (the heavy truck's stiff springs want several).</summary>
    public int Substeps
    {
        get => substeps;
        set { substeps = Math.Max(1, value); if (world != null) world.SubstepCount = substeps; }
    }

    /// <summary>Solver iterations per substep: contact and joint passes, then velocity relaxation passes.</summary>
    public (int solver, int relaxation) SolverIterations
    {
        get => solverIterations;
        set
        {
            solverIterations = (Math.Max(1, value.solver), Math.Max(0, value.relaxation));
            if (world != null) world.SolverIterations = solverIterations;
        }
    }

    public Vector3 Gravity
    {
        get => gravity;
        set { gravity = value; if (world != null) world.Gravity = JConv.J(value); }
    }

    public int BodyCount => bodies.Count;
    public int ColliderCount => colliders.Count;

    /// <summary>
    /// Accumulates scaled frame time and steps at the fixed step (none at time scale 0). Returns the scaled
    /// seconds that a step limit made it drop, which the frame then drops from its game time too.
    /// </summary>
    internal float Simulate(float scaledDelta)
    {
        if (scaledDelta <= 0f) return 0f;
        float step = engine.Time.FixedStep;
        accumulator += scaledDelta;
        int limit = MaxStepsPerFrame > 0 ? MaxStepsPerFrame : int.MaxValue;
        int steps = 0;
        while (accumulator >= step - 1e-7 && steps < limit)
        {
            accumulator -= step;
            StepOnce(step);
            steps++;
            StepCount++;
        }
        if (steps < limit || accumulator < step - 1e-7) return 0f;
        // Out of steps with whole steps still owed: drop them, keeping the part of a step that is carried anyway.
        double owed = accumulator - accumulator % step;
        accumulator -= owed;
        return (float)owed;
    }

    /// <summary>One physics step of <paramref name="step"/> seconds.</summary>
    internal void StepOnce(float step)
    {
        if (structureDirty || sceneryWaiting)
        {
            StepOncePlacing(step);
            return;
        }
        StepPlaced(step);
    }

    /// <summary>The step once its placing is done.</summary>
    private void StepPlaced(float step)
    {
        if (world == null) return;
        ReadMovedTransforms(step);
        world.Step(step, false);
        WriteDynamicPoses();
        FindTriggerEnters();
        DeliverEnters();
    }

    /// <summary>What the last step that placed colliders or bodies cost (the benchmark reads it).</summary>
    internal struct PlacingCost
    {
        public long Step;
        public double SyncMs, StepMs;
        public long SyncBytes, StepBytes;
    }

    internal PlacingCost LastPlacing;

    // A step after colliders or bodies came or went: the same work, its placing and its whole timed.
    private void StepOncePlacing(float step)
    {
        long t0 = System.Diagnostics.Stopwatch.GetTimestamp();
        long b0 = GC.GetAllocatedBytesForCurrentThread();
        using (engine.Stats.Measure(FrameWork.PhysicsPlacing)) SyncStep();
        long t1 = System.Diagnostics.Stopwatch.GetTimestamp();
        long b1 = GC.GetAllocatedBytesForCurrentThread();
        StepPlaced(step);
        long t2 = System.Diagnostics.Stopwatch.GetTimestamp();
        long b2 = GC.GetAllocatedBytesForCurrentThread();
        LastPlacing = new PlacingCost
        {
            Step = StepCount,
            SyncMs = (t1 - t0) * 1000.0 / System.Diagnostics.Stopwatch.Frequency,
            StepMs = (t2 - t0) * 1000.0 / System.Diagnostics.Stopwatch.Frequency,
            SyncBytes = b1 - b0,
            StepBytes = b2 - b0,
        };
    }

    /// <summary>
    /// The library alone stepping this world's bodies: no placing, no transforms, no trigger volumes, no
    /// substep listeners (the truck's wheels). The benchmark sets it against <see cref="StepOnce"/>.
    /// </summary>
    internal void StepLibraryOnly(float step)
    {
        if (world == null) return;
        suspendListeners = true;
        world.Step(step, false);
        suspendListeners = false;
    }

    private bool suspendListeners;

    // ---- the library world ----------------------------------------------------------------------

    internal World Native => world ??= CreateWorld();

    private World CreateWorld()
    {
        var w = new World
        {
            SubstepCount = substeps,
            SolverIterations = solverIterations,
            Gravity = JConv.J(gravity),
            NarrowPhaseFilter = new TriangleEdgeCollisionFilter(),
            AllowDeactivation = true,
            // Sweep only what moves fast enough to pass through thin ground in one substep.
            CcdVelocityThreshold = 4f,
            // Contacts solved in creation order, not in the order they happen to lie in memory: the same input
            // gives the same drive in every process (the world is stepped on the game's thread only).
            SolveMode = SolveMode.Deterministic,
        };
        // Trigger volumes never make contacts; shapes of one body never touch each other.
        // A height-field ground's pairs are worked out on its grid.
        var ground = new GroundContacts(w);
        w.BroadPhaseFilter = ground;
        w.DynamicTree.Filter = ground.TreeFilter(PairFilter, MeetsGround);
        w.PreSubStep += onPreSubStep;
        WarmContacts(w, WarmedContacts);
        LibraryBodies.ReserveIslands(w, WarmedContacts);
        DeepContactMemory.MakeForThisThread();
        return w;
    }

    /// <summary>Contacts the library has room for from the world's creation on.</summary>
    public const int WarmedContacts = 256;

    /// <summary>
    /// The library files contacts in a set of tables, one picked by each contact's hash, each grown the first time
    /// a contact lands in it: a new contact in play (the truck meeting a rock) would allocate there in the middle
    /// of a step. Contacts made and dropped again here, between the world's own still body and itself, grow every
    /// table and fill the library's pools of contact objects and contact memory before play.
    /// </summary>
    private static void WarmContacts(World w, int count)
    {
        var held = new Jitter2.Dynamics.Arbiter[count];
        var body = w.NullBody;
        for (int i = 0; i < count; i++) w.GetOrCreateArbiter(ulong.MaxValue - (ulong)(2 * i), ulong.MaxValue - (ulong)(2 * i + 1), body, body, out held[i]);
        for (int i = count - 1; i >= 0; i--) w.Remove(held[i]);
    }

    private static bool PairFilter(IDynamicTreeProxy a, IDynamicTreeProxy b)
    {
        if (a is not RigidBodyShape sa || b is not RigidBodyShape sb) return false; // the tree's placeholders
        if (a is IColliderShape ca && (ca.IsTrigger || ca.Inert)) return false;
        if (b is IColliderShape cb && (cb.IsTrigger || cb.Inert)) return false;
        var ba = sa.RigidBody;
        var bb = sb.RigidBody;
        if (ba == bb) return false;
        // Still geometry never meets still geometry: without this each tree or rock placed on the ground would
        // pair with the dozens of ground triangles under it, pairs the library walks every step for nothing.
        // (A still body stays still: its motion is set before its shapes join and never changes.)
        return ba == null || bb == null || ba.MotionType != MotionType.Static || bb.MotionType != MotionType.Static;
    }

    /// <summary>What pairs with a height field's box: the solid shapes of bodies that move.</summary>
    private static bool MeetsGround(IDynamicTreeProxy other)
    {
        if (other is not RigidBodyShape shape) return false;
        if (other is IColliderShape c && (c.IsTrigger || c.Inert)) return false;
        return shape.RigidBody is { MotionType: not MotionType.Static };
    }

    private void OnPreSubStep(TimeStep ts)
    {
        if (suspendListeners || listeners.Count == 0) return;
        float dt = ts.SubstepDt;
        substepEpoch++;
        inSubstep = true;
        try
        {
            for (int i = 0; i < listeners.Count; i++) listeners[i].BeforeSubstep(dt);
        }
        finally
        {
            inSubstep = false;
        }
    }

    // Rays cast by the substep listeners: nothing is placed or moved by code between them, only the library
    // moves bodies, from one substep to the next.
    private readonly SubstepRays substepRays = new();
    private bool substepRaysDirty = true;
    private bool inSubstep;
    private int substepEpoch;

    internal void AddListener(ISubstepListener l) { if (!listeners.Contains(l)) listeners.Add(l); }
    internal void RemoveListener(ISubstepListener l) => listeners.Remove(l);

    // ---- joining and leaving ------------------------------------------------------------------

    internal void AddBody(RigidBody b)
    {
        if (bodies.Contains(b)) return;
        b.Id = nextId++;
        bodies.Add(b);
        structureDirty = true;
    }

    internal void RemoveBody(RigidBody b)
    {
        if (!bodies.Remove(b)) return;
        if (b.Native != null)
        {
            foreach (var c in b.Attached)
            {
                c.Shapes.Clear();
                c.Placed = false;
                c.BoundBody = null;
            }
            b.Attached.Clear();
            world!.Remove(b.Native);
            b.Native = null;
            b.Built = false;
            b.ClearStoredVelocity(); // a body that comes back starts at rest
        }
        structureDirty = true;
    }

    internal void AddCollider(Collider c)
    {
        if (c.InWorld) return;
        c.Id = nextId++;
        c.InWorld = true;
        c.NeedsRebuild = true;
        colliders.Add(c);
        structureDirty = true;
    }

    internal void RemoveCollider(Collider c)
    {
        if (!c.InWorld) return;
        c.InWorld = false;
        colliders.Remove(c);
        Unplace(c);
        structureDirty = true;
    }

    /// <summary>
    /// A destroyed collider's kept library body, empty and asleep, waits for the next still collider to be placed
    /// (the same scenery of the next load): a level's reload then makes no new library bodies for it.
    /// </summary>
    internal void Forget(Collider c)
    {
        var jb = c.ParkedBody;
        if (jb is null) return;
        c.ParkedBody = null;
        if (world == null) return;
        jb.Tag = null;
        if (spareStillBodies.Count < SpareStillBodies) spareStillBodies.Push(jb);
        else world.Remove(jb);
    }

    /// <summary>Empty still bodies kept for the scenery of later loads, at most.</summary>
    public const int SpareStillBodies = 4096;

    private readonly Stack<Jitter2.Dynamics.RigidBody> spareStillBodies = new();

    /// <summary>Empty still bodies waiting for scenery (tests look).</summary>
    internal int SpareStillBodyCount => spareStillBodies.Count;

    internal void MarkRebuild(Collider c)
    {
        c.NeedsRebuild = true;
        structureDirty = true;
    }

    internal void MarkRebuild(RigidBody b)
    {
        b.NeedsRebuild = true;
        structureDirty = true;
    }

    internal void ApplyMotionType(RigidBody b)
    {
        var jb = b.Native!;
        if (b.IsKinematic)
        {
            jb.MotionType = MotionType.Kinematic;
            jb.Velocity = JVector.Zero;
            jb.AngularVelocity = JVector.Zero;
        }
        else
        {
            jb.MotionType = MotionType.Dynamic;
            jb.SetActivationState(true);
        }
    }

    /// <summary>
    /// Places new colliders and bodies and rebuilds changed ones, for a query (a ray cast, a character's sweep):
    /// new scenery only as far as the share of the current step allows (see <see cref="StillCollidersPerStep"/>), so
    /// the ray casts of a frame do not place a whole level's scenery at once. Cheap when nothing changed.
    /// </summary>
    internal void Sync()
    {
        if (!structureDirty && !(sceneryWaiting && stillShare > 0)) return;
        using (engine.Stats.Measure(FrameWork.PhysicsPlacing)) Place();
    }

    /// <summary>The placing of a step, with a new share for new scenery.</summary>
    private void SyncStep()
    {
        stillShare = StillCollidersPerStep;
        if (structureDirty || sceneryWaiting) Place();
    }

    /// <summary>Whether new still colliders wait for the share of a later step.</summary>
    private bool sceneryWaiting;

    /// <summary>New still colliders that may still be placed before the next step.</summary>
    private int stillShare = StillCollidersPerStep;

    /// <summary>Whether new scenery still waits to be placed by the coming steps (tests look).</summary>
    internal bool SceneryWaiting => sceneryWaiting;

    private void Place()
    {
        structureDirty = false;
        sceneryWaiting = false;
        var w = Native;
        for (int i = 0; i < bodies.Count; i++)
        {
            var b = bodies[i];
            if (b.Native != null) continue;
            var jb = w.CreateRigidBody();
            LibraryBodies.ReserveContacts(jb, MovingContacts);
            jb.Tag = b;
            b.Native = jb;
            jb.AffectedByGravity = b.UseGravity;
            jb.Friction = b.Friction;
            jb.Damping = (b.LinearDamping, b.AngularDamping);
            jb.EnableCcd = false;
            b.NeedsRebuild = true;
        }
        bool stillWaiting = false;
        JoinMeshesFor(colliders);
        for (int i = 0; i < colliders.Count; i++)
        {
            var c = colliders[i];
            var want = c.AlwaysStatic || c.IsMover ? null : FindBody(c);
            if (c.Placed && want == c.BoundBody && !c.NeedsRebuild) continue;
            if (!c.Placed && want == null && !c.IsMover && !c.IsTrigger && c is not TerrainCollider)
            {
                // New solid scenery joins a share a step (a level brings over a thousand trees, rocks and posts).
                if (stillShare == 0)
                {
                    stillWaiting = true;
                    continue;
                }
                stillShare--;
            }
            Unplace(c);
            c.NeedsRebuild = false;
            if (want != null)
            {
                c.BoundBody = want;
                int at = want.Attached.Count;
                while (at > 0 && want.Attached[at - 1].Id > c.Id) at--;
                want.Attached.Insert(at, c);
                want.NeedsRebuild = true;
                c.Placed = true;
            }
            else PlaceOwn(c);
        }
        for (int i = 0; i < bodies.Count; i++)
            if (bodies[i].NeedsRebuild) RebuildBody(bodies[i]);
        substepRaysDirty = true;
        triggers.Clear();
        moving.Clear();
        for (int i = 0; i < colliders.Count; i++)
        {
            var c = colliders[i];
            if (!c.Placed) continue;
            if (c.IsTrigger) triggers.Add(c);
            if (HasBody(c)) moving.Add(c);
        }
        sceneryWaiting = stillWaiting;
    }

    /// <summary>
    /// New solid still colliders placed per step at most (trees, rocks, posts; not the ground, trigger volumes or
    /// anything on a body): the steps after a level's load place its scenery in fixed shares, each a few
    /// milliseconds, instead of one step placing all of it. A fixed share, not a time budget: the same steps place
    /// the same colliders in every run.
    /// </summary>
    public const int StillCollidersPerStep = 256;

    private static RigidBody? FindBody(Collider c)
    {
        for (var o = c.Object; o != null; o = o.Parent)
        {
            var list = o.Behaviours;
            for (int i = 0; i < list.Count; i++)
                if (list[i] is RigidBody rb && rb.Native != null && !rb.IsDestroyed) return rb;
        }
        return null;
    }

    private void Unplace(Collider c)
    {
        if (!c.Placed) return;
        if (c is TerrainCollider { Ground: { } ground } terrain && ground.Body == c.OwnBody)
        {
            ParkGround(ground);
            terrain.Ground = null;
            c.OwnBody = null;
        }
        else if (c.OwnBody != null && !c.IsMover)
        {
            // Still geometry shown and hidden in play (the posts of a loading point) keeps its library body for
            // the next placing, emptied so that it meets nothing meanwhile.
            EmptyBody(c.OwnBody);
            c.ParkedBody = c.OwnBody;
            c.OwnBody = null;
        }
        else if (c.OwnBody != null)
        {
            world!.Remove(c.OwnBody);
            c.OwnBody = null;
        }
        else if (c.BoundBody != null)
        {
            c.BoundBody.Attached.Remove(c);
            c.BoundBody.NeedsRebuild = true;
            structureDirty = true;
        }
        c.Shapes.Clear();
        c.BoundBody = null;
        c.Placed = false;
    }

    /// <summary>Static geometry (and a character mover) gets a library body of its own at its object's pose.</summary>
    private void PlaceOwn(Collider c)
    {
        if (c is TerrainCollider terrain && !c.IsMover)
        {
            PlaceGround(terrain);
            return;
        }
        var w = Native;
        var t = c.Transform;
        var jb = c.ParkedBody ?? (!c.IsMover && spareStillBodies.TryPop(out var spare) ? spare : w.CreateRigidBody());
        c.ParkedBody = null;
        jb.Tag = c;
        if (c.IsMover)
        {
            jb.MotionType = MotionType.Kinematic;
            jb.AffectedByGravity = false;
        }
        else jb.MotionType = MotionType.Static;
        jb.Position = JConv.J(t.Position);
        jb.Orientation = JConv.J(t.Rotation);
        jb.Friction = c.Friction;
        // Still geometry sleeps before its shapes join: they enter the query tree resting, so the step neither
        // tests them for new pairs nor has them to put to sleep.
        if (!c.IsMover) Asleep(jb);
        LibraryBodies.ReserveContacts(jb, c.IsMover ? MovingContacts : StillContacts);
        c.RelScale = t.LossyScale;
        c.RelPosition = Vector3.Zero;
        c.RelRotation = Quaternion.Identity;
        c.Shapes.Clear();
        if (!TakeKeptShapes(c, jb))
        {
            c.BuildShapes(c.Shapes, Vector3.Zero, Quaternion.Identity, c.RelScale);
            KeepShapes(c);
        }
        for (int i = 0; i < c.Shapes.Count; i++) jb.AddShape(c.Shapes[i], MassInertiaUpdateMode.Preserve);
        c.OwnBody = jb;
        c.PlacedVersion = t.Version;
        t.HoldsStillBody = true;
        c.Placed = true;
    }

    /// <summary>Contacts a still body has room for from its placing: the truck's shapes against a rock or a tree.</summary>
    private const int StillContacts = 8;

    /// <summary>Contacts a body that moves has room for from its placing: its shapes against the ground's triangles and the scenery.</summary>
    private const int MovingContacts = 64;

    /// <summary>
    /// Puts a still body to sleep now rather than at the next step: awake, the library would test each of its
    /// shapes (a ground has 131k) for new pairs every step until its rest timer ran out a second later.
    /// </summary>
    private void Asleep(Jitter2.Dynamics.RigidBody jb)
    {
        jb.SetActivationState(false);
        world!.ForceSleepIsland(jb.Island);
    }

    // ---- grounds kept across loads ----------------------------------------------------------------

    /// <summary>Grounds in the world that no collider owns: left by an unloaded scene, or made ahead.</summary>
    private readonly List<TerrainGround> waitingGrounds = new();

    /// <summary>Grounds their colliders own now whose rays go to the grid directly.</summary>
    private readonly List<TerrainGround> rayGrounds = new();

    /// <summary>At most this many waiting grounds are kept; the oldest goes first.</summary>
    public const int KeptGrounds = 2;

    /// <summary>Triangles a ground made ahead adds to the world per frame (a deterministic share, not a time budget).</summary>
    public const int PreparedTrianglesPerFrame = 4096;

    /// <summary>Frames a ground made ahead waits for its mesh, built on a worker, before the frame insists on it.</summary>
    public const int PreparationFrames = 20;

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
            Position = position, Rotation = rotation ?? Quaternion.Identity, PreparedAtFrame = engine.FrameCount, TreeTriangles = !HeightFieldsEnabled,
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

    /// <summary>
    /// Room the query tree keeps, once a ground made ahead is in, for the nodes of what a scene places on it (two
    /// a shape: a level's trees, rocks, posts and props, and what moves), so that placing them does not make the
    /// tree grow its node array (twice the ground's, some 33 MB) in the frame the level starts.
    /// </summary>
    public const int ReservedTreeNodes = 16384;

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

    private readonly List<TreePlaceholder> treePlaceholders = new();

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

    private void JoinMesh(TerrainGround g)
    {
        if (g.Mesh != null) return;
        g.Mesh = g.MeshTask!.GetAwaiter().GetResult();
        g.MeshTask = null;
        var jb = Native.CreateRigidBody();
        jb.MotionType = MotionType.Static;
        jb.Position = JConv.J(g.Position);
        jb.Orientation = JConv.J(g.Rotation);
        Asleep(jb);
        g.Body = jb;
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
        rayGrounds.Remove(g);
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
                Heights = c.Heights.ToArray(), CountX = c.CountX, CountZ = c.CountZ, CellSize = c.CellSize, Origin = c.Origin,
                Position = t.Position, Rotation = t.Rotation, Scale = scale, IsTrigger = c.IsTrigger, TreeTriangles = !HeightFieldsEnabled,
            };
            ground.Mesh = TerrainGround.BuildMesh(ground.Heights, c.CountX, c.CountZ, c.CellSize, c.Origin, Vector3.Zero, Quaternion.Identity, scale);
            var nb = Native.CreateRigidBody();
            nb.MotionType = MotionType.Static;
            nb.Position = JConv.J(t.Position);
            nb.Orientation = JConv.J(t.Rotation);
            Asleep(nb);
            ground.Body = nb;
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
        // Only a trigger volume's own test walks its shapes; a new collider's list would grow to 131k triangles
        // (a megabyte) on every load for nothing.
        if (c.IsTrigger) c.Shapes.AddRange(ground.Shapes);
        c.OwnBody = jb;
        c.PlacedVersion = t.Version;
        t.HoldsStillBody = true;
        c.Placed = true;
    }

    /// <summary>Where a child collider sits in its body's frame: the local poses from the collider up to the body.</summary>
    private static void RelativePose(Collider c, RigidBody b, out Vector3 pos, out Quaternion rot, out Vector3 scale)
    {
        pos = Vector3.Zero;
        rot = Quaternion.Identity;
        var bt = b.Transform;
        for (var t = c.Transform; t != bt && t != null; t = t.Parent)
        {
            pos = Vector3.Transform(pos * t.LocalScale, t.LocalRotation) + t.LocalPosition;
            rot = t.LocalRotation * rot;
        }
        pos *= bt.LossyScale;
        scale = c.Transform.LossyScale;
    }

    // Shape by shape, from the last: the library's clearing of all shapes at once copies their list.
    private static void EmptyBody(Jitter2.Dynamics.RigidBody jb)
    {
        var shapes = jb.Shapes;
        for (int i = shapes.Count - 1; i >= 0; i--) jb.RemoveShape(shapes[i], MassInertiaUpdateMode.Preserve);
    }

    /// <summary>The collider's shapes of the last rebuild, when they were made for the place it has now and are free.</summary>
    private static bool TakeKeptShapes(Collider c, Jitter2.Dynamics.RigidBody jb)
    {
        if (!c.KeptValid || c.KeptPosition != c.RelPosition || c.KeptRotation != c.RelRotation || c.KeptScale != c.RelScale) return false;
        var kept = c.KeptShapes;
        for (int i = 0; i < kept.Count; i++)
        {
            var owner = kept[i].RigidBody;
            if (owner != null && owner != jb) return false; // still on the body it left; that one rebuilds later
        }
        for (int i = 0; i < kept.Count; i++)
        {
            if (kept[i] is ColliderShape cs) cs.Translation = c.KeptTranslations[i]; // before the centre-of-mass shift
            c.Shapes.Add(kept[i]);
        }
        return true;
    }

    private static void KeepShapes(Collider c)
    {
        c.KeptShapes.Clear();
        c.KeptTranslations.Clear();
        for (int i = 0; i < c.Shapes.Count; i++)
        {
            c.KeptShapes.Add(c.Shapes[i]);
            c.KeptTranslations.Add(c.Shapes[i] is ColliderShape cs ? cs.Translation : JVector.Zero);
        }
        c.KeptPosition = c.RelPosition;
        c.KeptRotation = c.RelRotation;
        c.KeptScale = c.RelScale;
        c.KeptValid = true;
    }

    private void RebuildBody(RigidBody b)
    {
        b.NeedsRebuild = false;
        var jb = b.Native!;
        // A body already in motion keeps it through a rebuild (a collider added, a door swinging, a new mass).
        var keepVelocity = b.Built ? JConv.V(jb.Velocity) : b.StoredVelocity;
        var keepSpin = b.Built ? JConv.V(jb.AngularVelocity) : b.StoredAngularVelocity;
        bool joining = !b.Built;
        b.Built = true;
        EmptyBody(jb);
        shapeScratch.Clear();
        for (int i = 0; i < b.Attached.Count; i++)
        {
            var c = b.Attached[i];
            c.Shapes.Clear();
            RelativePose(c, b, out c.RelPosition, out c.RelRotation, out c.RelScale);
            if (!TakeKeptShapes(c, jb))
            {
                c.BuildShapes(c.Shapes, c.RelPosition, c.RelRotation, c.RelScale);
                KeepShapes(c);
            }
        }
        // Centre of mass: given, or the volume-weighted centre of the solid shapes.
        var t = b.Transform;
        float volume = 0f;
        var sum = Vector3.Zero;
        for (int i = 0; i < b.Attached.Count; i++)
        {
            var c = b.Attached[i];
            if (c.IsTrigger) continue;
            foreach (var s in c.Shapes)
            {
                s.CalculateMassInertia(out _, out var com, out var m);
                sum += JConv.V(com) * m;
                volume += m;
            }
        }
        var comLocal = b.CenterOfMass.HasValue ? b.CenterOfMass.Value * t.LossyScale : volume > 1e-9f ? sum / volume : Vector3.Zero;
        b.ComLocal = comLocal;
        var shift = JConv.J(comLocal);
        var inertia = JSymmetricMatrix.Zero;
        for (int i = 0; i < b.Attached.Count; i++)
        {
            var c = b.Attached[i];
            foreach (var s in c.Shapes)
            {
                if (s is ColliderShape cs) cs.Translation -= shift;
                if (c.IsTrigger) continue;
                s.CalculateMassInertia(out var ii, out _, out _);
                inertia += ii;
            }
            foreach (var s in c.Shapes) jb.AddShape(s, MassInertiaUpdateMode.Preserve);
        }
        // The thinnest way across the solid shapes together: moving more than a share of it in one step calls
        // for swept collision.
        var lo = new JVector(float.MaxValue);
        var hi = new JVector(float.MinValue);
        for (int i = 0; i < b.Attached.Count; i++)
        {
            var c = b.Attached[i];
            if (c.IsTrigger) continue;
            foreach (var s in c.Shapes)
            {
                var ident = JQuaternion.Identity;
                var zero = JVector.Zero;
                s.CalculateBoundingBox(in ident, in zero, out var box);
                lo = JVector.Min(lo, box.Min);
                hi = JVector.Max(hi, box.Max);
            }
        }
        var across = hi - lo;
        float thinnest = MathF.Min(across.X, MathF.Min(across.Y, across.Z));
        b.Thinnest = thinnest > 0f && thinnest < 1e6f ? MathF.Max(0.01f, thinnest) : 0.1f;
        try
        {
            if (volume > 1e-9f)
            {
                var scaled = inertia * (b.Mass / volume);
                jb.SetMassInertia(in scaled, b.Mass, false);
            }
            else jb.SetMassInertia(b.Mass);
        }
        catch (ArgumentException)
        {
            jb.SetMassInertia(b.Mass);
        }
        // Pose and motion from the object and the stored values.
        jb.Position = JConv.J(t.Position + Vector3.Transform(comLocal, t.Rotation));
        jb.Orientation = JConv.J(t.Rotation);
        b.SyncedVersion = t.Version;
        if (b.IsKinematic)
        {
            jb.MotionType = MotionType.Kinematic;
            jb.Velocity = JVector.Zero;
            jb.AngularVelocity = JVector.Zero;
        }
        else
        {
            jb.MotionType = MotionType.Dynamic;
            jb.Velocity = JConv.J(keepVelocity);
            jb.AngularVelocity = JConv.J(keepSpin);
            jb.SetActivationState(!(joining && b.StartsAtRest && keepVelocity == Vector3.Zero && keepSpin == Vector3.Zero));
        }
    }

    // ---- transforms in and out ----------------------------------------------------------------

    /// <summary>Whether a transform holding a body of still geometry (or a mover) changed since the last step read them.</summary>
    private bool stillMoved;

    internal void NoteStillMoved() => stillMoved = true;

    private void ReadMovedTransforms(float step)
    {
        for (int i = 0; i < bodies.Count; i++)
        {
            var b = bodies[i];
            var jb = b.Native;
            if (jb == null) continue;
            // Swept collision only while a body is fast for its size: resting and slow bodies cost nothing extra.
            bool sweep = b.ContinuousCollision && !b.IsKinematic && jb.IsActive &&
                         JConv.V(jb.Velocity).LengthSquared() * step * step > 0.0625f * b.Thinnest * b.Thinnest;
            if (sweep != jb.EnableCcd) jb.EnableCcd = sweep;
            var t = b.Transform;
            if (t.Version != b.SyncedVersion)
            {
                // Code placed the body: teleport it, at rest.
                var rot = t.Rotation;
                jb.Position = JConv.J(t.Position + Vector3.Transform(b.ComLocal, rot));
                jb.Orientation = JConv.J(rot);
                if (!b.IsKinematic)
                {
                    jb.Velocity = JVector.Zero;
                    jb.AngularVelocity = JVector.Zero;
                    jb.SetActivationState(true);
                }
                b.SyncedVersion = t.Version;
            }
            // Child colliders that moved inside the body (a door swinging shut).
            for (int k = 0; k < b.Attached.Count; k++)
            {
                var c = b.Attached[k];
                if (c.Object == b.Object) continue;
                RelativePose(c, b, out var p, out var r, out var s);
                if (p != c.RelPosition || r != c.RelRotation || s != c.RelScale)
                {
                    RebuildBody(b);
                    break;
                }
            }
        }
        // Still geometry and movers with bodies of their own: only when one of their transforms changed since the
        // last look (the scene's trees and rocks never move; a scan of them all each step would cost more than
        // the step's own work on them).
        if (!stillMoved) return;
        stillMoved = false;
        for (int i = 0; i < colliders.Count; i++)
        {
            var c = colliders[i];
            var jb = c.OwnBody;
            if (jb == null) continue;
            var t = c.Transform;
            if (t.Version == c.PlacedVersion) continue;
            if (!c.IsMover) substepRaysDirty = true;
            if (t.LossyScale != c.RelScale)
            {
                Unplace(c);
                PlaceOwn(c);
                if (c.IsTrigger && !triggers.Contains(c)) triggers.Add(c);
                continue;
            }
            jb.Position = JConv.J(t.Position);
            jb.Orientation = JConv.J(t.Rotation);
            c.PlacedVersion = t.Version;
        }
    }

    private void WriteDynamicPoses()
    {
        for (int i = 0; i < bodies.Count; i++)
        {
            var b = bodies[i];
            var jb = b.Native;
            if (jb == null || b.IsKinematic || !jb.IsActive) continue;
            var rot = JConv.Q(jb.Orientation);
            var t = b.Transform;
            t.SetPositionAndRotation(JConv.V(jb.Position) - Vector3.Transform(b.ComLocal, rot), rot);
            b.SyncedVersion = t.Version;
        }
    }

    // ---- trigger volumes ----------------------------------------------------------------------

    private struct PendingEnter
    {
        public Collider Trigger;
        public Collider Other;
        public long Key;
    }

    // A comparison, not a comparer: sorting by a comparer wraps it in a new delegate every time.
    private static readonly Comparison<PendingEnter> EnterOrder = static (a, b) => a.Key.CompareTo(b.Key);

    private static bool HasBody(Collider c) => c.BoundBody != null || c.IsMover;

    private static long PairKey(int a, int b) => ((long)a << 32) | (uint)b;

    private void FindTriggerEnters()
    {
        overlapsNext.Clear();
        enters.Clear();
        var tree = world!.DynamicTree;
        // The moving shapes' boxes, read once for all the still trigger volumes below.
        movingShapes.Clear();
        for (int m = 0; m < moving.Count; m++)
        {
            var mc = moving[m];
            for (int ms = 0; ms < mc.Shapes.Count; ms++) movingShapes.Add(mc.Shapes[ms]);
        }
        if (movingBoxes.Length < movingShapes.Count) movingBoxes = new JBoundingBox[Math.Max(movingShapes.Count, 2 * movingBoxes.Length)];
        for (int m = 0; m < movingShapes.Count; m++) movingBoxes[m] = movingShapes[m].WorldBoundingBox;
        for (int i = 0; i < triggers.Count; i++)
        {
            var trig = triggers[i];
            if (!trig.Placed) continue;
            bool trigBody = HasBody(trig);
            for (int s = 0; s < trig.Shapes.Count; s++)
            {
                var shape = trig.Shapes[s];
                if (shape.RigidBody == null) continue;
                var box = shape.WorldBoundingBox;
                candidates.Clear();
                if (trigBody)
                {
                    var sink = new ProxySink(candidates);
                    tree.Query(ref sink, in box);
                }
                else
                {
                    // A still trigger volume can only be entered by what moves: test those, not the scenery
                    // (a wide dead area would otherwise meet thousands of ground triangles every step).
                    for (int m = 0; m < movingShapes.Count; m++)
                        if (!JBoundingBox.Disjoint(in box, in movingBoxes[m])) candidates.Add(movingShapes[m]);
                }
                for (int k = 0; k < candidates.Count; k++)
                {
                    Collider other;
                    var ground = candidates[k] as GroundProxy;
                    if (ground != null)
                    {
                        // A height field: its owner, when the volume touches one of its triangles.
                        if (ground.Ground.Owner is not { } groundOwner) continue;
                        other = groundOwner;
                    }
                    else if (candidates[k] is IColliderShape cs && !cs.Inert) other = cs.Owner;
                    else continue;
                    if (other == trig || !other.Placed) continue;
                    if (!trigBody && !HasBody(other)) continue;
                    if (trig.BoundBody != null && trig.BoundBody == other.BoundBody) continue;
                    long key = other.IsTrigger
                        ? PairKey(Math.Min(trig.Id, other.Id), Math.Max(trig.Id, other.Id))
                        : PairKey(trig.Id, other.Id);
                    if (overlapsNext.Contains(key)) continue;
                    if (ground != null ? !ground.Ground.Overlaps(shape) : !ShapesOverlap(shape, (RigidBodyShape)candidates[k])) continue;
                    overlapsNext.Add(key);
                    if (!overlaps.Contains(key)) enters.Add(new PendingEnter { Trigger = trig, Other = other, Key = key });
                }
            }
        }
        (overlaps, overlapsNext) = (overlapsNext, overlaps);
        if (enters.Count > 1) enters.Sort(EnterOrder);
    }

    private static bool ShapesOverlap(RigidBodyShape a, RigidBodyShape b)
    {
        var ba = a.RigidBody;
        var bb = b.RigidBody;
        if (ba == null || bb == null) return false;
        var pa = ba.Position;
        var pb = bb.Position;
        var oa = ba.Orientation;
        var ob = bb.Orientation;
        return NarrowPhase.Overlap(in a, in b, in oa, in ob, in pa, in pb);
    }

    private void DeliverEnters()
    {
        for (int i = 0; i < enters.Count; i++)
        {
            var e = enters[i];
            if (!e.Trigger.InWorld || !e.Other.InWorld) continue;
            DeliverTo(e.Trigger, e.Other);
            DeliverTo(e.Other, e.Trigger);
        }
        enters.Clear();
    }

    /// <summary>The collider's own object hears it, and so does its body's object when that is another one.</summary>
    private void DeliverTo(Collider receiver, Collider other)
    {
        var obj = receiver.Object;
        engine.DeliverTriggerEnter(obj, other);
        var body = receiver.BoundBody;
        if (body != null && body.Object != obj) engine.DeliverTriggerEnter(body.Object, other);
    }

    // ---- queries ------------------------------------------------------------------------------

    private bool AcceptForQuery(IDynamicTreeProxy p)
    {
        if (p is not IColliderShape cs || cs.IsTrigger || cs.Inert) return false;
        // Rays meet such a ground's grid directly (see RaycastNative): skip its triangles in the tree.
        if (rayGridsDirect && p is TerrainTriangle { GridRays: true }) return false;
        return queryIgnore == null || ((RigidBodyShape)p).RigidBody != queryIgnore;
    }

    /// <summary>
    /// The nearest collider along a ray within <paramref name="maxDistance"/>; trigger volumes are not hit.
    /// </summary>
    public bool Raycast(Vector3 origin, Vector3 direction, float maxDistance, out RayHit hit) =>
        Raycast(origin, direction, maxDistance, out hit, null);

    /// <summary>A ray cast that passes through the colliders of <paramref name="ignore"/>.</summary>
    public bool Raycast(Vector3 origin, Vector3 direction, float maxDistance, out RayHit hit, RigidBody? ignore)
    {
        hit = default;
        Sync();
        if (world == null) return false;
        return RaycastNative(origin, direction, maxDistance, ignore?.Native, out hit);
    }

    internal bool RaycastNative(Vector3 origin, Vector3 direction, float maxDistance, Jitter2.Dynamics.RigidBody? ignore, out RayHit hit)
    {
        hit = default;
        float len = direction.Length();
        if (world == null || len < 1e-8f || !(maxDistance > 0f) || !float.IsFinite(len)) return false;
        var dir = direction / len;
        bool ok;
        IDynamicTreeProxy? proxy;
        JVector n;
        float lambda;
        if (inSubstep && SubstepRaysEnabled && GridRaysEnabled && rayGrounds.Count > 0 && SubstepRaysReady())
        {
            ok = substepRays.RayCast(origin, dir, maxDistance, ignore, substepEpoch, out var shape, out n, out lambda);
            proxy = shape;
        }
        else
        {
            queryIgnore = ignore;
            rayGridsDirect = GridRaysEnabled && rayGrounds.Count > 0;
            ok = world.DynamicTree.RayCast(JConv.J(origin), JConv.J(dir), maxDistance, rayPre, null, out proxy, out n, out lambda);
            rayGridsDirect = false;
            queryIgnore = null;
        }
        var normal = JConv.V(n);
        Collider? owner = ok && proxy is IColliderShape cs ? cs.Owner : null;
        if (owner == null) ok = false;
        for (int i = 0; i < rayGrounds.Count && GridRaysEnabled; i++)
        {
            var g = rayGrounds[i];
            if (g.Body == ignore) continue;
            if (g.Raycast(origin, dir, ok ? lambda : maxDistance, out float t, out var gn) && (!ok || t < lambda))
            {
                ok = true;
                lambda = t;
                normal = gn;
                owner = g.Owner;
            }
        }
        if (!ok || owner == null) return false;
        float nl = normal.Length();
        hit.Collider = owner;
        hit.Distance = lambda;
        hit.Point = origin + dir * lambda;
        hit.Normal = nl > 1e-8f ? normal / nl : -dir;
        hit.Body = owner.BoundBody;
        return true;
    }

    private bool SubstepRaysReady()
    {
        if (substepRaysDirty)
        {
            substepRays.Build(colliders, bodies, rayGrounds);
            substepRaysDirty = false;
        }
        return substepRays.Usable;
    }

    /// <summary>Sweeps an upright capsule; the first solid collider met, ignoring one library body.</summary>
    internal bool SweepCapsule(float radius, float halfLength, Vector3 position, Vector3 direction, float maxDistance,
        Jitter2.Dynamics.RigidBody? ignore, out Collider? collider, out Vector3 normal, out float distance)
    {
        collider = null;
        normal = Vector3.Zero;
        distance = 0f;
        if (world == null) return false;
        var ori = JQuaternion.Identity;
        var pos = JConv.J(position);
        var dir = JConv.J(direction);
        queryIgnore = ignore;
        bool ok = world.DynamicTree.SweepCastCapsule(radius, halfLength, in ori, in pos, in dir, maxDistance, sweepPre, null,
            out var proxy, out _, out _, out var n, out var lambda);
        queryIgnore = null;
        if (ok && proxy is IColliderShape cs)
        {
            collider = cs.Owner;
            normal = JConv.V(n);
            distance = lambda;
        }
        // Height fields are not in the tree as triangles: their grids are swept apart.
        for (int i = 0; i < rayGrounds.Count; i++)
        {
            var g = rayGrounds[i];
            if (g.Proxy == null || g.Body == ignore || g.Owner == null) continue;
            if (sweptCapsule == null || sweptCapsule.Radius != radius || sweptCapsule.Length != 2f * halfLength)
                sweptCapsule = new CapsuleShape(radius, 2f * halfLength);
            if (!g.Sweep(sweptCapsule, position, direction, collider != null ? distance : maxDistance, out var gn, out float gd)) continue;
            if (collider != null && gd >= distance) continue;
            collider = g.Owner;
            normal = gn;
            distance = gd;
        }
        return collider != null;
    }

    // The capsule the last sweep against a height field used (a character's stays the same from sweep to sweep).
    private CapsuleShape? sweptCapsule;
}
