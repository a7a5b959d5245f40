using Nightmarsh.Engine.Core;
using Nightmarsh.Game.Platform;
using Nightmarsh.Game.Shared;

namespace Nightmarsh.Game.Match;

/// <summary>
/// Announces a survivor body to every client's match controller once, the first time this copy is
/// enabled ("Update_AllPlayer_Var"). It sits disabled on every survivor and bot template and is
/// enabled together with the body's controller: by the spawner on the owner (a bot on the master
/// client), and by whatever later enables the controller on another client (a rescue, a struggle-free).
/// </summary>
public sealed class SurvivorAnnouncement : Behaviour
{
    private bool announced;

    protected override void OnEnable()
    {
        if (announced) return;
        var view = GetComponent<NetView>();
        if (view is null || view.ViewId <= 0 || !RoomService.InRoom) return;
        announced = true;
        view.Rpc(RpcNames.UpdateAllPlayerVar, Net.CallTarget.All);
    }

    /// <summary>Remote call "Update_AllPlayer_Var", on every copy.</summary>
    [RemoteCall]
    public void Update_AllPlayer_Var() => GameSetup.GS?.SurvivorAnnounced();
}
