/*
 * Tests the plain custom match lobby with two games on one rig, a maker that creates a room and a
 * viewer that lists it. The steps build on each other: both must be connected before a room is
 * made, and the maker's room must still exist when the viewer tries to reuse its name.
 */
using Nightmarsh.Engine.Core;
using Nightmarsh.Game.Lobby;
using Nightmarsh.Game.Tests.Rig;

namespace Nightmarsh.Game.Tests.Lobby;

public class CustomMatchLobbyTests
{
    /// <summary>
    /// Builds only what the lobby needs: a panel for the rooms and a factory for their entries. The
    /// factory ignores its second argument, as the test reads name and size from the RoomButton
    /// itself.
    /// </summary>
    private static GameInstance AddPlainLobby(GameRig rig, string name) =>
        rig.AddGame(name, install: g => g.Run(() =>
        {
            var lobby = new GameObject("NetLobbyCustomMatch").AddComponent<NetLobbyCustomMatch>();
            lobby.roomsPanel = new GameObject("rooms");
            lobby.RoomEntry = (parent, _) => new GameObject("entry", parent).AddComponent<RoomButton>();
        }));

    [Fact]
    public void The_plain_lobby_connects_names_the_player_creates_by_name_and_size_and_lists_rooms()
    {
        using var rig = new GameRig();
        var maker = AddPlainLobby(rig, "maker");
        var viewer = AddPlainLobby(rig, "viewer");
        rig.RunUntil(() => maker.Client().IsConnectedAndReady && viewer.Client().IsConnectedAndReady, "both connect on their first frame");
        // The pattern expects a tab, not a space, between the word and its one to three digits.
        Assert.Matches(@"^Player\t[0-9]{1,3}$", maker.Client().NickName);
        Assert.True(maker.Client().FollowMasterScene);

        var lobby = maker.GetService<NetLobbyCustomMatch>()!;
        lobby.OnRoomNameChanged("Back Room");
        lobby.OnRoomSizeChanged("3");
        lobby.OnRoomSizeChanged("three"); // not a number: the size stays 3
        using (maker.Enter()) lobby.CreateRoom();
        rig.RunUntil(() => maker.Client().InRoom, "the plain room exists");
        Assert.Equal(3, maker.Client().CurrentRoom!.MaxPlayers);
        Assert.Empty(maker.Client().CurrentRoom!.CustomProperties);

        var list = viewer.GetService<NetLobbyCustomMatch>()!;
        using (viewer.Enter()) list.JoinLobbyOnClick();
        rig.RunUntil(() => list.RoomEntries.Count == 1, "the plain lobby lists every room");
        Assert.Equal("Back Room", list.RoomEntries[0].roomName);
        Assert.Equal(3, list.RoomEntries[0].roomSize);

        using (viewer.Enter())
        {
            list.OnRoomNameChanged("Back Room");
            list.CreateRoom();
        }
        // Refusal shows up only as a log line, so the test waits for that text before checking
        // that the viewer is in no room.
        rig.RunUntil(() => viewer.Log.Lines.Any(l => l.Text == "tried to create new room but faild"), "a taken name is only logged");
        Assert.False(viewer.Client().InRoom);
    }
}
