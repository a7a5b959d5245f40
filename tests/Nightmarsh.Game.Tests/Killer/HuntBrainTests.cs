/*
 * Checks the orders HuntBrain gives when it is fed hand-made views of the match. A test builds a
 * HuntView with View and Survivor, passes it to Decide and compares the HuntOrder that comes back.
 * Time comes in only as the view's Now, so a test leaps seconds by setting it and does not wait.
 * The brain remembers sightings, noises, a guarded hook and a watched gate between calls, so the
 * order of the calls matters; many tests show a survivor once to start the reaction time and read
 * the order from a later call.
 */
using System.Numerics;
using Nightmarsh.Game.Killer.Computer;
using Nightmarsh.Game.Match;
using Nightmarsh.Game.Shared;

namespace Nightmarsh.Game.Tests.Killer;

/// <summary>The computer killer's choices, apart from any scene.</summary>
public class HuntBrainTests
{
    /// <summary>
    /// Equally far from the origin on either side, so a killer standing nearer one of them has a
    /// clear choice.
    /// </summary>
    private static readonly Vector3 GenA = new(20, 0, 0), GenB = new(-20, 0, 0);

    private static HuntView View(float now, Vector3 at, params SeenSurvivor[] seen) => new()
    {
        Now = now,
        Position = at,
        Visible = seen,
        UnrepairedGenerators = new[] { new OpenGenerator(GenA, 0), new OpenGenerator(GenB, 0) },
    };

    private static SeenSurvivor Survivor(int id, Vector3 at, StatesOfPlayer state = StatesOfPlayer.Normal, bool onHook = false) =>
        new(id, at, state, onHook, Carried: false);

    public static TheoryData<ComputerLevel> Levels => new() { ComputerLevel.Easy, ComputerLevel.Normal, ComputerLevel.Hard };

    /// <summary>
    /// The times and distances are taken from the level's own tuning, so the test holds for each
    /// level: 0.01 seconds past the reaction time the glimpse becomes a chase, and 0.2 units inside
    /// the reach the chase becomes a swing. The survivor stands still, so the goal equals its
    /// position even with Lead set.
    /// </summary>
    [Theory, MemberData(nameof(Levels))]
    public void Sees_a_survivor_reacts_after_its_reaction_time_chases_and_swings_in_reach(ComputerLevel level)
    {
        var brain = new HuntBrain(ComputerLevels.Tuning(level));
        var t = brain.Tuning;
        var far = new Vector3(0, 0, 8);
        // Before its reaction time it only turns toward what it glimpsed.
        Assert.Equal(new HuntOrder(HuntAction.Glimpse, far, 7, Lead: true), brain.Decide(View(0, Vector3.Zero, Survivor(7, far))));
        var chase = brain.Decide(View(t.ReactionSeconds + 0.01f, Vector3.Zero, Survivor(7, far)));
        Assert.Equal(new HuntOrder(HuntAction.Chase, far, 7, Lead: true), chase);
        var near = new Vector3(0, 0, t.SwingReach - 0.2f);
        Assert.Equal(HuntAction.Swing, brain.Decide(View(t.ReactionSeconds + 0.5f, Vector3.Zero, Survivor(7, near))).Action);
    }

    [Fact]
    public void The_levels_differ_in_reaction_view_decision_speed_and_aim()
    {
        var (e, n, h) = (ComputerLevels.Tuning(ComputerLevel.Easy), ComputerLevels.Tuning(ComputerLevel.Normal), ComputerLevels.Tuning(ComputerLevel.Hard));
        Assert.True(e.ReactionSeconds > n.ReactionSeconds && n.ReactionSeconds > h.ReactionSeconds);
        Assert.True(e.ViewRadius < n.ViewRadius && n.ViewRadius < h.ViewRadius);
        Assert.True(e.DecideSeconds > n.DecideSeconds && n.DecideSeconds > h.DecideSeconds);
        Assert.True(e.AimDegrees > n.AimDegrees && n.AimDegrees > h.AimDegrees);
        // Parsing ignores case and surrounding blanks, and an unknown name throws instead of
        // falling back to a level.
        Assert.Equal(ComputerLevel.Hard, ComputerLevels.Parse(" HARD "));
        Assert.Throws<FormatException>(() => ComputerLevels.Parse("brutal"));
    }

