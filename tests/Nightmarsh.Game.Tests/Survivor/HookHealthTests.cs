using System.Numerics;
using Nightmarsh.Engine.Core;
using Nightmarsh.Game.Match;
using Nightmarsh.Game.Platform;
using Nightmarsh.Game.Shared;
using Nightmarsh.Game.Survivor;
using Nightmarsh.Game.Tests.Rig;
using Nightmarsh.Game.World;

namespace Nightmarsh.Game.Tests.Survivor;

/// <summary>The hook-health meter of a human survivor owned by client 1, with a hook present on both clients.</summary>
public class HookMeterTests
{
    private const int HookViewId = 40;

    private static Hooks BuildHook(GameInstance g) => g.Run(() =>
    {
        var root = new GameObject("TestHook");
        root.Transform.Position = new Vector3(130, 0, 130);
        root.AddComponent<NetView>().ViewId = HookViewId;
        var point = new GameObject("HangPoint", root.Transform);
        point.Transform.LocalPosition = new Vector3(0, 0.5f, 0.4f);
        var snap = new GameObject("SnapEffect", root.Transform);
        snap.SetActive(false);
        var hook = root.AddComponent<Hooks>();
        hook.PlayerPositon = point;
        hook._SnapEffect = snap;
        return hook;
    });

    private sealed class Room : IDisposable
    {
        public AvatarRoom R { get; } = new(2);
        public ThirdPersonCharacterController S { get; }
        public GameInstance Owner => R[1];
        public Room()
        {
            foreach (var g in R.Clients) BuildHook(g);
            S = R.SpawnSurvivor(1, new Vector3(120, 0, 120));
        }

        public PlayerLocoMotionScirpt Meter => S._PlayerLocoScript!;
        public Hooks HookOn(int client) => R[client].Connection().Find(HookViewId)!.GameObject.GetComponent<Hooks>()!;
        public int Deaths => Owner.Log.Lines.Count(l => l.Text.Contains($"View {S.PV!.ViewId} dies ("));

        /// <summary>The killer's hang, as every client runs its end: Hanged, then the killer's "Set_go" arrives at each client's hook.</summary>
        public void Hang()
        {
            // Picked up first: the carried survivor's controller stops running on its owner.
            Owner.Run(() => { S.SetPlayerAfterCrawling(); S.ChangePlayerStates("Hanged", 0); });
            for (int c = 0; c < R.Clients.Count; c++)
            {
                var hook = HookOn(c);
                R[c].Run(() => { hook.isHookFree = false; hook.Set_go(S.PV!.ViewId); });
            }
            R.Rig.Step(2);
        }

        /// <summary>A rescue's effect on the meter and the hook: drain off on every copy, hook free, back to Injured.</summary>
        public void Free()
        {
            for (int c = 0; c < R.Clients.Count; c++)
            {
                var copy = R.CopyOn<PlayerLocoMotionScirpt>(c, S);
                R[c].Run(() => { copy.DecreaseHealth = false; copy.Transform.SetParent(null); });
            }
            Owner.Run(() => { HookOn(1).Var_Hook(true); S.ChangePlayerStates("Injured", 1); });
            R.Rig.Step(2);
        }

        /// <summary>Seconds of game time until the survivor's death is raised (or the limit passes).</summary>
        public float SecondsUntilDeath(float limit)
        {
            int before = Deaths;
            float start = Owner.Clock.Time;
            R.Rig.RunUntil(() => Deaths > before, "the survivor dies", maxTicks: (int)(limit * 60) + 60);
            return Owner.Clock.Time - start;
        }

        public void Dispose() => R.Dispose();
    }

