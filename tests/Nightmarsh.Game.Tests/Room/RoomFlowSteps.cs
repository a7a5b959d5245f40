using Nightmarsh.Engine.Core;
using Nightmarsh.Game.Lobby;
using Nightmarsh.Game.Shared;
using Nightmarsh.Game.Tests.Lobby;
using Nightmarsh.Game.Tests.Rig;
using Nightmarsh.Net;

namespace Nightmarsh.Game.Tests.Room;

/// <summary>Play-through steps of the lobby and the room flow, each through the menu's own buttons.</summary>
public static class RoomFlowSteps
{
    /// <summary>The killer's quick match; waits until the client is in a room.</summary>
    public static void KillerQuickMatch(this GameRig rig, GameInstance g)
    {
        g.Click("Btn_QuickKiller");
        rig.RunUntil(() => g.Client().InRoom, $"{g.Name} is in a room after the killer's quick match");
    }

    /// <summary>The survivor's quick match: the browser opens and lists the rooms.</summary>
    public static void OpenBrowserAsSurvivor(this GameRig rig, GameInstance g, int expectedRooms = 1)
    {
        g.Click("Btn_QuickSurvivor");
        rig.RunUntil(() => g.Lobby().RoomEntries.Count >= expectedRooms, $"{g.Name} lists {expectedRooms} room(s)");
    }

    public static RoomButton Entry(this GameInstance g, string roomName) =>
        g.Lobby().RoomEntries.Single(e => e.roomName == roomName);

    /// <summary>Clicks a listed room and confirms the pop-up; waits until joined.</summary>
    public static void JoinListed(this GameRig rig, GameInstance g, string roomName)
    {
        using (g.Enter()) g.Ui.Click(g.Entry(roomName).GameObject.GetComponent<Engine.UI.Button>()!);
        Assert.True(g.Lobby().Panel_JoinRoomPopUp.Shows(), "the join pop-up asks first");
        g.Click("Btn_JoinYes");
        rig.RunUntil(() => g.Client().InRoom, $"{g.Name} joined {roomName}");
    }

    /// <summary>"Hunter" takes the killer's quick match and "Reed" joins that room from the survivor's browser.</summary>
    public static (GameInstance Killer, GameInstance Survivor) KillerRoomWithOneSurvivor(this GameRig rig)
    {
        var killer = rig.AddMenuGame("Hunter");
        var survivor = rig.AddMenuGame("Reed");
        rig.WaitForMenu(killer, survivor);
        rig.KillerQuickMatch(killer);
        rig.OpenBrowserAsSurvivor(survivor);
        rig.JoinListed(survivor, killer.RoomName());
        return (killer, survivor);
    }

    public static string RoomName(this GameInstance g) => g.Client().CurrentRoom!.Name;

    public static PropertyTable RoomProps(this GameInstance g) => g.Client().CurrentRoom!.CustomProperties;

    /// <summary>Waits until the master client has decided the bots (its wait is about 12 s of play).</summary>
    public static void WaitForBots(this GameRig rig, GameInstance master) =>
        rig.RunUntil(() => PropertyValues.AsInt(master.RoomProps()[RoomKeys.NumberofBots]) > 0, "the master client decided the bots", maxTicks: 60 * 20);

    public static void PressReady(this GameInstance g) => g.Click("Btn_ReadyNotReady");

    public static bool IsReady(this GameInstance g) => PropertyValues.AsBool(g.Client().LocalPlayer.CustomProperties[PlayerKeys.IsReady]);
}
