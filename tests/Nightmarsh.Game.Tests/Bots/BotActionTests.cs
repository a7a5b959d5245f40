/*
 * Runs bots on the master client of an in-memory match and checks their repairs, hits, walking,
 * being picked and revives. BotMatch starts with the bots held still, so a test first prepares the
 * state it needs and then either releases its bot or acts on it directly. Calls into the game go
 * through b.Run, which enters the master's instance, while RunUntil and RunFor advance the
 * clients. Results are read from the master's bot, from its copy on the survivor's client or from
 * the master's log.
 */
using Nightmarsh.Engine.Core;
using Nightmarsh.Game.Bots;
using Nightmarsh.Game.Match;
using Nightmarsh.Game.Platform;
using Nightmarsh.Game.Shared;
using Nightmarsh.Game.Templates;
using Nightmarsh.Game.Tests.Rig;

namespace Nightmarsh.Game.Tests.Bots;

/// <summary>What bots do on the master client: repair and blast, take hits, walk by state, get picked.</summary>
public class BotActionTests
{
    /// <summary>
    /// PlayerHit takes the attacker as a network view id, so the killer is looked up by tag in the
    /// master's own instance. First throws if no killer has been spawned, so the match must already
    /// be running.
    /// </summary>
    private static int KillerViewId(BotMatch b) =>
        b.Run(() => b.Master.FindObjectsWithTag(MatchTemplates.KillerTag).First().GetComponent<NetView>()!.ViewId);

    [Fact]
    public void A_repair_blasts_after_the_first_check_time_the_bot_goes_to_another_generator_and_blasts_again_after_a_drawn_interval()
    {
        using var b = new BotMatch();
        var bot = b.Bot(0);
        b.Release(bot);
        b.RunUntil(() => bot.player_startRepair, "the bot starts repairing", 1800);
        var first = bot._TmpGenerator!;
        // The clock is read on the tick the repair is first seen, so the walk to the generator is
        // not part of the measured time.
        float start = b.Time;
        // The tick limit is the expected seconds at 60 ticks each plus 300 ticks, or 5 seconds, of
        // slack. It only stops a hang; the timing itself is checked by the range below.
        b.RunUntil(() => bot.blsthpn, "the first blast", (int)(60 * MatchTuning.BotFirstBlastSeconds) + 300);
        Assert.InRange(b.Time - start, MatchTuning.BotFirstBlastSeconds - 0.05f, MatchTuning.BotFirstBlastSeconds + 0.1f);
        Assert.Null(bot._TmpGenerator);
        // The interval is read right after the first blast because the second blast is timed
        // against this same value further down. It must be a whole number from the minimum up to
        // one below the maximum, since the second argument of Range is a count and leaves the
        // maximum out.
        float interval = bot.timerSpeed;
        Assert.Contains(interval, Enumerable.Range(MatchTuning.BotBlastIntervalMin, MatchTuning.BotBlastIntervalMax - MatchTuning.BotBlastIntervalMin).Select(x => (float)x));

        // The flag alone is not enough here: the target was cleared by the blast, and the lines
        // below need the new generator to be set.
        b.RunUntil(() => bot.player_startRepair && bot._TmpGenerator is not null, "the bot repairs again", 1800);
        Assert.NotSame(first, bot._TmpGenerator);
        Assert.Same(bot._TmpGenerator!.Transform, bot._setpoint!.LastTarget);
        float again = b.Time;
        b.RunUntil(() => bot.blsthpn, "the second blast", 60 * MatchTuning.BotBlastIntervalMax + 300);
        Assert.InRange(b.Time - again, interval - 0.05f, interval + 0.1f);
        Assert.Contains(b.LogLines(bot.Who), l => l.Contains("blasts " + first.GameObject.Name));
        b.M.Rig.AssertNoErrors();
    }

    [Fact]
    public void Within_the_check_interval_of_100_the_repair_ends_without_a_blast()
    {
        using var b = new BotMatch();
        var bot = b.Bot(0);
        // Every generator is nearly done: 98.5 + 2 s is not below 100.
        b.Run(() => { foreach (var g in b.Gs._Generators) g.Health = 98.5f; });
        // The bot is let go only after the health is set, so its repair starts on a generator that
        // is already nearly done.
        b.Release(bot);
        b.RunUntil(() => bot.player_startRepair, "the bot starts repairing", 1800);
        var gen = bot._TmpGenerator!;
        b.RunUntil(() => gen.isGenerateRepaired, "the generator is repaired", 600);
        Assert.DoesNotContain(b.LogLines(bot.Who), l => l.Contains("blasts"));
        Assert.Contains(b.LogLines(bot.Who), l => l.Contains("finished repairing " + gen.GameObject.Name));
        // A new target 1.5 seconds later.
        b.RunUntil(() => bot._setpoint!.target?.GameObject.GetComponent<Nightmarsh.Game.World.GeneratorPosition>()?.Gen is { } next && next != gen, "the bot heads for another generator", 200);
    }

