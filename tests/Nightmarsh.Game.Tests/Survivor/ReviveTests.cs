/*
 * Covers the revive of a wounded survivor by another player, from the offer to completion or
 * cancellation on both clients. ReviveBench places the two survivors apart and the killer far off;
 * the steps then run in a fixed order: Wound, StepBeside, PressRevive. Progress is counted on the
 * revived survivor's client in ReviveFills and _health, while both clients show it on a panel, so
 * tests read each side in its own Run. The last test builds its own match, because the scripted
 * player has to be installed before the match loads.
 */
using System.Numerics;
using Nightmarsh.Engine.Core;
using Nightmarsh.Engine.UI;
using Nightmarsh.Game.Match;
using Nightmarsh.Game.Shared;
using Nightmarsh.Game.Survivor;
using Nightmarsh.Game.Tests.Killer;
using Nightmarsh.Game.Tests.Rig;

namespace Nightmarsh.Game.Tests.Survivor;

/// <summary>
/// Two human survivors of a real match (clients 1 and 2, the killer on the master) in the open: the
/// one of client 2 is wounded, the one of client 1 stands beside it and revives it.
/// </summary>
public sealed class ReviveBench : IDisposable
{
    public Arena A { get; } = new();
    public MatchRig M => A.M;
    public GameInstance ReviverClient => M.Games[1];
    public GameInstance RevivedClient => M.Games[2];
    public ThirdPersonCharacterController R => A.Survivor(1);
    public ThirdPersonCharacterController X => A.Survivor(2);
    public Vector3 Spot { get; }

    public ReviveBench()
    {
        var at = A.Open;
        A.PlaceKiller(at + new Vector3(-30, 0, 0), 0); // far from the revive
        Spot = at + new Vector3(0, 0, 6);
        // Eight units away is outside the revive volume, so no offer can appear before StepBeside.
        A.PlaceSurvivor(1, Spot + new Vector3(8, 0, 0));
        A.PlaceSurvivor(2, Spot);
    }

    /// <summary>The survivor of client 2 becomes Injured, or goes down to Crawling, through its own damage steps.</summary>
    public void Wound(StatesOfPlayer state, bool crouched = false)
    {
        var x = X;
        // The crouch comes before the wound, so the crouched pose is the one in force when the
        // revive begins and the one to return to.
        if (crouched) RevivedClient.Run(() => x.CharacterCrouch());
        RevivedClient.Run(() => x._MakePlayerInjured());
        // Awaited for both states: Crawling needs a second hit, and a test that wounds only to
        // Injured may strike again later.
        M.Rig.RunUntil(() => x.isPlayerCanHit, "the hit guard opens");
        if (state == StatesOfPlayer.Crawling) RevivedClient.Run(() => x._playerhitted());
        // The other clients act on their own copies of this survivor, so the wound must have
        // arrived everywhere before anyone steps up or hits.
        M.Rig.RunUntil(() => M.Games.All(g => A.CopyOn<ThirdPersonCharacterController>(g, x).PlayerState == state), $"every copy sees the survivor {state}");
    }

    /// <summary>The reviver steps next to the wounded survivor and is offered the revive.</summary>
    public void StepBeside()
    {
        var r = R;
        ReviverClient.Run(() => r.Transform.Position = Spot + new Vector3(1.0f, 0, 0));
        M.Rig.RunUntil(() => Shown(ReviverClient, HudControls.Btn_TpsReviewPlayer), "the revive is offered to the reviver");
    }

    public static bool Shown(GameInstance g, string control) => g.Run(() => HudControls.IsShown(control));

    /// <summary>
    /// Reads the slider in the given client's context, as the HUD belongs to a client; a missing
    /// slider throws.
    /// </summary>
    public static float SliderValue(GameInstance g) => g.Run(() => HudControls.Widget<Slider>(HudControls.Slider_Revive)!.Value);

    public void PressRevive() => ReviverClient.Run(() => Assert.True(AvatarKeyBindings.Press(SurvivorAction.Revive, R.GameObject), "Revive can be pressed"));

    /// <summary>Wounds the survivor of client 2, and the reviver steps beside it and revives it for five fills.</summary>
    public void ReviveUnderWay(StatesOfPlayer wound)
    {
        Wound(wound);
        StepBeside();
        PressRevive();
        var x = X;
        // Waiting for five fills makes sure there is progress to lose when a test interrupts the
        // revive.
        M.Rig.RunUntil(() => x.ReviveFills >= 5, "the revive is under way");
    }

    public ThirdPersonCharacterController XOn(GameInstance g) => A.CopyOn<ThirdPersonCharacterController>(g, X);

    public void Dispose() => A.Dispose();
}

