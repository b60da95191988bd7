using System.Numerics;

namespace RidgeHaul.Platform;

/// <summary>A local position and rotation, the pose an animation puts a transform in.</summary>
public readonly record struct Pose(Vector3 Position, Quaternion Rotation)
{
    public static Pose Of(Transform t) => new(t.LocalPosition, t.LocalRotation);

    public static Pose Lerp(Pose a, Pose b, float t) =>
        new(Vector3.Lerp(a.Position, b.Position, t), Quaternion.Slerp(a.Rotation, b.Rotation, t));
}

/// <summary>
/// A named procedural clip: channels that swing joints about a local axis or bob them along a local
/// direction by a sine wave around the pose they had when the clip was given to an animator.
/// One cycle lasts <see cref="Period"/> seconds; the clip loops.
/// </summary>
public sealed class ProceduralClip
{
    internal readonly List<Channel> channels = new();

    public ProceduralClip(string name, float period)
    {
        if (period <= 0f || float.IsNaN(period)) throw new ArgumentOutOfRangeException(nameof(period), "A clip's period must be positive.");
        Name = name;
        Period = period;
    }

    public string Name { get; }
    public float Period { get; }
    public int ChannelCount => channels.Count;

    internal struct Channel
    {
        public Transform Joint;
        public bool Turns;
        public Vector3 Axis;
        public float Offset;
        public float Amplitude;
        public float Harmonic;
        public float Phase;
        public int JointIndex;
    }

    /// <summary>
    /// Turns <paramref name="joint"/> about its local <paramref name="axis"/> by
    /// offset + amplitude · sin(2π · harmonic · t / period + phase · 2π) degrees.
    /// </summary>
    public ProceduralClip Swing(Transform joint, Vector3 axis, float amplitudeDegrees, float phaseCycles = 0f, float offsetDegrees = 0f, float harmonic = 1f)
    {
        channels.Add(new Channel
        {
            Joint = joint,
            Turns = true,
            Axis = Vector3.Normalize(axis),
            Offset = offsetDegrees,
            Amplitude = amplitudeDegrees,
            Harmonic = harmonic,
            Phase = phaseCycles,
        });
        return this;
    }

    /// <summary>Moves <paramref name="joint"/> along a local direction by offset + amplitude · sin(…) units.</summary>
    public ProceduralClip Bob(Transform joint, Vector3 direction, float amplitude, float phaseCycles = 0f, float offset = 0f, float harmonic = 1f)
    {
        channels.Add(new Channel
        {
            Joint = joint,
            Turns = false,
            Axis = direction,
            Offset = offset,
            Amplitude = amplitude,
            Harmonic = harmonic,
            Phase = phaseCycles,
        });
        return this;
    }

    internal float Value(in Channel c, float time) =>
        c.Offset + c.Amplitude * MathF.Sin(2f * MathF.PI * (c.Harmonic * time / Period + c.Phase));
}

/// <summary>
/// Plays named procedural clips and drives transforms between two poses by named bool parameters
/// (a door that closes when "Close" is set). Switched off, it holds every pose where it is.
/// Clips advance in scaled time, so a paused game stands still; a newly played clip fades in over
/// <see cref="FadeSeconds"/> while the previous one fades out. Nothing is allocated per frame.
/// </summary>
public sealed class Animator : Behaviour
{
    private readonly List<ProceduralClip> clips = new();
    private readonly List<Transform> joints = new();
    private readonly List<Pose> rest = new();
    private Quaternion[] jointRot = Array.Empty<Quaternion>();
    private Vector3[] jointPos = Array.Empty<Vector3>();
    private readonly List<string> paramNames = new();
    private readonly List<bool> paramValues = new();
    private readonly List<BoolMotion> motions = new();
    private readonly HashSet<string> reportedMissing = new(StringComparer.Ordinal);

    private int current = -1;
    private int previous = -1;
    private float clipTime;
    private float previousTime;
    private float fade = 1f;

    private struct BoolMotion
    {
        public int Parameter;
        public Transform Target;
        public Pose WhenFalse;
        public Pose WhenTrue;
        public float Seconds;
        public float Progress;
        public bool Applied;
    }

    /// <summary>Seconds over which a newly played clip replaces the previous one.</summary>
    public float FadeSeconds { get; set; } = 0.2f;

    /// <summary>Speed factor of the clips (1 = as authored).</summary>
    public float Speed { get; set; } = 1f;

    /// <summary>The clip playing now, or null.</summary>
    public string? CurrentClip => current >= 0 ? clips[current].Name : null;

    /// <summary>Seconds the current clip has played since it was started.</summary>
    public float CurrentClipTime => clipTime;

    /// <summary>Play requests received (a request for the clip already playing counts too).</summary>
    public int PlayRequests { get; private set; }

    /// <summary>Adds a clip; its joints' present poses become their rest poses.</summary>
    public ProceduralClip AddClip(ProceduralClip clip)
    {
        for (int i = 0; i < clips.Count; i++)
            if (clips[i].Name == clip.Name) throw new InvalidOperationException($"'{Object.Path}' already has a clip named \"{clip.Name}\".");
        for (int i = 0; i < clip.channels.Count; i++)
        {
            var c = clip.channels[i];
            c.JointIndex = JointIndex(c.Joint);
            clip.channels[i] = c;
        }
        clips.Add(clip);
        return clip;
    }

    public bool HasClip(string name) => FindClip(name) >= 0;

