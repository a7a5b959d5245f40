/*
 * Repeats the basic hit of HitRoadTests with the clients joined by sockets, so each step has to
 * wait for traffic. The survivor is moved on its own client, the test waits until the killer's
 * copy of it has arrived and the killer's sight lists a target, and then the swing must injure
 * both copies. The rig lives for one test and is disposed with the class.
 */
using System.Numerics;
using Nightmarsh.Engine.Core;
using Nightmarsh.Game.Killer;
using Nightmarsh.Game.Match;
using Nightmarsh.Game.Platform;
using Nightmarsh.Game.Scenes;
using Nightmarsh.Game.Shared;
using Nightmarsh.Game.Survivor;
using Nightmarsh.Game.Templates;
using Nightmarsh.Game.Tests.Rig;
using Nightmarsh.Net;

namespace Nightmarsh.Game.Tests.Killer;

/// <summary>The swing's road over real UDP on 127.0.0.1: the killer's client injures the survivor's avatar.</summary>
public sealed class HitRoadUdpTests : IDisposable
{
    private readonly UdpMatchRig rig = new(seedBase: 70);

    [Fact]
    public void A_swing_on_the_killers_client_injures_the_survivor_of_the_other_client()
    {
        var (killer, survivor) = rig.StartKillerAndSurvivorMatch("udp hit");
        GameSetup? Gs(Nightmarsh.Engine.Core.GameInstance g) => UdpMatchRig.Gs(g);
        void WaitFor(Func<bool> condition, string what) => rig.WaitFor(condition, what);

        var gsK = Gs(killer)!;
        var fps = gsK._Player!.GetComponent<FirstPersonCharacterController>()!;
        var tps = Gs(survivor)!._Player!.GetComponent<ThirdPersonCharacterController>()!;
        var at = gsK.JsonSpawnPoint[2].Position;
        killer.Run(() =>
        {
            fps.Transform.SetPositionAndRotation(at, Quaternion.Identity);
            ThirdPersonCameraController.TPS_Camera!.mouseX = 0;
        });
        survivor.Run(() => tps.Transform.Position = at + new Vector3(0, 0, 2f));
        // Both clients know the survivor by one ViewId, which finds the copy that the killer's
        // sight and swing work on.
        var onKiller = killer.Connection().Find(tps.PV!.ViewId)!.GetComponent<ThirdPersonCharacterController>()!;
        WaitFor(() => Vector3.Distance(onKiller.Transform.Position, at + new Vector3(0, 0, 2f)) < 0.05f, "the killer's client sees the survivor in reach");
        // Being in place is not enough: the sight fills visibleTargets in a scan of its own, and a
        // swing before it would find no one.
        WaitFor(() => killer.Run(() => fps.GetComponent<FieldOfView>()!.visibleTargets.Count > 0), "the killer sees the survivor");

        killer.Run(gsK.HitPlayer);
        WaitFor(() => tps.PlayerState == StatesOfPlayer.Injured && onKiller.PlayerState == StatesOfPlayer.Injured, "the survivor is injured on both clients");
        Assert.False(gsK.KillerMoving);
        Assert.Empty(killer.Log.Errors);
        Assert.Empty(survivor.Log.Errors);
    }

    public void Dispose() => rig.Dispose();
}
