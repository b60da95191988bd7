using RidgeHaul.Platform;

namespace RidgeHaul.Content;

/// <summary>
/// The truck's engine: a looping hum whose note rises with the revs and which grows louder on the throttle.
/// It follows the engine volume of the options, and stands silent while time stands still (the pause).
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
        source.Pitch = 0.8f + revs * 0.9f;
        source.Volume = still ? 0f : 0.35f + 0.45f * MathF.Max(car.CurrentInput.Throttle, car.CurrentInput.Brake * 0.5f);
    }
}
