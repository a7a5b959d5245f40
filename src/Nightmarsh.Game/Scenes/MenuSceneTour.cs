using Nightmarsh.Engine.Core;
using Nightmarsh.Game.Lobby;
using Nightmarsh.Game.Platform;

namespace Nightmarsh.Game.Scenes;

/// <summary>
/// Walks the menu to one of its screens through the same clicks a player makes, once the main
/// menu is up: the room browser, the roster (a killer's quick match, then ready), the character
/// stage, the region panel, a friends' room against the computer killer or the Profile screen. Used for screenshots and demonstrations.
/// </summary>
public sealed class MenuSceneTour : Behaviour
{
    public static readonly string[] Stops = { "browser", "roster", "characters", "region", "friends", "profile" };

    public string Stop = "roster";
    private int step;

    /// <summary>Adds the tour to every menu scene the instance loads.</summary>
    public static void Attach(GameInstance instance, string stop)
    {
        instance.Scenes.SceneLoaded += index =>
        {
            if (index != MenuScene.BuildIndex) return;
            new GameObject("Menu tour").AddComponent<MenuSceneTour>().Stop = stop;
        };
    }

    protected override void Update()
    {
        if (NetLobby.lobby is not { } lobby) return;
        var ui = Instance.Ui;
        switch (step)
        {
            case 0:
                if (!RoomService.IsConnectedAndReady || lobby.Panel_MainMenu is not { ActiveInHierarchy: true }) return;
                // The profile comes from the room service: wait until it knows the player (or has said it cannot).
                if (Stop == "profile" && RoomService.Client.Identified is null && RoomService.Client.IdentityRefused is null) return;
                step = 1;
                bool clicked = Stop switch
                {
                    "browser" => ui.Click("Btn_QuickSurvivor"),
                    "roster" => ui.Click("Btn_QuickKiller"),
                    "characters" => ui.Click("Btn_Characters") && ui.Click("Btn_Next"),
                    "region" => ui.Click("Btn_Region"),
                    "friends" => ui.Click("Btn_CustomSurvivor"),
                    "profile" => ui.Click("Btn_Profile"),
                    _ => false,
                };
                Instance.Log.Info($"Menu tour: {Stop} ({(clicked ? "on its way" : "could not start")})");
                return;
            case 1 when Stop == "friends":
                // A friends' room against the hard computer killer, typed in as a player would.
                if (!RoomService.Client.InLobby || lobby.InputField_RoomName is not { } name) return;
                step = 2;
                name.Text = "Lantern Jetty";
                ui.Click("Btn_ComputerLevel");
                ui.Click("Btn_CreateFriendsRoom");
                return;
            case 1 when Stop == "roster":
                if (lobby.Panel_PlayerList is not { ActiveInHierarchy: true }) return;
                step = 2;
                ui.Click("Btn_ReadyNotReady");
                return;
        }
    }
}
