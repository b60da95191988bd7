/*
 * Builds jointed animals out of primitive shapes, driven by one row of proportions for each
 * animal. Build picks the row, hangs a tree of joints from a pelvis, attaches a mesh to each joint
 * through Part, then binds procedural clips to the joint transforms and starts the idle one.
 * HeadMesh, LegMesh and ArmMesh only emit geometry in the local frame of their joint, so the joint
 * alone decides place and swing. Meshes are kept in a static cache guarded by a lock and shared by
 * later animals of the same index, while scene objects, joints and clips are new on each call.
 */
using System.Numerics;
using RidgeHaul.Platform;

namespace RidgeHaul.Content;

/// <summary>A built cargo animal: its root and the joints its clips move.</summary>
public sealed record AnimalModel(SceneObject Root, Animator Animator, float Length, float Height);

/// <summary>
/// The cargo animals, made of primitives: a body, a neck and head, a two-piece tail and legs on hip and
/// shoulder joints. Walking animals carry procedural "idle" and "walk" clips (legs, tail, head); the ones
/// standing on a truck carry the "idle" clip only. Local frame: y up from the ground under the feet, z forward.
/// </summary>
public static class AnimalModels
{
    /// <summary>The five animals, one per level group, in the order of the truck's animal list.</summary>
    public const int Count = 5;

    /// <summary>
    /// Entry i has to name the same animal as looks[i]. Nothing in the code ties the two lists or
    /// Count together, so an added or moved animal means changing all three.
    /// </summary>
    public static readonly string[] Names = { "Raptor", "Stego", "Trike", "LongNeck", "Ankylo" };

    /// <summary>
    /// Proportions of one animal before scaling. Build multiplies most offsets and mesh sizes out
    /// of these, so changing one value moves the joints and the shapes together.
    /// </summary>
    private sealed record Look(
        string Name, Color Skin, Color Belly, Color Detail,
        bool Biped, float BodyLength, float BodyHeight, float BodyWidth, float HipHeight,
        float NeckLength, float HeadSize, float TailLength, float LegRadius, Feature Feature);

    /// <summary>
    /// Selects the extra shapes or proportions. Plates and Club add parts in Build, Horns and Claws
    /// add shapes in HeadMesh (Claws gives a wedge on top of the head), and LongNeck adds no shape
    /// but changes the neck's pitch and thickness and the reported height.
    /// </summary>
    private enum Feature { Claws, Plates, Horns, LongNeck, Club }

    /// <summary>
    /// The position in this array is the index passed to Build and also half of the mesh cache key.
    /// </summary>
    private static readonly Look[] looks =
    {
        new("Raptor", Color.Hex(0x6E9B3A), Color.Hex(0xD9D2A6), Color.Hex(0x3D5A22), true, 1.5f, 0.8f, 0.7f, 1.05f, 0.55f, 0.42f, 1.6f, 0.14f, Feature.Claws),
        new("Stego", Color.Hex(0x8A6E4B), Color.Hex(0xCDBB92), Color.Hex(0xC0553A), false, 2.0f, 1.0f, 0.95f, 0.85f, 0.35f, 0.36f, 1.5f, 0.2f, Feature.Plates),
        new("Trike", Color.Hex(0x5A7FA0), Color.Hex(0xBFCBD6), Color.Hex(0xEDE6D2), false, 2.0f, 1.0f, 1.0f, 0.8f, 0.25f, 0.6f, 1.1f, 0.22f, Feature.Horns),
        new("LongNeck", Color.Hex(0x9A8C5E), Color.Hex(0xD8CFA8), Color.Hex(0x6B5E38), false, 2.0f, 1.0f, 0.95f, 0.95f, 1.5f, 0.32f, 1.7f, 0.2f, Feature.LongNeck),
        new("Ankylo", Color.Hex(0x7B6A5A), Color.Hex(0xC2B59E), Color.Hex(0x4A3F35), false, 1.9f, 0.8f, 1.1f, 0.6f, 0.2f, 0.4f, 1.3f, 0.2f, Feature.Club),
    };