    [Fact]
    public void Losing_sight_it_goes_to_the_last_seen_place_then_back_to_patrol()
    {
        var brain = new HuntBrain(MatchTuning.ComputerNormal);
        var seenAt = new Vector3(5, 0, 10);
        // The first sighting only starts the reaction time; without this call the one at 1 second
        // would still be a glimpse.
        brain.Decide(View(0, Vector3.Zero, Survivor(3, seenAt)));
        Assert.Equal(HuntAction.Chase, brain.Decide(View(1, Vector3.Zero, Survivor(3, seenAt))).Action);
        Assert.Equal(new HuntOrder(HuntAction.LastSeen, seenAt), brain.Decide(View(2, new Vector3(1, 0, 2))));
        // Reaching it with nobody there, the hunt goes back to the generators.
        Assert.Equal(HuntAction.Patrol, brain.Decide(View(5, seenAt)).Action);
    }

    [Fact]
    public void A_running_survivor_is_chased_ahead_of_where_it_is_and_looked_for_where_it_was_heading()
    {
        var brain = new HuntBrain(MatchTuning.ComputerHard);
        brain.Decide(View(0, Vector3.Zero, Survivor(6, new Vector3(0, 0, 10))));
        brain.Decide(View(0.5f, Vector3.Zero, Survivor(6, new Vector3(0, 0, 10))));
        // Running along +X at 4 units a second.
        var order = brain.Decide(View(1f, Vector3.Zero, Survivor(6, new Vector3(2, 0, 10))));
        Assert.Equal(HuntAction.Chase, order.Action);
        Assert.True(order.Goal.X > 2.5f, $"the chase leads the runner: {order.Goal}");
        // The lead is at most half the distance to the runner: from the origin to (2, 0, 10) is
        // about 10.2, so at most 5.1 units.
        Assert.InRange(order.Goal.X - 2, 0, 10.2f / 2);
        var lost = brain.Decide(View(1.5f, Vector3.Zero));
        Assert.Equal(HuntAction.LastSeen, lost.Action);
        // Starts from the last seen X of 2 and stays ahead of it, with the lead capped by
        // ComputerLastSeenLeadMax; 0.01 is for rounding.
        Assert.InRange(lost.Goal.X, 2.5f, 2 + MatchTuning.ComputerLastSeenLeadMax + 0.01f);
    }

    [Fact]
    public void The_last_seen_place_is_forgotten_after_the_levels_memory()
    {
        var brain = new HuntBrain(MatchTuning.ComputerEasy);
        var seenAt = new Vector3(5, 0, 10);
        brain.Decide(View(0, Vector3.Zero, Survivor(3, seenAt)));
        brain.Decide(View(2, Vector3.Zero, Survivor(3, seenAt)));
        Assert.Equal(HuntAction.LastSeen, brain.Decide(View(3, Vector3.Zero)).Action);
        // The memory counts from the last sighting at 2 seconds. The killer has not moved, so it
        // is age and not arrival that ends the search.
        Assert.Equal(HuntAction.Patrol, brain.Decide(View(2 + MatchTuning.ComputerEasy.LastSeenMemorySeconds + 0.1f, Vector3.Zero)).Action);
    }

