using Nightmarsh.Game.Shared;
using Nightmarsh.Net;

namespace Nightmarsh.Game.Lobby;

/// <summary>
/// The options and the full starting property set of a room created from the lobby, and the
/// creator's own role properties. Quick match and custom rooms build their rooms the same way.
/// </summary>
public static class RoomRecipe
{
    /// <summary>Highest number drawn for a quick-match room name (the nickname followed by 0 to 999999).</summary>
    public const int MaxNameNumber = 999999;

    public static string QuickMatchName(string nickName, int number) => nickName + number.ToString(System.Globalization.CultureInfo.InvariantCulture);

    /// <summary>Room options for a role choice; <paramref name="password"/> is empty for an open room.</summary>
    public static RoomSetup Options(int roleChoice, string password, int maxPlayers)
    {
        var props = new PropertyTable();
        if (roleChoice is >= 0 and <= 3)
        {
            bool killer = Roles.ChoiceIsKiller(roleChoice);
            props[RoomKeys.IsKiller] = killer ? 1 : 0;
            props[RoomKeys.IsPlayer] = killer ? 0 : 1;
        }
        props[RoomKeys.Password] = password;
        props[RoomKeys.Ping] = 0;
        props[RoomKeys.IsGameStart] = RoomKeys.GameStartedNo;
        props[RoomKeys.NumberofBots] = 0;
        props[RoomKeys.BotGenders] = "";
        props[RoomKeys.Killers] = 0;
        props[RoomKeys.Survivers] = 0;
        props[RoomKeys.BotsName] = 0;
        return new RoomSetup
        {
            MaxPlayers = (byte)Math.Clamp(maxPlayers, 0, byte.MaxValue),
            IsVisible = true,
            IsOpen = true,
            CleanupOnLeave = true,
            // The master client's bots and computer killer go on under the next master when it leaves or drops.
            HandOverToMaster = true,
            CustomProperties = props,
            LobbyListedKeys = RoomKeys.LobbyListed.ToArray(),
        };
    }

    /// <summary>The creator's "isKiller" (an integer here) and "CharacterName"; nothing for a choice outside 0 to 3.</summary>
    public static PropertyTable CreatorProperties(int roleChoice)
    {
        var props = new PropertyTable();
        if (roleChoice is < 0 or > 3) return props;
        bool killer = Roles.ChoiceIsKiller(roleChoice);
        props[PlayerKeys.IsKiller] = killer ? 1 : 0;
        props[PlayerKeys.CharacterName] = killer ? PlayerKeys.KillerCharacterName : PlayerKeys.SurvivorCharacterPrefix + "0";
        return props;
    }
}
