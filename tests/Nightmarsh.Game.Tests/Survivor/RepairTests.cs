/*
 * Exercises generator repair by a survivor in a simulated match of several clients: progress,
 * skill checks, misses, interruptions, completion and the holding of a repair position.
 * RepairBench stands client 1's survivor at the nearest active generator and waits for the repair
 * offer, so a test starts ready to press. Tests change state inside a client's Run, advance the
 * shared rig until a condition holds, and only then assert. Results that have to reach the other
 * clients are read from each client's own copy, through GenOn or CopyOn, because the owner's
 * objects say nothing about what the others see.
 */
using System.Numerics;
using Nightmarsh.Engine.Core;
using Nightmarsh.Game.Match;
using Nightmarsh.Game.Shared;
using Nightmarsh.Game.Platform;
using Nightmarsh.Game.Survivor;
using Nightmarsh.Game.Tests.Killer;
using Nightmarsh.Game.Tests.Rig;
using Nightmarsh.Game.World;

namespace Nightmarsh.Game.Tests.Survivor;

/// <summary>A survivor of client 1 at a generator of a real match, repairing.</summary>
public sealed class RepairBench : IDisposable
{
    public Arena A { get; } = new();
    public GameInstance Owner => A.M.Games[1];
    public ThirdPersonCharacterController S => A.Survivor(1);
    public GameSetup Gs => A.M.GS(Owner);
    public Generator Gen { get; }

    public RepairBench()
    {
        var me = S;
        // Only active generators count, and the nearest one wins. First throws if none is active,
        // so a broken set-up fails here and not in a later wait.
        Gen = Gs._Generators.Where(g => g.GameObject.ActiveSelf).OrderBy(g => Vector3.Distance(g.Transform.Position, me.Transform.Position)).First();
        // Position 0 matters: later tests check isFirstReverse and Gen_Position0, which belong to
        // this place.
        StandAt(0);
        A.M.Rig.RunUntil(() => Shown(HudControls.Btn_Repair), "the repair position offers the repair");
    }

    /// <summary>
    /// The same ViewId is looked up on the given client's connection, which yields that client's
    /// own copy. A missing view makes the test fail with an exception.
    /// </summary>
    public Generator GenOn(GameInstance g) => g.Connection().Find(Gen.ViewId)!.GetComponent<Generator>()!;

    public void StandAt(int position)
    {
        var stand = Gen.Playerpositions[position];
        Owner.Run(() => S.Transform.SetPositionAndRotation(stand.Position, stand.Rotation));
        // Three ticks let the match react to the jump before a caller looks at the HUD or the
        // booking.
        A.M.Rig.Step(3);
    }

    public bool Shown(string control) => Owner.Run(() => HudControls.IsShown(control));

    /// <summary>
    /// Asserts that the key was accepted, so a refused action fails at the press with its name and
    /// not as a timeout further on.
    /// </summary>
    public void Press(SurvivorAction action) => Owner.Run(() => Assert.True(Nightmarsh.Game.Survivor.AvatarKeyBindings.Press(action, S.GameObject), $"{action} can be pressed"));

    public ArrowDetection Detector => Owner.Run(() => ArrowDetection.Current!);

    /// <summary>Starts repairing and waits for the first skill check (the next one comes after <paramref name="interval"/> s).</summary>
    public void RepairUntilCheck(float interval = 0.5f)
    {
        S.timerSpeed = interval;
        // Time already counted towards a check is dropped, so the first one needs the full
        // interval.
        S.elapsed = 0;
        Press(SurvivorAction.Repair);
        // player_startRepair comes some ticks after the press, so it is waited for first; the
        // check then replaces it with player_StartRotate.
        A.M.Rig.RunUntil(() => S.player_startRepair, "the repair starts");
        A.M.Rig.RunUntil(() => S.player_StartRotate, "a skill check starts");
    }

    public void Dispose() => A.Dispose();
}

public class RepairTests
{
    [Fact]
    public void Repairing_raises_the_health_on_every_client_and_shows_the_progress()
    {
        using var b = new RepairBench();
        var s = b.S;
        // A check due only after 60 s cannot interrupt a test that repairs for little more than a
        // second.
        s.timerSpeed = 60;
        b.Press(SurvivorAction.Repair);
        b.A.M.Rig.RunUntil(() => s.player_startRepair, "the repair starts");
        Assert.False(b.Shown(HudControls.Btn_Repair));
        Assert.True(b.Shown(HudControls.Panel_SliderMenu));
        Assert.False(b.Shown(HudControls.Btn_TPSCrouchPlayer));
        b.A.M.Rig.RunFor(1f);
        Assert.True(b.Gen.Health > 1f);
        // Gen is the owner's copy and rises first; the other clients hear of it later, hence a
        // wait here and not an assert.
        b.A.M.Rig.RunUntil(() => b.A.M.Games.All(g => b.GenOn(g).Health > 1f), "every client sees the progress");
        Assert.True(b.GenOn(b.Owner).isFirstReverse); // its position is reserved
        Assert.True(b.A.M.Games.All(g => b.A.CopyOn<ThirdPersonCharacterController>(g, s).isPlayerRepairGenerator));
    }

