/*
 * Checks the animation clips and controllers against what the game relies on, at two levels. The
 * table tests compare names, event times and parameters without running anything. The others build
 * a survivor or killer in a GameInstance, set animator flags, step time forward by hand and look
 * at the resulting state and the calls received. Small Behaviour classes added to the body record
 * those calls. Changes to the animator are made inside instance.Run and take effect over the
 * following Step calls.
 */
using Nightmarsh.Content.Animation;
using Nightmarsh.Content.Models;
using Nightmarsh.Engine.Animation;
using Nightmarsh.Engine.Core;

namespace Nightmarsh.Content.Tests;

public sealed class AnimationTableTests
{
    /// <summary>Calls the game code expects the clips to make, with the body and state that make them.</summary>
    public static TheoryData<string, string, string> RequiredEvents => new()
    {
        { AnimationClips.Survivor, States.Vault, "stopJump" },
        { AnimationClips.Killer, States.Vault, "stopJump" },
        { AnimationClips.Survivor, States.GenBlast, "FailedCamVar" },
        { AnimationClips.Survivor, States.Revive, "CheckPlayer" },
        { AnimationClips.Survivor, States.GetUp, "IsReviveFalse" },
        { AnimationClips.Survivor, States.Rescue, "_freeplayer" },
        { AnimationClips.Survivor, States.Rescue, "_freeplayer_Parent" },
        { AnimationClips.Killer, States.Pick, "IsPickUp" },
        { AnimationClips.Killer, States.Pick, "PlayerPickedUpFalse" },
        { AnimationClips.Killer, States.Pick, "CheckPlayer" },
        { AnimationClips.Killer, States.Hang, "DontWiggleVarable" },
        { AnimationClips.Killer, States.Hang, "FreeOtherPlayer" },
    };

    /// <summary>
    /// Each row is checked in two places, because an event present in the clip table but lost when
    /// the controller is built would never reach the game.
    /// </summary>
    [Theory]
    [MemberData(nameof(RequiredEvents))]
    public void Every_call_the_game_needs_is_in_the_table_and_in_the_controller(string body, string state, string method)
    {
        Assert.Contains(AnimationClips.Get(body, state).Events, e => e.Method == method);
        // The rows name only the survivor and the killer, so anything other than the killer is
        // treated as a survivor. A row for another body would need its own case here.
        var controller = body == AnimationClips.Killer ? AnimationControllers.Killer() : AnimationControllers.Survivor();
        Assert.Contains(controller.GetState(state).Events, e => e.Method == method);
    }

    /// <summary>
    /// These pairs depend on order within one clip: for example, "_freeplayer" has to come before
    /// "_freeplayer_Parent" in the rescue.
    /// </summary>
    [Theory]
    [InlineData(AnimationClips.Survivor, States.Rescue, "_freeplayer", "_freeplayer_Parent")]
    [InlineData(AnimationClips.Killer, States.Hang, "DontWiggleVarable", "FreeOtherPlayer")]
    [InlineData(AnimationClips.Killer, States.Pick, "IsPickUp", "CheckPlayer")]
    public void Paired_calls_come_in_order(string body, string state, string first, string second)
    {
        var events = AnimationClips.Get(body, state).Events;
        // Single throws unless the clip has exactly one event of that name, so a duplicated event
        // fails as well as a missing one. Equal times fail too, since the comparison is strict.
        Assert.True(events.Single(e => e.Method == first).Time < events.Single(e => e.Method == second).Time);
    }

    /// <summary>
    /// Parameter names are matched as exact strings, odd ones such as "1st" included. The test asks
    /// that these be present; a controller may declare more.
    /// </summary>
    public static TheoryData<string, string[]> ParametersTheGameSets => new()
    {
        { AnimationClips.Survivor, new[] { "Ver", "Hor", "IsCrouch", "IsJump", "IsInjured", "IsCrawling", "IsRepair", "IsGenBlast", "ReviveProcess0",
            "Reviving", "Reviving0", "IsReviving", "IsPickUp", "IsHang", "IsHangFinal", "IsDeath", "OpeningGate", "FreeHook" } },
        { AnimationClips.Killer, new[] { "Ver", "Hor", "IsHit", "IsTouch", "IsPick", "IsHang", "IsWiggled", "IsJump", "IsCrouch" } },
        { AnimationClips.Generator, new[] { "1st", "2nd", "3rd", "4th" } },
    };

    [Theory]
    [MemberData(nameof(ParametersTheGameSets))]
    public void Controllers_declare_every_parameter_the_game_sets(string body, string[] names)
    {
        // The survivor is the default arm, so a new body added to the data above needs an arm of
        // its own or it is tested against the survivor's controller.
        var controller = body switch
        {
            AnimationClips.Killer => AnimationControllers.Killer(),
            AnimationClips.Generator => AnimationControllers.Generator(),
            _ => AnimationControllers.Survivor(),
        };
        foreach (var n in names) Assert.True(controller.Parameters.ContainsKey(n), $"{body} lacks '{n}'");
        // The controller must have as many states as the body has clips, which catches a clip
        // added to the table without a state, or the reverse.
        Assert.Equal(AnimationClips.For(body).Count(), controller.States.Count);
    }