    /// <summary>
    /// Guards meshes, both the lookup and the building of a missing entry, so two threads cannot
    /// build the same part twice.
    /// </summary>
    private static readonly object gate = new();
    /// <summary>
    /// Keyed by animal index and part key. Scale is not in the key because it is applied by a
    /// transform, so animals of different sizes share one mesh. Entries are not removed.
    /// </summary>
    private static readonly Dictionary<(int, string), Mesh> meshes = new();

    /// <summary>The clip names.</summary>
    public const string Idle = "idle", Walk = "walk";

    /// <summary>
    /// Builds animal <paramref name="index"/> under <paramref name="parent"/>, scaled by <paramref name="scale"/>.
    /// With <paramref name="walking"/>, it has the "walk" clip too.
    /// </summary>
    public static AnimalModel Build(Engine engine, int index, SceneObject parent, string name, float scale = 1f, bool walking = true)
    {
        // An index outside 0 to 4 throws here, before any scene object has been created.
        var s = looks[index];
        var root = new SceneObject(engine, name, parent);
        var model = new SceneObject(engine, "Model", root);
        // The scale sits on this inner object, so the root keeps its own transform for the caller,
        // and joint offsets and clip movements below are written in unscaled units.
        model.Transform.LocalScale = new Vector3(scale);

        // The pelvis height equals legLength below, which is what puts the soles at y = 0. For
        // index 0 both are 1.05 + 0.8 * 0.25 = 1.25.
        var pelvis = Joint(engine, model, "Pelvis", new Vector3(0f, s.HipHeight + s.BodyHeight * 0.25f, 0f));
        Part(engine, pelvis, "Body", index, "body", m =>
        {
            m.Sphere(0.5f, 12, 8, s.Skin, MeshBuilder.Pose(Vector3.Zero, default, new Vector3(s.BodyWidth, s.BodyHeight, s.BodyLength)));
            // The belly is narrower and shorter than the body but reaches 0.53 of BodyHeight below
            // the pelvis against the body's 0.5, so it shows only along the underside.
            m.Sphere(0.5f, 10, 6, s.Belly, MeshBuilder.Pose(new Vector3(0f, -s.BodyHeight * 0.18f, 0.05f), default, new Vector3(s.BodyWidth * 0.86f, s.BodyHeight * 0.7f, s.BodyLength * 0.86f)));
        });

        // Neck and head at the front, rising.
        float neckPitch = s.Feature == Feature.LongNeck ? -55f : s.Biped ? -35f : -15f;
        var neck = Joint(engine, pelvis, "Neck", new Vector3(0f, s.BodyHeight * 0.15f, s.BodyLength * 0.42f));
        // A negative pitch lifts the forward z axis, so the neck rises from the body.
        neck.Transform.LocalRotation = MathUtil.FromEuler(neckPitch, 0f, 0f);
        float neckRadius = s.BodyHeight * (s.Feature == Feature.LongNeck ? 0.16f : 0.22f);
        Part(engine, neck, "NeckMesh", index, "neck", m =>
            m.Capsule(neckRadius, s.NeckLength + neckRadius * 2f, 8, s.Skin, MeshBuilder.Pose(new Vector3(0f, 0f, s.NeckLength * 0.5f), new Vector3(90f, 0f, 0f))));
        var head = Joint(engine, neck, "Head", new Vector3(0f, 0f, s.NeckLength));
        // Undoes 80% of the neck's pitch so the face looks nearly level: with -55 on the neck the
        // head turns +44, leaving -11.
        head.Transform.LocalRotation = MathUtil.FromEuler(-neckPitch * 0.8f, 0f, 0f);
        Part(engine, head, "HeadMesh", index, "head", m => HeadMesh(m, s));

        // Tail behind, in two pieces so it can curl.
        var tail1 = Joint(engine, pelvis, "Tail1", new Vector3(0f, s.BodyHeight * 0.05f, -s.BodyLength * 0.42f));
        tail1.Transform.LocalRotation = MathUtil.FromEuler(s.Biped ? 4f : 10f, 0f, 0f);
        // Both tail pieces use this radius. The first narrows to 0.55 of it and the second starts
        // at 0.55, so the surfaces meet at the Tail2 joint.
        float tailRadius = s.BodyHeight * 0.22f;
        Part(engine, tail1, "TailMesh1", index, "tail1", m =>
            m.Frustum(tailRadius, tailRadius * 0.55f, s.TailLength * 0.5f, 8, s.Skin, MeshBuilder.Pose(new Vector3(0f, 0f, -s.TailLength * 0.25f), new Vector3(-90f, 0f, 0f))));
        var tail2 = Joint(engine, tail1, "Tail2", new Vector3(0f, 0f, -s.TailLength * 0.5f));
        Part(engine, tail2, "TailMesh2", index, "tail2", m =>
        {
            m.Cone(tailRadius * 0.55f, s.TailLength * 0.5f, 8, s.Skin, MeshBuilder.Pose(new Vector3(0f, 0f, -s.TailLength * 0.25f), new Vector3(-90f, 0f, 0f)));
            if (s.Feature == Feature.Club) m.Sphere(tailRadius * 1.1f, 8, 6, s.Detail, MeshBuilder.Pose(new Vector3(0f, 0f, -s.TailLength * 0.48f), default, new Vector3(1.3f, 0.8f, 1f)));
        });

        if (s.Feature == Feature.Plates)
            Part(engine, pelvis, "Plates", index, "plates", m =>
            {
                for (int k = 0; k < 5; k++)
                {
                    // Five plates centred on the pelvis, tallest in the middle: h runs 0.26, 0.34,
                    // 0.42, 0.34, 0.26, and with a BodyLength of 2 they stand 0.34 apart.
                    float z = (k - 2) * s.BodyLength * 0.17f;
                    float h = 0.42f - MathF.Abs(k - 2) * 0.08f;
                    m.Wedge(new Vector3(0.08f, h, 0.32f), s.Detail, MeshBuilder.Pose(new Vector3(0f, s.BodyHeight * 0.45f + h * 0.4f, z)));
                }
            });
        // The shell is 8% wider than the body, so it shows at the flanks, and 10% shorter, so the
        // body's ends stay bare.
        if (s.Feature == Feature.Club)
            Part(engine, pelvis, "Armour", index, "armour", m =>
                m.Sphere(0.5f, 10, 6, s.Detail, MeshBuilder.Pose(new Vector3(0f, s.BodyHeight * 0.12f, 0f), default, new Vector3(s.BodyWidth * 1.08f, s.BodyHeight * 0.75f, s.BodyLength * 0.9f))));

        // Legs: two big ones for a biped (with small arms), four for the others.
        var joints = new List<(Transform Joint, float Phase)>();
        float legLength = s.HipHeight + s.BodyHeight * 0.25f;
        float side = s.BodyWidth * 0.36f;
        // A biped's hips sit under the middle of the body, since two legs carry it; the others
        // have them towards the rear.
        float hindZ = s.Biped ? 0f : -s.BodyLength * 0.28f;
        for (int i = 0; i < 2; i++)
        {
            float x = i == 0 ? -side : side;
            var hip = Joint(engine, pelvis, i == 0 ? "HipLeft" : "HipRight", new Vector3(x, 0f, hindZ));
            // Left and right share the "hind" mesh, so LegMesh must not depend on the side; only
            // the joint's x differs.
            Part(engine, hip, "Leg", index, "hind", m => LegMesh(m, s, legLength, s.Biped ? 1.35f : 1f));
            joints.Add((hip.Transform, i == 0 ? 0f : 0.5f));
        }
        for (int i = 0; i < 2; i++)
        {
            float x = i == 0 ? -side : side;
            var shoulder = Joint(engine, pelvis, i == 0 ? "ShoulderLeft" : "ShoulderRight", new Vector3(x * (s.Biped ? 0.8f : 1f), s.Biped ? -s.BodyHeight * 0.05f : 0f, s.BodyLength * (s.Biped ? 0.32f : 0.28f)));
            if (s.Biped) Part(engine, shoulder, "Arm", index, "arm", m => ArmMesh(m, s));
            else Part(engine, shoulder, "Leg", index, "front", m => LegMesh(m, s, legLength, 0.9f));
            // Phases are the reverse of the hips', so each front limb moves with the hind leg of
            // the opposite side: left hind and right front at 0, the other pair at 0.5.
            joints.Add((shoulder.Transform, i == 0 ? 0.5f : 0f));
        }

        var animator = root.Add<Animator>();
        var idle = new ProceduralClip(Idle, 3.2f)
            .Bob(pelvis.Transform, Vector3.UnitY, 0.025f)
            .Swing(tail1.Transform, Vector3.UnitY, 6f)
            .Swing(tail2.Transform, Vector3.UnitY, 8f, 0.15f)
            .Swing(head.Transform, Vector3.UnitY, 14f, 0f, 0f, 0.5f)
            .Swing(neck.Transform, Vector3.UnitX, 3f, 0.25f);
        animator.AddClip(idle);
        if (walking)
        {
            var walk = new ProceduralClip(Walk, s.Biped ? 0.8f : 1f)
                .Bob(pelvis.Transform, Vector3.UnitY, 0.05f, 0.25f, 0f, 2f)
                .Swing(tail1.Transform, Vector3.UnitY, 10f)
                .Swing(tail2.Transform, Vector3.UnitY, 14f, 0.2f)
                .Swing(head.Transform, Vector3.UnitX, 5f, 0.1f, 0f, 2f);
            // Arms are told from legs by the joint's name, so renaming the shoulder joints would
            // make a biped's arms swing 26 like its legs instead of 10.
            foreach (var (joint, phase) in joints) walk.Swing(joint, Vector3.UnitX, s.Biped && joint.Object.Name.StartsWith("Shoulder", StringComparison.Ordinal) ? 10f : 26f, phase);
            animator.AddClip(walk);
        }
        // Idle is added on both paths, so it can start whatever walking is; switching to the walk
        // clip is left to the caller.
        animator.Play(Idle);

        // Approximate extents, not measured from the meshes. HipHeight plus 0.75 of BodyHeight is
        // the top of the body, and the rest allows for neck and head. Index 3 at scale 1 gives
        // 0.95 + 0.75 + 1.2 = 2.9.
        float height = (s.HipHeight + s.BodyHeight * 0.75f + (s.Feature == Feature.LongNeck ? s.NeckLength * 0.8f : 0.3f)) * scale;
        float length = (s.BodyLength + s.TailLength + s.NeckLength * 0.5f) * scale;
        return new AnimalModel(root, animator, length, height);
    }

