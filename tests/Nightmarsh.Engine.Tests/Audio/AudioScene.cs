using System.Numerics;
using Nightmarsh.Engine.Audio;
using Nightmarsh.Engine.Core;

namespace Nightmarsh.Engine.Tests.Audio;

/// <summary>A game instance on the null backend with a listener at the origin facing +z, current for the test.</summary>
internal sealed class AudioScene : IDisposable
{
    private readonly GameInstance.Scope scope;

    public AudioScene()
    {
        Backend = new NullAudioBackend();
        Game = new GameInstance("audio", audio: Backend);
        scope = Game.Enter();
        Listener = new GameObject("Main Camera").AddComponent<AudioListener>();
    }

    public GameInstance Game { get; }
    public NullAudioBackend Backend { get; }
    public AudioListener Listener { get; }

    /// <summary>A silent clip of an exact length (8000 samples a second, so eighths are exact).</summary>
    public static AudioClip Clip(string name, float seconds) => new(name, new float[(int)(seconds * 8000)], 8000);

    public AudioSource Source(string name, Vector3 position, AudioClip? clip = null, bool spatial = true, float maxDistance = 20)
    {
        var go = new GameObject(name) { Position = position };
        var source = go.AddComponent<AudioSource>();
        source.Clip = clip ?? Clip(name + "-clip", 1);
        source.Spatial = spatial;
        source.MaxDistance = maxDistance;
        return source;
    }

    public NullVoice VoiceOf(string clipName) => Backend.Voices.Values.Last(v => v.Clip == clipName);

    public void Step(int frames = 1, float dt = 0.125f)
    {
        for (int i = 0; i < frames; i++) Game.Step(dt);
    }

    public void Dispose() => scope.Dispose();
}
