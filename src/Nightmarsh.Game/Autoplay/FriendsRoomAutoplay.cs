using Nightmarsh.Engine.Core;
using Nightmarsh.Engine.UI;
using Nightmarsh.Game.Platform;

namespace Nightmarsh.Game.Autoplay;

/// <summary>
/// The scripted survivor's way into a friends' room by name: it opens the custom rooms, and once the
/// browser has had a moment to show the list it joins the room when it is listed, or creates it (against
/// the computer killer at the program's level). The creator starts the match once the room holds the
/// given number of humans (the bots fill the rest); 0 leaves the start to someone else.
/// </summary>
internal sealed class FriendsRoomAutoplay(string roomName, int startWith)
{
    public const string CustomRooms = "Btn_CustomSurvivor";
    public const string CreateFriendsRoom = "Btn_CreateFriendsRoom";
    public const string StartFriends = "Btn_StartFriends";
    /// <summary>Seconds the open browser is given to show the rooms before this player decides to create.</summary>
    public const float ListSettleSeconds = 1.5f;

    public string RoomName { get; } = roomName;
    public int StartWith { get; } = startWith;

    private float inLobbySince = -1f;
    private string lastWait = "";

    /// <summary>One press, if one is due; returns what was pressed (for the log) or null.</summary>
    public string? Step(GameInstance instance)
    {
        var client = instance.GetService<RoomConnection>()?.Client;
        if (client is null || !client.IsConnectedAndReady) return null;
        if (client.CurrentRoom is { } room)
        {
            inLobbySince = -1f;
            if (StartWith <= 0 || !client.IsMasterClient || room.Name != RoomName) return null;
            if (room.PlayerCount < StartWith) { Wait(instance, $"{room.PlayerCount} of {StartWith} friends in \"{RoomName}\""); return null; }
            return AutoplayDriver.Click(instance, StartFriends) ? $"start the friends' match with {room.PlayerCount} in \"{RoomName}\"" : null;
        }
        if (!client.InLobby)
        {
            inLobbySince = -1f;
            return AutoplayDriver.Click(instance, CustomRooms) ? "custom rooms" : null;
        }
        float now = instance.Clock.Time;
        if (inLobbySince < 0) inLobbySince = now;
        if (AutoplayDriver.Click(instance, MenuAutoplay.JoinYes)) return $"join \"{RoomName}\"";
        if (instance.GetService<Lobby.NetLobby>() is not { } lobby) return null;
        var entry = lobby.RoomEntries.FirstOrDefault(e => !e.IsDestroyed && e.roomName == RoomName);
        if (entry is not null)
        {
            if (entry.GameStatus == "Yes" || entry.isFull) { Wait(instance, $"\"{RoomName}\" is listed but cannot be joined now"); return null; }
            return entry.GameObject.GetComponent<Button>() is { CanClick: true } b && instance.Ui.Click(b) ? $"the listed room \"{RoomName}\"" : null;
        }
        if (now - inLobbySince < ListSettleSeconds) return null;
        if (lobby.InputField_RoomName is not { } name) return null;
        name.Text = RoomName; // typed into the form, as a person would
        return AutoplayDriver.Click(instance, CreateFriendsRoom) ? $"create the friends' room \"{RoomName}\"" : null;
    }

    private void Wait(GameInstance instance, string why)
    {
        if (why == lastWait) return;
        lastWait = why;
        instance.Log.Info("Autoplay waits: " + why);
    }
}