    /// <summary>
    /// The origin is the joint at the end of the neck, and the boxes lie mostly ahead of it, so the
    /// head turns about its back.
    /// </summary>
    private static void HeadMesh(MeshBuilder m, Look s)
    {
        float h = s.HeadSize;
        m.Box(new Vector3(h * 0.8f, h * 0.7f, h * 1.3f), s.Skin, MeshBuilder.Pose(new Vector3(0f, 0f, h * 0.45f)));
        m.Box(new Vector3(h * 0.7f, h * 0.22f, h * 1.0f), s.Belly, MeshBuilder.Pose(new Vector3(0f, -h * 0.38f, h * 0.55f)));
        for (int i = -1; i <= 1; i += 2)
            m.Sphere(h * 0.12f, 6, 4, Color.Hex(0x111111), MeshBuilder.Pose(new Vector3(i * h * 0.4f, h * 0.18f, h * 0.7f)));
        if (s.Feature == Feature.Horns)
        {
            m.Frustum(h * 0.9f, h * 0.7f, 0.08f, 10, s.Detail, MeshBuilder.Pose(new Vector3(0f, h * 0.35f, -h * 0.05f), new Vector3(-70f, 0f, 0f)));
            for (int i = -1; i <= 1; i += 2)
                m.Cone(h * 0.1f, h * 0.9f, 6, s.Detail, MeshBuilder.Pose(new Vector3(i * h * 0.25f, h * 0.5f, h * 0.55f), new Vector3(60f, 0f, 0f)));
            m.Cone(h * 0.09f, h * 0.45f, 6, s.Detail, MeshBuilder.Pose(new Vector3(0f, h * 0.2f, h * 1.1f), new Vector3(50f, 0f, 0f)));
        }
        if (s.Feature == Feature.Claws)
            m.Wedge(new Vector3(h * 0.12f, h * 0.3f, h * 0.9f), s.Detail, MeshBuilder.Pose(new Vector3(0f, h * 0.42f, h * 0.2f)));
    }

