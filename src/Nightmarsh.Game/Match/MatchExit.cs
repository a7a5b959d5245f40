using Nightmarsh.Engine.Core;
using Nightmarsh.Game.Platform;
using Nightmarsh.Game.Scenes;

namespace Nightmarsh.Game.Match;

/// <summary>
/// The local player's one way out of a running match: leave the room (the others see a leaver, as
/// when anyone drops out mid-match) and go back to the menu, which shows the main menu again once the
/// client is back on the master server. Every "leave" control calls this, so the road is in one place.
/// </summary>
public static class MatchExit
{
    public static void LeaveMatch(GameInstance instance, string why)
    {
        instance.Log.Info($"Leaving the match ({why})");
        instance.Input.PointerLocked = false;
        // In a match the controller's own leave takes the road of the return after a result.
        if (instance.GetService<GameSetup>() is { IsDestroyed: false } gs)
        {
            using var _ = instance.Enter();
            gs.LeftRoom();
            return;
        }
        if (RoomService.InRoom) RoomService.Client.LeaveRoom();
        // At the end of this frame, so no handler of the match runs on in a half-torn scene.
        instance.Scenes.LoadSceneAsync(MenuScene.BuildIndex, frames: 1);
    }

    /// <summary>Quit game: in a match the controller disconnects first and ends the program once that is done.</summary>
    public static void QuitGame(GameInstance instance)
    {
        instance.Input.PointerLocked = false;
        if (instance.GetService<GameSetup>() is { IsDestroyed: false } gs)
        {
            instance.Log.Info("Leaving the match (quit from the pause menu)");
            using var _ = instance.Enter();
            gs.QuitGame();
            return;
        }
        LeaveMatch(instance, "quit from the pause menu");
        instance.QuitRequested = true;
    }
}
