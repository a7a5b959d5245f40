using Nightmarsh.Engine.Core;
using Nightmarsh.Engine.UI;
using Nightmarsh.Game.Platform;
using Nightmarsh.Game.Shared;

namespace Nightmarsh.Game.Room;

/// <summary>A member of the roster as the hint sees it.</summary>
public readonly record struct RosterMember(string Name, bool Killer, bool Ready);

/// <summary>
/// The line under the roster: who has not pressed Ready yet, then whether the sides are complete, and
/// only once both hold that the hunt begins; and the room's caption, which counts bots as players.
/// </summary>
public static class RosterHint
{
    public const string TextAllSet = "Everyone ready, one killer and four survivors: the hunt begins.";
    public const string TextSidesIncomplete = "Waiting for one killer and four survivors";

    public static string Text(IReadOnlyList<RosterMember> humans, int bots)
    {
        var waiting = humans.Where(h => !h.Ready).Select(h => h.Name.Length > 0 ? h.Name : "a player").ToList();
        if (waiting.Count > 0) return $"Waiting for {string.Join(", ", waiting)} to press Ready";
        int killers = humans.Count(h => h.Killer);
        int survivors = humans.Count - killers + bots;
        return killers == 1 && survivors == RoomMenuController.SurvivorPlaces ? TextAllSet : TextSidesIncomplete;
    }

    /// <summary>"Room Marsh - 5/5 with 4 bots", or "Room Marsh - 2/5 players" without bots.</summary>
    public static string Caption(string room, int players, int max, int bots) =>
        bots > 0 ? $"Room {room} - {players}/{max} with {bots} bot{(bots == 1 ? "" : "s")}" : $"Room {room} - {players}/{max} players";
}

/// <summary>Keeps the roster's hint line up to date.</summary>
public sealed class RosterHintLabel : Behaviour
{
    public Label? Target;

    protected override void Update()
    {
        if (Target is null || Instance.GetService<RoomConnection>()?.Client.CurrentRoom is null) return;
        var humans = RoomMenuController.RosterMembers().Select(p => new RosterMember(p.NickName,
            Roles.IsKillerFlag(p.CustomProperties[PlayerKeys.IsKiller]), PropertyValues.AsBool(p.CustomProperties[PlayerKeys.IsReady]))).ToList();
        Target.Text = RosterHint.Text(humans, RoomMenuController.roomController?.BotsOnStage ?? 0);
    }
}
