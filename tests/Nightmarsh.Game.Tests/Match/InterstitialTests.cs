/*
 * Covers the full-screen house ads: loading, retrying after a failure, showing, closing and
 * replacing a card. The slot tests drive a bare GameInstance frame by frame and follow the slot
 * through its log lines, because the ad callbacks surface there. A slot goes from request to
 * loaded to opened to closed, and closing starts the next request, so frames must be stepped
 * between those stages. Later tests put the same slot into a running match and into the menu,
 * where the card must outlive the scene change, suit the player's role and yield to the autoplay
 * driver.
 */
using Nightmarsh.Engine.Core;
using Nightmarsh.Engine.UI;
using Nightmarsh.Game.Match;
using Nightmarsh.Game.Platform.Ads;
using Nightmarsh.Game.Tests.Killer;

namespace Nightmarsh.Game.Tests.Match;

public class InterstitialTests
{
    private const float Frame = 1f / 60f;

    [Fact]
    public void The_retry_delay_doubles_from_one_second_and_stops_at_sixty()
    {
        // Nine calls without a reset: the value doubles up to 32, the next doubling to 64 is cut
        // to 60, and it stays there. Reset brings the following value back to 1.
        var d = new AdRetryDelay();
        Assert.Equal(new[] { 1f, 2f, 4f, 8f, 16f, 32f, 60f, 60f, 60f }, Enumerable.Range(0, 9).Select(_ => d.Next()));
        d.Reset();
        Assert.Equal(1f, d.Next());
    }

    /// <summary>
    /// Creates a game with one slot that has already made its first request. The ad setting is
    /// written before that request, so with adsOn false even the first attempt fails.
    /// </summary>
    private static (GameInstance Game, InterstitialSlot Slot) Holder(string unit, bool adsOn = true)
    {
        var g = new GameInstance("ads");
        InterstitialSlot slot = null!;
        g.Run(() =>
        {
            if (!adsOn) AdsSetting.Set(g.Settings, on: false);
            slot = new InterstitialSlot(g, () => unit);
            slot.RequestInterstitial();
        });
        return (g, slot);
    }

    /// <summary>
    /// Steps whole frames and rounds up, so at least the asked time passes: 0.11 s is 6.6 frames
    /// and becomes 7 steps.
    /// </summary>
    private static void RunFor(GameInstance g, float seconds)
    {
        for (int i = 0; i < (int)MathF.Ceiling(seconds / Frame); i++) g.Step(Frame);
    }

    /// <summary>
    /// Matches the whole line, so a failure with a different message is not counted.
    /// </summary>
    private static int Count(GameInstance g, string text) => g.Log.Lines.Count(l => l.Text == text);

    [Theory]
    [InlineData("no-such-unit", true, "No ad unit 'no-such-unit'")]
    [InlineData(HouseAdCatalog.DefaultUnitId, false, "Ads are turned off in the settings")]
    public void A_unit_that_cannot_load_is_retried_after_a_growing_delay(string unit, bool adsOn, string message)
    {
        var (g, slot) = Holder(unit, adsOn);
        string line = "HandleFailedToReceiveAd event received with message: " + message;
        RunFor(g, 0.1f);
        Assert.Equal(1, Count(g, line));
        // The first failure has already happened, and the pending value is the wait before the
        // second request.
        Assert.Equal(1f, slot.PendingRetry);
        // Requests at 0, 1, 3, 7 and 15 s: five failures in the first 16 s, not one per frame.
        RunFor(g, 16f);
        Assert.Equal(5, Count(g, line));
        // The waits so far were 1, 2, 4 and 8 s, so the fifth failure at 15 s leaves a wait of 16
        // s, and the next request would come at 31 s.
        Assert.Equal(16f, slot.PendingRetry);
        Assert.False(slot.interstitial!.IsLoaded());
        // Showing without a loaded card returns false and logs no error, so a caller can go on
        // without an ad.
        Assert.False(slot.ShowAdds());
        Assert.Empty(g.Log.Errors);
    }

    [Fact]
    public void A_loaded_card_opens_full_screen_closes_only_after_two_seconds_and_a_new_one_loads()
    {
        var (g, slot) = Holder(HouseAdCatalog.DefaultUnitId);
        RunFor(g, 0.1f);
        Assert.Equal(1, Count(g, "HandleAdLoaded event received"));
        Assert.True(slot.interstitial!.IsLoaded());
        // Kept because the slot puts a new object in this field after the close; the last
        // assertion compares the two.
        var first = slot.interstitial;
        HouseAdCatalog.TryGetUnit(HouseAdCatalog.DefaultUnitId, out var ads);
        Assert.Contains(first.LoadedAd, ads);

        g.Run(() => Assert.True(slot.ShowAdds()));
        Assert.Equal(1, Count(g, "HandleAdOpened event received"));
        var card = g.Run(() => g.FindObjectOfType<HouseAdCard>())!;
        Assert.Equal(first.LoadedAd!.Title, card.Txt_Title!.Text);
        // The card has been open for 1.5 s here and for 2.1 s after the next run, one reading on
        // each side of the two-second limit.
        RunFor(g, 1.5f);
        Assert.False(card.CanClose);
        // Calling Close directly is refused as well, so the limit lies in the card itself and not
        // only in its button.
        g.Run(card.Close);
        Assert.False(card.IsDestroyed);
        RunFor(g, 0.6f);
        Assert.True(card.CanClose);
        Assert.True(g.Run(() => g.Ui.Click(card.Btn_Close!)));
        RunFor(g, 0.1f);
        Assert.True(card.IsDestroyed);
        Assert.Equal(1, Count(g, "HandleAdClosed event received"));
        // One load for the first card and one for its replacement, which is requested without any
        // call from the test.
        Assert.Equal(2, Count(g, "HandleAdLoaded event received"));
        Assert.NotSame(first, slot.interstitial);
    }

