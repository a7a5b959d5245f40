using Nightmarsh.Engine.Core;
using Nightmarsh.Engine.Rendering;
using Nightmarsh.Engine.UI;

namespace Nightmarsh.Game.Lobby;

/// <summary>One listed room: name, survivors out of 4 and ping; a click asks to join, for the password, or refuses.</summary>
public sealed class RoomButton : Behaviour
{
    public Label? nameText;
    public Label? sizeText;
    public Label? pingText;
    /// <summary>The rating band of the room's players, as the room service lists it.</summary>
    public Label? ratingText;
    /// <summary>Shown on a room that asks for a password.</summary>
    public Image? lockIcon;
    public string ratingBand = "";
    public string roomName = "";
    /// <summary>Filled by the minimal lobby only.</summary>
    public int roomSize;
    public int Ping;
    public int surviverNumber;
    public string GameStatus = "";
    public string roomPassword = "";
    public bool isFull;

    public const int SurvivorPlaces = 4;
    public const string TextGameInProgress = "Game is in Progress";
    public const string TextRoomFull = "Room is Full";

    public void SetRoom()
    {
        if (nameText is not null) nameText.Text = roomName;
        // Full at four survivors or more: a room can show more than four while it settles.
        isFull = surviverNumber >= SurvivorPlaces;
        if (sizeText is not null)
        {
            sizeText.Text = surviverNumber + "/4";
            sizeText.Color = isFull ? MenuColours.Warning : Color.White;
        }
        if (pingText is not null)
        {
            pingText.Text = Ping.ToString(System.Globalization.CultureInfo.InvariantCulture);
            pingText.Color = NetLobby.PingColour(Ping);
        }
        if (lockIcon is not null) lockIcon.Enabled = roomPassword.Length > 0;
        if (ratingText is not null) ratingText.Text = ratingBand.Length > 0 ? ratingBand : "unrated";
        if (NetLobby.lobby is { } lobby && roomName == lobby.ClickedRoomName) lobby.RBbutton = this;
    }

    public void JoinRoomOnClick()
    {
        if (NetLobby.lobby is not { } lobby) return;
        // The first match wins: a started room with four survivors reports the game in progress,
        // not a full room.
        if (GameStatus == "Yes")
        {
            lobby.Notifcation(TextGameInProgress, 2f, MenuColours.Warning);
            return;
        }
        if (isFull)
        {
            lobby.Notifcation(TextRoomFull, 2f, MenuColours.Warning);
            return;
        }
        if (roomPassword.Length != 0)
        {
            // NetLobby.PasswordCompare joins by the name stored here; ClickedRoomName keeps its
            // earlier value on this path.
            lobby.PasswordComparePropertySet(roomPassword, roomName);
            lobby.Inputfield_RoomPassword?.SetTextWithoutNotify("");
            lobby.Panel_Password?.SetActive(true);
            return;
        }
        lobby.ClickedRoomName = roomName;
        lobby.Panel_JoinRoomPopUp?.SetActive(true);
    }
}
