using System.Collections;
using System.Globalization;
using Nightmarsh.Engine.Core;
using Nightmarsh.Engine.UI;
using Nightmarsh.Game.Platform;
using Nightmarsh.Game.Platform.Ads;
using Nightmarsh.Game.Shared;
using Nightmarsh.Net;

namespace Nightmarsh.Game.Match;

/// <summary>
/// The end of a match on this client: the outcome and the result screen, the "Lobby " countdown,
/// the interstitial, and the ways back to the menu (after the result, by leaving, by quitting).
/// </summary>
public sealed partial class GameSetup
{
    public static readonly (string Winloss, string GameOverText)[] Outcomes =
    {
        ("You Loss", "You Die"),
        ("You Won", "You Successfully Escaped"),
        ("You Won", "Survivers Disconnect From Server"),
        ("You Won", "You Killed all Survivers"),
        ("You Won", "Killer Disconnect From Server"),
        ("You Loss", "Surviver Succesfully Escaped"),
    };

    // ---- result screen ----
    public Label[] Txt_ResultFates = Array.Empty<Label>();
    public Label? Txt_ResultGenerators, Txt_ResultLength, Txt_ResultRating;
    /// <summary>What this client counted of the places it runs (its player; on the master the bots and the computer killer).</summary>
    public MatchTally Tally { get; } = new();
    private Net.Protocol.MatchRecordedMsg? recordedBefore;
    private bool ratingShown;

    /// <summary>The outcome this client's match ended with, or -1 while it has not ended.</summary>
    public int Outcome { get; private set; } = -1;
    public float MatchStartedAt, MatchEndedAt;
    /// <summary>Each survivor's fate as the result screen shows it ("Reed: escaped").</summary>
    public List<string> ResultFates { get; } = new();

    private InterstitialSlot? ads;
    /// <summary>The controller's interstitial (dropped and replaced at each request).</summary>
    public InterstitialAd? interstitial => ads?.interstitial;
    public InterstitialSlot? Ads => ads;

    private bool leaving;

    /// <summary>
    /// This client's own match is over, but it runs the computer killer and the bots for friends who
    /// still play, so the match world keeps running here until the last of them is done.
    /// </summary>
    public bool KeepsMatchForFriends { get; private set; }
    /// <summary>The result screen has had its time and this client now only waits for its friends.</summary>
    public bool WaitsForFriends { get; private set; }
    /// <summary>The match world (computer killer, bots, gates) runs on this client.</summary>
    public bool WorldRuns => isGameOn || KeepsMatchForFriends;
    /// <summary>The result screen's way out while friends still play; one of them takes the match over.</summary>
    public Button? Btn_LeaveAnyway;
    public const string TextLeaveAnyway = "Leave anyway (a friend takes the match over)";

    /// <summary>Ends the match on this client; only the first outcome of a running match counts.</summary>
    public void GameOver(int winnerindicator)
    {
        if (!isGameOn) return;
        isGameOn = false;
        isGameOver = true;
        Outcome = winnerindicator;
        MatchEndedAt = Instance.Clock.Time;
        Panel_ControlMenu?.SetActive(false);
        Panel_GameOver?.SetActive(true);
        if (winnerindicator >= 0 && winnerindicator < Outcomes.Length)
        {
            if (Txt_Winloss is not null) Txt_Winloss.Text = Outcomes[winnerindicator].Winloss;
            if (Txt_GameOver is not null) Txt_GameOver.Text = Outcomes[winnerindicator].GameOverText;
            Instance.Log.Info($"Match outcome {winnerindicator}: {Outcomes[winnerindicator].Winloss} / {Outcomes[winnerindicator].GameOverText}");
        }
        else Instance.Log.Info($"Match outcome {winnerindicator}");
        if (LobbyLoadingText is not null) LobbyLoadingText.Text = LobbyText(TimeLeft);
        FillResult();
        ReportMatch(leavingUnfinished: false);
        KeepMatchIfFriendsPlay();
        Invoke(nameof(ShowAdds), MatchTuning.ShowAdsAfterSeconds);
        Invoke(nameof(LoadLevel_GameOVer), MatchTuning.LeaveAfterSeconds);
    }

