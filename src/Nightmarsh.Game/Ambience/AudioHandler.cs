using Nightmarsh.Engine.Audio;
using Nightmarsh.Engine.Core;
using Nightmarsh.Game.Match;

namespace Nightmarsh.Game.Ambience;

/// <summary>
/// Plays the heartbeat on a survivor's client, louder as the killer comes closer. One episode
/// keeps one clip; after the killer has gone, the next episode may pick another.
/// </summary>
public sealed class AudioHandler : Behaviour
{
    public AudioSource? Aud;
    public int soundnumber;
    public bool setSoundnumber;

    protected override void Awake() => Aud = GetComponent<AudioSource>();

    private IReadOnlyList<AudioClip> Clips => GameSetup.GS?.Audio_HeartBeat ?? Array.Empty<AudioClip>();

    public void SetHeartBeatSound(float volume)
    {
        if (!setSoundnumber)
        {
            if (Clips.Count == 0) return;
            soundnumber = Instance.Random.Range(0, Clips.Count);
            setSoundnumber = true;
        }
        HeartBeatSound(volume);
    }

    public void HeartBeatSound(float volume)
    {
        if (Aud is null || soundnumber < 0 || soundnumber >= Clips.Count) return;
        Aud.Clip = Clips[soundnumber];
        Aud.Volume = 2 * volume;
        if (!Aud.IsPlaying) PlaySound(true);
    }

    public void RevertSound()
    {
        setSoundnumber = false;
        if (Aud is { IsPlaying: true }) Aud.Stop();
    }

    public void PlaySound(bool b)
    {
        if (Aud is null) return;
        if (b)
        {
            Aud.Loop = true;
            Aud.Play();
        }
        else Aud.Stop();
    }
}
