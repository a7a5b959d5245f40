using Nightmarsh.Engine.Audio;
using Nightmarsh.Engine.Core;

namespace Nightmarsh.Game.Ambience;

/// <summary>
/// The match scene's gendered clip sets: hurt sounds, screams on the hook and the music after a
/// hook. A user picks the male or female list by the survivor's gender and plays a random clip.
/// </summary>
public sealed class SoundManager : Behaviour
{
    /// <summary>The one sound manager of the current game instance's match scene.</summary>
    public static SoundManager? sound_manager => GameInstance.CurrentOrNull?.GetService<SoundManager>() is { IsDestroyed: false } s ? s : null;

    public List<AudioClip> Male_Sound_playerHurt = new(), Female_Sound_playerHurt = new();
    public List<AudioClip> Male_Sound_PlayerOnHook = new(), Female_Sound_PlayerOnHook = new();
    public List<AudioClip> Male_Sound_PlayerAfterHook = new(), Female_Sound_PlayerAfterHook = new();

    protected override void Awake() => Instance.SetService(this);

    protected override void OnDestroy()
    {
        if (Instance.GetService<SoundManager>() == this) Instance.SetService<SoundManager>(null);
    }

    public AudioClip? RandomHurt(bool ismale) => Pick(ismale ? Male_Sound_playerHurt : Female_Sound_playerHurt);
    public AudioClip? RandomOnHook(bool ismale) => Pick(ismale ? Male_Sound_PlayerOnHook : Female_Sound_PlayerOnHook);
    public AudioClip? RandomAfterHook(bool ismale) => Pick(ismale ? Male_Sound_PlayerAfterHook : Female_Sound_PlayerAfterHook);

    private AudioClip? Pick(List<AudioClip> list) => list.Count == 0 ? null : list[Instance.Random.Range(0, list.Count)];
}
