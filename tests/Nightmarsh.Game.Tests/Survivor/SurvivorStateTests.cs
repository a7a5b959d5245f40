/*
 * Drives a survivor through its states in a small room of clients and compares the owner's object
 * with the copies the other clients hold. A test spawns the survivor on one client, fetches the
 * copy of another with CopyOn, and acts as a given client through Run. The owner applies an
 * announced state before the call returns, but the others learn of it only while the rig runs, so
 * checks on a copy come after RunUntil, RunFor or Step. Hits go the other way: the killer's client
 * reports them on its copy, and the resulting state then shows on both.
 */
using System.Numerics;
using Nightmarsh.Engine.Physics;
using Nightmarsh.Game.Platform;
using Nightmarsh.Game.Shared;
using Nightmarsh.Game.Survivor;
using Nightmarsh.Game.Tests.Rig;

namespace Nightmarsh.Game.Tests.Survivor;

public class SurvivorStateTests
{
    private static readonly Vector3 Spawn = new(20, 0.02f, 20);
    private static readonly Vector3 KillerSpot = new(70, 0.02f, 70);

    /// <summary>
    /// Columns are the announced name, the resulting state, the status number in the player's
    /// record, and the record's dead and escaped flags. "Hanged", for example, must give status 4
    /// with both flags false; only "Dead" sets the first flag and only "Escaped" the second.
    /// </summary>
    public static TheoryData<string, StatesOfPlayer, int, bool, bool> Transitions => new()
    {
        { "Normal", StatesOfPlayer.Normal, 0, false, false },
        { "Injured", StatesOfPlayer.Injured, 1, false, false },
        { "Crawling", StatesOfPlayer.Crawling, 2, false, false },
        { "Picked", StatesOfPlayer.Picked, 3, false, false },
        { "Hanged", StatesOfPlayer.Hanged, 4, false, false },
        { "Escaped", StatesOfPlayer.Escaped, 5, false, true },
        { "Dead", StatesOfPlayer.Dead, 6, true, false },
    };

    [Theory]
    [MemberData(nameof(Transitions))]
    public void Each_state_announced_by_the_owner_is_applied_on_every_copy_with_the_owners_record(
        string name, StatesOfPlayer state, int status, bool isDead, bool isEscaped)
    {
        using var room = new AvatarRoom(3);
        var tps = room.SpawnSurvivor(1, Spawn);
        // The record is looked up by actor number, not by the client's index in the room, so the
        // number is read from the owning client.
        int owner = room[1].Client().LocalPlayer.ActorNumber;

        room[1].Run(() => tps.ChangePlayerStates(name, 0));
        Assert.Equal(state, tps.PlayerState); // the owner applies it before the call returns
        room.Rig.RunUntil(() => room.Clients.Select((_, i) => room.CopyOn<ThirdPersonCharacterController>(i, tps)).All(c => c.PlayerState == state),
            $"every copy is {name}");
        // The record is read through each client's own view of the room, which shows that the
        // owner's properties arrived there and not just the state call.
        foreach (var g in room.Clients)
        {
            var record = RoomConnection.RecordOf(g.Client().CurrentRoom!.GetPlayer(owner)!);
            Assert.Equal(status, record.Status);
            Assert.Equal(isDead, record.isDead);
            Assert.Equal(isEscaped, record.isEscaped);
        }
        room.Rig.AssertNoErrors();
    }

    [Fact]
    public void A_copy_that_does_not_own_the_survivor_cannot_announce_and_unknown_names_change_nothing()
    {
        using var room = new AvatarRoom(2);
        var tps = room.SpawnSurvivor(0, Spawn);
        var copy = room.CopyOn<ThirdPersonCharacterController>(1, tps);
        room[1].Run(() => copy.ChangePlayerStates("Dead", 0));
        // A refused call leaves nothing to wait for, so the rig runs a fixed time in which a
        // wrongly sent change would have reached the owner.
        room.Rig.RunFor(0.2f);
        Assert.Equal(StatesOfPlayer.Normal, tps.PlayerState);

        // Calling the RPCs directly goes around ChangePlayerStates, so here the receiving side has
        // to turn down what it doesn't know. The text "2" matters because Enum.TryParse accepts
        // digits as a value; the animation must stay as it was all the same.
        room[0].Run(() => tps.PV!.Rpc("_changeStates", Net.CallTarget.All, "Exploded", 0));
        room[0].Run(() => tps.PV!.Rpc("_changeAnimStates", Net.CallTarget.All, "2"));
        room.Rig.RunFor(0.2f);
        Assert.Equal(StatesOfPlayer.Normal, copy.PlayerState);
        Assert.Equal(ThirdPersonCharacterController.StatesOfAnimation.NormalAnim, copy.PlayerAnimation);
    }

