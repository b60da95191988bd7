using System.Numerics;

namespace RidgeHaul.Platform;

/// <summary>How a particle is drawn: a soft puff that always faces the camera, or a flat chip that tumbles.</summary>
public enum ParticleShape : byte
{
    Puff,
    Chip,
}

/// <summary>The ready-made effects of the game.</summary>
public enum ParticleEffect
{
    /// <summary>Brown dust kicked up behind a wheel on dirt.</summary>
    Dust,
    /// <summary>White water thrown up by a wheel in a pond or a river.</summary>
    Spray,
    /// <summary>A fireball's flames and smoke.</summary>
    Explosion,
    /// <summary>Dark fragments flung out of a blast, falling back to the ground.</summary>
    Debris,
    /// <summary>Bright paper flakes of many colours, for a celebration.</summary>
    Confetti,
}

/// <summary>
/// The look and motion of one kind of particle. Speeds are metres per second, sizes metres (the edge of the
/// puff or chip), times seconds. Each particle picks its life, speed and size at random in the given ranges.
/// </summary>
public readonly record struct ParticleStyle
{
    public ParticleShape Shape { get; init; }
    public Color StartColor { get; init; }
    public Color EndColor { get; init; }
    /// <summary>Colours to pick from at random instead of <see cref="StartColor"/> (the end colour then keeps the pick's hue).</summary>
    public Color[]? Palette { get; init; }
    public float StartSize { get; init; }
    public float EndSize { get; init; }
    public float MinLife { get; init; }
    public float MaxLife { get; init; }
    public float MinSpeed { get; init; }
    public float MaxSpeed { get; init; }
    /// <summary>How far from the given direction a particle may leave, degrees (180 goes every way).</summary>
    public float SpreadDegrees { get; init; }
    /// <summary>Particles start anywhere in a ball of this radius round the emission point.</summary>
    public float StartRadius { get; init; }
    /// <summary>Downward acceleration in m/s² (negative rises, like smoke).</summary>
    public float Gravity { get; init; }
    /// <summary>Share of the velocity lost per second through the air (0 none).</summary>
    public float Drag { get; init; }
    /// <summary>Fastest tumble of a chip, degrees per second.</summary>
    public float MaxSpin { get; init; }
    /// <summary>How much of the emitter's own velocity a particle inherits.</summary>
    public float Inherit { get; init; }
}

/// <summary>One live particle (read by the renderer).</summary>
public struct Particle
{
    public Vector3 Position;
    public Vector3 Velocity;
    public Vector3 SpinAxis;
    public Color StartColor, EndColor;
    public float Age, Life;
    public float StartSize, EndSize;
    public float Angle, Spin;
    public float Gravity, Drag;
    public ParticleShape Shape;

    /// <summary>0 at birth, 1 at death.</summary>
    public readonly float Progress => Life > 0f ? MathUtil.Clamp01(Age / Life) : 1f;

    public readonly float Size => StartSize + (EndSize - StartSize) * Progress;

    public readonly Color Color => Color.Lerp(StartColor, EndColor, Progress);
}

/// <summary>
/// Every particle of the engine in one fixed pool: effects emit into it, it moves and ages them each frame
/// with the scaled game time (a paused game holds them still), and the renderer draws the live ones in one
/// batch. The pool is made once and never grows; when it is full the oldest particles give way. A scene load
/// clears it. Reach it as <see cref="Engine.Particles"/>:
/// <code>engine.Particles.Burst(ParticleEffect.Confetti, truckPosition + Vector3.UnitY * 3f);</code>
/// </summary>
public sealed class ParticleSystem
{
    /// <summary>The pool's size unless the engine is told otherwise.</summary>
    public const int DefaultCapacity = 3000;

    private readonly Particle[] pool;
    private int count;
    private int oldestHint;
    private uint seed = 0x9E3779B9u;

    public ParticleSystem(int capacity = DefaultCapacity)
    {
        if (capacity < 1) throw new ArgumentOutOfRangeException(nameof(capacity), "A particle pool needs room for at least one particle.");
        pool = new Particle[capacity];
    }

    public int Capacity => pool.Length;

    /// <summary>Particles alive now.</summary>
    public int Count => count;

    /// <summary>The live particles, in no particular order.</summary>
    public ReadOnlySpan<Particle> Live => new(pool, 0, count);

    /// <summary>When false nothing is emitted (the live particles still finish).</summary>
    public bool Enabled { get; set; } = true;

