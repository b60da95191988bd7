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

/// <summary>The engine's audio: the device and the global audio pause, which lasts across scene loads.</summary>
public sealed class AudioSystem
{
    private readonly Engine engine;
    private bool paused;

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
        return Device.Play(s);
    }

    internal Log Log => engine.Log;
}

/// <summary>A sound emitter on a scene object: play from the start, stop, switch on and off.</summary>
public sealed class AudioSource : Behaviour
{
    private int voice = -1;

    public AudioClip? Clip { get; set; }
    public float Volume { get; set; } = 1f;
    public bool Loop { get; set; }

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
    }

    public void Stop()
    {
        if (voice >= 0) Engine.Audio.Device.Stop(voice);
        voice = -1;
    }

    protected internal override void OnEnabled()
    {
        if (PlayWhenEnabled) Play();
    }

    protected internal override void OnDisabled() => Stop();
}