    [Fact]
    public void A_hit_reported_on_the_killers_client_injures_then_downs_the_survivor_on_every_client()
    {
        using var room = new AvatarRoom(2);
        var tps = room.SpawnSurvivor(0, Spawn);
        int killer = room.SpawnKiller(1, KillerSpot).PV!.ViewId; // a hit report names the killer
        var onKillerClient = room.CopyOn<ThirdPersonCharacterController>(1, tps);

        // The report carries the state the killer's client sees at that moment, and the outcome
        // follows from it: Normal leads to Injured here, and the same call made later with Injured
        // leads to Crawling.
        room[1].Run(() => { onKillerClient.isPlayerhitted = true; onKillerClient.PlayerHit(killer, (int)onKillerClient.PlayerState); });
        room.Rig.RunUntil(() => onKillerClient.PlayerState == StatesOfPlayer.Injured, "the hit injures the survivor everywhere");
        Assert.Equal(StatesOfPlayer.Injured, tps.PlayerState);
        Assert.Equal(1, tps.Aud_Playerhurt!.OneShotCount); // the hurt clip plays
        Assert.False(tps.isPlayerCanHit);
        // The second hit has to wait for this guard, since a hit that arrives while it is closed
        // is dropped and the survivor would stay injured.
        room.Rig.RunUntil(() => tps.isPlayerCanHit, "the hit guard opens after 0.1 s", maxTicks: 12);
        Assert.True(tps.Aud_PlayerTired!.IsPlaying); // tired breath from then on
        Assert.True(tps._PlayerLocoScript!.m_animator!.GetBool("IsInjured"));

        room[1].Run(() => onKillerClient.PlayerHit(killer, (int)onKillerClient.PlayerState));
        room.Rig.RunUntil(() => onKillerClient.PlayerState == StatesOfPlayer.Crawling, "the second hit downs the survivor everywhere");
        // The collider is awaited on its own, on both clients, because seeing the Crawling state
        // on one of them does not show that the box is enabled on either.
        room.Rig.RunUntil(() => onKillerClient.DownedBodyCollider!.Enabled && tps.DownedBodyCollider!.Enabled, "the body box is enabled on every client");
        Assert.False(room[0].Run(() => HudControls.IsShown(HudControls.Btn_TPSCrouchPlayer)));
        Assert.True(tps._PlayerLocoScript.m_animator.GetBool("IsCrawling"));
        room.Rig.AssertNoErrors();
    }

    [Fact]
    public void Two_hits_within_a_tenth_of_a_second_leave_the_survivor_injured()
    {
        using var room = new AvatarRoom(2);
        var tps = room.SpawnSurvivor(0, Spawn);
        int killer = room.SpawnKiller(1, KillerSpot).PV!.ViewId; // a hit report names the killer
        var copy = room.CopyOn<ThirdPersonCharacterController>(1, tps);
        room[1].Run(() => copy.PlayerHit(killer, (int)StatesOfPlayer.Normal));
        room.Rig.RunUntil(() => tps.PlayerState == StatesOfPlayer.Injured, "the first hit injures");
        // Sent as soon as the owner is injured, while its guard is still closed. The report says
        // Injured, so it would down the survivor if it were accepted.
        room[1].Run(() => copy.PlayerHit(killer, (int)StatesOfPlayer.Injured));
        room.Rig.RunUntil(() => tps.isPlayerCanHit, "the guard opens");
        // Running on after the guard has opened shows that the early hit was dropped and not
        // merely put off.
        room.Rig.RunFor(0.2f);
        Assert.Equal(StatesOfPlayer.Injured, tps.PlayerState);
        Assert.Equal(StatesOfPlayer.Injured, copy.PlayerState);
    }

    [Fact]
    public void A_hit_while_freeing_a_fellow_survivor_is_held_and_applied_once_afterwards()
    {
        using var room = new AvatarRoom(2);
        var tps = room.SpawnSurvivor(0, Spawn);
        int killer = room.SpawnKiller(1, KillerSpot).PV!.ViewId; // a hit report names the killer
        var copy = room.CopyOn<ThirdPersonCharacterController>(1, tps);
        // No rescue is played out here, so the flag is set by hand on the owner and on the copy
        // that receives the report.
        tps.isFreeplayer = true;
        copy.isFreeplayer = true;
        room[1].Run(() => copy.PlayerHit(killer, (int)StatesOfPlayer.Normal));
        room.Rig.RunFor(0.3f);
        Assert.Equal(StatesOfPlayer.Normal, tps.PlayerState);
        // The held hit keeps the killer's view id and the reported state, where 0 is Normal.
        Assert.Equal((killer, 0), (copy.hittedid, copy.hittedst));

        // The owner's held hit is filled in by hand and applied twice in one call; the first call
        // must use it up so that the second finds nothing.
        room[0].Run(() => { tps.hittedid = killer; tps.hittedst = 0; tps.ApplyHeldHit(); tps.ApplyHeldHit(); });
        room.Rig.RunUntil(() => copy.PlayerState == StatesOfPlayer.Injured, "the held hit is applied");
        room.Rig.RunFor(0.3f);
        Assert.Equal(StatesOfPlayer.Injured, tps.PlayerState);
        // The state alone could not reveal a double hit, because both would carry state 0 and end
        // in Injured. The count of hurt clips does.
        Assert.Equal(1, tps.Aud_Playerhurt!.OneShotCount);
    }

