using System.Numerics;
using Nightmarsh.Engine.Core;
using Nightmarsh.Engine.Rendering;
using Nightmarsh.Engine.UI;
using Nightmarsh.Game.Lobby;
using Nightmarsh.Game.Room;
using static Nightmarsh.Game.Scenes.MenuSceneStyle;

namespace Nightmarsh.Game.Scenes;

/// <summary>
/// The menu's parts for playing against the computer killer: the friends' room rows of the browser's
/// create form, the offer beside a quick match without a killer, and the friends' room itself (the
/// names of the players, the level, the host's start button).
/// </summary>
public static class MenuSceneFriends
{
    public const string TextWaitForHost = "Waiting for the host to start";

    /// <summary>
    /// Under the create form: the computer killer's level and the friends' room button, which takes
    /// the form's name and password.
    /// </summary>
    public static void BuildCreateRows(Transform browser, NetLobby lobby)
    {
        var rows = Panel("Friends form", browser, TopRight, new Vector2(-20, 426), new Vector2(350, 60), fill: new Color(0.05f, 0.05f, 0.06f, 0.9f));
        lobby.Btn_ComputerLevel = Button("Btn_ComputerLevel", rows.Transform, "", "K", TopLeft, new Vector2(8, 8), new Vector2(150, 44), lobby.CycleComputerLevel, 17);
        lobby.Btn_ComputerLevel.Label = "Computer: " + Killer.Computer.ComputerLevels.Name(lobby.FriendsRoomLevel);
        Button("Btn_CreateFriendsRoom", rows.Transform, "Create friends' room", "F", TopLeft, new Vector2(166, 8), new Vector2(176, 44), lobby.CreateFriendsRoom, 17);
    }

    /// <summary>The offer shown after a quick match has listed no killer for a while.</summary>
    public static void BuildComputerOffer(Transform browser, NetLobby lobby)
    {
        var offer = Button("Btn_PlayVsComputer", browser, NetLobby.TextPlayVsComputer, "P", BottomLeft, new Vector2(20, -20), new Vector2(520, 46), lobby.PlayAgainstComputer, 22);
        offer.GameObject.SetActive(false);
        lobby.Btn_PlayVsComputer = offer.GameObject;
    }

    /// <summary>The friends' room panel, wired into the run-long room controller of that flow.</summary>
    public static void BuildRoom(Transform ui, NetLobby lobby)
    {
        if (NetRoomCustommatch.room is not { } friends) return;
        var panel = Panel("Panel_FriendsRoom", ui, Centre, new Vector2(0, 40), new Vector2(640, 480), modal: true, fill: new Color(0.025f, 0.03f, 0.035f, 0.96f));
        panel.GameObject.SetActive(false);
        var p = panel.Transform;
        Text("Friends title", p, "Friends' room", TopLeft, new Vector2(24, 14), new Vector2(400, 40), 34, Bone, TextAlign.Left);
        var caption = Text("Friends room caption", p, "", TopLeft, new Vector2(26, 58), new Vector2(590, 24), 18, Dim, TextAlign.Left);
        caption.GameObject.AddComponent<RoomCaption>().Target = caption;
        friends.Txt_Level = Text("Txt_Level", p, "", TopLeft, new Vector2(26, 86), new Vector2(590, 26), 20, Blood, TextAlign.Left);
        Text("Names caption", p, "SURVIVORS IN THE ROOM (bots take the empty places)", TopLeft, new Vector2(26, 122), new Vector2(590, 22), 16, Dim, TextAlign.Left);
        var list = Node("playersPanel", p);
        friends.playersPanel = list.Transform;
        friends.NameRow = NameRow;
        var waiting = Text("Txt_WaitForHost", p, TextWaitForHost, TopLeft, new Vector2(26, 352), new Vector2(590, 28), 20, Dim, TextAlign.Left);
        waiting.GameObject.AddComponent<HostWaitCaption>().Target = waiting;
        friends.startButton = Button("Btn_StartFriends", p, "Start the match", "Enter", BottomLeft, new Vector2(20, -20), new Vector2(290, 52), friends.StartGame, 24).GameObject;
        friends.startButton.SetActive(false);
        Button("Btn_LeaveFriends", p, "Leave Room", "Esc", BottomRight, new Vector2(-20, -20), new Vector2(290, 52), () =>
        {
            panel.GameObject.SetActive(false);
            lobby.OnCancelButtonClicked();
        }, 24);
        friends.roomGO = panel.GameObject;
        friends.lobbyGo = lobby.Panel_CreateOrFindRoom;
    }

    private static GameObject NameRow(Transform parent, int index, string nickName)
    {
        var row = Panel("Name row", parent, TopLeft, new Vector2(24, 150 + index * 46), new Vector2(592, 40), fill: new Color(0.05f, 0.05f, 0.06f, 0.9f));
        row.BorderWidth = 1;
        Text("Name", row.Transform, nickName, TopLeft, new Vector2(14, 0), new Vector2(560, 40), 22, Bone, TextAlign.Left);
        return row.GameObject;
    }
}

/// <summary>Tells a guest that the host starts the match; the host sees its start button instead.</summary>
internal sealed class HostWaitCaption : Behaviour
{
    public Label? Target;

    protected override void Update()
    {
        if (Target is null) return;
        var client = Instance.GetService<Platform.RoomConnection>()?.Client;
        Target.Text = client is { InRoom: true, IsMasterClient: false } ? MenuSceneFriends.TextWaitForHost : "";
    }
}