    private void KeepMatchIfFriendsPlay()
    {
        if (KeepsMatchForFriends || !FriendsStillPlaying.HoldsTheMatch(this)) return;
        KeepsMatchForFriends = true;
        Instance.Log.Info($"This client runs the computer killer: the match goes on for {FriendsStillPlaying.Count(this)} friends still playing");
    }

    /// <summary>
    /// This client has just taken the match over from a host that left: the start countdown goes on, and a client
    /// whose own match is already over keeps the world running for the friends who still play.
    /// </summary>
    public void TookOverMatch()
    {
        if (Outcome >= 0 && !leaving) KeepMatchIfFriendsPlay();
    }

    /// <summary>"Lobby " and the seconds left, rounded to the nearest whole number, halves to the even one.</summary>
    public static string LobbyText(float timeLeft) =>
        "Lobby " + ((long)Math.Round((double)timeLeft, MidpointRounding.ToEven)).ToString(CultureInfo.InvariantCulture);

    /// <summary>Once per frame while the result shows: the label counts down and stops below zero.</summary>
    private void EndCountdown()
    {
        ShowRatingChange();
        if (!isGameOver) return;
        TimeLeft -= Engine.Timing.Time.DeltaTime;
        if (LobbyLoadingText is not null) LobbyLoadingText.Text = LobbyText(TimeLeft);
        if (TimeLeft < 0) isGameOver = false;
        // Past the countdown the label tells why this client waits.
        else if (WaitsForFriends) ShowFriendsWaiting();
    }

    /// <summary>The survivors' fates, the generators repaired and the match's length.</summary>
    private void FillResult()
    {
        ResultFates.Clear();
        var botNames = PropertyValues.AsList(Room?.CustomProperties[RoomKeys.BotsName]);
        for (int i = 0; i < AllPlayers.Count; i++)
        {
            int actor = i < AllPlayerActorNumber.Count ? AllPlayerActorNumber[i] : 0;
            var player = bufferedplayer.FirstOrDefault(p => p.ActorNumber == actor);
            string name = player?.NickName ?? $"Survivor {i + 1}";
            ResultFates.Add($"{name}: {HumanFate(Alive(AllPlayers[i]), player)}");
        }
        for (int j = 0; j < AllBots.Count; j++)
        {
            string name = j < botNames.Length && botNames[j].Length > 0 ? botNames[j] : $"Bot {j + 1}";
            ResultFates.Add($"{name} (bot): {BotFate(Alive(AllBots[j]))}");
        }
        for (int k = 0; k < Txt_ResultFates.Length; k++) Txt_ResultFates[k].Text = k < ResultFates.Count ? ResultFates[k] : "";
        int repaired = _Generators.Count(g => g.isGenerateRepaired);
        if (Txt_ResultGenerators is not null) Txt_ResultGenerators.Text = $"Generators repaired: {repaired} of {TotalGen}";
        var length = TimeSpan.FromSeconds(Math.Max(0, MatchEndedAt - MatchStartedAt));
        if (Txt_ResultLength is not null) Txt_ResultLength.Text = $"Match length: {(int)length.TotalMinutes}:{length.Seconds:00}";
        Instance.Log.Info($"Result: {string.Join(", ", ResultFates)}; generators {repaired}/{TotalGen}; length {length.TotalSeconds:0} s");
    }

    /// <summary>Every survivor place's fate as this client sees it now: the humans by actor, the bots in order.</summary>
    public (List<(int Actor, string Fate)> Humans, List<string> Bots) PlaceFates()
    {
        var humans = new List<(int, string)>();
        for (int i = 0; i < AllPlayers.Count && i < AllPlayerActorNumber.Count; i++)
        {
            int actor = AllPlayerActorNumber[i];
            humans.Add((actor, HumanFate(Alive(AllPlayers[i]), bufferedplayer.FirstOrDefault(p => p.ActorNumber == actor))));
        }
        return (humans, AllBots.Select(b => BotFate(Alive(b))).ToList());
    }