    private int JointIndex(Transform joint)
    {
        int i = joints.IndexOf(joint);
        if (i >= 0) return i;
        joints.Add(joint);
        rest.Add(Pose.Of(joint));
        Array.Resize(ref jointRot, joints.Count);
        Array.Resize(ref jointPos, joints.Count);
        return joints.Count - 1;
    }

    private int FindClip(string name)
    {
        for (int i = 0; i < clips.Count; i++)
            if (clips[i].Name == name) return i;
        return -1;
    }

    /// <summary>
    /// Plays the clip of that name; asking again for the clip that is playing changes nothing, so the
    /// request may be made every frame. An unknown name is logged once and the pose is left alone.
    /// </summary>
    public void Play(string clipName)
    {
        PlayRequests++;
        if (current >= 0 && clips[current].Name == clipName) return;
        int index = FindClip(clipName);
        if (index < 0)
        {
            if (reportedMissing.Add(clipName))
                Engine.Log.Warning($"'{Object.Path}': the animator has no clip \"{clipName}\".");
            return;
        }
        previous = current;
        previousTime = clipTime;
        current = index;
        clipTime = 0f;
        fade = previous >= 0 && FadeSeconds > 0f ? 0f : 1f;
    }

    public bool IsPlaying(string clipName) => current >= 0 && clips[current].Name == clipName;

    // ---- bool parameters ---------------------------------------------------------------------

    /// <summary>Sets a named bool parameter (made on first use).</summary>
    public void SetBool(string name, bool value)
    {
        int i = paramNames.IndexOf(name);
        if (i < 0) { paramNames.Add(name); paramValues.Add(value); }
        else paramValues[i] = value;
    }

    /// <summary>A bool parameter; false when never set.</summary>
    public bool GetBool(string name)
    {
        int i = paramNames.IndexOf(name);
        return i >= 0 && paramValues[i];
    }

    private int ParameterIndex(string name)
    {
        int i = paramNames.IndexOf(name);
        if (i >= 0) return i;
        paramNames.Add(name);
        paramValues.Add(false);
        return paramNames.Count - 1;
    }

    /// <summary>
    /// Moves <paramref name="target"/> between two local poses by the bool <paramref name="parameter"/>:
    /// towards <paramref name="whenTrue"/> while it is set, towards <paramref name="whenFalse"/> otherwise,
    /// a full way taking <paramref name="seconds"/>, eased at both ends. <paramref name="startProgress"/>
    /// says where it stands at first (0 = the false pose, 1 = the true pose).
    /// </summary>
    public void AddBoolMotion(string parameter, Transform target, Pose whenFalse, Pose whenTrue, float seconds, float startProgress)
    {
        motions.Add(new BoolMotion
        {
            Parameter = ParameterIndex(parameter),
            Target = target,
            WhenFalse = whenFalse,
            WhenTrue = whenTrue,
            Seconds = MathF.Max(seconds, 1e-4f),
            Progress = MathUtil.Clamp01(startProgress),
        });
    }

    /// <summary>Where the motion of that index stands, 0 (false pose) to 1 (true pose).</summary>
    public float MotionProgress(int index) => motions[index].Progress;

    // ---- the frame ---------------------------------------------------------------------------

    protected internal override void AfterUpdates() => Step(Time.DeltaTime);

    /// <summary>Advances clips and bool motions by <paramref name="dt"/> scaled seconds and applies the poses.</summary>
    internal void Step(float dt)
    {
        StepMotions(dt);
        if (current < 0) return;
        float advance = dt * Speed;
        clipTime += advance;
        previousTime += advance;
        if (fade < 1f) fade = MathF.Min(1f, fade + (FadeSeconds > 0f ? dt / FadeSeconds : 1f));
        if (fade >= 1f) previous = -1;

        for (int j = 0; j < joints.Count; j++)
        {
            jointRot[j] = rest[j].Rotation;
            jointPos[j] = rest[j].Position;
        }
        float w = fade * fade * (3f - 2f * fade);
        Accumulate(clips[current], clipTime, w);
        if (previous >= 0) Accumulate(clips[previous], previousTime, 1f - w);
        for (int j = 0; j < joints.Count; j++)
        {
            var t = joints[j];
            t.LocalPosition = jointPos[j];
            t.LocalRotation = jointRot[j];
        }
    }

    private void Accumulate(ProceduralClip clip, float time, float weight)
    {
        if (weight <= 0f) return;
        var chans = clip.channels;
        for (int i = 0; i < chans.Count; i++)
        {
            var c = chans[i];
            float v = clip.Value(c, time) * weight;
            if (c.Turns)
                jointRot[c.JointIndex] = Quaternion.Normalize(jointRot[c.JointIndex] * Quaternion.CreateFromAxisAngle(c.Axis, v * MathUtil.Deg2Rad));
            else
                jointPos[c.JointIndex] += Vector3.Transform(c.Axis * v, rest[c.JointIndex].Rotation);
        }
    }

    private void StepMotions(float dt)
    {
        for (int i = 0; i < motions.Count; i++)
        {
            var m = motions[i];
            float goal = paramValues[m.Parameter] ? 1f : 0f;
            float before = m.Progress;
            m.Progress = MathUtil.MoveTowards(m.Progress, goal, dt / m.Seconds);
            if (before == m.Progress && m.Applied) continue;
            m.Applied = true;
            motions[i] = m;
            float p = m.Progress;
            float eased = p * p * (3f - 2f * p);
            var pose = Pose.Lerp(m.WhenFalse, m.WhenTrue, eased);
            m.Target.LocalPosition = pose.Position;
            m.Target.LocalRotation = pose.Rotation;
        }
    }
}
