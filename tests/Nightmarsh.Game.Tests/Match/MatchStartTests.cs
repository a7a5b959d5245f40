/*
 * Covers the start of a match, from the loaded scene to the moment play begins. MatchRig puts the
 * players into a room whose properties fix the characters, bots, spawn points and generator
 * places; LoadMatch then builds the scene, and RunUntilGameOn steps until the countdown is over.
 * Between the two, the survivors announce themselves, and the fourth announcement fills the lists
 * and starts the countdown. The tests compare clients by view id, because each client holds its
 * own copy of an avatar.
 */
using Nightmarsh.Engine.Core;
using Nightmarsh.Game.Killer;
using Nightmarsh.Game.Match;
using Nightmarsh.Game.Survivor;
using Nightmarsh.Game.Platform;
using Nightmarsh.Game.Shared;
using Nightmarsh.Game.Tests.Rig;

namespace Nightmarsh.Game.Tests.Match;

public class MatchStartTests
{
    /// <summary>
    /// Order matters: the rig's game 0 is the killer and master client, and game 1 is the survivor.
    /// </summary>
    private static readonly MatchPlayer[] KillerSurvivorAndBots =
    {
        new("killer", Killer: true),
        new("survivor", Killer: false, Character: 2),
    };

    /// <summary>
    /// Bot i takes the name and gender at index i, so the two arrays must have the same length.
    /// Together with the one human they make four survivors.
    /// </summary>
    private static readonly MatchRoomSetup ThreeBots = new(BotNames: new[] { "Ash", "Bea", "Cy" }, BotGenders: new[] { 1, 0, 3 });

    /// <summary>
    /// For tests that begin in running play. The caller disposes the rig; tests about the loading
    /// or waiting phase build their own and stop earlier.
    /// </summary>
    private static MatchRig StartedMatch()
    {
        var m = new MatchRig();
        m.IntoRoom(KillerSurvivorAndBots, ThreeBots);
        m.LoadMatch();
        m.RunUntilGameOn();
        return m;
    }

    [Fact]
    public void A_client_that_loses_its_connection_writes_no_gate_or_match_lines()
    {
        using var m = StartedMatch();
        // Remembers the length of each log, so that only lines written after the loss are examined
        // later.
        var marks = m.Games.ToDictionary(g => g, g => g.Log.Lines.Count);
        m.Rig.StopServer(); // every client loses its connection at once
        m.Rig.RunUntil(() => m.Games.All(g => !g.Client().IsConnected), "every client notices the loss");
        // Once the connection is gone, avatars may vanish and lists may empty. This time lets the
        // match code react to that, and it must not take it for dead survivors and log a gate or a
        // result.
        m.Rig.RunFor(3f);
        foreach (var g in m.Games)
        {
            var after = g.Log.Lines.Skip(marks[g]).Select(l => l.Text).ToList();
            Assert.DoesNotContain(after, t => t.StartsWith("Gate activated", StringComparison.Ordinal) || t.StartsWith("Gate opened", StringComparison.Ordinal));
            Assert.DoesNotContain(after, t => t.StartsWith("Match outcome", StringComparison.Ordinal));
        }
    }

    [Fact]
    public void Every_client_reaches_play_with_the_same_survivor_lists()
    {
        using var m = StartedMatch();
        // Copies the lists into arrays of ids; the GameObjects themselves differ between clients
        // and could not be compared.
        var lists = m.Games.Select(g =>
        {
            var gs = m.GS(g);
            return (Players: gs.AllPlayers.Select(ViewId).ToArray(), Bots: gs.AllBots.Select(ViewId).ToArray(), Actors: gs.AllPlayerActorNumber.ToArray());
        }).ToList();

        var first = lists[0];
        Assert.Single(first.Players);
        Assert.Equal(3, first.Bots.Length);
        // The list is ordered by view id and not by arrival, which is what lets clients that hear
        // the announcements in different orders end up with equal lists.
        Assert.Equal(first.Players.OrderBy(v => v), first.Players);
        foreach (var l in lists)
        {
            Assert.Equal(first.Players, l.Players);
            Assert.Equal(first.Bots, l.Bots);
            Assert.Equal(first.Actors, l.Actors);
        }
        // Bots are named AI0, AI1, AI2 in creation order on the master.
        Assert.Equal(new[] { "AI0", "AI1", "AI2" }, m.GS(m.Master).AllBots.Select(b => b!.Name));
        var survivorActor = m.Games[1].Client().LocalPlayer.ActorNumber;
        // The actor list holds the human survivors only: neither the killer nor the bots, which
        // the master owns, appear in it.
        Assert.Equal(new[] { survivorActor }, first.Actors);
        m.Rig.AssertNoErrors();
    }