    /// <summary>Tells the room service how the match ended here; it keeps the record and answers with the rating change.</summary>
    private void ReportMatch(bool leavingUnfinished)
    {
        if (Net is not { InRoom: true } c) return;
        // Kept already (the room service answered with the rating): the first report was the last word needed.
        if (leavingUnfinished && !ReferenceEquals(c.LastMatchRecorded, recordedBefore)) return;
        if (c.ReportMatch(MatchReport.Build(this, leavingUnfinished)))
            Instance.Log.Info($"Match report sent ({(leavingUnfinished ? "on leaving" : "at the result")})");
    }

    /// <summary>Once per frame while the result shows: the rating change once the room service has kept the match.</summary>
    private void ShowRatingChange()
    {
        if (Txt_ResultRating is null || ratingShown || Outcome < 0 || Net is not { } c) return;
        if (c.LastMatchRecorded is { } m && !ReferenceEquals(m, recordedBefore))
        {
            Txt_ResultRating.Text = MatchReport.RatingLine(m);
            ratingShown = true;
            Instance.Log.Info("Result: " + Txt_ResultRating.Text);
        }
        else Txt_ResultRating.Text = c.Identified is null ? MatchReport.TextNoRecords : MatchReport.TextRatingWaiting;
    }

    /// <summary>A player who left or dropped reads "Left", even while its avatar's removal is still on its way.</summary>
    private static string HumanFate(GameObject? avatar, RoomPlayer? player)
    {
        var record = player is null ? null : RoomConnection.RecordOf(player);
        if (record is { isleftgame: true, isDead: false, isEscaped: false }) return "Left";
        if (avatar?.GetComponent<SurvivorVitals>() is { } v) return StateFate(v.PlayerState);
        if (record is null) return "Left";
        if (record.isEscaped) return "escaped";
        if (record.isDead) return "dead";
        return "Left";
    }

    private static string BotFate(GameObject? bot) => bot?.GetComponent<SurvivorVitals>() is { } v ? StateFate(v.PlayerState) : "dead";

    private static string StateFate(StatesOfPlayer state) => state switch
    {
        StatesOfPlayer.Escaped => "escaped",
        StatesOfPlayer.Dead => "dead",
        _ => $"still in the marsh ({state})",
    };

    // ---- the interstitial ----

    /// <summary>Creates and loads a new interstitial for the ad unit the settings name; the previous one is dropped.</summary>
    public void RequestInterstitial()
    {
        ads ??= new InterstitialSlot(Instance, InterstitialSlot.SettingsUnitId);
        ads.RequestInterstitial();
    }

    public void HandleOnAdLoaded(object? sender, EventArgs args) => ads?.HandleOnAdLoaded(sender, args);
    public void HandleOnAdFailedToLoad(object? sender, AdFailedToLoadEventArgs args) => ads?.HandleOnAdFailedToLoad(sender, args);
    public void HandleOnAdOpened(object? sender, EventArgs args) => ads?.HandleOnAdOpened(sender, args);
    public void HandleOnAdClosed(object? sender, EventArgs args) => ads?.HandleOnAdClosed(sender, args);
    public void HandleOnAdLeavingApplication(object? sender, EventArgs args) => ads?.HandleOnAdLeavingApplication(sender, args);

    /// <summary>Shows the interstitial if one is loaded; otherwise nothing.</summary>
    public void ShowAdds() => ads?.ShowAdds();

    // ---- back to the menu ----

    /// <summary>Five seconds after the result: leaves the room and loads the menu, or waits while friends still play.</summary>
    public void LoadLevel_GameOVer()
    {
        if (KeepsMatchForFriends && FriendsStillPlaying.Count(this) > 0)
        {
            WaitsForFriends = true;
            Btn_LeaveAnyway?.GameObject.SetActive(true);
            ShowFriendsWaiting();
            Instance.Log.Info("Waiting on the result screen until the friends' match is over");
            return;
        }
        KeepsMatchForFriends = false;
        LeaveForMenu("after the result");
    }

