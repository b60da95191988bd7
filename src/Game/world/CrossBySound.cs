using RidgeHaul.Platform;

namespace RidgeHaul.Game;

/// <summary>Switches its object's audio source on when anything enters its trigger volume.</summary>
public sealed class CrossBySound : Behaviour
{
    protected override void OnTriggerEntered(Collider other)
    {
        var source = Get<AudioSource>();
        if (source is null) { ContentFaults.Missing(this, "the audio source"); return; }
        source.Enabled = true;
    }
}