    [Fact]
    public void Carrying_it_takes_the_free_hook_with_the_shortest_route_not_the_nearest_in_a_line_and_hangs_when_offered()
    {
        var brain = new HuntBrain(MatchTuning.ComputerNormal);
        var behindWall = new FreeHook(41, new Vector3(4, 0, 0));
        var roundTheCorner = new FreeHook(42, new Vector3(0, 0, 12));
        var view = View(0, Vector3.Zero);
        view.Carrying = true;
        view.FreeHooks = new[] { behindWall, roundTheCorner };
        // The hook 4 units away lies behind a long wall: 40 units of route.
        view.RouteLength = (a, b) => b == behindWall.Stand ? 40f : Vector3.Distance(a, b);
        // Route beats distance: 12 units to hook 42 against 40 to hook 41, though 41 is just 4
        // units off in a straight line.
        Assert.Equal(new HuntOrder(HuntAction.Carry, roundTheCorner.Stand, 0, 42), brain.Decide(view));
        // A hook without any route is never chosen.
        view.RouteLength = (a, b) => b == roundTheCorner.Stand ? null : 40f;
        // Hook 42 now has a null route, so hook 41 wins with its 40 units even though 42 was the
        // last choice.
        Assert.Equal(41, brain.Decide(view).HookId);
        view.HangOffered = true;
        Assert.Equal(HuntAction.Hang, brain.Decide(view).Action);
        view.HangOffered = false;
        view.FreeHooks = Array.Empty<FreeHook>();
        // With nowhere to take the survivor it stands idle and does not go on patrol, although
        // there are generators to visit.
        Assert.Equal(HuntAction.Idle, brain.Decide(view).Action);
    }

    [Fact]
    public void A_hooked_survivor_is_left_alone_for_another_one_or_the_patrol()
    {
        var brain = new HuntBrain(MatchTuning.ComputerHard);
        var hooked = Survivor(1, new Vector3(0, 0, 2), StatesOfPlayer.Hanged, onHook: true);
        var carried = new SeenSurvivor(4, new Vector3(1, 0, 1), StatesOfPlayer.Picked, false, Carried: true);
        var other = Survivor(2, new Vector3(0, 0, 12), StatesOfPlayer.Injured);
        // Two decisions 2 seconds apart, so reaction time cannot be what keeps it from the hooked
        // and the carried survivor, both within 2 units.
        brain.Decide(View(0, Vector3.Zero, hooked, carried));
        Assert.Equal(HuntAction.Patrol, brain.Decide(View(2, Vector3.Zero, hooked, carried)).Action);
        brain.Decide(View(3, Vector3.Zero, hooked, other));
        // The injured one is six times as far off as the hooked one and is still the one chased.
        Assert.Equal(new HuntOrder(HuntAction.Chase, other.Position, 2, Lead: true), brain.Decide(View(4, Vector3.Zero, hooked, other)));
    }

    [Fact]
    public void A_downed_survivor_in_reach_is_picked_up()
    {
        var brain = new HuntBrain(MatchTuning.ComputerNormal);
        var down = Survivor(5, new Vector3(0, 0, 1.2f), StatesOfPlayer.Crawling);
        brain.Decide(View(0, Vector3.Zero, down));
        Assert.Equal(new HuntOrder(HuntAction.PickUp, down.Position, 5), brain.Decide(View(1, Vector3.Zero, down)));
    }

    [Fact]
    public void It_answers_a_blast_it_hears_before_repair_noise_and_before_its_patrol()
    {
        var brain = new HuntBrain(MatchTuning.ComputerNormal);
        // The repair noise is a little farther off than the blast.
        var repairAt = new Vector3(36, 0, 0);
        var blastAt = new Vector3(-30, 0, 5);
        var view = View(1, Vector3.Zero);
        Assert.Equal(HuntAction.Patrol, brain.Decide(view).Action);
        view.Heard = new[] { new HeardNoise(repairAt, 1, Blast: false), new HeardNoise(blastAt, 1, Blast: true) };
        // The blast is about 30.4 units away, the repair noise 36 and each generator 20, so a
        // noise also beats nearer patrol work.
        Assert.Equal(new HuntOrder(HuntAction.Listen, blastAt), brain.Decide(view));
        // Once there and nothing seen, the noise is spent; the older repair noise is still worth a look.
        view.Now = 4;
        view.Position = blastAt;
        // The blast is still in the list, so the brain has to remember having looked there. The
        // repair noise is 3 seconds old by now.
        Assert.Equal(new HuntOrder(HuntAction.Listen, repairAt), brain.Decide(view));
        // A noise older than the memory is ignored.
        view.Now = 1 + MatchTuning.ComputerNoiseMemorySeconds + 1;
        view.Heard = new[] { new HeardNoise(repairAt, 1, Blast: false) };
        // The noise was heard at 1, which makes it one second older than the memory allows.
        Assert.Equal(HuntAction.Patrol, brain.Decide(view).Action);
    }