    [Fact]
    public void Quitting_while_the_card_shows_is_leaving_the_application()
    {
        var (g, slot) = Holder(HouseAdCatalog.TipsUnitId);
        RunFor(g, 0.1f);
        g.Run(() => slot.ShowAdds());
        // The quit flag is only set here; the frames stepped next let the open ad notice it and
        // report the leaving.
        g.QuitRequested = true;
        RunFor(g, 0.1f);
        Assert.Equal(1, Count(g, "HandleAdLeavingApplication event received"));
    }

    [Fact]
    public void The_stand_alone_holder_requests_an_ad_when_created()
    {
        var g = new GameInstance("holder");
        var holder = g.Run(() => new GameObject("InterstitialAdds").AddComponent<InterstitialAdds>());
        RunFor(g, 0.1f);
        Assert.True(holder.interstitial!.IsLoaded());
        g.Run(holder.ShowAdds);
        Assert.NotNull(g.Run(() => g.FindObjectOfType<HouseAdCard>()));
    }

    [Fact]
    public void The_match_shows_its_interstitial_before_the_menu_and_the_card_stays_over_the_menu()
    {
        using var a = new Arena();
        var owner = a.M.Games[1];
        var gs = a.M.GS(owner);
        Assert.True(gs.interstitial!.IsLoaded());
        owner.Run(() => gs.GameOver(0));
        // The card is due between 4.4 and 4.6 s after GameOver, while the result is still up and
        // before the menu loads.
        a.M.Rig.RunFor(4.4f);
        Assert.Null(owner.Run(() => owner.FindObjectOfType<HouseAdCard>()));
        a.M.Rig.RunFor(0.2f);
        Assert.NotNull(owner.Run(() => owner.FindObjectOfType<HouseAdCard>()));
        Assert.Contains(owner.Log.Lines, l => l.Text == "HandleAdOpened event received");
        a.M.Rig.RunUntil(() => owner.Scenes.ActiveSceneIndex == 0, "the menu loads");
        // A few steps after the scene change prove that the card was not destroyed along with the
        // match scene.
        a.M.Rig.Step(5);
        var card = owner.Run(() => owner.FindObjectOfType<HouseAdCard>())!;
        Assert.NotNull(card);
        // The card refuses to close in its first two seconds, so that time must pass before Close
        // can work.
        a.M.Rig.RunFor(2f);
        owner.Run(card.Close);
        Assert.Contains(owner.Log.Lines, l => l.Text == "HandleAdClosed event received");
        a.M.Rig.AssertNoErrors();
    }
}

/// <summary>The house card after a match speaks to the role just played.</summary>
public class RoleFittingAdTests
{
    [Theory]
    [InlineData(0, AdAudience.Killer)]
    [InlineData(1, AdAudience.Survivor)]
    public void Every_card_a_match_client_loads_fits_its_role_or_anyone(int client, AdAudience role)
    {
        using var a = new Arena();
        var g = a.M.Games[client];
        var gs = a.M.GS(g);
        var seen = new HashSet<string>();
        // Forty loads per client make a wrongly aimed card likely to turn up if one can be picked,
        // and the set of titles shows that the choice varies. Requesting again replaces the loaded
        // card without showing it.
        for (int i = 0; i < 40; i++)
        {
            a.M.Rig.RunUntil(() => gs.interstitial!.IsLoaded(), "a card is loaded", maxTicks: 30);
            var card = gs.interstitial!.LoadedAd!;
            Assert.True(card.Audience is AdAudience.Anyone || card.Audience == role, $"the {role} was shown \"{card.Title}\" for the {card.Audience}");
            seen.Add(card.Title);
            g.Run(() => gs.Ads!.RequestInterstitial());
        }
        Assert.True(seen.Count >= 3, $"only {seen.Count} different cards came up");
    }
}

public class AutoplayClosesTheAdTests
{
    [Fact]
    public void The_scripted_player_closes_a_house_ad_over_the_menu_once_it_can()
    {
        using var rig = new Nightmarsh.Game.Tests.Rig.GameRig();
        var g = Nightmarsh.Game.Tests.Lobby.MenuGames.AddMenuGame(rig, "player");
        Nightmarsh.Game.Tests.Lobby.MenuGames.WaitForMenu(rig, g);
        Nightmarsh.Game.Autoplay.AutoplayDriver.Install(g, Nightmarsh.Game.Autoplay.AutoplayRole.Survivor);
        var holder = g.Run(() => g.FindObjectOfType<InterstitialAdds>())!;
        rig.RunUntil(() => holder.interstitial?.IsLoaded() == true, "the menu's holder has an ad ready");
        g.Run(holder.ShowAdds);
        var card = g.Run(() => g.FindObjectOfType<HouseAdCard>())!;
        // The limit of 240 ticks leaves room for the two seconds in which the card cannot be
        // closed, plus the driver's reaction.
        rig.RunUntil(() => card.IsDestroyed, "the scripted player closes the card", maxTicks: 60 * 4);
        Assert.Contains(g.Log.Lines, l => l.Text == "Autoplay pressed: close the ad");
        Assert.Contains(g.Log.Lines, l => l.Text == "HandleAdClosed event received");
    }
}