    [Fact]
    public void Each_client_spawns_only_its_own_avatar_at_the_place_the_room_names()
    {
        using var m = StartedMatch();
        foreach (var g in m.Games)
        {
            var gs = m.GS(g);
            // The word or belongs to the pattern, so both tags are tested only on objects this
            // client owns. The null check comes first because a view can lack its object.
            var mine = g.Connection().Views.Where(v => v.Object is not null && v.IsMine && v.GameObject.Tag is "Player" or "Killer").ToList();
            int expected = g == m.Master ? 1 + 3 : 1; // the master also owns the bots
            Assert.Equal(expected, mine.Count);
            Assert.NotNull(gs._Player);
            Assert.True(gs._Player!.GetComponent<NetView>()!.IsMine);
        }
        var killer = m.GS(m.Master)._Player!;
        Assert.Equal("Killer", killer.Tag);
        AssertNear(m.GS(m.Master).JsonSpawnPoint[2].Position, killer.Transform.Position);

        var survivor = m.GS(m.Games[1])._Player!;
        Assert.Equal("Player", survivor.Tag);
        Assert.Equal("PlayerAvatar2", survivor.Name); // character 2
        // Survivors stand on a child of a spawn group and not on the group's own position; this
        // player has the first child of group 2.
        AssertNear(m.GS(m.Games[1]).SpawnPoint[2].GetChild(0).Position, survivor.Transform.Position);
        Assert.False(survivor.GetComponent<SurvivorVitals>()!.IsBot);

        // Copies on other clients keep their controllers off; the owner's are on.
        var copy = m.Master.Connection().Find(survivor.GetComponent<NetView>()!.ViewId)!;
        Assert.False(copy.GetComponent<ThirdPersonCharacterController>()!.Enabled);
        Assert.True(survivor.GetComponent<ThirdPersonCharacterController>()!.Enabled);
        // The same rule the other way round: the killer's copy on the survivor's machine must not
        // read that machine's input or move by itself.
        var killerCopy = m.Games[1].Connection().Find(killer.GetComponent<NetView>()!.ViewId)!;
        Assert.False(killerCopy.GetComponent<FirstPersonCharacterController>()!.Enabled);
        Assert.True(killer.GetComponent<FirstPersonCharacterController>()!.Enabled);
        // Bots run on the master client only.
        var bot = m.GS(m.Master).AllBots[0]!;
        Assert.True(bot.GetComponent<Nightmarsh.Game.Bots.AIPlayer>()!.Enabled);
        Assert.False(m.Games[1].Connection().Find(bot.GetComponent<NetView>()!.ViewId)!.GetComponent<Nightmarsh.Game.Bots.AIPlayer>()!.Enabled);
        m.Rig.AssertNoErrors();
    }

    [Fact]
    public void Generators_stand_at_the_places_GenPos_names_and_the_counter_reads_zero_of_five()
    {
        using var m = StartedMatch();
        // The places that the default room setup names, in generator order: generator 0 stands at
        // point 3, generator 3 at point 12.
        int[] places = { 3, 7, 1, 12, 0, 9, 5, 14 };
        foreach (var g in m.Games)
        {
            var gs = m.GS(g);
            Assert.Equal(8, gs._Generators.Length);
            for (int i = 0; i < places.Length; i++)
            {
                Assert.True(gs._Generators[i].GameObject.ActiveSelf, $"generator {i} is switched on");
                Assert.Equal(gs.GeneratorPoint[places[i]].Position, gs._Generators[i].Transform.Position);
            }
            // Eight generators stand in the marsh, but the counter runs to five.
            Assert.Equal("0/5", gs.Txt_GenratorRepair!.Text);
        }
    }