    [Fact]
    public void Of_two_noises_it_goes_for_the_one_that_promises_a_survivor_soonest_and_keeps_to_it()
    {
        var brain = new HuntBrain(MatchTuning.ComputerNormal);
        var nearRepair = new HeardNoise(new Vector3(12, 0, 0), 10, Blast: false);
        var farBlast = new HeardNoise(new Vector3(-150, 0, 0), 10, Blast: true);
        var view = View(10, Vector3.Zero);
        // The blast is listed first and lies 150 units off, the repair noise 12, so list order
        // cannot explain the choice.
        view.Heard = new[] { farBlast, nearRepair };
        // A bang from across the map does not outweigh work heard close by.
        Assert.Equal(new HuntOrder(HuntAction.Listen, nearRepair.Position), brain.Decide(view));
        // On its way, a fresh noise only a little better does not turn it round.
        var other = new HeardNoise(new Vector3(-11, 0, 0), 10.5f, Blast: false);
        view.Now = 10.5f;
        view.Heard = new[] { farBlast, nearRepair, other };
        // The new noise is 11 units away against 12 and half a second fresher, which is too little
        // to change course.
        Assert.Equal(nearRepair.Position, brain.Decide(view).Goal);
    }

    [Fact]
    public void A_survivor_running_across_is_met_ahead_on_its_way_and_a_faster_one_running_off_is_let_go()
    {
        var brain = new HuntBrain(MatchTuning.ComputerNormal);
        // Running across in front, 6 units off, at a bot's 6 units a second.
        var across = new SeenSurvivor(3, new Vector3(-3, 0, 6), StatesOfPlayer.Normal, false, false, new Vector3(6, 0, 0));
        // The same view of the runner comes twice, so the lead must come from its Velocity and not
        // from a change of place.
        brain.Decide(View(0, Vector3.Zero, across));
        var meet = brain.Decide(View(1, Vector3.Zero, across));
        Assert.Equal(HuntAction.Chase, meet.Action);
        Assert.True(meet.Goal.X > across.Position.X + 1, $"it heads for where the runner will be: {meet.Goal}");
        // The runner is about 6.71 units away, so the goal may lie at most 3.35 ahead of X = -3,
        // that is up to about 0.35.
        Assert.True(meet.Goal.X - across.Position.X <= across.Position.Length() / 2 + 0.01f, "never further ahead than half the way to it");
        Assert.NotNull(brain.Intercept(Vector3.Zero, across.Position, across.Velocity));
        // A healthy one far off and running away faster than the killer walks is not chased, nor looked for.
        var away = new SeenSurvivor(4, new Vector3(0, 0, 12), StatesOfPlayer.Normal, false, false, new Vector3(0, 0, 6));
        var fresh = new HuntBrain(MatchTuning.ComputerNormal);
        fresh.Decide(View(0, Vector3.Zero, away));
        Assert.Equal(HuntAction.Patrol, fresh.Decide(View(1, Vector3.Zero, away)).Action);
        // A runner that was let go leaves no last seen place to search.
        Assert.Equal(HuntAction.Patrol, fresh.Decide(View(1.5f, Vector3.Zero)).Action);
        // A wounded one running off at its 4 units a second is still chased.
        var wounded = away with { Id = 5, State = StatesOfPlayer.Injured, Velocity = new Vector3(0, 0, 4) };
        fresh.Decide(View(2, Vector3.Zero, wounded));
        Assert.Equal(HuntAction.Chase, fresh.Decide(View(3, Vector3.Zero, wounded)).Action);
    }

