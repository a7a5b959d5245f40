using Nightmarsh.Engine.Core;
using Nightmarsh.Engine.UI;
using Nightmarsh.Game.Lobby;
using Nightmarsh.Game.Room;
using Nightmarsh.Game.Tests.Rig;

namespace Nightmarsh.Game.Tests.Lobby;

/// <summary>Game instances of the rig that run the real game: menu scene, lobby, room flow.</summary>
public static class MenuGames
{
    /// <summary>
    /// A client that starts the game with <paramref name="name"/> stored as its player name (none when
    /// <paramref name="fresh"/>: a first start); <paramref name="before"/> runs first (more stored keys).
    /// </summary>
    public static GameInstance AddMenuGame(this GameRig rig, string name, Action<GameInstance>? before = null, bool fresh = false) =>
        rig.AddGame(name, install: g =>
        {
            if (!fresh) g.Settings.SetString(Nightmarsh.Game.Shared.StoredKeys.PlayerName, name);
            before?.Invoke(g);
            NightmarshGame.Start(g);
        });

    public static NetLobby Lobby(this GameInstance g) => g.GetService<NetLobby>()!;
    public static NetRoom Room(this GameInstance g) => g.GetService<NetRoom>()!;
    public static RoomMenuController Roster(this GameInstance g) => g.GetService<RoomMenuController>()!;
    public static LobbyCharacters Stage(this GameInstance g) => g.GetService<LobbyCharacters>()!;

    public static bool Shows(this GameObject? panel) => panel is { IsDestroyed: false, ActiveInHierarchy: true };
    public static bool Shows(this Widget? widget) => widget is { IsShown: true };

    public static bool MenuShown(this GameInstance g) => g.Lobby().Panel_MainMenu.Shows() && !g.Lobby().Panel_Wait.Shows();

    /// <summary>Clicks a shown button by name through the same path as a real click; fails when it cannot be clicked.</summary>
    public static void Click(this GameInstance g, string button)
    {
        using var _ = g.Enter();
        Assert.True(g.Ui.Click(button), $"{g.Name}: button {button} is not shown or not clickable");
    }

    public static void WaitForMenu(this GameRig rig, params GameInstance[] games) =>
        rig.RunUntil(() => games.All(g => g.MenuShown() && g.Client().IsConnectedAndReady), "every client shows the main menu, connected");
}
