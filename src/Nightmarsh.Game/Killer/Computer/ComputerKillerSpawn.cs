using Nightmarsh.Engine.Core;
using Nightmarsh.Game.Match;
using Nightmarsh.Game.Platform;
using Nightmarsh.Game.Shared;
using Nightmarsh.Game.Templates;

namespace Nightmarsh.Game.Killer.Computer;

/// <summary>The host spawns the killer's avatar at the room's killer spawn point and lets the computer run it.</summary>
public static class ComputerKillerSpawn
{
    public static GameObject? Spawn(GameSetup gs, ComputerLevel level)
    {
        var instance = gs.Instance;
        int g = PropertyValues.AsInt(RoomService.CurrentRoom?.CustomProperties[RoomKeys.SpawnGroup]);
        if (g < 0 || g >= gs.JsonSpawnPoint.Length)
        {
            instance.Log.Error($"No killer spawn point {g}: the computer killer cannot be placed");
            return null;
        }
        var place = gs.JsonSpawnPoint[g];
        var avatar = RoomService.Instantiate(TemplateNames.Killer, place.Position, place.Rotation, handOver: true);
        if (avatar is null) return null;
        // The pilot is in place before the controllers wake, so they never reach for this client's HUD.
        avatar.AddComponent<ComputerKiller>().Configure(level);
        MatchTemplates.EnableKillerControllers(avatar);
        instance.Log.Info($"Computer killer ({ComputerLevels.Name(level)}) spawned at group {g} (view {avatar.GetComponent<NetView>()?.ViewId})");
        return avatar;
    }

    /// <summary>A computer killer plays in this match (on any client: its avatar carries the pilot only on the host).</summary>
    public static bool InMatch(GameInstance instance) =>
        instance.GetService<RoomConnection>()?.Client.CurrentRoom is { } r && ComputerLevels.OfRoom(r.CustomProperties) is not null
        && instance.FindObjectsWithTag(MatchTemplates.KillerTag).Any(o => !o.IsDestroyed && OwnerStays(r, o));

    // When its client leaves, the avatar may outlive the leave by a moment; an avatar whose owner has
    // left the room no longer counts, so the leave itself ends the others' match.
    private static bool OwnerStays(Nightmarsh.Net.JoinedRoom room, GameObject avatar) =>
        avatar.GetComponent<NetView>() is not { } view || room.Players.Any(p => p.ActorNumber == view.OwnerActor);

    /// <summary>This client runs the computer killer of the match (its avatar is this client's own).</summary>
    public static bool RunsHere(GameInstance instance) =>
        instance.FindObjectsWithTag(MatchTemplates.KillerTag)
            .Any(o => !o.IsDestroyed && o.GetComponent<ComputerKiller>() is not null && o.GetComponent<NetView>() is { IsMine: true });
}
