using System.Numerics;
using Nightmarsh.Engine.Core;
using Nightmarsh.Game.Bots;
using Nightmarsh.Game.Killer;
using Nightmarsh.Game.Killer.Computer;
using Nightmarsh.Game.Match;
using Nightmarsh.Game.Shared;
using Nightmarsh.Game.Survivor;
using Nightmarsh.Game.Tests.Lobby;
using Nightmarsh.Game.Tests.Rig;
using Nightmarsh.Game.Tests.Room;

namespace Nightmarsh.Game.Tests.Killer;

/// <summary>The computer killer in a friends' match: the whole road against a survivor of another client.</summary>
public class ComputerKillerMatchTests
{
    [Fact]
    public void It_sees_a_guests_survivor_downs_it_carries_it_by_route_to_the_nearest_free_hook_hangs_it_and_leaves_it()
    {
        using var rig = new GameRig();
        var all = FriendsRoomTests.FriendsRoom(rig, guests: 1, level: "hard");
        var (host, guest) = (all[0], all[1]);
        host.Click("Btn_StartFriends");
        rig.RunUntil(() => all.All(g => g.GetService<GameSetup>() is { isGameOn: true }), "the match runs on both", maxTicks: 60 * 30);
        var gs = host.GetService<GameSetup>()!;
        var killer = host.FindObjectsWithTag("Killer").Single();
        var fps = killer.GetComponent<FirstPersonCharacterController>()!;
        var computer = killer.GetComponent<ComputerKiller>()!;
        // The bots and the host's own survivor are taken out of the way; the guest's survivor stands still.
        host.Run(() =>
        {
            foreach (var bot in gs.AllBots.Select(b => b?.GetComponent<AIPlayer>()).OfType<AIPlayer>())
            {
                bot.StopAllCoroutines();
                bot._setpoint!.Enabled = false;
                bot._nv!.ResetPath();
                bot.Moving(4);
                bot.Transform.Position += new Vector3(0, 0, 400);
            }
            gs._Player!.Transform.Position += new Vector3(0, 0, 400);
        });
        var open = gs.JsonSpawnPoint[2].Position;
        host.Run(() => killer.Transform.SetPositionAndRotation(open, MathUtil.FromEulerDegrees(0, 0, 0)));
        var prey = guest.GetService<GameSetup>()!._Player!.GetComponent<ThirdPersonCharacterController>()!;
        guest.Run(() => prey.Transform.Position = open + new Vector3(0, 0, 7));

        rig.RunUntil(() => prey.PlayerState == StatesOfPlayer.Crawling, "the computer killer downs the survivor in two hits", maxTicks: 60 * 40);
        Assert.Contains(host.Log.Lines, l => l.Text.StartsWith("Computer killer: chase"));
        Assert.Contains(host.Log.Lines, l => l.Text.StartsWith("Computer killer: swing"));
        rig.RunUntil(() => fps.ispickUp, "it picks the body up", maxTicks: 60 * 20);

        // The hook it chose is the free one with the shortest walkable route from the pick-up place.
        var nav = Nightmarsh.Engine.Navigation.NavSurface.Of(host)!;
        var from = killer.Transform.Position;
        var nearest = gs._Hooks.Where(h => h.isHookFree)
            .OrderBy(h => nav.FindPath(from, ComputerKiller.StandPoint(h), snapDistance: 3f).Length).First();
        rig.RunUntil(() => computer.Brain.Last.Action == HuntAction.Carry, "it carries", maxTicks: 60 * 5);
        Assert.Equal(nearest.GetComponent<Nightmarsh.Game.Platform.NetView>()!.ViewId, computer.Brain.Last.HookId);

        rig.RunUntil(() => !nearest.isHookFree, "it hangs the body on that hook", maxTicks: 60 * 90);
        rig.RunUntil(() => prey.PlayerState == StatesOfPlayer.Hanged, "the guest's survivor hangs", maxTicks: 60 * 10);
        // It does not stand guard: it walks off to hunt elsewhere.
        var hookAt = nearest.Transform.Position;
        rig.RunUntil(() => Vector3.Distance(killer.Transform.Position, hookAt) > 12f, "the computer killer leaves the hooked survivor", maxTicks: 60 * 40);
        Assert.NotEqual(HuntAction.Carry, computer.Brain.Last.Action);
        Assert.Contains(guest.Log.Lines, l => l.Text.StartsWith("Survivor state: survivor") && l.Text.EndsWith("-> Hanged"));
    }
}