    /// <summary>Scales how many particles every emission makes (a quality setting): 1 as designed, 0 none.</summary>
    public float Density { get; set; } = 1f;

    /// <summary>The style of a ready-made effect.</summary>
    public static ParticleStyle StyleOf(ParticleEffect effect) => effect switch
    {
        ParticleEffect.Dust => Styles.Dust,
        ParticleEffect.Spray => Styles.Spray,
        ParticleEffect.Explosion => Styles.Flame,
        ParticleEffect.Debris => Styles.Debris,
        ParticleEffect.Confetti => Styles.Confetti,
        _ => throw new ArgumentOutOfRangeException(nameof(effect), effect, "No such particle effect."),
    };

    /// <summary>
    /// A one-shot burst of a ready-made effect at a world position, sized as designed (scale multiplies the
    /// count). An explosion brings its smoke and debris with it. Returns how many particles were made.
    /// </summary>
    public int Burst(ParticleEffect effect, Vector3 position, float scale = 1f)
    {
        scale = MathF.Max(0f, scale);
        switch (effect)
        {
            case ParticleEffect.Explosion:
                return Emit(Styles.Flame, position, Vector3.UnitY, Scaled(60, scale))
                     + Emit(Styles.Smoke, position + Vector3.UnitY * 0.5f, Vector3.UnitY, Scaled(36, scale))
                     + Emit(Styles.Debris, position, Vector3.UnitY, Scaled(40, scale));
            case ParticleEffect.Confetti:
                return Emit(Styles.Confetti, position, Vector3.UnitY, Scaled(160, scale));
            case ParticleEffect.Debris:
                return Emit(Styles.Debris, position, Vector3.UnitY, Scaled(40, scale));
            case ParticleEffect.Spray:
                return Emit(Styles.Spray, position, Vector3.UnitY, Scaled(30, scale));
            default:
                return Emit(StyleOf(effect), position, Vector3.UnitY, Scaled(20, scale));
        }
    }

    private static int Scaled(int designed, float scale) => (int)MathF.Round(designed * scale);

    /// <summary>
    /// Emits <paramref name="number"/> particles of a style (times <see cref="Density"/>) at a position, leaving
    /// round <paramref name="direction"/>, plus <see cref="ParticleStyle.Inherit"/> of <paramref name="emitterVelocity"/>.
    /// Returns how many were made.
    /// </summary>
    public int Emit(in ParticleStyle style, Vector3 position, Vector3 direction, int number, Vector3 emitterVelocity = default)
    {
        if (!Enabled || number <= 0 || !(Density > 0f)) return 0;
        if (!float.IsFinite(position.X) || !float.IsFinite(position.Y) || !float.IsFinite(position.Z)) return 0;
        // A fraction left over by the density is made with that chance, so small emissions per frame still add up.
        float want = number * MathF.Min(Density, 4f);
        int n = (int)want;
        if (NextFloat() < want - n) n++;
        var dir = direction.LengthSquared() > 1e-12f ? Vector3.Normalize(direction) : Vector3.UnitY;
        float cosSpread = MathF.Cos(Math.Clamp(style.SpreadDegrees, 0f, 180f) * MathUtil.Deg2Rad);
        var palette = style.Palette;
        for (int i = 0; i < n; i++)
        {
            ref var p = ref Slot();
            p.Position = position + RandomInBall() * style.StartRadius;
            float speed = Range(style.MinSpeed, style.MaxSpeed);
            p.Velocity = RandomInCone(dir, cosSpread) * speed + emitterVelocity * style.Inherit;
            p.Life = MathF.Max(0.01f, Range(style.MinLife, style.MaxLife));
            p.Age = 0f;
            float sizeJitter = Range(0.75f, 1.25f);
            p.StartSize = style.StartSize * sizeJitter;
            p.EndSize = style.EndSize * sizeJitter;
            if (palette is { Length: > 0 })
            {
                var c = palette[(int)(NextUInt() % (uint)palette.Length)];
                p.StartColor = c;
                p.EndColor = c with { A = style.EndColor.A };
            }
            else
            {
                p.StartColor = style.StartColor;
                p.EndColor = style.EndColor;
            }
            p.Gravity = style.Gravity;
            p.Drag = style.Drag;
            p.Shape = style.Shape;
            p.Angle = Range(0f, 360f);
            p.Spin = style.MaxSpin > 0f ? Range(-style.MaxSpin, style.MaxSpin) : 0f;
            p.SpinAxis = RandomInCone(Vector3.UnitY, -1f);
        }
        return n;
    }