    [Fact]
    public void After_its_own_outcome_a_survivor_repairs_and_checks_no_more()
    {
        using var b = new RepairBench();
        var s = b.S;
        // A check would fall due 1.5 s into the repair, well within the 3 s run after the outcome,
        // so its absence means something.
        s.timerSpeed = 1.5f;
        b.Press(SurvivorAction.Repair);
        b.A.M.Rig.RunUntil(() => s.player_startRepair && b.Gen.Health > 0.5f, "the repair runs");
        b.Owner.Run(() => b.Gs.GameOver(4));
        Assert.Equal(4, b.Gs.Outcome);
        float health = b.Gen.Health;
        b.A.M.Rig.RunFor(3f); // past the skill check's time
        Assert.Equal(health, b.Gen.Health);
        Assert.False(s.player_StartRotate, "no skill check starts after the outcome");
        // The log is searched as well, because a blast caused by an unanswered check need not show
        // in the health.
        Assert.DoesNotContain(b.Owner.Log.Lines, l => l.Text.Contains("blast", StringComparison.OrdinalIgnoreCase));
    }

    [Fact]
    public void Stop_inside_the_safe_area_resumes_the_repair_and_hides_the_check_a_fifth_of_a_second_later()
    {
        using var b = new RepairBench();
        b.RepairUntilCheck();
        Assert.True(b.Shown(HudControls.Panel_RepairMenu));
        Assert.True(b.Shown(HudControls.Btn_StopArrow));
        // Putting the arrow in the middle of the safe area makes the stop a sure hit, whatever
        // area this check drew.
        b.Owner.Run(() => b.Detector.PlaceArrow(b.Detector.SafeAreaMiddle));
        b.Press(SurvivorAction.SkillCheckStop);
        b.A.M.Rig.RunUntil(() => b.S.player_startRepair, "the repair resumes");
        // Passing a check sets a new interval of 5 to 9 s, so no second check can reopen the panel
        // during the quarter second tested below.
        Assert.InRange(b.S.timerSpeed, 5, 9);
        b.A.M.Rig.RunFor(0.1f);
        Assert.True(b.Shown(HudControls.Panel_RepairMenu));
        // The first look is about 0.1 s after the resume and the second about 0.25 s, one on each
        // side of the 0.2 s at which the panel closes.
        b.A.M.Rig.RunFor(0.15f);
        Assert.False(b.Shown(HudControls.Panel_RepairMenu));
        Assert.False(b.Shown(HudControls.Btn_StopArrow));
        Assert.False(b.Gen.isBlastHappen);
    }

    [Theory]
    [InlineData("stop outside")]
    [InlineData("let it pass")]
    public void A_miss_blasts_the_generator_everywhere_and_blocks_the_repair_button_for_1_4_seconds(string how)
    {
        using var b = new RepairBench();
        b.RepairUntilCheck();
        if (how == "stop outside")
        {
            // Half a turn from the middle is the point of the dial farthest from the safe area. In
            // the other case nothing is pressed and the needle runs past the area by itself.
            b.Owner.Run(() => b.Detector.PlaceArrow(b.Detector.SafeAreaMiddle + 180));
            b.Press(SurvivorAction.SkillCheckStop);
        }
        b.A.M.Rig.RunUntil(() => b.A.M.Games.All(g => b.GenOn(g).isBlastHappen), "the generator blasts on every client", maxTicks: 300);
        var s = b.S;
        Assert.False(s.player_startRepair || s.player_StartRotate);
        Assert.True(s.blsthpn);
        Assert.False(b.Shown(HudControls.Panel_RepairMenu));
        Assert.False(b.Shown(HudControls.Panel_SliderMenu));
        // The pause began at the blast on the owner, perhaps some ticks before the last client saw
        // it. Checking at 1.2 s leaves about 0.2 s of margin before the 1.4 s are over.
        b.A.M.Rig.RunFor(1.2f);
        Assert.False(b.Shown(HudControls.Btn_Repair)); // still in the blast pause while standing in the position
        b.A.M.Rig.RunUntil(() => b.Shown(HudControls.Btn_Repair), "the repair is offered again after the pause", maxTicks: 60);
        Assert.False(s.blsthpn);
    }

