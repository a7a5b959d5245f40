using System.Numerics;
using Nightmarsh.Engine.Core;
using Nightmarsh.Engine.Timing;
using Nightmarsh.Game.Bots;
using Nightmarsh.Game.Match;
using Nightmarsh.Game.Platform;
using Nightmarsh.Game.Shared;
using Nightmarsh.Game.Tests.Rig;
using Nightmarsh.Game.World;

namespace Nightmarsh.Game.Tests.Bots;

/// <summary>Flights from the killer over the flee points, and the way out once a gate is open.</summary>
public class BotFlightAndGateTests
{
    /// <summary>
    /// Builds a parent with the given number of children, p0 upwards; zero gives a parent without
    /// children. The callers run it inside game.Run, so the objects belong to that game instance.
    /// </summary>
    private static Transform Parent(int children)
    {
        var parent = new GameObject("flee points");
        for (int i = 0; i < children; i++) new GameObject($"p{i}", parent.Transform);
        return parent.Transform;
    }

    [Theory]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(16)]
    public void The_next_flee_point_is_never_the_last_one_and_every_other_one_comes_up(int count)
    {
        var game = new GameInstance("flee", seed: 3);
        game.Run(() =>
        {
            var parent = Parent(count);
            var random = new GameRandom(11);
            // With no last point the first pick may be any child; from then on each pick excludes
            // the one before it.
            Transform? last = null;
            var seen = new HashSet<Transform>();
            // With a count of 2 the picks must alternate, and with 16 the 2000 rounds leave ample
            // room for each point to turn up. The fixed random seed makes the sequence the same on
            // every run.
            for (int i = 0; i < 2000; i++)
            {
                var next = setpoint.NextFleePoint(parent, last, random)!;
                Assert.NotSame(last, next);
                seen.Add(next);
                last = next;
            }
            Assert.Equal(count, seen.Count);
        });
    }

    [Fact]
    public void With_one_flee_point_it_is_taken_again_and_with_none_there_is_no_flight()
    {
        var game = new GameInstance("flee", seed: 3);
        game.Run(() =>
        {
            var one = Parent(1);
            // The only child is also passed as the last point, so the rule against repeating a
            // point has to give way here.
            Assert.Same(one.GetChild(0), setpoint.NextFleePoint(one, one.GetChild(0), new GameRandom(1)));
            Assert.Null(setpoint.NextFleePoint(Parent(0), null, new GameRandom(1)));
        });
    }

    [Fact]
    public void A_bot_that_sees_the_killer_leaves_its_repair_flees_over_changing_points_and_stops_after_the_flight_time()
    {
        using var b = new BotMatch();
        var bot = b.Bot(0);
        b.Release(bot);
        b.RunUntil(() => bot._setpoint!.isPointset, "the bot chooses a generator", 60);
        // The first sighting after creation ends at once; the next one runs the full flight.
        b.Run(() => bot._setpoint!.KillerSeen());
        // Lets frames pass so the short first sighting can finish; the full flight tested below
        // must start from a bot that is not wandering.
        b.M.Rig.Step(2);
        Assert.False(bot._setpoint!.isWander);
        b.RunUntil(() => bot.player_startRepair, "the bot repairs", 1800);
        // Short legs: the flee points are moved next to each other near the bot.
        b.Run(() =>
        {
            var parent = b.Gs.BotsPositionParent!;
            var here = bot.Transform.Position;
            for (int i = 0; i < parent.ChildCount; i++)
            {
                // The offsets form four spots: i = 0 gives (6, 0), 1 gives (11, 0), 2 gives (6, 5)
                // and 3 gives (11, 5) in x and z, and i = 4 starts over. Points may share a spot,
                // which is harmless because legs are told apart by Transform and not by position.
                var p = here + new Vector3(6f + (i % 2) * 5f, 0, (i / 2 % 2) * 5f);
                // Snaps the spot to walkable ground within 4 units, since a flee point off the
                // surface could not be reached.
                Assert.True(Engine.Navigation.NavSurface.Of(b.Master)!.SamplePosition(p, 4f, out var on), $"walkable near {p}");
                parent.GetChild(i).Position = on;
            }
        });
        b.Run(() => bot._setpoint!.KillerSeen());
        // Taken right after the sighting with no tick in between, so the measured time covers the
        // whole flight.
        float start = b.Time;
        Assert.False(bot.isPlayerRepairGenerator, "the flight ends the repair");
        Assert.Contains(b.LogLines(bot.Who), l => l.Contains("leaves Generator"));
        // The sighting has already chosen a first point, so the list starts with it and legs[^1]
        // below is valid from the first check.
        var legs = new List<Transform> { bot._setpoint.LastPoint! };
        b.RunUntil(() =>
        {
            // The condition doubles as a sampler: it runs on each check and notes a change of flee
            // point before testing whether the flight is over.
            if (bot._setpoint.LastPoint is { } p && p != legs[^1]) legs.Add(p);
            return !bot._setpoint.isWander;
        }, "the flight ends", 60 * 12);
        // The flight ends by its timer and not by arrival, with 0.05 seconds allowed either way
        // for the frame step.
        Assert.InRange(b.Time - start, bot._setpoint.wanderTimer - 0.05f, bot._setpoint.wanderTimer + 0.05f);
        Assert.True(legs.Count >= 3, $"several legs: {legs.Count}");
        for (int i = 1; i < legs.Count; i++) Assert.NotSame(legs[i - 1], legs[i]);
        Assert.False(bot._setpoint.KillerInRange);
        // It chooses a target again on the next frame.
        b.RunUntil(() => bot._setpoint.isPointset && bot._setpoint.target?.GameObject.GetComponent<Nightmarsh.Game.World.GeneratorPosition>() is not null,
            "a new generator target", 60);
    }

    [Fact]
    public void After_the_gates_may_open_and_one_opens_every_bot_heads_for_its_escape_point()
    {
        using var b = new BotMatch();
        foreach (var bot in b.Bots) b.Release(bot);
        b.RunUntil(() => b.Bots.All(x => x._setpoint!.isPointset && x._setpoint.target is not null), "every bot has a target", 60 * 12);
        b.Run(() => b.Gs.GateOpen());
        b.RunUntil(() => b.Bots.All(x => x._setpoint!.target?.GameObject.Tag == setpoint.GateDeviceTag), "every bot heads for a gate", 60);
        var gate = b.Gs.Gates[1];
        b.Run(() => gate.Complete()); // as the opener's "Complete" arrives on the master client, which runs the bots
        b.RunUntil(() => b.Bots.All(x => x._setpoint!.target == gate.Escapedpoint), "every bot heads for the opened gate's escape point", 60);
        Assert.All(b.Bots, x => Assert.Equal(NavPathStatusComplete, x._nv!.PathStatus));
        Assert.All(b.Bots, x => Assert.False(x.isPlayerRepairGenerator));
    }

    private const Engine.Navigation.NavPathStatus NavPathStatusComplete = Engine.Navigation.NavPathStatus.Complete;
}

