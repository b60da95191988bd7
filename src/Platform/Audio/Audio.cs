namespace RidgeHaul.Platform;

/// <summary>A sound: mono samples in −1..1 at a sample rate. Made in code (see the synthesiser).</summary>
public sealed class AudioClip
{
    public AudioClip(string name, float[] samples, int sampleRate = 44100)
    {
        Name = name;
        Samples = samples;
        SampleRate = sampleRate;
    }

    public string Name { get; }
    public float[] Samples { get; }
    public int SampleRate { get; }
    public float Length => Samples.Length / (float)SampleRate;

    /// <summary>Set by the audio device the first time it plays the clip.</summary>
    public object? DeviceHandle { get; set; }
}

/// <summary>Where sounds go. The headless host uses <see cref="SilentAudioDevice"/>.</summary>
public interface IAudioDevice
{
    /// <summary>Starts a voice for the source from the start of its clip; returns a voice id, or −1.</summary>
    int Play(AudioSource source);
    void Stop(int voice);
    bool IsPlaying(int voice);
    void SetVolume(int voice, float volume);
    /// <summary>Plays the voice faster or slower (1 as recorded); devices that cannot leave it.</summary>
    void SetPitch(int voice, float pitch) { }
    /// <summary>The global pause: every voice silent while true.</summary>
    void SetPaused(bool paused);
    void Update();
}

/// <summary>No sound at all; voices end as soon as their clip's length has passed in real time steps.</summary>
public sealed class SilentAudioDevice : IAudioDevice
{
    public int Play(AudioSource source) => -1;
    public void Stop(int voice) { }
    public bool IsPlaying(int voice) => false;
    public void SetVolume(int voice, float volume) { }
    public void SetPaused(bool paused) { }
    public void Update() { }
}

/// <summary>Which volume of the options a sound follows besides the master volume.</summary>
public enum AudioChannel { Effects, Engine }

/// <summary>
/// The engine's audio: the device, the global audio pause, which lasts across scene loads, and the volumes of
/// the options (master, effects, engine), applied to playing sounds at the end of the frame they change in.
/// </summary>
public sealed class AudioSystem
{
    private readonly Engine engine;
    private readonly List<AudioSource> playing = new();
    private bool paused;
    private int appliedVersion = -1;

    internal AudioSystem(Engine engine) => this.engine = engine;

    public IAudioDevice Device { get; set; } = new SilentAudioDevice();

    /// <summary>Counts every play request (headless tests check sounds by it).</summary>
    public int PlayCount { get; private set; }

    /// <summary>The global audio pause: silences every source of the application.</summary>
    public bool Paused
    {
        get => paused;
        set
        {
            if (paused == value) return;
            paused = value;
            Device.SetPaused(value);
        }
    }

    internal int Play(AudioSource s)
    {
        PlayCount++;
        int voice = Device.Play(s);
        if (voice >= 0 && !playing.Contains(s)) playing.Add(s);
        return voice;
    }

    internal void Stopped(AudioSource s) => playing.Remove(s);

    /// <summary>The volume a source plays at: its own times its channel's times the master volume of the options.</summary>
    public float EffectiveVolume(AudioSource s)
    {
        var o = engine.Options;
        float channel = s.Channel == AudioChannel.Engine ? o.EngineVolume : o.EffectsVolume;
        return Math.Clamp(s.Volume * channel * o.MasterVolume, 0f, 1f);
    }

    /// <summary>Gives every playing sound its volume again once the options changed (a slider being dragged).</summary>
    internal void ApplyVolumes()
    {
        int v = engine.Options.Version;
        if (v == appliedVersion) return;
        appliedVersion = v;
        for (int i = playing.Count - 1; i >= 0; i--)
        {
            var s = playing[i];
            if (s.IsDestroyed || !s.IsPlaying) { playing.RemoveAt(i); continue; }
            s.ApplyVolume();
        }
    }

    internal Log Log => engine.Log;
}

/// <summary>A sound emitter on a scene object: play from the start, stop, switch on and off.</summary>
public sealed class AudioSource : Behaviour
{
    private int voice = -1;
    private float volume = 1f, pitch = 1f;

    public AudioClip? Clip { get; set; }

    /// <summary>The source's own volume, 0..1, before the options' channel and master volumes.</summary>
    public float Volume
    {
        get => volume;
        set
        {
            if (volume == value) return;
            volume = value;
            ApplyVolume();
        }
    }

    /// <summary>Playback speed, 1 as recorded (an engine's note rises with its revs).</summary>
    public float Pitch
    {
        get => pitch;
        set
        {
            if (pitch == value) return;
            pitch = value;
            if (voice >= 0) Engine.Audio.Device.SetPitch(voice, value);
        }
    }

    /// <summary>Which volume of the options this source follows.</summary>
    public AudioChannel Channel { get; set; }

    public bool Loop { get; set; }

    /// <summary>The volume the device plays this source at (own × channel × master).</summary>
    public float EffectiveVolume => Engine.Audio.EffectiveVolume(this);

    internal void ApplyVolume()
    {
        if (voice >= 0) Engine.Audio.Device.SetVolume(voice, EffectiveVolume);
    }

    /// <summary>Starts playing whenever the source is switched on.</summary>
    public bool PlayWhenEnabled { get; set; }

    /// <summary>Times <see cref="Play"/> was called (sounds are checked by this in headless tests).</summary>
    public int PlayCount { get; private set; }

    public bool IsPlaying => voice >= 0 && Engine.Audio.Device.IsPlaying(voice);

    /// <summary>Plays the clip from its beginning (a playing voice is restarted).</summary>
    public void Play()
    {
        PlayCount++;
        if (Clip is null) return;
        if (voice >= 0) Engine.Audio.Device.Stop(voice);
        voice = Engine.Audio.Play(this);
        if (voice >= 0 && pitch != 1f) Engine.Audio.Device.SetPitch(voice, pitch);
    }

    public void Stop()
    {
        if (voice >= 0)
        {
            Engine.Audio.Device.Stop(voice);
            Engine.Audio.Stopped(this);
        }
        voice = -1;
    }

    protected internal override void OnEnabled()
    {
        if (PlayWhenEnabled) Play();
    }

    protected internal override void OnDisabled() => Stop();
}