    [Fact]
    public void After_a_hang_it_guards_the_hook_for_its_levels_time_going_only_for_survivors_near_it()
    {
        var tuning = MatchTuning.ComputerNormal;
        var brain = new HuntBrain(tuning);
        var hookStand = new Vector3(0, 0, 2);
        var carrying = View(0, hookStand);
        carrying.Carrying = true;
        carrying.HangOffered = true;
        carrying.HangHookId = 31;
        // The brain notes the hook of this order; the next view without Carrying is taken as the
        // hang having worked.
        Assert.Equal(HuntAction.Hang, brain.Decide(carrying).Action);
        // Hung: hook 31 is no longer free; it stays and looks round rather than walking off.
        var after = View(2, hookStand);
        after.FreeHooks = new[] { new FreeHook(32, new Vector3(80, 0, 0)) };
        Assert.Equal(new HuntOrder(HuntAction.Guard, hookStand, 0, 31), brain.Decide(after));
        // A survivor seen far from the hook is left alone; one coming near it is chased.
        var far = Survivor(8, new Vector3(0, 0, 2 + MatchTuning.ComputerGuardLeash + 4));
        // This one stands 4 units beyond the leash around the hook.
        after.Visible = new[] { far };
        brain.Decide(after);
        after.Now = 3;
        // A full second after the first sight, so the leash and not the reaction time holds it
        // back.
        Assert.Equal(HuntAction.Guard, brain.Decide(after).Action);
        var rescuer = Survivor(9, new Vector3(4, 0, 6));
        after.Visible = new[] { rescuer };
        brain.Decide(after);
        after.Now = 4;
        Assert.Equal(new HuntOrder(HuntAction.Chase, rescuer.Position, 9, Lead: true), brain.Decide(after));
        // Not for ever: once its time is up it goes back to the hunt.
        after.Visible = Array.Empty<SeenSurvivor>();
        // Late enough whether the guard time runs from the hang at 0 or from the guard order at 2.
        after.Now = tuning.GuardSeconds + 2;
        Assert.Equal(HuntAction.Patrol, brain.Decide(after).Action);
    }

    [Fact]
    public void The_guard_ends_at_once_when_the_hook_is_free_again()
    {
        var brain = new HuntBrain(MatchTuning.ComputerHard);
        var carrying = View(0, Vector3.Zero);
        carrying.Carrying = true;
        carrying.HangOffered = true;
        carrying.HangHookId = 31;
        brain.Decide(carrying);
        var after = View(1, Vector3.Zero);
        Assert.Equal(HuntAction.Guard, brain.Decide(after).Action);
        after.Now = 5;
        // Hook 31 back among the free hooks means that its survivor is gone, so there is nothing
        // left to guard.
        after.FreeHooks = new[] { new FreeHook(31, Vector3.Zero) };
        Assert.Equal(HuntAction.Patrol, brain.Decide(after).Action);
    }

    [Fact]
    public void At_the_start_it_makes_for_the_work_nearest_where_the_survivors_start()
    {
        var brain = new HuntBrain(MatchTuning.ComputerNormal);
        var view = View(1, new Vector3(15, 0, 0));
        // GenA is 5 units from the killer and 80 from the start, GenB 35 and 40: the start
        // decides.
        view.SurvivorStart = new Vector3(-60, 0, 0);
        // GenA is nearer the killer, GenB nearer the survivors' start.
        Assert.Equal(new HuntOrder(HuntAction.Patrol, GenB), brain.Decide(view));
    }

    [Fact]
    public void A_survivor_in_sight_outweighs_a_noise()
    {
        var brain = new HuntBrain(MatchTuning.ComputerHard);
        var view = View(0, Vector3.Zero, Survivor(9, new Vector3(0, 0, 6)));
        view.Heard = new[] { new HeardNoise(new Vector3(40, 0, 0), 0, Blast: true) };
        brain.Decide(view);
        view.Now = 1;
        Assert.Equal(HuntAction.Chase, brain.Decide(view).Action);
    }

