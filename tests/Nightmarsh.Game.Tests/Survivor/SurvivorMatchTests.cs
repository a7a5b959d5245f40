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
