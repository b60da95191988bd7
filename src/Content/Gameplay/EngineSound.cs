using RidgeHaul.Platform;

namespace RidgeHaul.Content;

/// <summary>
/// The truck's engine: a looping hum whose note rises with the revs and which grows louder on the throttle.
/// It follows the engine volume of the options, and stands silent while time stands still (the pause). Where
/// the ground holds the wheels back (mud, water) and the throttle is on, the engine labours: a deeper, louder note.
/// </summary>
public sealed class EngineSound : Behaviour
{
    private VehicleController? car;
    private AudioSource? source;

    protected override void OnCreated()
    {
        car = Require<VehicleController>();
        source = Object.Add<AudioSource>();
        source.Clip = Synth.EngineHum();
        source.Loop = true;
        source.Channel = AudioChannel.Engine;
        source.Volume = 0f;
    }

    protected override void OnEnabled()
    {
        if (source != null && !source.IsPlaying) source.Play();
    }

    protected override void OnDisabled() => source?.Stop();

    protected override void EveryFrame()
    {
        if (car == null || source == null) return;
        var t = car.Tuning;
        float revs = MathUtil.Clamp01((car.EngineRpm - t.IdleRpm) / MathF.Max(1f, t.MaxRpm - t.IdleRpm));
        bool still = Time.Scale == 0f;
        Labour = LabourOf(car);
        source.Pitch = (0.8f + revs * 0.9f) * (1f - 0.2f * Labour);
        source.Volume = still ? 0f : MathF.Min(1f, 0.35f + 0.45f * MathF.Max(car.CurrentInput.Throttle, car.CurrentInput.Brake * 0.5f) + 0.2f * Labour);
    }

    /// <summary>How hard the engine labours now, 0 to 1: the throttle times the share of the grounded wheels the ground drags at.</summary>
    public float Labour { get; private set; }

    /// <summary>Ground drag (per newton of load) at which a wheel counts as held back in full.</summary>
    private const float HeavyDrag = 0.1f;

    private static float LabourOf(VehicleController car)
    {
        float throttle = car.CurrentInput.Throttle;
        if (throttle <= 0f || car.WheelsOnGround == 0) return 0f;
        float held = 0f;
        for (int i = 0; i < car.WheelCount; i++)
            if (car.IsWheelGrounded(i)) held += MathUtil.Clamp01(car.WheelSurface(i).Drag / HeavyDrag);
        return throttle * held / car.WheelsOnGround;
    }
}