    /// <summary>
    /// Nothing here calls stopJump directly: it is reached through the clip event of the same name,
    /// so renaming the method would leave StopJumps at 0 and fail the test.
    /// </summary>
    private sealed class VaultReceiver : Behaviour
    {
        /// <summary>
        /// A count and not a flag, so that a second call can be told from the first.
        /// </summary>
        public int StopJumps;
        public Animator? Animator;
        // As the survivor does at the end of a vault: control back, the flag cleared.
        private void stopJump() { StopJumps++; Animator!.SetBool("IsJump", false); Animator.ApplyRootMotion = false; }
    }

    [Fact]
    public void A_survivor_vault_carries_the_body_over_and_ends_with_one_stopJump()
    {
        var instance = new GameInstance("vault");
        var (body, receiver, animator) = instance.Run(() =>
        {
            var b = HumanoidBuilder.BuildSurvivor(0);
            var r = b.AddComponent<VaultReceiver>();
            r.Animator = b.GetComponent<Animator>();
            return (b, r, r.Animator!);
        });
        // Root motion is on for the length of the vault and is turned off again by stopJump.
        instance.Run(() => { animator.ApplyRootMotion = true; animator.SetBool("IsJump", true); });
        // Steps at 60 per second until the call arrives. The limit of 200 steps, about 3.3
        // seconds, makes a missing event fail the count below and not hang the test.
        for (int i = 0; i < 200 && receiver.StopJumps == 0; i++) instance.Step(1f / 60f);
        // Ten more steps give a repeated stopJump the chance to show up, and give the animator
        // time to return to locomotion before its state is checked.
        for (int i = 0; i < 10; i++) instance.Step(1f / 60f);
        Assert.Equal(1, receiver.StopJumps);
        Assert.Equal(States.Locomotion, animator.CurrentState);
        // Both ends are included. The range catches a body that stayed behind as well as one
        // carried too far.
        Assert.InRange(body.Transform.Position.Z, 2.1f, 2.3f);
    }

    /// <summary>
    /// Keeps the names of the calls in arrival order, so one list shows missing, repeated and
    /// misplaced calls. As with VaultReceiver, the method names must match the event names.
    /// </summary>
    private sealed class PickReceiver : Behaviour
    {
        public readonly List<string> Calls = new();
        private void IsPickUp() => Calls.Add(nameof(IsPickUp));
        private void PlayerPickedUpFalse() => Calls.Add(nameof(PlayerPickedUpFalse));
        private void CheckPlayer() => Calls.Add(nameof(CheckPlayer));
        private void DontWiggleVarable() => Calls.Add(nameof(DontWiggleVarable));
        private void FreeOtherPlayer() => Calls.Add(nameof(FreeOtherPlayer));
    }

    [Fact]
    public void The_killer_picks_carries_and_hangs_with_each_call_made_once()
    {
        var instance = new GameInstance("killer");
        var (receiver, animator) = instance.Run(() =>
        {
            var k = HumanoidBuilder.BuildKiller();
            return (k.AddComponent<PickReceiver>(), k.GetComponent<Animator>()!);
        });
        instance.Step(0.02f);
        instance.Run(() => animator.SetBool("IsPick", true));
        // Stops at the first step that reaches Carry, within 300 steps or 5 seconds. The assertion
        // after it tells a timeout from success.
        for (int i = 0; i < 300 && animator.CurrentState != States.Carry; i++) instance.Step(1f / 60f);
        Assert.Equal(States.Carry, animator.CurrentState);
        // Both flags change in one Run, so no step falls between them with neither or both set.
        instance.Run(() => { animator.SetBool("IsPick", false); animator.SetBool("IsHang", true); });
        for (int i = 0; i < 300 && !receiver.Calls.Contains("FreeOtherPlayer"); i++) instance.Step(1f / 60f);
        // The last expected call comes after FreeOtherPlayer, where the loop above stops. One more
        // second lets it arrive, and would also expose extra calls.
        for (int i = 0; i < 60; i++) instance.Step(1f / 60f);
        // Compares order and count together. CheckPlayer is expected twice, once after the pick-up
        // calls and once after FreeOtherPlayer; the other names appear once.
        Assert.Equal(new[] { "IsPickUp", "PlayerPickedUpFalse", "CheckPlayer", "DontWiggleVarable", "FreeOtherPlayer", "CheckPlayer" }, receiver.Calls);
    }

    /// <summary>
    /// Each row gives the flag that must win, the flag it competes with, and the state expected
    /// while both are set.
    /// </summary>
    [Theory]
    [InlineData("IsDeath", "IsCrawling", States.Death)]
    [InlineData("IsHangFinal", "IsPickUp", States.Hanging)]
    [InlineData("ReviveProcess0", "IsCrawling", States.BeingRevived)]
    [InlineData("IsRepair", "IsCrawling", States.Repair)]
    public void The_higher_flag_wins_when_two_are_set(string high, string low, string expected)
    {
        var instance = new GameInstance("prio");
        var animator = instance.Run(() => HumanoidBuilder.BuildSurvivor(1).GetComponent<Animator>()!);
        // The lower flag is set and stepped first, so the higher one has to take over from it and
        // cannot win merely by being set earlier. The lower flag is never cleared.
        instance.Run(() => animator.SetBool(low, true));
        instance.Step(0.02f);
        instance.Run(() => animator.SetBool(high, true));
        instance.Step(0.02f);
        // The state is read after two steps of 0.02 s with both flags set, so the change must be
        // complete within 0.04 s of animation time.
        instance.Step(0.02f);
        Assert.Equal(expected, animator.CurrentState);
    }
}
