using Nightmarsh.Engine.Core;
using Nightmarsh.Engine.UI;

namespace Nightmarsh.Game.Room;

/// <summary>One roster slot model's name and ready mark; a bot entry turns ready by itself after 10 to 49 seconds.</summary>
public sealed class PlayerLobbyInformation : Behaviour
{
    public const int BotReadyMinSeconds = 10;
    public const int BotReadyMaxSecondsExclusive = 50;

    public Label? Txt_Playername;
    public GameObject? player_Ready;
    public string _playerNickName = "";
    public bool isPlayerReady;
    public bool isAI;

    /// <summary>Game time at which the earliest pending bot readiness fires; null when none is pending.</summary>
    private float? botReadyAt;

    public void SetPlayer()
    {
        if (Txt_Playername is not null) Txt_Playername.Text = _playerNickName;
        player_Ready?.SetActive(isPlayerReady);
        if (isAI && !isPlayerReady)
        {
            // Each call draws one more wait; the entry turns ready when the first of them ends.
            float at = Instance.Clock.Time + Instance.Random.Range(BotReadyMinSeconds, BotReadyMaxSecondsExclusive);
            if (botReadyAt is not { } pending || at < pending) botReadyAt = at;
        }
    }

    protected override void Update()
    {
        if (botReadyAt is { } at && Instance.Clock.Time >= at)
        {
            botReadyAt = null;
            isPlayerReady = true;
        }
    }
}