    [Fact]
    public void A_crawling_survivor_hit_again_stays_crawling()
    {
        using var room = new AvatarRoom(2);
        var tps = room.SpawnSurvivor(0, Spawn);
        int killer = room.SpawnKiller(1, KillerSpot).PV!.ViewId; // a hit report names the killer
        // Crawling is announced directly instead of being reached through hits, so no hurt clip
        // has played yet and the single one counted at the end belongs to the hit below.
        room[0].Run(() => tps.ChangePlayerStates("Crawling", 0));
        var copy = room.CopyOn<ThirdPersonCharacterController>(1, tps);
        room.Rig.RunUntil(() => copy.PlayerState == StatesOfPlayer.Crawling, "crawling everywhere");
        room[1].Run(() => copy.PlayerHit(killer, (int)StatesOfPlayer.Crawling));
        room.Rig.RunFor(0.3f);
        Assert.Equal(StatesOfPlayer.Crawling, tps.PlayerState);
        Assert.Equal(1, tps.Aud_Playerhurt!.OneShotCount); // it still hurts
    }

    [Fact]
    public void Picked_up_the_owner_loses_its_stick_and_crouch_sees_an_empty_struggle_bar_and_stops_running_the_controller()
    {
        using var room = new AvatarRoom(2);
        var tps = room.SpawnSurvivor(0, Spawn);
        room[0].Run(() => tps.ChangePlayerStates("Crawling", 0));
        room.Rig.Step(3);
        // A leftover value other than zero, so that the emptied bar and counter below prove a
        // reset.
        tps.Wiggle_value = 7;
        // Both clients run the pick-up step on their own object, the owner's included; the state
        // is then awaited on the client that does not own the survivor.
        foreach (var i in new[] { 0, 1 }) room[i].Run(() => room.CopyOn<ThirdPersonCharacterController>(i, tps).SetPlayerAfterCrawling());
        room.Rig.RunUntil(() => room.CopyOn<ThirdPersonCharacterController>(1, tps).PlayerState == StatesOfPlayer.Picked, "picked everywhere");
        room[0].Run(() =>
        {
            Assert.False(HudControls.IsShown(HudControls.JoyStick_MovePlayer));
            Assert.False(HudControls.IsShown(HudControls.Btn_TPSCrouchPlayer));
            Assert.True(HudControls.IsShown(HudControls.Btn_TpsWigglePanel));
            Assert.Equal(0f, HudControls.Widget<Engine.UI.Slider>(HudControls.Slider_Wiggle)!.Value);
        });
        Assert.Equal(0, tps.Wiggle_value);
        Assert.False(tps.Enabled);
        Assert.True(tps._PlayerLocoScript!.m_animator!.GetBool("IsPickUp"));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Escaping_or_dying_is_announced_by_the_owner_only(bool escape)
    {
        using var room = new AvatarRoom(2);
        var tps = room.SpawnSurvivor(0, Spawn);
        var copy = room.CopyOn<ThirdPersonCharacterController>(1, tps);
        // The copy tries first, and the owner must still be Normal afterwards. Only then does the
        // owner make the same call, which proves that the call itself works and that ownership
        // made the difference.
        room[1].Run(() => { if (escape) copy.PlayerDoorEscaped(); else copy.YouDied(); }); // not the owner: nothing
        room.Rig.RunFor(0.2f);
        Assert.Equal(StatesOfPlayer.Normal, tps.PlayerState);
        room[0].Run(() => { if (escape) tps.PlayerDoorEscaped(); else tps.YouDied(); });
        room.Rig.RunUntil(() => copy.PlayerState == (escape ? StatesOfPlayer.Escaped : StatesOfPlayer.Dead), "the end state reaches the other client");
    }

    [Fact]
    public void Every_frame_a_crawling_survivor_has_no_crouch_vault_revive_or_repair_button()
    {
        using var room = new AvatarRoom(1);
        var tps = room.SpawnSurvivor(0, Spawn);
        room[0].Run(() => tps.ChangePlayerStates("Crawling", 0));
        room[0].Run(() =>
        {
            // The buttons are shown by force after the state change, so hiding them once on
            // entering Crawling would not be enough: the single step that follows has to hide them
            // again.
            foreach (var b in new[] { HudControls.Btn_TPSCrouchPlayer, HudControls.Btn_Jump, HudControls.Btn_TpsReviewPlayer, HudControls.Btn_Repair })
                HudControls.Show(b, true);
        });
        room.Rig.Step();
        room[0].Run(() =>
        {
            foreach (var b in new[] { HudControls.Btn_TPSCrouchPlayer, HudControls.Btn_Jump, HudControls.Btn_TpsReviewPlayer, HudControls.Btn_Repair })
                Assert.False(HudControls.IsShown(b), b);
        });
    }
}
