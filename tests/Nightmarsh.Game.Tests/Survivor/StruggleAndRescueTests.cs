/*
 * Checks the two ways a caught survivor gets loose: struggling out of the killer's arms, and being
 * taken off a hook by a team-mate. CarrySteps brings the survivor into the carried state, and
 * HookedWithRescuer carries on from there to a hooked survivor with a rescuer in place. The button
 * handlers are then called on the acting client, and the tests wait until the copies in the other
 * games agree. Several tests also cover the limits: a blocked struggle, a full bar that does not
 * free yet, and a hit that arrives during a rescue.
 */
using System.Numerics;
using Nightmarsh.Engine.Core;
using Nightmarsh.Game.Killer;
using Nightmarsh.Game.Match;
using Nightmarsh.Game.Shared;
using Nightmarsh.Game.Survivor;
using Nightmarsh.Game.Tests.Killer;
using Nightmarsh.Game.Tests.Rig;
using Nightmarsh.Game.World;

namespace Nightmarsh.Game.Tests.Survivor;

public class StruggleAndRescueTests
{
    /// <summary>
    /// Each press runs on the carried survivor's client and is followed by one step, so the presses
    /// fall on separate ticks.
    /// </summary>
    private static void Struggle(Arena a, int client, int presses)
    {
        var g = a.M.Games[client];
        for (int i = 0; i < presses; i++)
        {
            g.Run(() => a.M.GS(g).Btn_Wiggle());
            a.M.Rig.Step();
        }
    }

    [Fact]
    public void A_full_struggle_bar_drops_the_survivor_at_the_killer_as_injured_and_stuns_the_killer_for_5_seconds()
    {
        using var a = new Arena();
        var m = a.M;
        var s = CarrySteps.DownedAhead(a, 1);
        CarrySteps.PickUp(a, s);
        var owner = m.Games[1];
        // The number of presses that just fills the bar. The cast cuts off a remainder, so the
        // equality below also relies on WiggleSpeed dividing TotalWiggle evenly.
        int presses = (int)(s.TotalWiggle / s.WiggleSpeed);
        Struggle(a, 1, presses);
        Assert.Equal(s.TotalWiggle, s.Wiggle_value);
        var bar = owner.Run(() => HudControls.Widget<Nightmarsh.Engine.UI.Slider>(HudControls.Slider_Wiggle))!;
        Assert.Equal(s.TotalWiggle, bar.Value);
        Assert.Equal(StatesOfPlayer.Picked, s.PlayerState); // a full bar alone does not free

        // The press after the full bar is the one that frees, and it resets the bar to 0 at the
        // same time.
        Struggle(a, 1, 1);
        Assert.Equal(0, s.Wiggle_value);
        Assert.False(owner.Run(() => HudControls.IsShown(HudControls.Btn_TpsWigglePanel)));
        // State and parent must be right in the same poll: a copy already Injured but still
        // attached to the killer does not count.
        m.Rig.RunUntil(() => m.Games.All(g => a.CopyOn<ThirdPersonCharacterController>(g, s) is { PlayerState: StatesOfPlayer.Injured, Transform.Parent: null }),
            "every copy lets the survivor go as Injured");
        m.Rig.RunUntil(() => m.Games.All(g => Vector3.Distance(a.CopyOn<ThirdPersonCharacterController>(g, s).Transform.Position,
            a.CopyOn<FirstPersonCharacterController>(g, a.Killer).Transform.Position) < 1.5f), "every copy shows the survivor at the killer", maxTicks: 60);
        foreach (var g in m.Games)
        {
            var copy = a.CopyOn<ThirdPersonCharacterController>(g, s);
            Assert.True(copy.Enabled, $"{g.Name}: the controller runs on every copy");
            var kp = a.CopyOn<FirstPersonCharacterController>(g, a.Killer).Transform.Position;
            Assert.True(Vector3.Distance(copy.Transform.Position, kp) < 1.5f, $"{g.Name}: survivor at {copy.Transform.Position}, killer at {kp}");
            var k = a.CopyOn<FirstPersonCharacterController>(g, a.Killer);
            // A tmpspeed of 0 is the stun. The killer must have let go on each copy, not just on
            // its own client.
            Assert.True(k is { ispickUp: false, PickedPlayer: null, tmpspeed: 0 }, $"{g.Name}: killer copy {k.ispickUp} {k.PickedPlayer} {k.tmpspeed}");
        }
        Assert.True(owner.Run(() => HudControls.IsShown(HudControls.JoyStick_MovePlayer)));
        // Together with the wait of at most 60 ticks below this brackets the 5 seconds. The waits
        // above have already used up some of them, so 4.5 seconds more must still find the killer
        // stunned.
        m.Rig.RunFor(4.5f);
        Assert.Equal(0, a.Killer.tmpspeed);
        m.Rig.RunUntil(() => a.Killer.tmpspeed == a.Killer.Speed, "the stun ends after 5 seconds", maxTicks: 60);
        m.Rig.AssertNoErrors();
    }

