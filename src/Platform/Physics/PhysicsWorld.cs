using System.Numerics;
using Jitter2;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace RidgeHaul.Platform;

/// <summary>
/// The physics world: rigid bodies and colliders of active objects, stepped at a fixed step inside the
/// frame (with solver substeps), trigger-enter calls after each step, ray casts.
/// Each step: new and changed colliders and bodies are placed; poses that code moved are read from the
/// transforms into kinematic, static and (teleported, velocity cleared) dynamic bodies; the world steps;
/// dynamic bodies' poses are written into their transforms; trigger volumes are tested and the pairs that
/// began to overlap are told, in a fixed order.
/// <para>
/// One file a concern: this one the library world and its settings; <c>.Step</c> the step loop and the poses in
/// and out; <c>.Placing</c> colliders and bodies joining, leaving and rebuilt; <c>.Grounds</c> terrain grounds kept
/// and made ahead; <c>.Triggers</c> trigger enters; <c>.Queries</c> ray casts and sweeps.
/// </para>
/// </summary>
public sealed partial class PhysicsWorld
{
    private readonly Engine engine;
    private World? world;
    private readonly List<RigidBody> bodies = new();
    private readonly List<Collider> colliders = new();
    private bool structureDirty;
    private int nextId = 1;
    private int substeps = 4;
    private (int, int) solverIterations = (6, 4);
    private Vector3 gravity = new(0f, -9.81f, 0f);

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
        LibraryWorlds.Reserve(w, WarmedContacts);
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
}
