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
    public Label? Txt_ResultGenerators, Txt_ResultLength;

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
        Invoke(nameof(ShowAdds), MatchTuning.ShowAdsAfterSeconds);
        Invoke(nameof(LoadLevel_GameOVer), MatchTuning.LeaveAfterSeconds);
    }

    /// <summary>"Lobby " and the seconds left, rounded to the nearest whole number, halves to the even one.</summary>
    public static string LobbyText(float timeLeft) =>
        "Lobby " + ((long)Math.Round((double)timeLeft, MidpointRounding.ToEven)).ToString(CultureInfo.InvariantCulture);

    /// <summary>Once per frame while the result shows: the label counts down and stops below zero.</summary>
    private void EndCountdown()
    {
        if (!isGameOver) return;
        TimeLeft -= Engine.Timing.Time.DeltaTime;
        if (LobbyLoadingText is not null) LobbyLoadingText.Text = LobbyText(TimeLeft);
        if (TimeLeft < 0) isGameOver = false;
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

    private static string HumanFate(GameObject? avatar, RoomPlayer? player)
    {
        if (avatar?.GetComponent<SurvivorVitals>() is { } v) return StateFate(v.PlayerState);
        if (player is null) return "left";
        var record = RoomConnection.RecordOf(player);
        if (record.isEscaped) return "escaped";
        if (record.isDead) return "dead";
        return "left";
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

    /// <summary>Five seconds after the result: leaves the room and loads the menu.</summary>
    public void LoadLevel_GameOVer() => LeaveForMenu("after the result");

    /// <summary>Leave match: the same steps as the return after the result. Safe to call at any time in the match.</summary>
    public void LeftRoom() => LeaveForMenu("left the match");

    private void LeaveForMenu(string why)
    {
        if (leaving) return;
        leaving = true;
        CancelInvoke(nameof(LoadLevel_GameOVer));
        Instance.Log.Info($"Leaving the room for the menu ({why})");
        // The room keeps no inactive players: this is a plain leave.
        if (Net is { InRoom: true } c) c.LeaveRoom();
        Panel_Wait_LeaveRoom?.SetActive(true);
        if (Panel_Wait_LeaveRoomText is not null) Panel_Wait_LeaveRoomText.Text = "Please Wait";
        Panel_GameOver?.SetActive(false);
        RoomService.LoadLevel(MultiplayerSettings.multiplayerSettings?.MenuScene ?? 0);
    }

    /// <summary>Quit to menu: disconnects, waits for the service to confirm (at most 5 s) and loads the menu directly.</summary>
    public void DisconnectPlayer()
    {
        if (leaving) return;
        leaving = true;
        CancelInvoke(nameof(LoadLevel_GameOVer));
        Instance.Log.Info("Quitting to the menu");
        StartCoroutine(DisconnectAndLoadMenu());
    }

    private IEnumerator DisconnectAndLoadMenu()
    {
        Net?.Disconnect();
        float since = Instance.Clock.Time;
        while (Net is { IsConnected: true } && Instance.Clock.Time - since < MatchTuning.QuitDisconnectWaitSeconds) yield return null;
        if (Net is { IsConnected: true }) Instance.Log.Info("The disconnect was not confirmed in time; loading the menu anyway");
        int menu = MultiplayerSettings.multiplayerSettings?.MenuScene ?? 0;
        // The lost connection may already have started the load.
        if (Instance.Scenes.ActiveSceneIndex != menu && Instance.Scenes.PendingLoad is not { IsDone: false }) Instance.Scenes.LoadScene(menu);
    }
}