    /// <summary>
    /// Part i of the text places generator i, and a bad part does not shift the ones after it. In
    /// the second row "x" is no number and 15 and -1 lie outside the points, so generators 1 to 3
    /// stay off while generator 4 still gets point 4.
    /// </summary>
    [Theory]
    [InlineData("1|2", new[] { true, true, false, false, false, false, false, false })]   // too few parts: the rest stay off
    [InlineData("1|x|15|-1|4", new[] { true, false, false, false, true, false, false, false })] // not a place index
    public void Generators_without_a_valid_place_stay_off(string genPos, bool[] active)
    {
        using var m = new MatchRig();
        m.IntoRoom(KillerSurvivorAndBots, ThreeBots with { GenPos = genPos });
        m.LoadMatch();
        // Play need not begin for this check, since loading the match is enough to place the
        // generators.
        var gs = m.GS(m.Master);
        Assert.Equal(active, gs._Generators.Select(x => x.GameObject.ActiveSelf).ToArray());
    }

    [Fact]
    public void Play_starts_after_the_countdown_three_two_one_go()
    {
        using var m = new MatchRig();
        m.IntoRoom(KillerSurvivorAndBots, ThreeBots);
        m.LoadMatch();
        var gs = m.GS(m.Games[1]);
        // The countdown begins with the fourth announcement, so watching from here catches its
        // first number.
        m.Rig.RunUntil(() => gs.AllPlayerIn == 4, "the fourth survivor announces itself");
        var seen = new List<string>();
        // The condition doubles as a recorder: it runs on each check and adds the text only when
        // it differs from the last one, so a number shown for many ticks is listed once.
        m.Rig.RunUntil(() =>
        {
            var t = gs.Txt_Wait!.Text;
            if (seen.Count == 0 || seen[^1] != t) seen.Add(t);
            return gs.isGameOn;
        }, "the match starts", maxTicks: 300);
        // The waiting text may still be up at the first checks, so it is filtered out before the
        // order is compared.
        Assert.Equal(new[] { "3", "2", "1", "Go" }, seen.Where(s => s != "Waiting For Players"));
        Assert.False(gs.Panel_Wait!.ActiveSelf);
        Assert.True(gs.Panel_ControlMenu!.ActiveSelf);
    }

    [Fact]
    public void A_killer_alone_with_four_bots_reaches_play()
    {
        using var m = new MatchRig();
        m.IntoRoom(new[] { new MatchPlayer("killer", Killer: true) },
            new MatchRoomSetup(BotNames: new[] { "Ash", "Bea", "Cy", "Dee" }, BotGenders: new[] { 0, 1, 2, 3 }));
        m.LoadMatch();
        m.RunUntilGameOn();
        var gs = m.GS(m.Master);
        // With no human survivors the player list is empty, and the bots alone must make up the
        // four announcements that start play.
        Assert.Empty(gs.AllPlayers);
        Assert.Equal(new[] { "AI0", "AI1", "AI2", "AI3" }, gs.AllBots.Select(b => b!.Name));
        Assert.Equal(new[] { "Ash", "Bea", "Cy", "Dee" }, gs.AllBots.Select(b => b!.GetComponent<SurvivorVitals>()!.BotName));
        // The panel has six rows, and only as many as there are survivors are switched on.
        Assert.Equal(new[] { true, true, true, true, false, false }, Enumerable.Range(0, 6).Select(r => gs.Panel_PlayerInfo!.GetChild(r).GameObject.ActiveSelf));
        // The killer's client shows the hit button and hides the survivor's crouch button;
        // ActiveInHierarchy also takes the parents into account.
        Assert.True(gs.Btn_FPSHitPlayer!.GameObject.ActiveInHierarchy);
        Assert.False(gs.Btn_TPSCrouchPlayer!.GameObject.ActiveInHierarchy);
        m.Rig.AssertNoErrors();
    }

    [Fact]
    public void A_room_missing_a_survivor_stays_waiting_for_players()
    {
        using var m = new MatchRig();
        // One human and two bots make three survivors, one short of the number that starts the
        // countdown.
        m.IntoRoom(KillerSurvivorAndBots, ThreeBots with { BotNames = new[] { "Ash", "Bea" }, BotGenders = new[] { 1, 0 } });
        m.LoadMatch();
        m.Rig.RunUntil(() => m.Games.All(g => m.GS(g).AllPlayerIn == 3), "the three survivors have announced themselves");
        // Running on shows that no timeout starts the match with a place empty.
        m.Rig.RunFor(5f);
        foreach (var g in m.Games)
        {
            var gs = m.GS(g);
            Assert.False(gs.isGameOn);
            Assert.True(gs.Panel_Wait!.ActiveSelf);
            Assert.Equal("Waiting For Players", gs.Txt_Wait!.Text);
            // The lists are filled only when the last survivor has announced itself, so they are
            // still empty although three avatars exist.
            Assert.Empty(gs.AllPlayers);
        }
    }

