using Nightmarsh.Engine.Core;
using Nightmarsh.Game.Shared;

namespace Nightmarsh.Game.Platform.Ads;

/// <summary>One house ad: a card about a way to play or a tip, drawn by the game itself.</summary>
/// <summary>Whom a house card speaks to: the role that just played, or anyone.</summary>
public enum AdAudience { Anyone, Survivor, Killer }

public sealed record HouseAd(string Kind, string Title, string Body, AdAudience Audience = AdAudience.Anyone);

/// <summary>The ad units the house-ad provider knows, each a set of cards it picks from.</summary>
public static class HouseAdCatalog
{
    /// <summary>The unit the match controller and the stand-alone holder load unless the settings name another.</summary>
    public const string DefaultUnitId = "house-interstitial-marsh";
    public const string TipsUnitId = "house-interstitial-tips";

    private static readonly HouseAd[] Tips =
    {
        new("Tip", "Hold the lever", "An exit gate opens only while a survivor holds its lever. Walk away and it waits where you left it.", AdAudience.Survivor),
        new("Tip", "Stop in the yellow", "Skill checks come every few seconds of a repair. Stop the needle inside the yellow arc, or the generator blows.", AdAudience.Survivor),
        new("Tip", "Struggle", "Carried on the killer's shoulder? Press Q again and again: a full bar drops you free and stuns the killer.", AdAudience.Survivor),
        new("Tip", "Free your team", "A hooked team-mate loses hook health every second. Stand at the hook and press E to take them down.", AdAudience.Survivor),
        new("Tip", "Watch the outlines", "Green outlines are the generators still to repair, a red one has just blown. Go where the work is.", AdAudience.Killer),
        new("Tip", "The nearest hook", "A carried survivor struggles free in about ten seconds. Hang them on the nearest hook, not the best one.", AdAudience.Killer),
        new("Tip", "Close in", "The red ring at the middle of your view means a swing will land. You are faster than they are on open ground.", AdAudience.Killer),
    };

    private static readonly HouseAd[] Modes =
    {
        new("Mode", "Custom rooms", "Make a room with a name and a password and play the marsh with your own group."),
        new("Mode", "Play the killer", "One hunter, four survivors. Take a quick match as the killer and see the marsh through its eyes.", AdAudience.Survivor),
        new("Mode", "Play a survivor", "Four against one. Take a quick match as a survivor, repair the generators and run for a gate.", AdAudience.Killer),
    };

    private static readonly Dictionary<string, HouseAd[]> Units = new(StringComparer.Ordinal)
    {
        [DefaultUnitId] = Tips.Concat(Modes).ToArray(),
        [TipsUnitId] = Tips,
    };

    public static bool TryGetUnit(string unitId, out IReadOnlyList<HouseAd> ads)
    {
        ads = Array.Empty<HouseAd>();
        if (!Units.TryGetValue(unitId, out var found)) return false;
        ads = found;
        return true;
    }
}

/// <summary>What a load asks for; the house provider takes the default request of every unit.</summary>
public sealed class AdRequest
{
    private AdRequest() { }
    /// <summary>The cards of the unit for this audience and for anyone (every card for <see cref="AdAudience.Anyone"/>).</summary>
    public AdAudience Audience { get; private init; }
    public static AdRequest Default() => new();
    public static AdRequest For(AdAudience audience) => new() { Audience = audience };
}

/// <summary>The message of a failed load.</summary>
public sealed class AdFailedToLoadEventArgs(string message) : EventArgs
{
    public string Message { get; } = message;
}

/// <summary>
/// One interstitial of the house-ad provider: loads a card of its ad unit, shows it full screen, and
/// reports loaded, failed to load, opening, closed and leaving the application. Every notification
/// comes on the game's main thread from the scheduler, never from inside the call that caused it.
/// A load fails for an unknown unit id and when the player has turned ads off in the settings.
/// </summary>
public sealed class InterstitialAd
{
    private readonly GameInstance instance;
    private HouseAd? loaded;
    private HouseAdCard? showing;
    private bool destroyed;

    public InterstitialAd(GameInstance instance, string adUnitId)
    {
        this.instance = instance;
        AdUnitId = adUnitId ?? "";
    }

    public string AdUnitId { get; }

    public event EventHandler? OnAdLoaded;
    public event EventHandler<AdFailedToLoadEventArgs>? OnAdFailedToLoad;
    public event EventHandler? OnAdOpening;
    public event EventHandler? OnAdClosed;
    public event EventHandler? OnAdLeavingApplication;

    /// <summary>The card that was loaded, or none.</summary>
    public HouseAd? LoadedAd => loaded;

    public bool IsLoaded() => loaded is not null && showing is null && !destroyed;

    /// <summary>Picks a card of the unit; the result arrives as a notification.</summary>
    public void LoadAd(AdRequest request)
    {
        if (destroyed) return;
        instance.Scheduler.Schedule(this, "load", 0f, 0f, () =>
        {
            if (destroyed) return;
            if (!AdsSetting.AdsOn(instance.Settings))
            {
                OnAdFailedToLoad?.Invoke(this, new AdFailedToLoadEventArgs("Ads are turned off in the settings"));
                return;
            }
            if (!HouseAdCatalog.TryGetUnit(AdUnitId, out var ads) || ads.Count == 0)
            {
                OnAdFailedToLoad?.Invoke(this, new AdFailedToLoadEventArgs($"No ad unit '{AdUnitId}'"));
                return;
            }
            var fitting = request.Audience == AdAudience.Anyone ? ads : ads.Where(a => a.Audience is AdAudience.Anyone || a.Audience == request.Audience).ToList();
            if (fitting.Count == 0) fitting = ads;
            loaded = fitting[instance.Random.Range(0, fitting.Count)];
            OnAdLoaded?.Invoke(this, EventArgs.Empty);
        });
    }

    /// <summary>Shows the loaded card over everything, across scene loads, until the player closes it.</summary>
    public void Show()
    {
        if (!IsLoaded()) return;
        using var _ = instance.Enter();
        showing = HouseAdCard.Open(instance, loaded!, this);
        OnAdOpening?.Invoke(this, EventArgs.Empty);
    }

    /// <summary>The card's close button.</summary>
    internal void CardClosed()
    {
        showing = null;
        loaded = null;
        OnAdClosed?.Invoke(this, EventArgs.Empty);
    }

    /// <summary>The program is quitting while the card is up.</summary>
    internal void CardLeftApplication() => OnAdLeavingApplication?.Invoke(this, EventArgs.Empty);

    /// <summary>Drops the interstitial: a pending load reports nothing; a card on screen stays until closed.</summary>
    public void Destroy()
    {
        destroyed = true;
        instance.Scheduler.CancelAll(this);
    }
}

/// <summary>The player's opt-out of ads: the stored key "Ads", "On" unless the player turned it off.</summary>
public static class AdsSetting
{
    public const string Key = "Ads";
    public const string On = "On";
    public const string Off = "Off";

    public static bool AdsOn(Engine.Settings.SettingsStore store) => store.GetString(Key, On) != Off;

    public static void Set(Engine.Settings.SettingsStore store, bool on) => store.SetString(Key, on ? On : Off);
}
