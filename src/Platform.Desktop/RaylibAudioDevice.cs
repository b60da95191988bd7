using System.Runtime.InteropServices;
using Raylib_cs;

namespace RidgeHaul.Platform.Desktop;

/// <summary>
/// Sounds through raylib's audio: each clip is uploaded once, a few voices play at a time (extra voices of
/// the same clip share its samples), looping voices are restarted when they end, the global pause pauses them all.
/// A clip is uploaded the first time it plays, in the middle of a drive (the first brake): its samples are
/// converted in native memory and its record is made up front, so that allocates nothing.
/// </summary>
public sealed unsafe class RaylibAudioDevice : IAudioDevice, IDisposable
{
    public const int VoiceCount = 16;

    private sealed class ClipSound
    {
        public Sound Base;
        // A voice each at most: the base sound and aliases for the others.
        public readonly List<Sound> Aliases = new(VoiceCount);
    }

    // Clips the device has records for before it needs them.
    private const int SpareRecords = 64;
    private readonly Stack<ClipSound> spare = new(SpareRecords);

    private struct Voice
    {
        public bool Active;
        public bool Loop;
        public Sound Sound;
        public int Generation;
    }

    private readonly Voice[] voices = new Voice[VoiceCount];
    private readonly List<AudioClip> clips = new(SpareRecords);
    private bool paused;

    private RaylibAudioDevice()
    {
        for (int i = 0; i < SpareRecords; i++) spare.Push(new ClipSound());
    }

    /// <summary>
    /// Opens the audio device: one log line naming it, or, when there is none, one line saying the game goes
    /// on in silence (the sound library's own complaints are kept off the terminal).
    /// </summary>
    public static RaylibAudioDevice? TryOpen(Log log)
    {
        bool ready = false;
        string? failure = null;
        var messages = NativeMessages.Quietly(() =>
        {
            try
            {
                Raylib.InitAudioDevice();
                ready = Raylib.IsAudioDeviceReady();
            }
            catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
            {
                failure = e.Message;
            }
        });
        if (!ready)
        {
            log.Warning(failure != null
                ? $"No sound device ({failure}); the game goes on in silence."
                : "No sound device was found; the game goes on in silence.");
            return null;
        }
        log.Info("Sound: " + DescribeDevice(messages));
        return new RaylibAudioDevice();
    }

    /// <summary>The sound back end and rate from the library's start-up lines ("miniaudio | PulseAudio, 48000 Hz").</summary>
    internal static string DescribeDevice(List<(int Level, string Text)> messages)
    {
        string backend = "", rate = "";
        foreach (var (_, text) in messages)
        {
            var t = text.Trim();
            if (t.StartsWith("> Backend:", StringComparison.Ordinal)) backend = t["> Backend:".Length..].Trim();
            else if (t.StartsWith("> Sample rate:", StringComparison.Ordinal))
            {
                var r = t["> Sample rate:".Length..].Trim();
                int arrow = r.LastIndexOf("->", StringComparison.Ordinal);
                rate = (arrow >= 0 ? r[(arrow + 2)..] : r).Trim() + " Hz";
            }
        }
        if (backend.Length == 0) return "the default output device";
        return rate.Length > 0 ? backend + ", " + rate : backend;
    }

    public int Play(AudioSource source)
    {
        var clip = source.Clip;
        if (clip is null || clip.Samples.Length == 0) return -1;
        var cs = Load(clip);
        int slot = -1;
        for (int i = 0; i < voices.Length; i++)
            if (!voices[i].Active) { slot = i; break; }
        if (slot < 0) return -1; // every voice busy: the new sound is dropped rather than cutting one off
        var sound = FreeSound(cs);
        ref var v = ref voices[slot];
        v.Active = true;
        v.Loop = source.Loop;
        v.Sound = sound;
        v.Generation = (v.Generation + 1) & 0xFFFF;
        Raylib.SetSoundVolume(sound, source.EffectiveVolume);
        Raylib.SetSoundPitch(sound, 1f);
        Raylib.PlaySound(sound);
        if (paused) Raylib.PauseSound(sound);
        return slot | (v.Generation << 8);
    }