    [Fact]
    public void Two_bots_come_from_the_templates_their_genders_name_with_their_names_at_one_spawn_point()
    {
        using var m = new MatchRig();
        m.IntoRoom(new[] { new MatchPlayer("killer", true), new MatchPlayer("Anna", false, 1), new MatchPlayer("Bo", false, 2) },
            new MatchRoomSetup(BotNames: new[] { "Ash", "Bea" }, BotGenders: new[] { 0, 3 }));
        m.LoadMatch();
        m.RunUntilGameOn();

        var bots = m.GS(m.Master).AllBots.Select(b => b!).ToList();
        Assert.Equal(new[] { "AI0", "AI1" }, bots.Select(b => b.Name));
        // The gender value also selects the template, so it comes back as the character number; 0
        // is a male character and 3 is not.
        Assert.Equal(new[] { 0, 3 }, bots.Select(b => b.GetComponent<SurvivorVitals>()!.CharacterNumber));
        Assert.Equal(new[] { true, false }, bots.Select(b => b.GetComponent<SurvivorVitals>()!.ismale));
        Assert.Equal(new[] { "Ash", "Bea" }, bots.Select(b => b.GetComponent<SurvivorVitals>()!.BotName));
        // The bots stand on the points of the room's spawn group that the two humans do not take.
        var group = m.GS(m.Master).SpawnPoint[new MatchRoomSetup().SpawnGroup];
        // The points taken by humans are read from the room's player properties, as the spawning
        // code's shared source. The killer is skipped because it does not stand in this group.
        var humanPoints = m.Master.Client().CurrentRoom!.Players.Where(p => !Roles.IsKillerFlag(p.CustomProperties[PlayerKeys.IsKiller]))
            .Select(p => PropertyValues.AsInt(p.CustomProperties[PlayerKeys.Spawn])).ToList();
        // Except keeps the ascending order, so bot i belongs on free point i. If the humans hold
        // points 0 and 1, the bots get 2 and 3.
        var freePoints = Enumerable.Range(0, group.ChildCount).Except(humanPoints).ToList();
        var views = bots.Select(b => b.GetComponent<NetView>()!.ViewId).ToArray();
        foreach (var g in m.Games)
        {
            Assert.Equal(views, m.GS(g).AllBots.Select(ViewId));
            Assert.Equal(2, m.GS(g).AllPlayers.Count);
        }
        // The first bot starts walking at once, the second 5 seconds later: neither has gone farther than it could walk.
        float since = m.Master.Clock.Time;
        m.Rig.RunFor(0.1f);
        // An upper bound on the distance a walking bot can have covered: the 0.1 s just run plus
        // one second for walking done before the clock was read, at normal bot speed.
        float walked = (m.Master.Clock.Time - since + 1f) * MatchTuning.BotNormalSpeed;
        for (int i = 0; i < bots.Count; i++)
        {
            var b = bots[i];
            var own = group.GetChild(freePoints[i]).Position;
            // The setpoint component stays disabled until the bot's start, so it tells whether a
            // bot can have moved at all.
            bool waiting = !b.GetComponent<Nightmarsh.Game.Bots.setpoint>()!.Enabled;
            // A waiting bot gets only 0.6 of slack around its point, while a walking one gets the
            // possible distance on top.
            float reach = waiting ? 0.6f : 0.6f + walked;
            Assert.True(System.Numerics.Vector3.Distance(own, b.Transform.Position) < reach, $"{b.Name} at {b.Transform.Position}, its place at {own}");
        }
        // Without this check both bots could already be walking, and the tight bound for a waiting
        // bot would never be used.
        Assert.False(bots[1].GetComponent<Nightmarsh.Game.Bots.setpoint>()!.Enabled, "the second bot waits for its start");
        m.Rig.AssertNoErrors();
    }

