using Nightmarsh.Game.Platform;

namespace Nightmarsh.Game.Lobby;

/// <summary>The lobby's two entries into the character stage.</summary>
public sealed partial class NetLobby
{
    /// <summary>Opens the stage on the current choice.</summary>
    public void OnSelectChararcter() =>
        LobbyCharacters.lobbyCharacters?.OnOffCharacter(RoomConnection.RecordOf(RoomService.LocalPlayer).CharacterNumber);

    public void TurnoffAllChracter() => LobbyCharacters.lobbyCharacters?.OnOffCharacter(LobbyCharacters.NoModel);
}