    [Fact]
    public void No_check_starts_when_the_generator_is_that_close_to_done()
    {
        using var b = new RepairBench();
        // Health is set on each client's copy by hand, so all of them start equally close to done
        // without waiting for the network.
        foreach (var g in b.A.M.Games) g.Run(() => b.GenOn(g).Health = 97f);
        var s = b.S;
        s.timerSpeed = 5;
        // With 4.9 of 5 s already counted, a check would be due 0.1 s into the repair; only the
        // nearly finished generator holds it back.
        s.elapsed = 4.9f;
        bool checkSeen = false;
        b.Press(SurvivorAction.Repair);
        // The flag is gathered on every tick, since a check could begin and end before the repair
        // completes and leave no trace in the final state.
        b.A.M.Rig.RunUntil(() => { checkSeen |= s.player_StartRotate; return b.A.M.Games.All(g => b.GenOn(g).isGenerateRepaired); },
            "the generator is repaired", maxTicks: 1200);
        Assert.False(checkSeen);
        Assert.False(s.isPlayerRepairGenerator);
        Assert.True(b.Shown(HudControls.Btn_TPSCrouchPlayer));
    }

    [Fact]
    public void Walking_during_a_check_ends_the_repair_without_a_blast()
    {
        using var b = new RepairBench();
        b.RepairUntilCheck();
        b.Owner.Run(() => HudControls.Joystick!.HeldAxes = new Vector2(0, 1));
        b.A.M.Rig.RunUntil(() => !b.S.isPlayerRepairGenerator, "walking ends the repair");
        // Half a second more gives a check or blast left pending by the walk time to appear.
        b.A.M.Rig.RunFor(0.5f);
        Assert.False(b.S.player_StartRotate);
        Assert.False(b.Gen.isBlastHappen);
        Assert.False(b.Shown(HudControls.Panel_RepairMenu));
        Assert.False(b.Shown(HudControls.Btn_StopArrow));
    }

    [Fact]
    public void A_hit_during_the_repair_stops_it()
    {
        using var b = new RepairBench();
        b.S.timerSpeed = 60;
        b.Press(SurvivorAction.Repair);
        b.A.M.Rig.RunUntil(() => b.S.player_startRepair, "the repair starts");
        // The hit is dealt on the killer client's copy of the survivor and must travel to the
        // owner, whose state is then awaited.
        var onKiller = b.A.CopyOn<ThirdPersonCharacterController>(b.A.KillerClient, b.S);
        b.A.KillerClient.Run(() => onKiller.PlayerHit(b.A.Killer.PV!.ViewId, 0));
        b.A.M.Rig.RunUntil(() => b.S.PlayerState == Nightmarsh.Game.Shared.StatesOfPlayer.Injured, "the hit lands");
        Assert.False(b.S.player_startRepair);
        Assert.False(b.S.isPlayerRepairGenerator);
        Assert.False(b.Gen.isBlastHappen);
    }

    [Fact]
    public void The_fifth_repaired_generator_reads_five_of_five_hides_the_positions_and_opens_the_gates()
    {
        using var b = new RepairBench();
        var gs = b.Gs;
        Assert.Equal(5, gs.TotalGen);
        // ToList fixes the five generators now, so later changes to which ones are active cannot
        // alter the choice during the loop.
        var placed = gs._Generators.Where(g => g.GameObject.ActiveSelf).Take(5).ToList();
        for (int i = 0; i < 5; i++)
        {
            MatchSteps.StandAtGenerator(b.A.M, b.Owner, placed[i]); // the repairer's client reports it
            b.Owner.Run(() => placed[i].GeneratorGotRepaired());
            b.A.M.Rig.RunUntil(() => placed[i].isGenerateRepaired, $"generator {i + 1} is repaired");
            // The counter is read after each repair, so it must go through 1/5, 2/5 and on to 5/5
            // without skipping or counting one twice.
            Assert.Equal($"{i + 1}/5", gs.Txt_GenratorRepair!.Text);
        }
        foreach (var g in placed)
        {
            Assert.False(g.Gen_Position0!.GameObject.ActiveSelf);
            Assert.False(g.Gen_Position1!.GameObject.ActiveSelf);
        }
        b.A.M.Rig.RunUntil(() => gs.Gates.All(gate => gate.isAllowedtoOpen), "the gates are activated");
    }
}

/// <summary>
/// Checks who holds a repair position. The booking (isBooked) sits on the position and the
/// reservation (isFirstReverse) on the generator; leaving the volume must free both, and going down
/// or reviving must leave the position unbooked.
/// </summary>
public class RepairPositionTests
{
    [Fact]
    public void A_repairing_survivor_leaving_the_volume_stops_and_releases_booking_and_reservation()
    {
        using var b = new RepairBench();
        b.RepairUntilCheck(); // in the check the body is not held on its stand point
        Assert.True(b.GenOn(b.Owner).isFirstReverse);
        var position = b.Gen.Gen_Position0!;
        Assert.True(position.isBooked);
        // An offset of 8 on two axes puts the survivor about 11.3 units from the generator,
        // outside its volume.
        b.Owner.Run(() => b.S.Transform.Position = b.Gen.Transform.Position + new Vector3(8, 0, 8));
        b.A.M.Rig.RunUntil(() => !b.S.isPlayerRepairGenerator && !position.isBooked, "leaving ends the repair and the booking");
        // The owner drops its booking first; the reservation is shared, so each client's copy is
        // waited for separately.
        b.A.M.Rig.RunUntil(() => b.A.M.Games.All(g => !b.GenOn(g).isFirstReverse), "the reservation is released everywhere");
        Assert.Null(b.S._TmpGenerator);
        Assert.False(b.Shown(HudControls.Btn_Repair));
    }