    /// <summary>Moves and ages every particle by <paramref name="dt"/> seconds; the dead ones go.</summary>
    public void Step(float dt)
    {
        if (!(dt > 0f) || count == 0) return;
        var down = new Vector3(0f, -1f, 0f);
        for (int i = 0; i < count;)
        {
            ref var p = ref pool[i];
            p.Age += dt;
            if (p.Age >= p.Life)
            {
                pool[i] = pool[--count];
                continue;
            }
            p.Velocity += down * (p.Gravity * dt);
            if (p.Drag > 0f) p.Velocity *= MathF.Max(0f, 1f - p.Drag * dt);
            p.Position += p.Velocity * dt;
            p.Angle += p.Spin * dt;
            i++;
        }
        if (oldestHint >= count) oldestHint = 0;
    }

    /// <summary>Ends every particle at once.</summary>
    public void Clear()
    {
        count = 0;
        oldestHint = 0;
    }

    /// <summary>Starts the random sequence again (tests and recorded runs use it for the same particles each time).</summary>
    public void Reseed(uint value) => seed = value == 0 ? 1u : value;

    private ref Particle Slot()
    {
        if (count < pool.Length) return ref pool[count++];
        // Full: the particle furthest through its life among a few gives way (never one just made), so a new
        // burst always shows.
        int best = oldestHint, probe = oldestHint;
        float bestProgress = -1f;
        for (int k = 0; k < 8; k++)
        {
            float progress = pool[probe].Progress;
            if (progress > bestProgress) { bestProgress = progress; best = probe; }
            probe = (probe + 97) % pool.Length;
        }
        oldestHint = (best + 1) % pool.Length;
        return ref pool[best];
    }

    private uint NextUInt()
    {
        // xorshift32: quick, and the same particles for the same seed.
        uint x = seed;
        x ^= x << 13;
        x ^= x >> 17;
        x ^= x << 5;
        seed = x;
        return x;
    }

    private float NextFloat() => (NextUInt() >> 8) * (1f / 16777216f);

    private float Range(float a, float b) => a + (b - a) * NextFloat();

    private Vector3 RandomInBall()
    {
        for (int i = 0; i < 8; i++)
        {
            var v = new Vector3(Range(-1f, 1f), Range(-1f, 1f), Range(-1f, 1f));
            if (v.LengthSquared() <= 1f) return v;
        }
        return Vector3.Zero;
    }

    /// <summary>A unit vector within the cone round <paramref name="axis"/> whose half angle has that cosine.</summary>
    private Vector3 RandomInCone(Vector3 axis, float cosHalf)
    {
        float z = Range(cosHalf, 1f);
        float phi = Range(0f, MathF.Tau);
        float r = MathF.Sqrt(MathF.Max(0f, 1f - z * z));
        var local = new Vector3(r * MathF.Cos(phi), r * MathF.Sin(phi), z);
        // A basis round the axis.
        var t = MathF.Abs(axis.Y) < 0.99f ? Vector3.Normalize(Vector3.Cross(axis, Vector3.UnitY)) : Vector3.UnitX;
        var b = Vector3.Cross(axis, t);
        return t * local.X + b * local.Y + axis * local.Z;
    }

    /// <summary>The game's particle styles.</summary>
    public static class Styles
    {
        public static readonly ParticleStyle Dust = new()
        {
            Shape = ParticleShape.Puff,
            StartColor = new Color(0.56f, 0.46f, 0.33f, 0.62f),
            EndColor = new Color(0.66f, 0.58f, 0.46f, 0f),
            StartSize = 0.45f,
            EndSize = 1.9f,
            MinLife = 0.8f,
            MaxLife = 1.5f,
            MinSpeed = 0.4f,
            MaxSpeed = 1.6f,
            SpreadDegrees = 70f,
            StartRadius = 0.25f,
            Gravity = -0.25f,
            Drag = 1.6f,
            Inherit = 0.15f,
        };

        public static readonly ParticleStyle Spray = new()
        {
            Shape = ParticleShape.Puff,
            StartColor = new Color(0.88f, 0.94f, 1f, 0.8f),
            EndColor = new Color(0.80f, 0.90f, 1f, 0f),
            StartSize = 0.22f,
            EndSize = 0.55f,
            MinLife = 0.45f,
            MaxLife = 0.85f,
            MinSpeed = 2.5f,
            MaxSpeed = 5f,
            SpreadDegrees = 35f,
            StartRadius = 0.2f,
            Gravity = 9.8f,
            Drag = 0.6f,
            Inherit = 0.35f,
        };