/// <summary>A bot opens a gate by standing at its device and walks out through it.</summary>
public class BotEscapeTests
{
    [Fact]
    public void A_bot_at_an_openable_gate_opens_it_walks_to_its_escape_point_and_escapes()
    {
        using var b = new BotMatch();
        var bot = b.Bot(0);
        var gate = b.Gs.Gates[0];
        b.Run(() => b.Gs.GateOpen());
        // Puts the bot 3 units from the device along the gate's forward axis before it is
        // released, so its first choice is made from there and the walk stays short.
        b.Place(bot, gate.DeviceOnPosition!.Position + gate.Transform.Forward * 3f);
        b.Release(bot);
        b.RunUntil(() => bot.isOpenningGate, "the bot opens the gate", 60 * 5);
        b.RunUntil(() => gate.isOpend, "the gate opens", 60 * 40);
        b.RunUntil(() => bot.PlayerState == StatesOfPlayer.Escaped, "the bot walks out", 60 * 15);
        Assert.True(bot.isEscaped);
        Assert.Contains(b.LogLines(bot.Who), l => l.Contains("heads for the escape point of " + gate.GameObject.Name));
        // The state is reached on the master first; the survivor's client learns of it over the
        // network, so its copy gets some ticks to follow.
        b.RunUntil(() => b.CopyOn(b.Survivor, bot).PlayerState == StatesOfPlayer.Escaped, "every copy sees it escaped", 60);
        Assert.False(bot._setpoint!.Enabled, "an escaped bot walks no more");
        b.M.Rig.AssertNoErrors();
    }

    [Fact]
    public void Bots_that_escaped_do_not_stand_in_the_way_of_those_coming_after_them()
    {
        using var b = new BotMatch();
        var gate = b.Gs.Gates[0];
        b.Run(() => b.Gs.GateOpen());
        b.Run(() => gate.Complete()); // as the opener's "Complete" arrives on the master client, which runs the bots
        var inside = gate.DeviceOnPosition!.Position + gate.Transform.Forward * 3f;
        var side = Vector3.Cross(new Vector3(0, 1, 0), gate.Transform.Forward);
        // The first ones walk out and stop just inside the escape volume, side by side.
        foreach (var (bot, i) in b.Bots.Take(2).Select((x, i) => (x, i)))
        {
            b.Place(bot, inside + side * (i - 0.5f) * 0.8f);
            b.Release(bot);
        }
        b.RunUntil(() => b.Bots.Take(2).All(x => x.PlayerState == StatesOfPlayer.Escaped), "the first two escape", 60 * 20);
        // The last one comes the same way afterwards and still gets out.
        var last = b.Bots[2];
        b.Place(last, inside);
        b.Release(last);
        b.RunUntil(() => last.PlayerState == StatesOfPlayer.Escaped, "the last bot walks out past the first two", 60 * 20);
    }
}