    [Fact]
    public void An_injured_survivor_in_a_revive_is_not_offered_the_repair_and_one_going_down_releases_the_position()
    {
        using var b = new RepairBench();
        var position = b.Gen.Gen_Position0!;
        Assert.True(position.isBooked);
        b.Owner.Run(() => b.S.ChangePlayerStates("Crawling", 0));
        b.A.M.Rig.RunUntil(() => !position.isBooked, "going down releases the position");

        // All three changes happen in one Run, with no tick between them, so the injured survivor
        // is never seen free to repair. The button is hidden by hand so that showing again can
        // only come from a new offer.
        b.Owner.Run(() => { b.S.ChangePlayerStates("Injured", 0); b.S.isReviveplayer = true; HudControls.Show(HudControls.Btn_Repair, false); });
        b.A.M.Rig.RunFor(0.5f);
        Assert.False(position.isBooked);
        Assert.False(b.Shown(HudControls.Btn_Repair));
        b.S.isReviveplayer = false;
        b.A.M.Rig.RunUntil(() => b.Shown(HudControls.Btn_Repair), "out of the revive it is offered again");
    }

    [Fact]
    public void A_survivor_reviving_a_team_mate_beside_a_generator_is_not_offered_the_repair_until_the_revive_ends()
    {
        using var b = new RepairBench();
        var m = b.A.M;
        var s = b.S;
        var position = b.Gen.Gen_Position0!;
        var stand = b.Gen.Playerpositions[0];
        // A wounded team-mate (client 2) lies just behind the survivor at the repair position.
        var x = b.A.Survivor(2);
        var other = m.Games[2];
        // Steps one unit back against the stand's facing: for a stand at Z 10 that faces +Z, the
        // team-mate lies at Z 9.
        var behind = stand.Position - Vector3.Transform(Vector3.UnitZ, stand.Rotation) * 1.0f;
        other.Run(() => x.Transform.Position = behind);
        other.Run(() => x._MakePlayerInjured());
        // The second wound has to wait for the guard raised by the first, and only that second one
        // brings the survivor down to Crawling.
        m.Rig.RunUntil(() => x.isPlayerCanHit, "the hit guard opens");
        other.Run(() => x._playerhitted());
        m.Rig.RunUntil(() => m.Games.All(g => b.A.CopyOn<ThirdPersonCharacterController>(g, x).PlayerState == StatesOfPlayer.Crawling), "the team-mate is down everywhere");
        m.Rig.RunUntil(() => b.Shown(HudControls.Btn_TpsReviewPlayer), "the revive is offered beside the generator");
        // Both offers stand together until one is taken, so the withdrawal below is caused by the
        // revive and not by the place.
        Assert.True(b.Shown(HudControls.Btn_Repair));

        b.Press(SurvivorAction.Revive);
        m.Rig.RunUntil(() => x.ReviveFills >= 1, "the revive is under way");
        int rebooked = 0;
        bool shown = false;
        // Looking after every single tick catches a button or booking that flickers on and off,
        // which one look at the end would miss.
        for (int i = 0; i < 60; i++)
        {
            m.Rig.Step();
            shown |= b.Shown(HudControls.Btn_Repair);
            if (position.isBooked) rebooked++;
        }
        Assert.False(shown, "the repair is withdrawn while reviving");
        Assert.Equal(0, rebooked);
        // The use key finds no repair to start.
        b.Owner.Run(() => Nightmarsh.Game.Survivor.AvatarKeyBindings.Press(SurvivorAction.Repair, s.GameObject));
        // The result of the press is ignored here, unlike in the bench's Press, since a refusal is
        // acceptable. Five ticks give a wrongly started repair time to show.
        m.Rig.Step(5);
        Assert.False(s.player_startRepair);
        Assert.True(s.isReviveplayer, "the revive goes on");

        m.Rig.RunUntil(() => x.PlayerState == StatesOfPlayer.Normal, "the revive completes", maxTicks: 60 * 10);
        m.Rig.RunUntil(() => b.Shown(HudControls.Btn_Repair), "after the revive the repair is offered again");
        m.Rig.AssertNoErrors();
    }
}