    [Theory]
    [InlineData(-1f, 60f)] // first hang with an empty meter: 60 s on the hook
    [InlineData(35f, 0f)] // freed at 35 and hung again: dies at once
    [InlineData(25f, 35f)] // freed at 25 and hung again: the remaining 35 s
    public void A_hung_survivor_dies_when_its_meter_passes_60(float freedAt, float expectedAfterLastHang)
    {
        using var r = new Room();
        r.Hang();
        if (freedAt >= 0)
        {
            r.R.Rig.RunUntil(() => r.Meter.CurrentHealth >= freedAt, $"the meter reaches {freedAt}", maxTicks: (int)(freedAt * 60) + 120);
            r.Free();
            float held = r.Meter.CurrentHealth;
            r.R.Rig.RunFor(3f);
            Assert.Equal(held, r.Meter.CurrentHealth); // freed: the meter stands still and is never reset
            Assert.True(r.HookOn(0).isHookFree);
            r.Hang();
        }
        float seconds = expectedAfterLastHang == 0 ? (r.Deaths > 0 ? 0 : r.SecondsUntilDeath(1f)) : r.SecondsUntilDeath(expectedAfterLastHang + 2);
        Assert.InRange(seconds, expectedAfterLastHang - 0.15f, expectedAfterLastHang + 0.15f);
        r.R.Rig.Step(3);
        // The hook is free again on both clients; a death on the hook shows the hook's snap effect.
        Assert.True(r.HookOn(0).isHookFree);
        Assert.True(r.HookOn(1).isHookFree);
        if (expectedAfterLastHang > 0) Assert.True(r.HookOn(0).SnapEffectShown);
        // The meter's end is raised by the owner; a hanging above the limit by every copy's "DC".
        var raisers = expectedAfterLastHang == 0 ? r.R.Clients : new List<GameInstance> { r.Owner };
        Assert.All(raisers, g => Assert.Contains(g.Log.Lines, l => l.Text.Contains("dies (Hook)")));
        r.R.Rig.AssertNoErrors();
    }

    [Fact]
    public void A_crawling_survivor_whose_meter_runs_out_dies_once()
    {
        using var r = new Room();
        r.Owner.Run(() => r.S.ChangePlayerStates("Crawling", 0));
        r.R.Rig.Step(3);
        r.Owner.Run(() => r.Meter.CurrentHealth = r.Meter.TotalHealth - 0.4f);
        r.SecondsUntilDeath(3f);
        // The crawl goes on a while as the body fades: the meter is not started again, nobody dies twice.
        r.R.Rig.RunFor(3f);
        Assert.Equal(1, r.Deaths);
        Assert.Single(r.Owner.Log.Lines, l => l.Text.Contains("hook health ran out"));
        Assert.False(r.Meter.DecreaseHealth);
    }

    [Fact]
    public void A_crawling_survivor_never_picked_up_bleeds_out_after_120_seconds()
    {
        using var r = new Room();
        r.Owner.Run(() => r.S.ChangePlayerStates("Crawling", 0));
        float seconds = r.SecondsUntilDeath(122f);
        Assert.InRange(seconds, 119.85f, 120.15f);
        Assert.Contains(r.Owner.Log.Lines, l => l.Text.Contains("dies (Crawling)"));
        Assert.False(r.Owner.Run(() => HudControls.IsShown(HudControls.JoyStick_MovePlayer))); // its joystick is switched off
        // Every copy followed the owner's meter.
        Assert.InRange(r.R.CopyOn<PlayerLocoMotionScirpt>(0, r.S).CurrentHealth, 59.9f, 61.1f);
    }
}

public class LastSurvivorOnHookTests
{
    [Fact]
    public void With_three_players_already_dead_a_hanged_survivor_dies_in_the_next_physics_step()
    {
        using var m = new MatchRig();
        m.IntoRoom(new[] { new MatchPlayer("killer", true), new MatchPlayer("survivor", false) },
            new MatchRoomSetup(BotNames: new[] { "Ash", "Bea", "Cy" }, BotGenders: new[] { 0, 1, 2 }));
        m.LoadMatch();
        m.RunUntilGameOn();
        // The three bots are gone: three players dead for every client's status refresh.
        foreach (var bot in m.GS(m.Master).AllBots.ToList()) m.Master.Run(() => RoomService.Destroy(bot!));
        m.Rig.RunUntil(() => m.Games.All(g => m.GS(g).PlayerDeadinGame == 3), "every client counts three dead");

        var owner = m.Games[1];
        var s = m.GS(owner)._Player!.GetComponent<ThirdPersonCharacterController>()!;
        var hook = m.GS(owner)._Hooks[0];
        owner.Run(() => { s.SetPlayerAfterCrawling(); s.ChangePlayerStates("Hanged", 0); });
        m.Rig.Step(2);
        owner.Run(() => { hook.isHookFree = false; hook.Set_go(s.PV!.ViewId); });
        m.Rig.Step(3); // at 60 frames a second, three frames hold at least one physics step
        Assert.Contains(owner.Log.Lines, l => l.Text.Contains($"View {s.PV!.ViewId} dies (Hook)"));
        Assert.True(s._PlayerLocoScript!.CurrentHealth > s._PlayerLocoScript.TotalHealth);
        int id = s.PV!.ViewId;
        m.Rig.RunUntil(() => m.Games.All(g => g.Connection().Find(id) is null), "the body dissolves and is removed", maxTicks: 60 * 10);
        Assert.True(m.GS(owner).isGameOver);
        m.Rig.AssertNoErrors();
    }
}