    [Theory]
    [InlineData(1, StatesOfPlayer.Injured)]   // the second hit falls inside the 0.1 s grace
    [InlineData(30, StatesOfPlayer.Crawling)] // half a second later it puts the bot down
    public void Two_hits_leave_a_bot_injured_within_the_grace_and_crawling_after_it(int ticksBetween, StatesOfPlayer expected)
    {
        using var b = new BotMatch();
        var bot = b.Bot(1);
        int killer = KillerViewId(b);
        b.Run(() => bot.PlayerHit(killer, (int)StatesOfPlayer.Normal));
        b.RunUntil(() => bot.PlayerState == StatesOfPlayer.Injured, "the first hit lands", 60);
        // The wait above ends when the first hit has landed. With 1 no further tick passes before
        // the second hit is sent; with 30, 29 ticks or about 0.48 s pass, well beyond the 0.1 s
        // grace.
        b.M.Rig.Step(ticksBetween - 1);
        // The second argument is the state the bot is in when struck, so it is Injured here and
        // Normal for the first hit.
        b.Run(() => bot.PlayerHit(killer, (int)StatesOfPlayer.Injured));
        // One second gives a hit that should be ignored the time to show up wrongly, and lets the
        // state reach the survivor's copy.
        b.RunFor(1f);
        Assert.Equal(expected, bot.PlayerState);
        // Every copy applies the owner's state.
        Assert.Equal(expected, b.CopyOn(b.Survivor, bot).PlayerState);
        if (expected == StatesOfPlayer.Crawling)
        {
            Assert.True(b.CopyOn(b.Survivor, bot).DownedBodyCollider!.Enabled, "the downed-body box is on everywhere");
            Assert.True(bot._PlayerLocoScript!.DecreaseHealth, "a crawling bot bleeds out");
        }
        b.M.Rig.AssertNoErrors();
    }

    [Theory]
    [InlineData(StatesOfPlayer.Normal, MatchTuning.BotNormalSpeed)]
    [InlineData(StatesOfPlayer.Injured, MatchTuning.BotInjuredSpeed)]
    [InlineData(StatesOfPlayer.Crawling, MatchTuning.BotCrawlingSpeed)]
    public void A_bot_walks_at_the_speed_of_its_state_and_its_walk_follows_it(StatesOfPlayer state, float speed)
    {
        using var b = new BotMatch();
        var bot = b.Bot(0);
        b.Run(() => bot.ChangePlayerStates(state.ToString(), (int)state));
        b.Release(bot);
        b.RunUntil(() => bot._nv!.HasPath && bot._nv.Speed > 0, "the bot walks", 120);
        // The bot may have only just started moving, so half a second passes before the distance
        // is measured.
        b.RunFor(0.5f);
        var from = bot.Transform.Position;
        float walked = 0;
        // Sixty ticks make one second, so the summed distance can be compared with the speed
        // directly. Adding up the steps keeps the sum right when the route bends, where a straight
        // line from start to end would come out short.
        for (int i = 0; i < 60; i++)
        {
            var before = bot.Transform.Position;
            b.M.Rig.Step();
            walked += System.Numerics.Vector3.Distance(before, bot.Transform.Position);
        }
        Assert.Equal(speed, bot._nv!.Speed);
        Assert.InRange(walked, speed * 0.93f, speed * 1.05f);
        // The animator value is the share of normal speed, so a bot in the Normal state gives
        // exactly 1 and a slower state gives the ratio of the two speeds.
        Assert.Equal(speed / MatchTuning.BotNormalSpeed, bot._PlayerLocoScript!.m_animator!.GetFloat("Ver"), 3);
        // The other clients see it walk too: its position is streamed.
        b.RunFor(0.3f);
        var copy = b.CopyOn(b.Survivor, bot);
        // This is a straight-line distance on a copy that trails its owner, so half a second's
        // worth of walking is enough to prove that it follows.
        Assert.True(System.Numerics.Vector3.Distance(copy.Transform.Position, from) > speed * 0.5f, "the copy follows the owner");
        Assert.False(copy._nv!.Enabled, "only the owner steers the bot");
    }

