/*
 * Registers itself as the game instance's service when enabled, destroying an earlier live holder
 * first, and on start reads the character number from the settings.
 */
using Nightmarsh.Engine.Core;
using Nightmarsh.Game.Shared;

namespace Nightmarsh.Game.Room;

/// <summary>A holder of the stored "MyCharacter" number that lives for the whole run.</summary>
public sealed class PlayerInfo : Behaviour
{
    public static PlayerInfo? PI => GameInstance.CurrentOrNull?.GetService<PlayerInfo>();

    public int mySelectedchracter;

    protected override void OnEnable()
    {
        if (Instance.GetService<PlayerInfo>() is { IsDestroyed: false } old && old != this) old.Destroy();
        Instance.SetService(this);
        GameObject.DontDestroyOnLoad();
    }

    protected override void OnDestroy()
    {
        // Clears the service only while it still refers to this holder, so a replaced one
        // destroyed late cannot unregister its successor.
        if (Instance.GetService<PlayerInfo>() == this) Instance.SetService<PlayerInfo>(null);
    }

    protected override void Start() => mySelectedchracter = Instance.Settings.GetOrInit(StoredKeys.MyCharacter, 0);
}