    [Fact]
    public void A_struggle_while_the_killer_blocks_it_changes_nothing()
    {
        using var a = new Arena();
        var m = a.M;
        var s = CarrySteps.DownedAhead(a, 1);
        CarrySteps.PickUp(a, s);
        // The block is set on the killer's copy in each game, so it holds whichever copy the
        // presses are checked against.
        foreach (var g in m.Games) a.CopyOn<FirstPersonCharacterController>(g, a.Killer).DontWiggle = true;
        // One press more than a full bar, the same count that frees the survivor when nothing
        // blocks it.
        Struggle(a, 1, (int)(s.TotalWiggle / s.WiggleSpeed) + 1);
        m.Rig.Step(10);
        Assert.All(m.Games, g => Assert.Equal(StatesOfPlayer.Picked, a.CopyOn<ThirdPersonCharacterController>(g, s).PlayerState));
        Assert.True(a.Killer.ispickUp);
        Assert.Equal(0, s.Wiggle_value); // the bar is already reset
    }

    /// <summary>Survivor 1 hangs on hook 0; survivor 2 stands at the hook with the free button.</summary>
    private static (ThirdPersonCharacterController Hooked, ThirdPersonCharacterController Rescuer, Hooks Hook) HookedWithRescuer(Arena a)
    {
        var m = a.M;
        var s = CarrySteps.DownedAhead(a, 1);
        CarrySteps.PickUp(a, s);
        var hook = CarrySteps.WalkToHook(a, 0);
        // The hang button is the sign that the killer has reached the hook, so the press has to
        // wait for it.
        m.Rig.RunUntil(() => a.KillerClient.Run(() => HudControls.IsShown(HudControls.Btn_FPSHangPlayer)), "the hang button shows");
        CarrySteps.PressHang(a);
        // Hanging is complete only when each game's copy of the hook is both taken and holds a
        // body.
        m.Rig.RunUntil(() => m.Games.All(g => CarrySteps.HookOn(g, hook) is { isHookFree: false, _player: not null }), "the body is on the hook everywhere", maxTicks: 400);
        // The killer goes back to the open point, leaving the hook to the rescuer.
        a.PlaceKiller(a.Open, 0);
        var rescuer = a.Survivor(2);
        // The point lies 1.3 units in front of the hook in the hook's own space, so it fits
        // whichever way the hook is turned.
        a.PlaceSurvivor(2, hook.Transform.TransformPoint(new Vector3(0, 0, 1.3f)));
        m.Rig.RunUntil(() => m.Games[2].Run(() => HudControls.IsShown(HudControls.Btn_TPSFreePlayer)), "the rescuer gets the free button");
        return (s, rescuer, hook);
    }