/// <summary>Bots finish their escape: round the pillar, out of a corner, and not for ever between flight and return.</summary>
public class BotFinishTests
{
    [Theory]
    [InlineData(-1f, false)]
    [InlineData(1f, false)]
    [InlineData(1f, true)]
    public void A_bot_pressed_against_a_gate_pillar_reaches_the_escape_volume(float pillarSide, bool crateInTheWay)
    {
        using var b = new BotMatch();
        var gate = b.Gs.Gates[0];
        var bot = b.Bot(0);
        b.Run(() => b.Gs.GateOpen());
        b.Run(() => gate.Complete()); // as the opener's "Complete" arrives on the master client, which runs the bots
        // Just inside the map, against the pillar's inner face, beside the opening.
        var start = gate.Transform.TransformPoint(new Vector3(pillarSide * 3.3f, 0, 0.9f));
        if (crateInTheWay)
            foreach (var g in b.M.Games)
                g.Run(() =>
                {
                    // Not on the walking surface: the bot's route runs straight into it.
                    var crate = new GameObject("Crate");
                    crate.Transform.Position = gate.Transform.TransformPoint(new Vector3(pillarSide * 2.2f, 1f, 0.9f));
                    crate.Transform.Rotation = gate.Transform.Rotation;
                    crate.AddComponent<Engine.Physics.BoxCollider>().Size = new Vector3(0.6f, 2f, 1.6f);
                });
        b.Place(bot, start);
        b.Release(bot);
        b.RunUntil(() => bot.PlayerState == StatesOfPlayer.Escaped, "the bot walks out through the open gate", 60 * 20);
        if (crateInTheWay) Assert.Contains(b.LogLines(bot.Who), l => l.Contains("is stuck and steps aside"));
    }

    [Fact]
    public void A_bot_driven_off_one_gate_again_and_again_goes_for_the_other()
    {
        using var b = new BotMatch();
        var bot = b.Bot(0);
        var (first, other) = (b.Gs.Gates[0], b.Gs.Gates[1]);
        b.Run(() => b.Gs.GateOpen());
        b.Place(bot, first.DeviceOnPosition!.Position + first.Transform.Forward * 12f);
        b.Release(bot);
        b.RunUntil(() => bot._setpoint!.target?.GameObject.GetComponentInParent<Gate>() == first, "the bot heads for the nearer gate", 120);
        for (int i = 0; i < MatchTuning.BotGateTriesBeforeOther; i++)
        {
            b.Run(() => bot._setpoint!.KillerSeen());
            b.RunUntil(() => !bot._setpoint!.KillerInRange && bot._setpoint.isPointset, "the flight ends and the bot chooses again", 60 * 12);
            // Straight back within its flight's reach of the first gate.
            b.Place(bot, first.DeviceOnPosition.Position + first.Transform.Forward * 12f);
            b.Run(() => bot._setpoint!.isPointset = false);
            b.M.Rig.Step(2);
        }
        b.RunUntil(() => bot._setpoint!.target?.GameObject.GetComponentInParent<Gate>() == other, "after three flights it goes for the other gate", 60);
    }
}

/// <summary>No match is left without an end.</summary>
public class EndgameCollapseTests
{
    [Fact]
    public void Three_minutes_after_a_gate_opens_the_survivors_still_inside_are_lost_and_every_client_s_match_ends()
    {
        using var b = new BotMatch();
        var gate = b.Gs.Gates[0];
        b.Run(() => b.Gs.GateOpen());
        // As the opener's "Complete" arrives on every client.
        foreach (var g in b.M.Games) g.Run(() => b.M.GS(g).Gates[0].Complete());
        var collapse = b.Run(() => b.Gs.GetComponent<EndgameCollapse>()!);
        b.RunUntil(() => !float.IsNaN(collapse.OpenedAt), "the open gate starts the count", 60);
        b.RunFor(MatchTuning.EndgameCollapseSeconds - 2f);
        Assert.False(collapse.Collapsed);
        Assert.All(b.Bots, x => Assert.Equal(StatesOfPlayer.Normal, x.PlayerState)); // the bots stand held inside
        b.RunUntil(() => collapse.Collapsed, "the marsh closes in", 60 * 4);
        var survivorGs = b.M.GS(b.Survivor);
        b.M.Rig.RunUntil(() => b.Gs.isGameOver && b.Survivor.Run(() => survivorGs.isGameOver), "every client's match ends", maxTicks: 60 * 30);
        Assert.Equal(0, b.Survivor.Run(() => survivorGs.Outcome)); // "You Die"
        Assert.Equal(3, b.Gs.Outcome); // the killer: "You Killed all Survivers"
    }
}
