using Nightmarsh.Engine.Core;
using Nightmarsh.Engine.UI;
using Nightmarsh.Game.Platform;

namespace Nightmarsh.Game.Autoplay;

/// <summary>
/// The menu part of the scripted player: the killer takes the killer's quick match; the survivor
/// takes the survivor's quick match, joins the first joinable room of the browser; both mark ready
/// once per room and close a house ad once its close button shows. Every press waits a moment after the last, as a person would.
/// </summary>
internal sealed class MenuAutoplay
{
    public const string QuickKiller = "Btn_QuickKiller";
    public const string QuickSurvivor = "Btn_QuickSurvivor";
    public const string RoomEntry = "Room entry";
    public const string JoinYes = "Btn_JoinYes";
    public const string Ready = "Btn_ReadyNotReady";

    /// <summary>Seconds between two presses.</summary>
    public const float PressPause = 1.0f;

    private float lastPress = -10f;
    private string readyInRoom = "";

    /// <summary>The survivor takes the match against the computer killer at once instead of browsing.</summary>
    public bool VsComputer;
    public const string PlayVsComputer = "Btn_PlayVsComputer";

    /// <summary>The survivor creates or joins this friends' room instead of browsing; null: it browses.</summary>
    public FriendsRoomAutoplay? FriendsRoom;

    public void Step(GameInstance instance, AutoplayRole role)
    {
        float now = instance.Clock.Time;
        if (now - lastPress < PressPause) return;
        // A house ad over the menu is closed first, as soon as it can be.
        if (AutoplayDriver.Click(instance, Platform.Ads.HouseAdCard.CloseButtonName)) { Pressed(instance, now, "close the ad"); return; }
        if (FriendsRoom is { } friends && role == AutoplayRole.Survivor)
        {
            if (friends.Step(instance) is { } what) Pressed(instance, now, what);
            return;
        }
        var connection = instance.GetService<RoomConnection>();
        var room = connection?.Client.CurrentRoom;
        if (room is not null)
        {
            // In a room: mark ready once per room.
            string key = room.Name + "#" + connection!.Client.LocalPlayer.ActorNumber;
            if (readyInRoom != key && AutoplayDriver.Click(instance, Ready))
            {
                readyInRoom = key;
                Pressed(instance, now, "ready");
            }
            return;
        }
        if (role == AutoplayRole.Killer)
        {
            if (AutoplayDriver.Click(instance, QuickKiller)) Pressed(instance, now, "quick match as killer");
            return;
        }
        if (VsComputer)
        {
            // No waiting for a killer: the offer shows at once.
            if (instance.GetService<Lobby.NetLobby>() is { } lobby) lobby.OfferComputerAfterSeconds = 0;
            if (AutoplayDriver.Click(instance, PlayVsComputer)) { Pressed(instance, now, "play against the computer killer"); return; }
            if (!Browsing(instance) && AutoplayDriver.Click(instance, QuickSurvivor)) Pressed(instance, now, "quick match as survivor");
            return;
        }
        if (AutoplayDriver.Click(instance, JoinYes)) { Pressed(instance, now, "join"); return; }
        // A person reads the entry first: a match in progress or a full room is passed over.
        var entry = instance.FindObjectsOfType<Button>().FirstOrDefault(b => b.Name == RoomEntry && b.CanClick
            && b.GameObject.GetComponent<Lobby.RoomButton>() is not { GameStatus: "Yes" } and not { isFull: true });
        if (entry is not null && instance.Ui.Click(entry)) { Pressed(instance, now, "first joinable room"); return; }
        if (!Browsing(instance) && AutoplayDriver.Click(instance, QuickSurvivor)) Pressed(instance, now, "quick match as survivor");
    }

    /// <summary>
    /// The room browser is open over the menu: a person waits there for a room to show rather than pressing the quick
    /// match again behind it (the browser keeps its list up to date by itself).
    /// </summary>
    private static bool Browsing(GameInstance instance) =>
        instance.GetService<Lobby.NetLobby>()?.Panel_CreateOrFindRoom is { ActiveInHierarchy: true };

    private void Pressed(GameInstance instance, float now, string what)
    {
        lastPress = now;
        instance.Log.Info($"Autoplay pressed: {what}");
    }
}