    [Fact]
    public void A_picked_bot_stops_everywhere_and_ignores_hits_and_revive_events_on_the_master()
    {
        using var b = new BotMatch();
        var bot = b.Bot(2);
        int killer = KillerViewId(b);
        b.Release(bot);
        b.Run(() => bot.PlayerHit(killer, (int)StatesOfPlayer.Normal));
        b.RunFor(0.5f);
        b.Run(() => bot.PlayerHit(killer, (int)StatesOfPlayer.Injured));
        b.RunUntil(() => bot.PlayerState == StatesOfPlayer.Crawling, "the bot is down", 60);
        // The pick-up follows the crawling state, which is why the two hits come first and the
        // test waits until the bot is down.
        b.Run(() => bot.SetPlayerAfterCrawling());
        b.RunUntil(() => bot.PlayerState == StatesOfPlayer.Picked && b.CopyOn(b.Survivor, bot).PlayerState == StatesOfPlayer.Picked, "picked everywhere", 60);
        Assert.False(bot.Enabled);
        Assert.False(bot._setpoint!.Enabled);
        Assert.False(bot._nv!.Enabled);
        Assert.False(bot._PlayerLocoScript!.DecreaseHealth, "carried, the count stops");

        // Both calls come after the bot is picked. A hit must not change its state, and a revive
        // event must neither raise its revive flag nor add to its health, as the checks after the
        // one-second wait show.
        b.Run(() => bot.PlayerHit(killer, (int)StatesOfPlayer.Picked));
        b.Run(() => RoomService.RaiseEvent(EventCodes.ReviveProcess, new object?[] { b.Bot(0).PV!.ViewId, 1f }));
        b.RunFor(1f);
        Assert.Equal(StatesOfPlayer.Picked, bot.PlayerState);
        Assert.False(bot.isReviveplayer);
        Assert.Equal(0f, bot._health);
        b.M.Rig.AssertNoErrors();
    }

    [Fact]
    public void A_revive_of_a_bot_at_speed_1_takes_31_fills_over_3_seconds_and_it_stands_up_normal()
    {
        using var b = new BotMatch();
        var (downed, reviver) = (b.Bot(1), b.Bot(2));
        int killer = KillerViewId(b);
        b.Run(() => downed.PlayerHit(killer, (int)StatesOfPlayer.Normal));
        b.RunFor(0.5f);
        b.Run(() => downed.PlayerHit(killer, (int)StatesOfPlayer.Injured));
        b.RunUntil(() => downed.PlayerState == StatesOfPlayer.Crawling, "the bot is down", 60);
        // The event names another bot as the reviver and a speed of 1, and is addressed to the
        // master's actor only, since the master runs the downed bot.
        b.Run(() => RoomService.RaiseEvent(EventCodes.ReviveProcess, new object?[] { reviver.PV!.ViewId, 1f },
            new[] { b.Master.Client().LocalPlayer.ActorNumber }));
        var fills = new List<(float Health, float At)>();
        b.RunUntil(() =>
        {
            // The condition doubles as a sampler: it notes a health value only when it is above
            // zero and differs from the last one noted. Sampling comes before the end test, so a
            // fill visible on the finishing tick is still counted.
            if (downed._health > 0 && (fills.Count == 0 || fills[^1].Health != downed._health)) fills.Add((downed._health, b.Time));
            return downed.PlayerState == StatesOfPlayer.Normal;
        }, "the revive completes", 400);
        Assert.Equal(31, fills.Count);
        Assert.Equal(Enumerable.Range(1, 31).Select(i => (float)i), fills.Select(f => f.Health));
        // From the first of 31 fills to the last there are 30 gaps, so 3 seconds means one fill
        // about every 0.1 s, or 6 ticks.
        Assert.InRange(fills[^1].At - fills[0].At, 3f - 0.05f, 3f + 0.05f);
        Assert.False(reviver.isReviveplayer);
        b.RunUntil(() => b.CopyOn(b.Survivor, downed).PlayerState == StatesOfPlayer.Normal, "every copy stands", 60);
        b.M.Rig.AssertNoErrors();
    }
}