    /// <summary>
    /// Hangs down from the joint at y = 0. The two capsules overlap near the middle and there is no
    /// knee joint, so the leg swings as one rigid piece.
    /// </summary>
    private static void LegMesh(MeshBuilder m, Look s, float length, float thickness)
    {
        float r = s.LegRadius * thickness;
        m.Capsule(r * 1.25f, length * 0.6f, 8, s.Skin, MeshBuilder.Pose(new Vector3(0f, -length * 0.25f, 0f)));
        m.Capsule(r, length * 0.55f, 8, s.Skin, MeshBuilder.Pose(new Vector3(0f, -length * 0.68f, s.Biped ? -0.05f : 0f)));
        // The box is r * 0.8 high and centred r * 0.4 above -length, so its underside lies exactly
        // at the end of the leg.
        m.Box(new Vector3(r * 2.4f, r * 0.8f, r * 3.2f), s.Detail, MeshBuilder.Pose(new Vector3(0f, -length + r * 0.4f, r * 0.7f)));
    }

    private static void ArmMesh(MeshBuilder m, Look s)
    {
        float r = s.LegRadius * 0.55f;
        m.Capsule(r, 0.45f, 6, s.Skin, MeshBuilder.Pose(new Vector3(0f, -0.15f, 0.08f), new Vector3(35f, 0f, 0f)));
        m.Cone(r * 0.8f, 0.18f, 5, s.Detail, MeshBuilder.Pose(new Vector3(0f, -0.36f, 0.2f), new Vector3(150f, 0f, 0f)));
    }

    private static SceneObject Joint(Engine engine, SceneObject parent, string name, Vector3 at)
    {
        var o = new SceneObject(engine, name, parent);
        o.Transform.LocalPosition = at;
        return o;
    }

    /// <summary>
    /// Adds a renderer under the joint, calling build only when the cache has no mesh for this
    /// index and key. The callback may therefore depend only on the animal's row, not on scale or
    /// other arguments of Build, or later animals would get the first one's shape. A new part needs
    /// a key of its own within its animal.
    /// </summary>
    private static void Part(Engine engine, SceneObject joint, string name, int index, string key, Action<MeshBuilder> build)
    {
        Mesh mesh;
        lock (gate)
        {
            if (!meshes.TryGetValue((index, key), out mesh!))
            {
                var m = new MeshBuilder();
                build(m);
                mesh = m.ToMesh(looks[index].Name + "." + key);
                meshes[(index, key)] = mesh;
            }
        }
        var o = new SceneObject(engine, name, joint);
        o.Add<MeshRenderer>().Mesh = mesh;
    }
}
