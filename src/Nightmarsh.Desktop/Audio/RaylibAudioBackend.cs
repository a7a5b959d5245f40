using Nightmarsh.Engine.Audio;
using Raylib_cs;

namespace Nightmarsh.Desktop.Audio;

/// <summary>
/// Plays voices on the sound device. Each clip is loaded once (from its float samples, through a
/// wave in memory); each voice is an alias of it with its own gain, pan and pitch. Looping voices
/// are restarted when they run out; finished ones are released each frame.
/// </summary>
public sealed unsafe class RaylibAudioBackend : IAudioBackend, IDisposable
{
    private readonly Dictionary<AudioClip, Sound> clips = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<int, Voice> voices = new();
    private int nextVoice = 1;
    private bool paused;
    private bool disposed;

    private sealed class Voice
    {
        public required Sound Sound;
        public required bool Loop;
        public bool Paused;
    }

    private RaylibAudioBackend() { }

    /// <summary>Opens the default sound device; false (with the reason) when there is none.</summary>
    public static bool TryOpen(out RaylibAudioBackend? backend, out string? why)
    {
        backend = null;
        why = null;
        try
        {
            // Raylib reports a missing device itself; the host says it once in its own log instead.
            Raylib.SetTraceLogLevel(TraceLogLevel.None);
            AlsaMessages.Silence();
            Raylib.InitAudioDevice();
            if (!Raylib.IsAudioDeviceReady())
            {
                why = "the audio device did not open";
                return false;
            }
            backend = new RaylibAudioBackend();
            return true;
        }
        catch (DllNotFoundException ex)
        {
            why = ex.Message;
            return false;
        }
        finally
        {
            Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        }
    }

    public int ActiveVoices => voices.Count;

    public int Start(AudioClip clip, float gain, float pan, float pitch, bool loop)
    {
        var sound = Raylib.LoadSoundAlias(SoundFor(clip));
        int id = nextVoice++;
        voices[id] = new Voice { Sound = sound, Loop = loop };
        Apply(sound, gain, pan, pitch);
        Raylib.PlaySound(sound);
        if (paused) Raylib.PauseSound(sound);
        return id;
    }

    public void Update(int voice, float gain, float pan, float pitch)
    {
        if (voices.TryGetValue(voice, out var v)) Apply(v.Sound, gain, pan, pitch);
    }

    public void Stop(int voice)
    {
        if (!voices.Remove(voice, out var v)) return;
        Raylib.StopSound(v.Sound);
        Raylib.UnloadSoundAlias(v.Sound);
    }

    public void SetPaused(bool value)
    {
        if (paused == value) return;
        paused = value;
        foreach (var v in voices.Values) Hold(v);
    }

    public void SetVoicePaused(int voice, bool value)
    {
        if (!voices.TryGetValue(voice, out var v) || v.Paused == value) return;
        v.Paused = value;
        Hold(v);
    }

    /// <summary>A voice sounds only while neither the global pause nor its own holds it.</summary>
    private void Hold(Voice v)
    {
        if (paused || v.Paused) Raylib.PauseSound(v.Sound);
        else Raylib.ResumeSound(v.Sound);
    }

    public void Tick()
    {
        if (paused) return;
        List<int>? finished = null;
        foreach (var (id, v) in voices)
        {
            if (v.Paused || Raylib.IsSoundPlaying(v.Sound)) continue;
            if (v.Loop) Raylib.PlaySound(v.Sound);
            else (finished ??= new()).Add(id);
        }
        if (finished is null) return;
        foreach (var id in finished) Stop(id);
    }

    private static void Apply(Sound sound, float gain, float pan, float pitch)
    {
        Raylib.SetSoundVolume(sound, Math.Clamp(gain, 0f, 4f));
        Raylib.SetSoundPan(sound, DevicePan(pan));
        Raylib.SetSoundPitch(sound, Math.Clamp(pitch, 0.05f, 8f));
    }

    /// <summary>Raylib's pan runs from 1 (left) through 0.5 (centre) to 0 (right); ours from -1 (left) to 1 (right).</summary>
    internal static float DevicePan(float pan) => float.IsNaN(pan) ? 0.5f : Math.Clamp(0.5f - pan * 0.5f, 0f, 1f);

    private Sound SoundFor(AudioClip clip)
    {
        if (clips.TryGetValue(clip, out var sound)) return sound;
        var samples = clip.Samples.Length == 0 ? new float[1] : clip.Samples;
        fixed (float* data = samples)
        {
            var wave = new Wave
            {
                SampleCount = (uint)samples.Length,
                SampleRate = (uint)clip.SampleRate,
                SampleSize = 32,
                Channels = 1,
                Data = data,
            };
            sound = Raylib.LoadSoundFromWave(wave); // copies the samples
        }
        clips[clip] = sound;
        return sound;
    }

    public void Dispose()
    {
        if (disposed) return;
        disposed = true;
        foreach (var id in voices.Keys.ToList()) Stop(id);
        foreach (var s in clips.Values) Raylib.UnloadSound(s);
        clips.Clear();
        Raylib.CloseAudioDevice();
    }
}
