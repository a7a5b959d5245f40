using Nightmarsh.Engine.Core;

namespace Nightmarsh.Game.Shared;

/// <summary>
/// Room size, scene indexes and the delayed start. The first one created registers itself and
/// survives scene loads; a later one destroys its own object and its values are ignored.
/// </summary>
public sealed class MultiplayerSettings : Behaviour
{
    /// <summary>The registered settings of the current game instance (lower-case: the game's own name for it).</summary>
    public static MultiplayerSettings? multiplayerSettings => GameInstance.CurrentOrNull?.GetService<MultiplayerSettings>();

    /// <summary>When true a joined room shows the roster, waits for readiness and counts down.</summary>
    public bool delayStart = true;
    /// <summary>Room size given to the room service (one killer and four survivors).</summary>
    public int maxplayers = 5;
    public int MenuScene = 0;
    public int MultiPlayerScene = 1;
    /// <summary>The computer killer's level the lobby offers first for the rooms it makes against the computer.</summary>
    public Killer.Computer.ComputerLevel computerLevel = Killer.Computer.ComputerLevel.Normal;
    /// <summary>The interstitial ad unit shown between a match and the menu.</summary>
    public string InterstitialAdUnitId = Platform.Ads.HouseAdCatalog.DefaultUnitId;

    protected override void Awake()
    {
        GameObject.DontDestroyOnLoad();
        if (Instance.GetService<MultiplayerSettings>() is { IsDestroyed: false })
        {
            GameObject.Destroy();
            return;
        }
        Instance.SetService(this);
    }

    protected override void OnDestroy()
    {
        if (Instance.GetService<MultiplayerSettings>() == this) Instance.SetService<MultiplayerSettings>(null);
    }
}
