using System.Numerics;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace RidgeHaul.Platform;

// Placing: colliders and bodies joining and leaving, new scenery in shares a step, library bodies built and
// rebuilt from the colliders on them.
public sealed partial class PhysicsWorld
{
    private readonly List<RigidBodyShape> shapeScratch = new();

    private readonly Stack<Jitter2.Dynamics.RigidBody> spareStillBodies = new();

    /// <summary>Whether new still colliders wait for the share of a later step.</summary>
    private bool sceneryWaiting;

    /// <summary>New still colliders that may still be placed before the next step.</summary>
    private int stillShare = StillCollidersPerStep;

    /// <summary>Empty still bodies kept for the scenery of later loads, at most.</summary>
    public const int SpareStillBodies = 4096;

    /// <summary>
    /// New solid still colliders placed per step at most (trees, rocks, posts; not the ground, trigger volumes or
    /// anything on a body): the steps after a level's load place its scenery in fixed shares, each a few
    /// milliseconds, instead of one step placing all of it. A fixed share, not a time budget: the same steps place
    /// the same colliders in every run.
    /// </summary>
    public const int StillCollidersPerStep = 256;

    /// <summary>Contacts a still body has room for from its placing: the truck's shapes against a rock or a tree.</summary>
    private const int StillContacts = 8;

    /// <summary>Contacts a body that moves has room for from its placing: its shapes against the ground's triangles and the scenery.</summary>
    private const int MovingContacts = 64;

    /// <summary>Empty still bodies waiting for scenery (tests look).</summary>
    internal int SpareStillBodyCount => spareStillBodies.Count;

    /// <summary>Whether new scenery still waits to be placed by the coming steps (tests look).</summary>
    internal bool SceneryWaiting => sceneryWaiting;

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
        if (!RemoveSame(bodies, b)) return;
        if (b.Native != null)
        {
            foreach (var c in b.Attached)
            {
                c.Shapes.Clear();
                movingShapesDirty = true;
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

    /// <summary>
    /// Takes that very object out of the list. A list's own removal asks the runtime for the type's comparer,
    /// which it makes the first time: the first collider of a kind switched off in the middle of a drive.
    /// </summary>
    private static bool RemoveSame<T>(List<T> list, T item) where T : class
    {
        for (int i = 0; i < list.Count; i++)
        {
            if (!ReferenceEquals(list[i], item)) continue;
            list.RemoveAt(i);
            return true;
        }
        return false;
    }

    internal void RemoveCollider(Collider c)
    {
        if (!c.InWorld) return;
        c.InWorld = false;
        RemoveSame(colliders, c);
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
        movingShapesDirty = true;
        for (int i = 0; i < colliders.Count; i++)
        {
            var c = colliders[i];
            if (!c.Placed) continue;
            if (c.IsTrigger) triggers.Add(c);
            if (HasBody(c)) moving.Add(c);
        }
        sceneryWaiting = stillWaiting;
    }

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
            RemoveSame(c.BoundBody.Attached, c);
            c.BoundBody.NeedsRebuild = true;
            structureDirty = true;
        }
        c.Shapes.Clear();
        movingShapesDirty = true;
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
        movingShapesDirty = true;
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

    /// <summary>
    /// Puts a still body to sleep now rather than at the next step: awake, the library would test each of its
    /// shapes (a ground has 131k) for new pairs every step until its rest timer ran out a second later.
    /// </summary>
    private void Asleep(Jitter2.Dynamics.RigidBody jb)
    {
        jb.SetActivationState(false);
        world!.ForceSleepIsland(jb.Island);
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
            movingShapesDirty = true;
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
}
