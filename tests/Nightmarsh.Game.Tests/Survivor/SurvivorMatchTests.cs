/*
 * Checks how a survivor's fate and movements reach the other games of a match. The first class
 * ends one client's match by escape or death, the second watches a walk through another client's
 * copy, and the third lets a crawling survivor bleed out until it is dead. What the owner's client
 * decides is asserted at once or on its own objects, while anything seen elsewhere is waited for
 * with RunUntil.
 */
using Nightmarsh.Game.Match;
using Nightmarsh.Game.Shared;
using Nightmarsh.Game.Tests.Killer;
using Nightmarsh.Game.Tests.Rig;

namespace Nightmarsh.Game.Tests.Survivor;

public class SurvivorMatchTests
{
    [Theory]
    [InlineData(true, "You Won", "You Successfully Escaped", 5)]
    [InlineData(false, "You Loss", "You Die", 6)]
    public void Escaping_or_dying_ends_the_owners_match_with_its_result_and_marks_the_record_everywhere(bool escape, string winloss, string text, int status)
    {
        using var a = new Arena();
        var s = a.Survivor(1);
        var owner = a.M.Games[1];
        // The checks up to the actor number run without a tick in between, so the result must be
        // set by the call itself. The record travels through the room and is waited for.
        owner.Run(() => { if (escape) s.PlayerDoorEscaped(); else s.YouDied(); });
        var gs = a.M.GS(owner);
        Assert.True(gs.isGameOver);
        Assert.Equal(winloss, gs.Txt_Winloss!.Text);
        Assert.Equal(text, gs.Txt_GameOver!.Text);
        int actor = owner.Client().LocalPlayer.ActorNumber;
        a.M.Rig.RunUntil(() => a.M.Games.All(g => Nightmarsh.Game.Platform.RoomConnection.RecordOf(g.Client().CurrentRoom!.GetPlayer(actor)!).Status == status),
            "every client marks the owner's record");
        foreach (var g in a.M.Games)
        {
            var record = Nightmarsh.Game.Platform.RoomConnection.RecordOf(g.Client().CurrentRoom!.GetPlayer(actor)!);
            Assert.Equal(escape, record.isEscaped);
            Assert.Equal(!escape, record.isDead);
        }
        // Only the owner's match is over; the other survivor plays on.
        Assert.False(a.M.GS(a.M.Games[2]).isGameOver);
    }
}

public class SurvivorLooksFromAfarTests
{
    [Fact]
    public void Another_client_sees_the_survivor_walk_and_crouch_through_the_stream()
    {
        using var a = new Arena();
        var s = a.Survivor(1);
        // The test acts on client 1 and reads only from this copy on client 2, so what it sees
        // must have come over the network.
        var far = a.CopyOn<Nightmarsh.Game.Survivor.ThirdPersonCharacterController>(a.M.Games[2], s);
        a.M.Games[1].Run(() =>
        {
            s.CharacterCrouch();
            Nightmarsh.Game.Survivor.HudControls.Joystick!.HeldAxes = new System.Numerics.Vector2(0, 1);
        });
        var animator = far.GetComponentInChildren<Nightmarsh.Engine.Animation.Animator>()!;
        a.M.Rig.RunUntil(() => animator.GetBool("IsCrouch") && animator.GetFloat("Ver") > 0.5f, "the far copy crouches and walks");
        Assert.Equal(Nightmarsh.Game.Survivor.ThirdPersonCharacterController.StatesOfAnimation.CrouchAnim, far.PlayerAnimation);
    }
}

public class HookHealthTests
{
    [Fact]
    public void A_crawling_survivor_bleeds_out_at_half_speed_dissolves_and_dies_everywhere()
    {
        using var a = new Arena();
        var s = a.Survivor(1);
        var loco = s._PlayerLocoScript!;
        a.M.Games[1].Run(() => s.ChangePlayerStates("Crawling", 0));
        a.M.Rig.RunUntil(() => loco.DecreaseHealth, "crawling starts the bleed-out");
        float before = loco.CurrentHealth;
        a.M.Rig.RunFor(2f);
        // The meter counts up towards TotalHealth: 2 seconds at half a unit make 1.0, with 0.1
        // allowed either way.
        Assert.InRange(loco.CurrentHealth - before, 0.9f, 1.1f); // half a unit per second
        var far = a.CopyOn<Nightmarsh.Game.Survivor.PlayerLocoMotionScirpt>(a.KillerClient, s);
        Assert.True(far.CurrentHealth > 0.5f); // every copy follows the owner's meter

        // Skips most of the bleed-out. The missing 0.2 takes about 0.4 seconds at that rate, and
        // the long limit below leaves room for the dissolve.
        a.M.Games[1].Run(() => loco.CurrentHealth = loco.TotalHealth - 0.2f);
        int actor = a.M.Games[1].Client().LocalPlayer.ActorNumber;
        a.M.Rig.RunUntil(() => a.M.Games.All(g => Nightmarsh.Game.Platform.RoomConnection.RecordOf(g.Client().CurrentRoom!.GetPlayer(actor)!).isDead),
            "the body dissolves and the survivor is dead on every client", maxTicks: 60 * 30);
        Assert.True(a.M.GS(a.M.Games[1]).isGameOver);
        Assert.Equal("You Loss", a.M.GS(a.M.Games[1]).Txt_Winloss!.Text);
    }
}
