/*
 * Checks that a struggle raised for a body the killer does not carry changes nothing on any
 * client. The one theory runs with a downed survivor who was never lifted, and again after that
 * survivor was carried to a hook and hung there. Both paths then send the same raise from the
 * survivor's client and compare logs, player states, the killer's speed and, where there is one,
 * the hook.
 */
using Nightmarsh.Game.Killer;
using Nightmarsh.Game.Shared;
using Nightmarsh.Game.Survivor;
using Nightmarsh.Game.World;

namespace Nightmarsh.Game.Tests.Killer;

public class LateStruggleTests
{
    [Theory]
    [InlineData("after the hang")]
    [InlineData("never carried")]
    public void A_struggle_for_a_body_the_killer_does_not_carry_frees_nobody_and_stuns_nobody(string when)
    {
        using var a = new Arena();
        var m = a.M;
        var s = CarrySteps.DownedAhead(a, 1);
        Hooks? hook = null;
        var expected = StatesOfPlayer.Crawling;
        if (when == "after the hang")
        {
            CarrySteps.PickUp(a, s);
            hook = CarrySteps.WalkToHook(a, 2);
            m.Rig.RunUntil(() => a.KillerClient.Run(() => HudControls.IsShown(HudControls.Btn_FPSHangPlayer)), "the hang button shows");
            CarrySteps.PressHang(a);
            // The hang counts as done only when the body has a hook among its parents and the
            // killer's DontWiggle is cleared on every copy; a raise sent earlier could still meet
            // a running hang.
            m.Rig.RunUntil(() => m.Games.All(g => a.CopyOn<ThirdPersonCharacterController>(g, s).Transform.Parent?.GameObject.GetComponentInParent<Hooks>() is not null
                && !a.CopyOn<FirstPersonCharacterController>(g, a.Killer).DontWiggle), "the hang has completed on every client", maxTicks: 400);
            expected = StatesOfPlayer.Hanged;
        }

        m.Games[1].Run(() => m.GS(m.Games[1]).WiggleRaise(s.PV!.ViewId, true));
        m.Rig.RunFor(1f);
        Assert.All(m.Games, g => Assert.Contains(g.Log.Lines, l => l.Text.Contains("ignored: the killer does not carry it")));
        Assert.All(m.Games, g => Assert.Equal(expected, a.CopyOn<ThirdPersonCharacterController>(g, s).PlayerState));
        Assert.DoesNotContain(m.Games[1].Log.Lines, l => l.Text.Contains("is free of the killer"));
        Assert.Equal(a.Killer.Speed, a.Killer.tmpspeed); // not stunned
        if (hook is not null) Assert.All(m.Games, g => Assert.False(CarrySteps.HookOn(g, hook).isHookFree));
        m.Rig.AssertNoErrors();
    }
}