    /// <summary>Once per frame: a hosted friends' match that has ended for everybody lets this client go.</summary>
    private void WatchFriends()
    {
        if (!KeepsMatchForFriends || leaving) return;
        int still = FriendsStillPlaying.Count(this);
        if (still > 0)
        {
            if (WaitsForFriends) ShowFriendsWaiting();
            return;
        }
        KeepsMatchForFriends = false;
        Instance.Log.Info("No friend is still in the match");
        if (WaitsForFriends) LeaveForMenu("every friend's match is over");
    }

    private void ShowFriendsWaiting()
    {
        int still = FriendsStillPlaying.Count(this);
        if (LobbyLoadingText is not null)
            LobbyLoadingText.Text = still == 1 ? "A friend is still in the marsh: the match goes on for them" : $"{still} friends are still in the marsh: the match goes on for them";
    }

    /// <summary>The player insists on leaving while friends still play: the room passes the computer killer and the bots to one of them.</summary>
    public void LeaveAnyway()
    {
        Instance.Log.Info($"Leaving although {FriendsStillPlaying.Count(this)} friends still play");
        KeepsMatchForFriends = false;
        LeaveForMenu("left the friends' match");
    }

    /// <summary>Leave match: the same steps as the return after the result. Safe to call at any time in the match.</summary>
    public void LeftRoom() => LeaveForMenu("left the match");

    private void LeaveForMenu(string why)
    {
        if (leaving) return;
        leaving = true;
        CancelInvoke(nameof(LoadLevel_GameOVer));
        Btn_LeaveAnyway?.GameObject.SetActive(false);
        Instance.Log.Info($"Leaving the room for the menu ({why})");
        // The last word on the places this client ran (the bots may have ended since the result).
        ReportMatch(leavingUnfinished: true);
        // The room keeps no inactive players: this is a plain leave.
        if (Net is { InRoom: true } c) c.LeaveRoom();
        Panel_Wait_LeaveRoom?.SetActive(true);
        if (Panel_Wait_LeaveRoomText is not null) Panel_Wait_LeaveRoomText.Text = "Please Wait";
        Panel_GameOver?.SetActive(false);
        RoomService.LoadLevel(MultiplayerSettings.multiplayerSettings?.MenuScene ?? 0);
    }

    /// <summary>Quit to menu: disconnects, waits for the service to confirm (at most 5 s) and loads the menu directly.</summary>
    public void DisconnectPlayer() => Disconnect(endProgram: false);

    /// <summary>
    /// Quit game from a running match: the same disconnect as quitting to the menu, so the others see this
    /// player go at once rather than after a leave and a menu load, and then the program ends.
    /// </summary>
    public void QuitGame() => Disconnect(endProgram: true);

    private void Disconnect(bool endProgram)
    {
        if (leaving) return;
        leaving = true;
        CancelInvoke(nameof(LoadLevel_GameOVer));
        Instance.Log.Info(endProgram ? "Quitting the game from the match" : "Quitting to the menu");
        StartCoroutine(DisconnectAndLoadMenu(endProgram));
    }

    private IEnumerator DisconnectAndLoadMenu(bool endProgram)
    {
        Net?.Disconnect();
        float since = Instance.Clock.Time;
        while (Net is { IsConnected: true } && Instance.Clock.Time - since < MatchTuning.QuitDisconnectWaitSeconds) yield return null;
        if (Net is { IsConnected: true }) Instance.Log.Info("The disconnect was not confirmed in time; going on anyway");
        if (endProgram)
        {
            Instance.QuitRequested = true;
            yield break;
        }
        int menu = MultiplayerSettings.multiplayerSettings?.MenuScene ?? 0;
        // The lost connection may already have started the load.
        if (Instance.Scenes.ActiveSceneIndex != menu && Instance.Scenes.PendingLoad is not { IsDone: false }) Instance.Scenes.LoadScene(menu);
    }
}