    [Fact]
    public void A_rescue_takes_the_body_off_the_hook_frees_the_hook_and_the_survivor_plays_on_injured()
    {
        using var a = new Arena();
        var m = a.M;
        var (s, rescuer, hook) = HookedWithRescuer(a);
        // Called on the rescuer's client, which owns the free button; the hook and the survivor
        // change in the other games afterwards.
        m.Games[2].Run(() => m.GS(m.Games[2]).FreePlayer());
        m.Rig.RunUntil(() => m.Games.All(g => CarrySteps.HookOn(g, hook).isHookFree), "the hook is free everywhere", maxTicks: 300);
        m.Rig.RunUntil(() => m.Games.All(g => a.CopyOn<ThirdPersonCharacterController>(g, s).PlayerState == StatesOfPlayer.Injured), "every copy sees the survivor back as Injured");
        m.Rig.Step(5);
        foreach (var g in m.Games)
        {
            var copy = a.CopyOn<ThirdPersonCharacterController>(g, s);
            Assert.Null(copy.Transform.Parent);
            Assert.False(copy.PlayerisonHook);
            Assert.True(copy.Enabled, $"{g.Name}: the freed survivor's controller runs on every copy");
            Assert.False(copy.DownedBodyCollider!.Enabled, $"{g.Name}: the body box is off");
            Assert.Null(CarrySteps.HookOn(g, hook)._player);
            Assert.False(a.CopyOn<ThirdPersonCharacterController>(g, rescuer).isFreeplayer);
        }
        Assert.True(Vector3.Distance(s.Transform.Position, rescuer.Transform.Position) < 2f);
        // Both the bleeding and the sound that goes with the hook must have ended, or the freed
        // survivor would go on losing health.
        Assert.False(s._PlayerLocoScript!.DecreaseHealth);
        Assert.False(s._PlayerLocoScript.isSound_Afterhook);
        Assert.True(m.Games[1].Run(() => HudControls.IsShown(HudControls.JoyStick_MovePlayer)));
        Assert.False(m.Games[1].Run(() => HudControls.IsShown(HudControls.Btn_TpsWigglePanel)));
        Assert.Equal(StatesOfPlayer.Normal, rescuer.PlayerState);
        m.Rig.AssertNoErrors();
    }

    [Fact]
    public void A_rescuer_hit_during_the_rescue_takes_the_hit_once_after_the_freed_survivor_is_down()
    {
        using var a = new Arena();
        var m = a.M;
        var (s, rescuer, hook) = HookedWithRescuer(a);
        var onKiller = a.CopyOn<ThirdPersonCharacterController>(a.KillerClient, rescuer);
        m.Games[2].Run(() => m.GS(m.Games[2]).FreePlayer());
        // The hit is held depending on what the killer's copy of the rescuer shows, so the flag
        // has to arrive there before the hit is made.
        m.Rig.RunUntil(() => onKiller.isFreeplayer, "the killer's copy of the rescuer is busy freeing", maxTicks: 200);
        int killerId = a.Killer.PV!.ViewId;
        a.KillerClient.Run(() => { onKiller.isPlayerhitted = true; onKiller.PlayerHit(killerId, (int)StatesOfPlayer.Normal); });
        m.Rig.Step(10);
        Assert.Equal(StatesOfPlayer.Normal, rescuer.PlayerState); // held
        // The hook is still taken, which shows that the rescue was running while the hit was held
        // back.
        Assert.False(CarrySteps.HookOn(m.Games[2], hook).isHookFree);

        m.Rig.RunUntil(() => rescuer.PlayerState == StatesOfPlayer.Injured, "the held hit lands on the rescuer", maxTicks: 300);
        Assert.Equal(StatesOfPlayer.Injured, s.PlayerState); // the freed survivor was put down first
        Assert.Null(a.CopyOn<ThirdPersonCharacterController>(m.Games[2], s).Transform.Parent);
        // Time for a second landing to show: it would take the rescuer from Injured on to Crawling
        // and add another log line.
        m.Rig.RunFor(1f);
        Assert.Equal(StatesOfPlayer.Injured, rescuer.PlayerState);
        Assert.Single(m.Games[2].Log.Lines, l => l.Text.StartsWith($"Survivor state: survivor {rescuer.GameObject.Name}") && l.Text.EndsWith("Normal -> Injured"));
        Assert.Single(a.KillerClient.Log.Lines, l => l.Text.Contains("takes the hit held during the rescue"));
        m.Rig.AssertNoErrors();
    }
}