    // human survivors (the rest of the four places are bots)
    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void No_two_survivor_bodies_start_on_one_point(int humans)
    {
        using var m = new MatchRig();
        var players = new[] { new MatchPlayer("killer", true) }.Concat(Enumerable.Range(0, humans).Select(i => new MatchPlayer($"s{i}", false, i))).ToArray();
        // Fills up to four survivors: one human leaves three bots with genders 0, 1 and 2, and
        // three humans leave a single bot.
        var names = new[] { "Ash", "Bea", "Cy" }.Take(4 - humans).ToArray();
        m.IntoRoom(players, new MatchRoomSetup(BotNames: names, BotGenders: names.Select((_, i) => i).ToArray()));
        m.LoadMatch();
        m.RunUntilGameOn();
        var gs = m.GS(m.Master);
        var bodies = gs.AllPlayers.Concat(gs.AllBots).Select(b => b!.Transform.Position).ToList();
        Assert.Equal(4, bodies.Count);
        // The inner loop starts after a, so each of the six pairs of four bodies is compared once
        // and no body with itself.
        for (int a = 0; a < bodies.Count; a++)
            for (int b = a + 1; b < bodies.Count; b++)
            {
                // Height is left out: two bodies one above the other would still overlap on the
                // ground plan. Two circles of one radius are clear of each other only when their
                // centres are more than two radii apart.
                float apart = new System.Numerics.Vector2(bodies[a].X - bodies[b].X, bodies[a].Z - bodies[b].Z).Length();
                Assert.True(apart > 2 * MatchTuning.SurvivorRadius, $"bodies {a} and {b} start {apart:0.00} apart");
            }
    }

    [Fact]
    public void Two_humans_who_chose_the_same_character_wear_different_ones_on_every_client()
    {
        using var m = new MatchRig();
        m.IntoRoom(new[] { new MatchPlayer("killer", true), new MatchPlayer("Anna", false, 2), new MatchPlayer("Bo", false, 2) },
            new MatchRoomSetup(BotNames: new[] { "Ash", "Bea" }, BotGenders: new[] { 0, 3 }));
        m.LoadMatch();
        m.RunUntilGameOn();
        // The clash must be settled the same way for all to see, so the characters are read from
        // the avatars on each client and not from the players' choices.
        foreach (var g in m.Games)
        {
            var worn = m.GS(g).AllPlayers.Select(p => p!.GetComponent<SurvivorVitals>()!.CharacterNumber).ToList();
            Assert.Equal(2, worn.Count);
            // One of the two keeps the chosen character 2 and only the other is changed; which one
            // it is remains open here.
            Assert.Contains(2, worn);
            Assert.NotEqual(worn[0], worn[1]);
        }
    }

    [Fact]
    public void The_fifth_announcement_changes_nothing()
    {
        using var m = StartedMatch();
        var gs = m.GS(m.Games[1]);
        // The lists are copied, since the live ones would change along with the match and always
        // equal themselves.
        var before = (gs.AllPlayers.ToList(), gs.AllPlayerActorNumber.ToList(), gs.bufferedplayer.ToList());
        var survivor = gs._Player!.GetComponent<NetView>()!;
        // Repeats the announcement a survivor makes at its start. It goes to all clients, so each
        // counter rises from 4 to 5.
        m.Games[1].Run(() => survivor.Rpc(RpcNames.UpdateAllPlayerVar, Net.CallTarget.All));
        m.Rig.RunUntil(() => m.Games.All(g => m.GS(g).AllPlayerIn == 5), "every client counts the fifth announcement");
        // Time for a wrongly restarted countdown or a second filling of the lists to show.
        m.Rig.RunFor(1f);
        Assert.Equal(before.Item1, gs.AllPlayers);
        Assert.Equal(before.Item2, gs.AllPlayerActorNumber);
        Assert.Equal(before.Item3, gs.bufferedplayer);
        Assert.True(gs.isGameOn);
    }

    /// <summary>Same place on the ground (the body may settle a hair onto it).</summary>
    private static void AssertNear(System.Numerics.Vector3 expected, System.Numerics.Vector3 actual)
    {
        Assert.True(System.Numerics.Vector3.Distance(expected, actual) < 0.05f, $"expected about {expected}, got {actual}");
    }

    /// <summary>
    /// A null entry or an object without a view becomes -1, so a hole in a list shows up as a
    /// difference between clients instead of throwing.
    /// </summary>
    private static int ViewId(GameObject? go) => go?.GetComponent<NetView>()?.ViewId ?? -1;
}
