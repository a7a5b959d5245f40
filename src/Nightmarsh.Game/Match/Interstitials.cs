using Nightmarsh.Engine.Core;
using Nightmarsh.Game.Platform.Ads;
using Nightmarsh.Game.Shared;

namespace Nightmarsh.Game.Match;

/// <summary>
/// The wait before another load after a failed one: 1 s, doubling each failure up to 60 s; a
/// successful load starts again at 1 s. Without it a unit that cannot load would be asked again
/// every frame for ever.
/// </summary>
public sealed class AdRetryDelay
{
    public const float First = 1f, Cap = 60f;
    private float next = First;

    /// <summary>The wait to use now; the one after it is twice as long, up to the cap.</summary>
    public float Next()
    {
        float now = next;
        next = Math.Min(Cap, next * 2f);
        return now;
    }

    public void Reset() => next = First;
}

/// <summary>
/// One holder's interstitial: requests it, writes the five notifications to the log, reloads after
/// a close and, after a failure, after a growing delay. The match controller and the stand-alone
/// <see cref="InterstitialAdds"/> each keep one.
/// </summary>
public sealed class InterstitialSlot
{
    private readonly GameInstance instance;
    private readonly Func<string> unitId;
    private bool disposed;

    public InterstitialSlot(GameInstance instance, Func<string> unitId)
    {
        this.instance = instance;
        this.unitId = unitId;
    }

    public InterstitialAd? interstitial { get; private set; }
    public AdRetryDelay RetryDelay { get; } = new();
    /// <summary>The wait before the retry now scheduled, or 0.</summary>
    public float PendingRetry { get; private set; }

    /// <summary>The unit id the settings object names, or the house default.</summary>
    public static string SettingsUnitId() => MultiplayerSettings.multiplayerSettings?.InterstitialAdUnitId ?? HouseAdCatalog.DefaultUnitId;

    public void RequestInterstitial()
    {
        if (disposed) return;
        PendingRetry = 0;
        interstitial?.Destroy();
        var ad = new InterstitialAd(instance, unitId());
        ad.OnAdLoaded += HandleOnAdLoaded;
        ad.OnAdFailedToLoad += HandleOnAdFailedToLoad;
        ad.OnAdOpening += HandleOnAdOpened;
        ad.OnAdClosed += HandleOnAdClosed;
        ad.OnAdLeavingApplication += HandleOnAdLeavingApplication;
        interstitial = ad;
        // The card speaks to the role this client plays (a killer is not told how to free a team-mate).
        ad.LoadAd(AdRequest.For(Audience()));
    }

    /// <summary>The role this client plays in its room, or anyone outside a room.</summary>
    private AdAudience Audience() =>
        instance.GetService<Platform.RoomConnection>()?.Client is { InRoom: true } c
            ? Shared.Roles.IsKillerFlag(c.LocalPlayer.CustomProperties[Shared.PlayerKeys.IsKiller]) ? AdAudience.Killer : AdAudience.Survivor
            : AdAudience.Anyone;

    public void HandleOnAdLoaded(object? sender, EventArgs args)
    {
        instance.Log.Info("HandleAdLoaded event received");
        RetryDelay.Reset();
    }

    public void HandleOnAdFailedToLoad(object? sender, AdFailedToLoadEventArgs args)
    {
        instance.Log.Info("HandleFailedToReceiveAd event received with message: " + args.Message);
        if (disposed) return;
        PendingRetry = RetryDelay.Next();
        instance.Log.Info($"Interstitial load retried in {PendingRetry:0} s");
        instance.Scheduler.Cancel(this, "retry");
        instance.Scheduler.Schedule(this, "retry", PendingRetry, 0f, RequestInterstitial);
    }

    public void HandleOnAdOpened(object? sender, EventArgs args) => instance.Log.Info("HandleAdOpened event received");

    public void HandleOnAdClosed(object? sender, EventArgs args)
    {
        instance.Log.Info("HandleAdClosed event received");
        RequestInterstitial();
    }

    public void HandleOnAdLeavingApplication(object? sender, EventArgs args) => instance.Log.Info("HandleAdLeavingApplication event received");

    /// <summary>Shows the interstitial if one is loaded; otherwise nothing.</summary>
    public bool ShowAdds()
    {
        if (interstitial?.IsLoaded() != true) return false;
        interstitial.Show();
        return true;
    }

    /// <summary>The holder is gone: no more loads or retries (a card on screen stays until closed).</summary>
    public void Dispose()
    {
        disposed = true;
        instance.Scheduler.CancelAll(this);
        interstitial?.Destroy();
    }
}

/// <summary>The stand-alone interstitial holder: requests one when created; a control of its scene may show it.</summary>
public sealed class InterstitialAdds : Behaviour
{
    private InterstitialSlot? slot;

    public InterstitialAd? interstitial => slot?.interstitial;
    public InterstitialSlot? Slot => slot;

    protected override void Awake()
    {
        slot = new InterstitialSlot(Instance, InterstitialSlot.SettingsUnitId);
        slot.RequestInterstitial();
    }

    public void ShowAdds() => slot?.ShowAdds();

    protected override void OnDestroy() => slot?.Dispose();
}
