using System.Numerics;
using Nightmarsh.Engine.Core;
using Nightmarsh.Engine.UI;

namespace Nightmarsh.Game.Survivor;

/// <summary>What the match controller offers the avatar controllers: the end of the match and the survivor count.</summary>
public interface IMatchLink
{
    /// <summary>Ends the match on this client with an outcome number (0 died, 1 escaped, ...).</summary>
    void GameOver(int winnerindicator);
    /// <summary>One more survivor controller started ("Update_AllPlayer_Var").</summary>
    void SurvivorAnnounced();
    /// <summary>The killer may move and swing (false while a landed hit holds it still).</summary>
    bool KillerMoving { get; }
}

/// <summary>Reaches the current instance's match controller; without one, shows a plain result panel.</summary>
public static class MatchOutcome
{
    public static void GameOver(GameInstance instance, int winnerindicator)
    {
        if (instance.GetService<IMatchLink>() is { } link) { link.GameOver(winnerindicator); return; }
        var (winloss, text) = winnerindicator switch
        {
            0 => ("You Loss", "You Die"),
            1 => ("You Won", "You Successfully Escaped"),
            _ => ("", ""),
        };
        instance.Log.Info($"Match over ({winnerindicator}): {winloss} {text}");
        instance.Run(() =>
        {
            var canvas = UiFactory.CreateCanvas("Panel_GameOver", sortOrder: 50);
            UiFactory.Add<Label>(canvas, "Txt_Winloss", Anchor.Center, new Vector2(0, -40), new Vector2(600, 60)).Text = winloss;
            UiFactory.Add<Label>(canvas, "Txt_GameOver", Anchor.Center, new Vector2(0, 30), new Vector2(600, 50)).Text = text;
        });
    }
}

/// <summary>Counts survivor announcements for the match controller.</summary>
public static class SurvivorCount
{
    public static void Announce(GameInstance instance) => instance.GetService<IMatchLink>()?.SurvivorAnnounced();
}