    [Fact]
    public void The_patrol_goes_from_one_unrepaired_generator_to_the_next()
    {
        var brain = new HuntBrain(MatchTuning.ComputerNormal);
        Assert.Equal(new HuntOrder(HuntAction.Patrol, GenA), brain.Decide(View(0, new Vector3(5, 0, 0))));
        // Standing at GenA counts as having visited it, so the patrol moves on although GenA is
        // still listed as unrepaired.
        Assert.Equal(new HuntOrder(HuntAction.Patrol, GenB), brain.Decide(View(10, GenA)));
        Assert.Equal(new HuntOrder(HuntAction.Patrol, GenA), brain.Decide(View(20, GenB)));
        var none = View(30, GenA);
        none.UnrepairedGenerators = Array.Empty<OpenGenerator>();
        Assert.Equal(HuntAction.Idle, brain.Decide(none).Action);
    }

    [Fact]
    public void Once_the_gates_can_be_opened_the_patrol_goes_between_them_instead_of_the_generators_left()
    {
        var brain = new HuntBrain(MatchTuning.ComputerNormal);
        var gate1 = new Vector3(0, 0, 100);
        var gate2 = new Vector3(100, 0, 0);
        var view = View(0, new Vector3(10, 0, 80));
        view.Gates = new[] { gate1, gate2 };
        Assert.Equal(HuntAction.Patrol, brain.Decide(view).Action);
        // The killer is about 22 units from gate1, yet gates do not count while GatesActive is
        // false. Last holds the order given by the previous Decide.
        Assert.NotEqual(gate1, brain.Last.Goal);
        view.GatesActive = true;
        Assert.Equal(new HuntOrder(HuntAction.Patrol, gate1), brain.Decide(view));
        // At a gate it stands watch for a while, then tries the other one.
        view.Position = gate1;
        view.Now = 30;
        Assert.Equal(new HuntOrder(HuntAction.Watch, gate1), brain.Decide(view));
        view.Now = 30 + MatchTuning.ComputerGateWatchSeconds + 1;
        // The watch is timed from the arrival at 30 seconds; one second past its end the other
        // gate is next.
        Assert.Equal(new HuntOrder(HuntAction.Patrol, gate2), brain.Decide(view));
    }

    [Fact]
    public void With_the_gates_open_to_opening_it_holds_the_gate_nearest_the_survivor_it_saw_last_and_an_opened_one_first()
    {
        var brain = new HuntBrain(MatchTuning.ComputerNormal);
        var south = new Vector3(0, 0, 0);
        var north = new Vector3(0, 0, 200);
        var view = View(0, new Vector3(0, 0, 40), Survivor(2, new Vector3(0, 0, 150)));
        view.Gates = new[] { south, north };
        brain.Decide(view);
        view.Visible = Array.Empty<SeenSurvivor>();
        view.GatesActive = true;
        view.Now = 1;
        // The killer is 40 units from the south gate and 160 from the north one, but the survivor
        // was seen 50 from the north, and one sighting is enough to settle it.
        Assert.Equal(new HuntOrder(HuntAction.Patrol, north), brain.Decide(view));
        // A new brain has no memory of that sighting, so it cannot pull the killer north here.
        var other = new HuntBrain(MatchTuning.ComputerNormal);
        view.OpenedGates = new[] { south };
        view.Now = 2;
        Assert.Equal(new HuntOrder(HuntAction.Patrol, south), other.Decide(view));
    }

    [Fact]
    public void The_patrol_prefers_a_generator_well_on_its_way_to_a_slightly_nearer_untouched_one()
    {
        var brain = new HuntBrain(MatchTuning.ComputerNormal);
        var view = View(0, Vector3.Zero);
        var near = new Vector3(30, 0, 0);
        var worked = new Vector3(-60, 0, 0);
        view.UnrepairedGenerators = new[] { new OpenGenerator(near, 0), new OpenGenerator(worked, 60) };
        // The worked generator is twice as far away, 60 units against 30, and its progress of 60
        // makes up for that.
        Assert.Equal(new HuntOrder(HuntAction.Patrol, worked), brain.Decide(view));
    }
}
