using Nightmarsh.Engine.Core;
using Nightmarsh.Game.Platform;
using Nightmarsh.Game.Room;
using Nightmarsh.Game.Scenes;
using Nightmarsh.Game.Shared;
using Nightmarsh.Game.Templates;

namespace Nightmarsh.Game;

/// <summary>
/// Puts the game into a game instance that already has its room service connection: the two
/// scenes, the object templates the match spawns, and the objects that live for the whole run
/// (settings, room flow, player info).
/// </summary>
public static class NightmarshGame
{
    /// <summary>Registers the scenes and creates the run-long objects; load scene 0 afterwards.</summary>
    public static void Install(GameInstance instance)
    {
        var connection = instance.GetService<RoomConnection>()
            ?? throw new InvalidOperationException("The game needs a room service connection on the instance first.");
        MatchTemplates.Register(connection.Templates);
        instance.Scenes.Register(MenuScene.BuildIndex, MenuScene.Build);
        new Engine.Settings.PlayerSettings(instance.Settings).ApplySound(instance.Audio);
        instance.Scenes.Register(MatchScene.BuildIndex, MatchScene.Build);
        instance.Run(() =>
        {
            new GameObject("MultiplayerSettings").AddComponent<MultiplayerSettings>();
            new GameObject("NetRoom").AddComponent<NetRoom>();
            var friends = new GameObject("NetRoomCustommatch");
            friends.AddComponent<NetView>().ViewId = NetRoomCustommatch.ViewIdInScene;
            friends.AddComponent<NetRoomCustommatch>();
            new GameObject("PlayerInfo").AddComponent<PlayerInfo>();
        });
    }

    /// <summary>Installs the game and shows the menu.</summary>
    public static void Start(GameInstance instance)
    {
        Install(instance);
        instance.Scenes.LoadScene(MenuScene.BuildIndex);
    }
}