    private bool Resolve(int id, out int slot)
    {
        slot = id & 0xFF;
        return id >= 0 && slot < voices.Length && voices[slot].Active && voices[slot].Generation == (id >> 8);
    }

    public void Stop(int voice)
    {
        if (!Resolve(voice, out int s)) return;
        Raylib.StopSound(voices[s].Sound);
        voices[s].Active = false;
    }

    public bool IsPlaying(int voice) => Resolve(voice, out _);

    public void SetVolume(int voice, float volume)
    {
        if (Resolve(voice, out int s)) Raylib.SetSoundVolume(voices[s].Sound, Math.Clamp(volume, 0f, 1f));
    }

    public void SetPitch(int voice, float pitch)
    {
        if (Resolve(voice, out int s)) Raylib.SetSoundPitch(voices[s].Sound, Math.Clamp(pitch, 0.25f, 4f));
    }

    public void SetPaused(bool value)
    {
        if (paused == value) return;
        paused = value;
        for (int i = 0; i < voices.Length; i++)
        {
            if (!voices[i].Active) continue;
            if (value) Raylib.PauseSound(voices[i].Sound);
            else Raylib.ResumeSound(voices[i].Sound);
        }
    }

    /// <summary>Once a frame: voices that ended are freed, looping ones start again.</summary>
    public void Update()
    {
        if (paused) return;
        for (int i = 0; i < voices.Length; i++)
        {
            ref var v = ref voices[i];
            if (!v.Active || Raylib.IsSoundPlaying(v.Sound)) continue;
            if (v.Loop) Raylib.PlaySound(v.Sound);
            else v.Active = false;
        }
    }

    private ClipSound Load(AudioClip clip)
    {
        if (clip.DeviceHandle is ClipSound known) return known;
        var samples = clip.Samples;
        // The sound library keeps its own copy: the converted samples live only for the upload.
        var pcm = (short*)NativeMemory.Alloc((nuint)samples.Length, sizeof(short));
        Sound s;
        try
        {
            for (int i = 0; i < samples.Length; i++) pcm[i] = (short)(Math.Clamp(samples[i], -1f, 1f) * 32767f);
            var wave = new Wave { SampleCount = (uint)samples.Length, SampleRate = (uint)clip.SampleRate, SampleSize = 16, Channels = 1, Data = pcm };
            s = Raylib.LoadSoundFromWave(wave);
        }
        finally
        {
            NativeMemory.Free(pcm);
        }
        var cs = spare.Count > 0 ? spare.Pop() : new ClipSound();
        cs.Base = s;
        clips.Add(clip);
        clip.DeviceHandle = cs;
        return cs;
    }

    /// <summary>A sound of the clip not used by any active voice (an alias shares the clip's samples).</summary>
    private Sound FreeSound(ClipSound cs)
    {
        if (!InUse(cs.Base)) return cs.Base;
        foreach (var a in cs.Aliases)
            if (!InUse(a)) return a;
        var alias = Raylib.LoadSoundAlias(cs.Base);
        cs.Aliases.Add(alias);
        return alias;
    }

    private bool InUse(Sound s)
    {
        for (int i = 0; i < voices.Length; i++)
            if (voices[i].Active && voices[i].Sound.Stream.Buffer == s.Stream.Buffer) return true;
        return false;
    }

    public void Dispose()
    {
        foreach (var clip in clips)
        {
            if (clip.DeviceHandle is ClipSound c)
            {
                foreach (var a in c.Aliases) Raylib.UnloadSoundAlias(a);
                Raylib.UnloadSound(c.Base);
            }
            clip.DeviceHandle = null;
        }
        clips.Clear();
        Raylib.CloseAudioDevice();
    }
}
