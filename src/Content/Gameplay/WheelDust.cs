using System.Numerics;
using RidgeHaul.Platform;

namespace RidgeHaul.Content;

/// <summary>
/// What each wheel throws up, by the ground it rolls on: dust on a dirt road, grey grit on gravel, clods on
/// mud, spray in shallow water, nothing on grass; more the faster the truck goes. Sits on the truck's object
/// beside its <see cref="VehicleController"/>.
/// </summary>
public sealed class WheelDust : Behaviour
{
    /// <summary>Below this ground speed (m/s) the wheels raise nothing.</summary>
    public const float StillSpeed = 2f;

    /// <summary>Dust puffs per second from one wheel at 20 m/s; spray drops per second at the same speed.</summary>
    public const float DustRate = 14f, SprayRate = 40f;

    /// <summary>Grit off gravel: greyer and heavier than the road's dust.</summary>
    public static readonly ParticleStyle Grit = ParticleSystem.Styles.Dust with
    {
        StartColor = new Color(0.58f, 0.56f, 0.52f, 0.6f),
        EndColor = new Color(0.70f, 0.69f, 0.66f, 0f),
        StartSize = 0.35f,
        EndSize = 1.4f,
        Gravity = 0.6f,
    };

    /// <summary>Clods of mud flung off the tyres, falling back at once.</summary>
    public static readonly ParticleStyle Clods = ParticleSystem.Styles.Spray with
    {
        StartColor = new Color(0.30f, 0.21f, 0.14f, 0.95f),
        EndColor = new Color(0.26f, 0.18f, 0.12f, 0f),
        StartSize = 0.2f,
        EndSize = 0.3f,
        MinSpeed = 2f,
        MaxSpeed = 4f,
    };

    // Made with the first truck rather than at its first dust in play: the styles above are kept boxed by the
    // runtime, which makes them when the type is first used.
    static WheelDust() { }

    private VehicleController? controller;
    private float[] owedDust = Array.Empty<float>(), owedSpray = Array.Empty<float>();

    protected override void OnEnabled()
    {
        controller = Get<VehicleController>();
        int n = controller?.WheelCount ?? 0;
        if (owedDust.Length != n)
        {
            owedDust = new float[n];
            owedSpray = new float[n];
        }
    }

    protected override void EveryFrame()
    {
        var c = controller;
        float dt = Time.DeltaTime;
        if (c is null || !(dt > 0f) || c.Body.IsKinematic) return;
        float speed = MathF.Abs(c.ForwardSpeed);
        if (speed < StillSpeed) return;
        var velocity = c.Body.Velocity;
        var forward = Vector3.Transform(MathUtil.Forward, Transform.Rotation);
        // Thrown back against the way the truck goes and up.
        var back = Vector3.Normalize(-forward * MathF.Sign(c.ForwardSpeed) + new Vector3(0f, 1.2f, 0f));
        float share = MathF.Min(1.5f, (speed - StillSpeed) / 18f);
        int wheels = Math.Min(c.WheelCount, owedDust.Length);
        for (int i = 0; i < wheels; i++)
        {
            if (!c.IsWheelGrounded(i)) continue;
            var at = c.WheelContactPoint(i);
            switch (GroundSurfaces.KindOf(c.WheelSurface(i)))
            {
                case SurfaceKind.ShallowWater:
                    float top = WaterSurface(at.X, at.Z, out float level) ? MathF.Max(at.Y, level) : at.Y;
                    Emit(ref owedSpray[i], SprayRate * share * dt, ParticleSystem.Styles.Spray, new Vector3(at.X, top + 0.1f, at.Z), back, velocity);
                    break;
                case SurfaceKind.Mud:
                    Emit(ref owedSpray[i], SprayRate * 0.5f * share * dt, Clods, at + new Vector3(0f, 0.2f, 0f), back, velocity);
                    break;
                case SurfaceKind.Gravel:
                    Emit(ref owedDust[i], DustRate * 1.3f * share * dt, Grit, at + new Vector3(0f, 0.25f, 0f), back, velocity);
                    break;
                case SurfaceKind.Road:
                    Emit(ref owedDust[i], DustRate * share * dt, ParticleSystem.Styles.Dust, at + new Vector3(0f, 0.25f, 0f), back, velocity);
                    break;
            }
        }
    }

    private void Emit(ref float owed, float more, in ParticleStyle style, Vector3 at, Vector3 direction, Vector3 velocity)
    {
        owed += more;
        int n = (int)owed;
        owed -= n;
        if (n > 0) Engine.Particles.Emit(style, at, direction, n, velocity);
    }

    /// <summary>The height of the river's or the lake's surface over a point, when there is water there.</summary>
    public static bool WaterSurface(float x, float z, out float level)
    {
        var p = new Vector2(x, z);
        if (Landforms.LakeWeight(p) > 0f && WorldMap.BaseHeight(x, z) < Landforms.LakeLevel)
        {
            level = Landforms.LakeLevel;
            return true;
        }
        if (Landforms.DistanceToRiver(p) < Landforms.RiverBed + 5f)
        {
            level = WorldMap.HillHeight(x, z) - Landforms.RiverDepth + Landforms.WaterDepth;
            return true;
        }
        level = 0f;
        return false;
    }
}
