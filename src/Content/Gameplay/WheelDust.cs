using System.Numerics;
using RidgeHaul.Platform;

namespace RidgeHaul.Content;

/// <summary>
/// Dust behind each wheel that rolls on a dirt road and spray where a wheel runs through the river or the lake,
/// more of both the faster the truck goes. Sits on the truck's object beside its <see cref="VehicleController"/>.
/// </summary>
public sealed class WheelDust : Behaviour
{
    /// <summary>Below this ground speed (m/s) the wheels raise nothing.</summary>
    public const float StillSpeed = 2f;

    /// <summary>Dust puffs per second from one wheel at 20 m/s; spray drops per second at the same speed.</summary>
    public const float DustRate = 14f, SprayRate = 40f;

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
        var map = WorldMap.Shared;
        var particles = Engine.Particles;
        int wheels = Math.Min(c.WheelCount, owedDust.Length);
        for (int i = 0; i < wheels; i++)
        {
            if (!c.IsWheelGrounded(i)) continue;
            var at = c.WheelContactPoint(i);
            if (WaterSurface(at.X, at.Z, out float level) && at.Y < level + 0.4f)
            {
                owedSpray[i] += SprayRate * share * dt;
                int n = (int)owedSpray[i];
                owedSpray[i] -= n;
                if (n > 0) particles.Emit(ParticleSystem.Styles.Spray, new Vector3(at.X, MathF.Max(at.Y, level) + 0.1f, at.Z), back, n, velocity);
            }
            else if (map.RoadDistanceAt(at.X, at.Z) < RoadNetwork.HalfWidth + 1.5f)
            {
                owedDust[i] += DustRate * share * dt;
                int n = (int)owedDust[i];
                owedDust[i] -= n;
                if (n > 0) particles.Emit(ParticleSystem.Styles.Dust, at + new Vector3(0f, 0.25f, 0f), back, n, velocity);
            }
        }
    }

    /// <summary>The height of the river's or the lake's surface over a point, when there is water there.</summary>
    public static bool WaterSurface(float x, float z, out float level)
    {
        var p = new Vector2(x, z);
        var l = (p - Landforms.Lake) / Landforms.LakeAxes;
        if (l.LengthSquared() < 0.8f * 0.8f)
        {
            var c = Landforms.Lake;
            level = WorldMap.HillHeight(c.X, c.Y) - Landforms.LakeDepth + Landforms.WaterDepth;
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