        public static readonly ParticleStyle Flame = new()
        {
            Shape = ParticleShape.Puff,
            StartColor = new Color(1f, 0.86f, 0.35f, 0.95f),
            EndColor = new Color(0.85f, 0.22f, 0.05f, 0f),
            StartSize = 0.8f,
            EndSize = 2.6f,
            MinLife = 0.35f,
            MaxLife = 0.9f,
            MinSpeed = 3f,
            MaxSpeed = 9f,
            SpreadDegrees = 180f,
            StartRadius = 0.6f,
            Gravity = -2f,
            Drag = 3f,
        };

        public static readonly ParticleStyle Smoke = new()
        {
            Shape = ParticleShape.Puff,
            StartColor = new Color(0.22f, 0.20f, 0.19f, 0.75f),
            EndColor = new Color(0.45f, 0.44f, 0.43f, 0f),
            StartSize = 1.2f,
            EndSize = 4.5f,
            MinLife = 1.4f,
            MaxLife = 2.6f,
            MinSpeed = 1f,
            MaxSpeed = 3f,
            SpreadDegrees = 60f,
            StartRadius = 0.8f,
            Gravity = -1.5f,
            Drag = 1.2f,
        };

        public static readonly ParticleStyle Debris = new()
        {
            Shape = ParticleShape.Chip,
            StartColor = new Color(0.25f, 0.20f, 0.17f),
            EndColor = new Color(0.18f, 0.15f, 0.13f),
            Palette = new[] { new Color(0.26f, 0.21f, 0.17f), new Color(0.72f, 0.20f, 0.15f), new Color(0.35f, 0.35f, 0.36f) },
            StartSize = 0.35f,
            EndSize = 0.3f,
            MinLife = 1.4f,
            MaxLife = 2.2f,
            MinSpeed = 6f,
            MaxSpeed = 13f,
            SpreadDegrees = 75f,
            StartRadius = 0.4f,
            Gravity = 9.8f,
            Drag = 0.15f,
            MaxSpin = 720f,
        };

        public static readonly ParticleStyle Confetti = new()
        {
            Shape = ParticleShape.Chip,
            StartColor = Color.White,
            EndColor = new Color(1f, 1f, 1f, 0f),
            Palette = new[]
            {
                Color.Hex(0xF2C14E), Color.Hex(0xE8553F), Color.Hex(0x3FA7D6), Color.Hex(0x59CD90), Color.Hex(0xF79AD3), Color.Hex(0xFFFFFF),
            },
            StartSize = 0.22f,
            EndSize = 0.2f,
            MinLife = 2f,
            MaxLife = 3.2f,
            MinSpeed = 5f,
            MaxSpeed = 10f,
            SpreadDegrees = 40f,
            StartRadius = 0.5f,
            Gravity = 3.5f,
            Drag = 1.4f,
            MaxSpin = 540f,
        };
    }
}

/// <summary>
/// Emits a style continuously from its object's position while <see cref="Rate"/> is above zero (dust behind a
/// wheel, a smoking wreck). The rate may change every frame; fractions carry over between frames.
/// </summary>
public sealed class ParticleEmitter : Behaviour
{
    private float owed;
    private Vector3 lastPosition;
    private bool hasLast;

    public ParticleStyle Style { get; set; } = ParticleSystem.Styles.Dust;

    /// <summary>Particles per second.</summary>
    public float Rate { get; set; }

    /// <summary>The direction particles leave in, world space.</summary>
    public Vector3 Direction { get; set; } = Vector3.UnitY;

    protected internal override void OnEnabled()
    {
        owed = 0f;
        hasLast = false;
    }

    protected internal override void EveryFrame()
    {
        float dt = Time.DeltaTime;
        var at = Transform.Position;
        var velocity = hasLast && dt > 0f ? (at - lastPosition) / dt : Vector3.Zero;
        lastPosition = at;
        hasLast = true;
        if (!(Rate > 0f) || !(dt > 0f))
        {
            owed = 0f;
            return;
        }
        owed += Rate * dt;
        int n = (int)owed;
        if (n == 0) return;
        owed -= n;
        Engine.Particles.Emit(Style, at, Direction, n, velocity);
    }
}