public class ReviveTests
{
    [Theory]
    [InlineData(StatesOfPlayer.Crawling)]
    [InlineData(StatesOfPlayer.Injured)]
    public void At_revive_speed_1_the_31st_fill_three_seconds_after_the_start_stands_the_survivor_up_normal_everywhere(StatesOfPlayer wound)
    {
        using var b = new ReviveBench();
        var m = b.M;
        b.Wound(wound);
        var x = b.X;
        var r = b.R;
        // Only a survivor that is down has its body box on, so the Injured case has nothing to
        // wait for.
        if (wound == StatesOfPlayer.Crawling)
            m.Rig.RunUntil(() => m.Games.All(g => b.XOn(g).DownedBodyCollider!.Enabled), "the body box is on everywhere");
        // Each fill adds ReviveSpeed to _health, so with 1 the health equals the number of the
        // fill. It is set before the press, so it holds from the first fill.
        r.ReviveSpeed = 1;
        b.StepBeside();
        b.PressRevive();
        Assert.False(ReviveBench.Shown(b.ReviverClient, HudControls.Btn_TpsReviewPlayer)); // hidden by the press

        var fills = new List<(int Fill, float Health, float At)>();
        bool bothBarsSeen = false;
        m.Rig.RunUntil(() =>
        {
            // Adds an entry only when the fill number changes, so ticks without a new fill leave
            // no duplicates. Two fills within one tick would lose one and break the count of 31.
            if (x.ReviveFills > 0 && (fills.Count == 0 || fills[^1].Fill != x.ReviveFills)) fills.Add((x.ReviveFills, x._health, b.RevivedClient.Clock.Time));
            // Both panels must be seen in the same tick with more than 5 on the slider, which
            // shows the bars moving and not merely open.
            bothBarsSeen |= ReviveBench.Shown(b.ReviverClient, HudControls.Panel_Revive) && ReviveBench.Shown(b.RevivedClient, HudControls.Panel_Revive)
                            && ReviveBench.SliderValue(b.ReviverClient) > 5 && ReviveBench.SliderValue(b.RevivedClient) > 5;
            // The sample is taken before this test of the state, so the tick that ends the revive
            // is still recorded.
            return x.PlayerState == StatesOfPlayer.Normal;
        }, "the revive completes", maxTicks: 400);

        Assert.True(bothBarsSeen, "both clients showed the progress bar filling");
        Assert.Equal(31, fills.Count);
        Assert.Equal(Enumerable.Range(1, 31).Select(i => (float)i), fills.Select(f => f.Health));
        // From the first to the 31st fill there are 30 gaps of 0.1 s, which makes 3 s; one frame
        // either way allows for fills landing on tick borders.
        Assert.InRange(fills[^1].At - fills[0].At, 3f - GameRig.Frame, 3f + GameRig.Frame);
        m.Rig.RunUntil(() => m.Games.All(g => b.XOn(g).PlayerState == StatesOfPlayer.Normal && !b.XOn(g).DownedBodyCollider!.Enabled),
            "every copy stands Normal with its body box off", maxTicks: 60);
        m.Rig.RunUntil(() => !ReviveBench.Shown(b.ReviverClient, HudControls.Panel_Revive), "the reviver's panel closes", maxTicks: 30);
        Assert.False(ReviveBench.Shown(b.RevivedClient, HudControls.Panel_Revive));
        Assert.False(r.isReviveplayer);
        Assert.False(x.isReviveplayer);
        // The health read 31 at the last fill and is back at 0 here, so completion clears the
        // progress and a later revive starts fresh.
        Assert.Equal(0f, x._health);
        Assert.False(r.Aud_ReviveSound!.IsPlaying, "the loop ends with the revive");
        Assert.False(x.Aud_PlayerTired!.IsPlaying, "no more tired breath");
        // Exactly one such line: a second completion would fail the test even if the final state
        // looked right.
        Assert.Single(b.RevivedClient.Log.Lines, l => l.Text.Contains("revive complete after 31 fills"));
        m.Rig.AssertNoErrors();
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Walking_out_of_the_volume_cancels_on_both_clients_restores_the_pose_mode_and_loses_the_progress(bool crouched)
    {
        using var b = new ReviveBench();
        var m = b.M;
        // The two cases also differ in the wound: the crouched survivor is Injured, the other one
        // is down.
        b.Wound(crouched ? StatesOfPlayer.Injured : StatesOfPlayer.Crawling, crouched);
        var x = b.X;
        var r = b.R;
        // Read after the wound and before the revive, so it holds the pose mode that cancelling
        // has to bring back.
        var before = x.PlayerAnimation;
        b.StepBeside();
        b.PressRevive();
        m.Rig.RunUntil(() => x.ReviveFills >= 5, "the revive is under way");
        Assert.Equal(ThirdPersonCharacterController.StatesOfAnimation.ReviveAnim, x.PlayerAnimation);
        Assert.True(r.Aud_ReviveSound!.IsPlaying);
        Assert.True(b.A.CopyOn<ThirdPersonCharacterController>(b.RevivedClient, r).Aud_ReviveSound!.IsPlaying, "the loop plays on the reviver's copies");

        // The reviver walks off, out of the volume.
        b.ReviverClient.Run(() => HudControls.Joystick!.HeldAxes = new Vector2(1, 0));
        // Past 3 units from the spot the reviver has left the volume. The stick is let go next, or
        // it would walk on through the rest of the test.
        m.Rig.RunUntil(() => Vector3.Distance(r.Transform.Position, b.Spot) > 3f, "the reviver walks away", maxTicks: 300);
        b.ReviverClient.Run(() => HudControls.Joystick!.HeldAxes = Vector2.Zero);
        m.Rig.RunUntil(() => !x.isReviveplayer && !r.isReviveplayer, "both sides call the revive off", maxTicks: 60);
        // Ten more ticks let late messages and a last pending fill arrive, so the zeros below are
        // lasting ones.
        m.Rig.Step(10);
        foreach (var g in new[] { b.ReviverClient, b.RevivedClient })
        {
            Assert.False(ReviveBench.Shown(g, HudControls.Panel_Revive), $"{g.Name}: the panel is hidden");
            Assert.Equal(0f, ReviveBench.SliderValue(g));
            Assert.Equal(0f, b.XOn(g)._health);
            Assert.Equal(before, b.XOn(g).PlayerAnimation);
        }
        // A revive runs on two repeating calls, FillHealth on the revived side and
        // DisplayReviveHealth on the reviver's. One left running would fill health or move the bar
        // after the cancel.
        Assert.False(x.IsInvoking(nameof(ThirdPersonCharacterController.FillHealth)));
        Assert.False(r.IsInvoking(nameof(ThirdPersonCharacterController.DisplayReviveHealth)));
        Assert.NotEqual(StatesOfPlayer.Normal, x.PlayerState);
        Assert.False(b.A.CopyOn<ThirdPersonCharacterController>(b.RevivedClient, r).Aud_ReviveSound!.IsPlaying, "the loop stops on every copy");

        // A new revive starts from nothing.
        b.StepBeside();
        b.PressRevive();
        m.Rig.RunUntil(() => x.ReviveFills == 1, "a new revive starts");
        // After one fill the health must equal one step of ReviveSpeed; anything kept from the
        // cancelled revive would make it larger.
        Assert.Equal(r.ReviveSpeed, x._health);
        m.Rig.AssertNoErrors();
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_hit_on_either_side_cancels_the_revive_on_both_clients(bool hitTheRevived)
    {
        using var b = new ReviveBench();
        var m = b.M;
        var x = b.X;
        var r = b.R;
        // Injured, not Crawling, so that a hit on the revived survivor still has a lower state to
        // show.
        b.ReviveUnderWay(StatesOfPlayer.Injured);
        var struck = hitTheRevived ? x : r;
        var onKiller = b.A.CopyOn<ThirdPersonCharacterController>(b.A.KillerClient, struck);
        int killer = b.A.Killer.PV!.ViewId;
        // The hit passes the state that the killer's own copy shows, which matches the owner's
        // because Wound waited for every copy.
        b.A.KillerClient.Run(() => onKiller.PlayerHit(killer, (int)onKiller.PlayerState));
        m.Rig.RunUntil(() => !x.isReviveplayer && !r.isReviveplayer, "both sides call the revive off", maxTicks: 60);
        m.Rig.Step(10);
        Assert.Equal(0f, x._health);
        Assert.False(x.IsInvoking(nameof(ThirdPersonCharacterController.FillHealth)));
        Assert.False(ReviveBench.Shown(b.ReviverClient, HudControls.Panel_Revive));
        Assert.False(ReviveBench.Shown(b.RevivedClient, HudControls.Panel_Revive));
        // A struck Injured survivor drops to Crawling. When the reviver is struck, the other one
        // stays Injured, neither healed nor worsened.
        Assert.Equal(hitTheRevived ? StatesOfPlayer.Crawling : StatesOfPlayer.Injured, x.PlayerState);
        m.Rig.AssertNoErrors();
    }

    [Fact]
    public void The_revived_survivor_dragging_its_stick_forgets_its_reviver_yet_the_revive_completes_and_closes_the_reviver_panel()
    {
        using var b = new ReviveBench();
        var m = b.M;
        b.Wound(StatesOfPlayer.Crawling);
        var x = b.X;
        var r = b.R;
        // Three health per fill in place of one ends the revive sooner, but still leaves time for
        // the drag after the second fill.
        r.ReviveSpeed = 3;
        b.StepBeside();
        b.PressRevive();
        m.Rig.RunUntil(() => x.ReviveFills >= 2, "the revive is under way");
        // Checked before the drag, so the null found afterwards must come from the drag itself.
        Assert.NotNull(x._Pl);
        // A short drag: the crawl moves a few centimetres, the reviver stays in the volume.
        b.RevivedClient.Run(() => HudControls.Joystick!.HeldAxes = new Vector2(0.3f, 0));
        m.Rig.Step(3);
        b.RevivedClient.Run(() => HudControls.Joystick!.HeldAxes = Vector2.Zero);
        Assert.Null(x._Pl);
        m.Rig.RunUntil(() => x.PlayerState == StatesOfPlayer.Normal, "the revive still completes", maxTicks: 200);
        // The revived side no longer knows its reviver, so this is the real point: the reviver's
        // client must still learn of the end and close its panel.
        m.Rig.RunUntil(() => !r.isReviveplayer && !ReviveBench.Shown(b.ReviverClient, HudControls.Panel_Revive), "the reviver hears of it", maxTicks: 30);
        m.Rig.AssertNoErrors();
    }

    [Fact]
    public void A_bot_standing_in_a_humans_revive_volume_gets_no_offer_while_a_human_there_does()
    {
        using var b = new ReviveBench();
        var m = b.M;
        b.Wound(StatesOfPlayer.Injured);
        var bot = m.GS(m.Master).AllBots[0]!.GetComponent<Nightmarsh.Game.Bots.AIPlayer>()!;
        var detector = bot.GetComponentInChildren<Nightmarsh.Game.Bots.AIRevive>(includeInactive: true)!;
        // The flag is cleared and the bot moved in one Run, so no tick passes with the bot beside
        // the survivor and isDetect still set.
        m.Master.Run(() => { detector.isDetect = false; bot._nv!.Warp(b.Spot + new Vector3(-1.0f, 0, 0)); });
        m.Rig.Step(20);
        Assert.Null(bot._otherPlayerRevive);
        Assert.False(b.X.isReviveplayer);
        b.StepBeside();
        // The counter-check: at the same spot a human does get the offer, so the bot's null is not
        // due to a dead volume. The comparison uses the reviver client's copy, as that is the
        // object its controller can see.
        Assert.Equal(b.R._otherPlayerRevive, b.XOn(b.ReviverClient).GameObject);
        m.Rig.AssertNoErrors();
    }

    [Fact]
    public void The_scripted_survivor_walks_over_to_a_downed_team_mate_and_revives_it_when_the_killer_is_far()
    {
        using var m = new MatchRig();
        m.IntoRoom(new[] { new MatchPlayer("killer", true), new MatchPlayer("s1", false), new MatchPlayer("s2", false, 1) },
            new MatchRoomSetup(BotNames: new[] { "Ash", "Bea" }, BotGenders: new[] { 0, 1 }));
        // Installed after the players are in the room and before the match loads.
        Nightmarsh.Game.Autoplay.AutoplayDriver.Install(m.Games[1], Nightmarsh.Game.Autoplay.AutoplayRole.Survivor);
        m.LoadMatch();
        m.RunUntilGameOn();
        // With the bots held, the revive has to come from the scripted survivor.
        Nightmarsh.Game.Tests.Bots.BotMatch.HoldAll(m);
        var gs = m.GS(m.Master);
        var killer = gs._Player!;
        var at = gs.JsonSpawnPoint[2].Position;
        m.Master.Run(() => killer.Transform.Position = at + new Vector3(-35, 0, 0));
        var r = m.GS(m.Games[1])._Player!.GetComponent<ThirdPersonCharacterController>()!;
        var x = m.GS(m.Games[2])._Player!.GetComponent<ThirdPersonCharacterController>()!;
        m.Games[2].Run(() => x.Transform.Position = at + new Vector3(0, 0, 6));
        // Six units from the team-mate, so the script has to walk there before it can revive.
        m.Games[1].Run(() => r.Transform.Position = at + new Vector3(6, 0, 6));
        m.Games[2].Run(() => x._MakePlayerInjured());
        m.Rig.RunUntil(() => x.isPlayerCanHit, "the guard opens");
        m.Games[2].Run(() => x._playerhitted());
        m.Rig.RunUntil(() => x.PlayerState == StatesOfPlayer.Crawling, "the team-mate is down");
        // The long limit, 30 s at 60 ticks a second, covers noticing the team-mate, the walk and
        // the revive itself.
        m.Rig.RunUntil(() => x.PlayerState == StatesOfPlayer.Normal, "the scripted survivor revives it", maxTicks: 60 * 30);
        // The log line shows that the script chose to revive, so a recovery by other means would
        // not pass.
        Assert.Contains(m.Games[1].Log.Lines, l => l.Text.StartsWith("Autoplay: reviving"));
        m.Rig.AssertNoErrors();
    }
}
