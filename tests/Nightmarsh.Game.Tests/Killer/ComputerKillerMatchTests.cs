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
using Nightmarsh.Game.World;

namespace Nightmarsh.Game.Tests.Killer;

/// <summary>The computer killer in a friends' match: the whole road against a survivor of another client.</summary>
public class ComputerKillerMatchTests
{
    /// <summary>
    /// A friends' match of a host and one guest against the computer killer at <paramref name="level"/>,
    /// started and running, with the bots stopped and the bots and the host's own survivor moved far away.
    /// </summary>
    private static (GameInstance Host, GameInstance Guest, GameSetup Gs, GameObject Killer) MatchWithBotsAndHostAway(GameRig rig, string level)
    {
        var all = FriendsRoomTests.FriendsRoom(rig, guests: 1, level: level);
        var (host, guest) = (all[0], all[1]);
        host.Click("Btn_StartFriends");
        rig.RunUntil(() => all.All(g => g.GetService<GameSetup>() is { isGameOn: true }), "the match runs on both", maxTicks: 60 * 30);
        var gs = host.GetService<GameSetup>()!;
        var killer = host.FindObjectsWithTag("Killer").Single();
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
        return (host, guest, gs, killer);
    }

    [Fact]
    public void It_sees_a_guests_survivor_downs_it_carries_it_by_route_to_the_nearest_free_hook_hangs_it_and_leaves_it()
    {
        using var rig = new GameRig();
        var (host, guest, gs, killer) = MatchWithBotsAndHostAway(rig, "hard");
        var fps = killer.GetComponent<FirstPersonCharacterController>()!;
        var computer = killer.GetComponent<ComputerKiller>()!;
        // The guest's survivor stands still.
        var open = gs.JsonSpawnPoint[2].Position;
        var prey = guest.GetService<GameSetup>()!._Player!.GetComponent<ThirdPersonCharacterController>()!;
        guest.Run(() => prey.Transform.Position = open + new Vector3(0, 0, 7));
        // The survivor stands there on the host's screen before the killer is put in front of it.
        var preyOnHost = host.FindObjectsWithTag("Player").Single(p => p.GetComponent<Nightmarsh.Game.Platform.NetView>()?.ViewId == prey.GetComponent<Nightmarsh.Game.Platform.NetView>()!.ViewId);
        rig.RunUntil(() => Vector3.Distance(preyOnHost.Transform.Position, open + new Vector3(0, 0, 7)) < 0.3f, "the host sees the survivor at its place", maxTicks: 60 * 3);
        host.Run(() => killer.Transform.SetPositionAndRotation(open, MathUtil.FromEulerDegrees(0, 0, 0)));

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
        // It stands guard for its level's time only, then walks off to hunt elsewhere.
        var hookAt = nearest.Transform.Position;
        rig.RunUntil(() => computer.Brain.Last.Action == HuntAction.Guard, "it guards the fresh hook", maxTicks: 60 * 5);
        rig.RunUntil(() => Vector3.Distance(killer.Transform.Position, hookAt) > 12f, "the computer killer leaves the hooked survivor",
            maxTicks: 60 * (int)(MatchTuning.ComputerHard.GuardSeconds + 40));
        Assert.NotEqual(HuntAction.Carry, computer.Brain.Last.Action);
        Assert.Contains(guest.Log.Lines, l => l.Text.StartsWith("Survivor state: survivor") && l.Text.EndsWith("-> Hanged"));
    }

    [Fact]
    public void It_vaults_a_half_wall_on_purpose_when_the_way_round_is_long()
    {
        using var rig = new GameRig();
        var (host, guest, gs, killer) = MatchWithBotsAndHostAway(rig, "normal");
        var fps = killer.GetComponent<FirstPersonCharacterController>()!;
        var prey = guest.GetService<GameSetup>()!._Player!;
        guest.Run(() => prey.Transform.Position += new Vector3(0, 0, 400));

        // A half wall of the map, closing a gap in a long fence built for this test on both its sides.
        var wall = host.FindObjectsWithTag(MarshBuilder.HalfWallTag).First();
        var (a, b) = (wall.Transform.GetChild(0).Position, wall.Transform.GetChild(1).Position);
        var across = Vector3.Normalize(new Vector3(b.X - a.X, 0, b.Z - a.Z));
        var along = new Vector3(across.Z, 0, -across.X);
        host.Run(() =>
        {
            foreach (float side in new[] { -1f, 1f })
            {
                var fence = new GameObject("Test fence");
                fence.Transform.SetPositionAndRotation(wall.Transform.Position + along * side * (1.6f + 8f) + new Vector3(0, 1.5f, 0), wall.Transform.Rotation);
                WorldBlocks.Solid(fence, new Vector3(16f, 3f, 0.3f));
            }
            Nightmarsh.Game.Scenes.MatchScene.BakeNavigation(host);
        });
        var nav = Nightmarsh.Engine.Navigation.NavSurface.Of(host)!;
        // Of the wall's two sides, one where both the killer's place and the goal lie on the walkable surface.
        var (start, goal) = new[] { (a, -across), (b, across) }
            .Select(x => (Start: x.Item1 + x.Item2 * 3f, Goal: x.Item1 - x.Item2 * 5f))
            .First(x => nav.SamplePosition(x.Start, 0.3f, out _) && nav.SamplePosition(x.Goal, 0.3f, out _));
        host.Run(() =>
        {
            // One generator left to patrol to, on the far side of the wall.
            var work = gs._Generators.First();
            foreach (var g in gs._Generators.Skip(1)) g.GameObject.SetActive(false);
            work.Transform.Position = goal;
            killer.Transform.SetPositionAndRotation(start, MathUtil.LookRotation(along, new Vector3(0, 1, 0)));
        });

        rig.RunUntil(() => fps.JsonAnimation == FirstPersonCharacterController.StatesOfAnimation.JumpAnim, "the computer killer vaults the half wall", maxTicks: 60 * 15);
        Assert.Contains(host.Log.Lines, l => l.Text.StartsWith("Computer killer: takes the half wall"));
        var wallAt = wall.Transform.Position;
        float Beyond() => Vector3.Dot(killer.Transform.Position - wallAt, Vector3.Normalize(new Vector3(goal.X - wallAt.X, 0, goal.Z - wallAt.Z)));
        rig.RunUntil(() => fps.JsonAnimation == FirstPersonCharacterController.StatesOfAnimation.NormalAnim && Beyond() > 0.5f,
            "it lands on the far side and walks on", maxTicks: 60 * 5);
        Assert.True(fps.controller!.Enabled);
    }
}
