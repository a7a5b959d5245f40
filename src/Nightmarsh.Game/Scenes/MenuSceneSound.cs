using Nightmarsh.Content.Sound;
using Nightmarsh.Engine.Audio;
using Nightmarsh.Engine.Core;

namespace Nightmarsh.Game.Scenes;

/// <summary>The menu's music, and the click every menu button makes. Both fall silent with the sound switch.</summary>
internal sealed class MenuSceneSound : Behaviour
{
    private AudioSource? music;
    private AudioSource? clicks;

    protected override void Awake() => Instance.SetService(this);

    protected override void OnDestroy()
    {
        if (Instance.GetService<MenuSceneSound>() == this) Instance.SetService<MenuSceneSound>(null);
    }

    protected override void Start()
    {
        music = GameObject.AddComponent<AudioSource>();
        music.Clip = SoundLibrary.Get(SoundId.MenuMusic);
        music.Loop = true;
        music.Channel = Engine.Audio.AudioChannel.Music;
        music.Volume = 0.55f;
        music.Play();
        clicks = GameObject.AddComponent<AudioSource>();
        clicks.Volume = 0.8f;
    }

    /// <summary>Plays the button click of the instance's menu, if it has one.</summary>
    public static void PlayClick(GameInstance instance)
    {
        if (instance.GetService<MenuSceneSound>()?.clicks is { } source) source.PlayOneShot(SoundLibrary.Get(SoundId.ButtonClick));
    }

    public bool MusicPlaying => music?.IsPlaying ?? false;
}
