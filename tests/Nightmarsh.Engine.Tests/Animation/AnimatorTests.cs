/*
 * Tests the animator's state machine: parameters, transition choice, clip events, looping, root
 * motion and speed, and the controller's own validation. Most tests call Make, which puts an
 * Animator and a Receiver on one object and gives the animator the graph built by Controller; the
 * others build a small graph of their own. A test sets parameters inside instance.Run, lets time
 * pass with instance.Step or Animator.Evaluate, and then reads the state, the normalized time or
 * the Receiver's calls. An evaluation picks a transition first and then advances the state it
 * ended up in, so the entering step already counts as clip time.
 */
using System.Numerics;
using Nightmarsh.Engine.Animation;
using Nightmarsh.Engine.Core;

namespace Nightmarsh.Engine.Tests.Animation;

public sealed class AnimatorTests
{
    /// <summary>Records the clip calls it receives, in order.</summary>
    private sealed class Receiver : Behaviour
    {
        public readonly List<string> Calls = new();
        /// <summary>
        /// Used by Jump, not by Land: when set, the handler switches this animator to Idle while
        /// the clip's events are still being delivered.
        /// </summary>
        public Animator? PlayOnLand;
        /// <summary>
        /// Clip events find these private methods by name, so a renamed method must be renamed in
        /// the graphs below too. Step also receives the event's argument, which gives "Step:L" or
        /// "Step:R".
        /// </summary>
        private void Land() => Calls.Add("Land");
        private void Step(object? foot) => Calls.Add($"Step:{foot}");
        private void Mid() => Calls.Add("Mid");
        private void Jump()
        {
            Calls.Add("Jump");
            PlayOnLand?.Play("Idle");
        }
    }

    /// <summary>
    /// Builds a fresh graph on every call. Idle is added first and is therefore the state an
    /// animator starts in. Clip lengths are in seconds, while event times are fractions of the
    /// clip.
    /// </summary>
    private static AnimatorController Controller()
    {
        var c = new AnimatorController("test")
            .AddBool("IsCrouch").AddFloat("Ver").AddInt("Mode").AddTrigger("Wave").AddBool("IsHit");
        c.AddState("Idle", "idle", 1f, loop: true)
            .AddTransition("Walk", AnimatorCondition.Above("Ver", 0.1f))
            .AddTransition("Crouch", AnimatorCondition.IsTrue("IsCrouch"));
        c.AddState("Walk", "walk", 1f, loop: true)
            .AddEvent(0.25f, "Step", "L").AddEvent(0.75f, "Step", "R")
            .AddTransition("Idle", AnimatorCondition.Below("Ver", 0.1f));
        c.AddState("Crouch", "crouch", 1f, loop: true).AddTransition("Idle", AnimatorCondition.IsFalse("IsCrouch"));
        // Lasts 0.5 s, so Mid falls at 0.25 s and Land at the very end, after which ExitTo leads
        // back to Idle.
        c.AddState("Wave", "wave", 0.5f, loop: false).AddEvent(0.5f, "Mid").AddEvent(1f, "Land").ExitTo = "Idle";
        // Neither loops nor names an exit, so it holds its last frame. Its root motion is the
        // distance for the whole clip: 2 units along z.
        c.AddState("Vault", "vault", 1f, loop: false).AddEvent(1f, "Land").RootMotion = new Vector3(0, 0, 2);
        c.AddState("Swing", "swing", 1f, loop: false).AddTransition("Idle", AnimatorCondition.IsFalse("IsHit"));
        c.AddState("Mode2", "mode2", 1f, loop: true);
        // These transitions can be taken from any state and are tried in the order they are added,
        // so Wave goes before Swing and Swing before Mode2.
        c.AddAnyStateTransition("Wave", AnimatorCondition.IsTrue("Wave"));
        c.AddAnyStateTransition("Swing", AnimatorCondition.IsTrue("IsHit"));
        c.AddAnyStateTransition("Mode2", AnimatorCondition.Is("Mode", 2));
        return c.Validate();
    }

    private static (GameInstance instance, Animator animator, Receiver receiver) Make()
    {
        var instance = new GameInstance("anim");
        // GameObject takes no instance argument, so objects have to be created inside Run, where
        // this instance is the current one. The Receiver must sit on the animator's own object to
        // get the clip events.
        return instance.Run(() =>
        {
            var go = new GameObject("Body");
            var receiver = go.AddComponent<Receiver>();
            var animator = go.AddComponent<Animator>();
            animator.Controller = Controller();
            return (instance, animator, receiver);
        });
    }

    [Fact]
    public void Parameters_keep_their_kind_and_unknown_names_change_nothing()
    {
        var (instance, a, _) = Make();
        instance.Run(() =>
        {
            a.SetBool("IsCrouch", true);
            a.SetFloat("Ver", 0.5f);
            a.SetInteger("Mode", 3);
            a.SetFloat("IsCrouch", 0f); // wrong kind: ignored
            a.SetBool("NoSuch", true);   // unknown: ignored
            a.SetFloat("Ver", float.NaN); // not a number: ignored
        });
        // The ignored writes would show here: the float 0 would have cleared the bool, and NaN
        // would have replaced 0.5.
        Assert.True(a.GetBool("IsCrouch"));
        Assert.Equal(0.5f, a.GetFloat("Ver"));
        Assert.Equal(3, a.GetInteger("Mode"));
        Assert.False(a.GetBool("NoSuch"));
        Assert.Contains(instance.Log.Lines, l => l.Text.Contains("no parameter 'NoSuch'"));
    }

    [Fact]
    public void Animators_sharing_a_controller_keep_their_own_values_and_see_parameters_declared_later()
    {
        var instance = new GameInstance("anim");
        var controller = Controller();
        var (first, second) = instance.Run(() =>
        {
            var a = new GameObject("A").AddComponent<Animator>();
            var b = new GameObject("B").AddComponent<Animator>();
            a.Controller = controller;
            b.Controller = controller;
            return (a, b);
        });
        // Only the first animator gets a value above the 0.1 threshold; the second must stay in
        // Idle although both use one controller.
        instance.Run(() => first.SetFloat("Ver", 1f));
        instance.Step(0.02f);
        Assert.Equal("Walk", first.CurrentState);
        Assert.Equal("Idle", second.CurrentState);
        Assert.Equal(0f, second.GetFloat("Ver"));

        // A parameter and a transition added after the animators took the controller start at their default.
        controller.AddBool("Late", true).AddAnyStateTransition("Crouch", AnimatorCondition.IsTrue("Late"), AnimatorCondition.IsTrue("IsCrouch"));
        Assert.True(second.GetBool("Late"));
        instance.Run(() => second.SetBool("IsCrouch", true));
        instance.Step(0.02f);
        Assert.Equal("Crouch", second.CurrentState);
        // With Late false the added transition is blocked although IsCrouch holds, so Walk leaves
        // by its own rule, Ver below 0.1. Idle's transition to Crouch would hold as well, but one
        // evaluation takes only one transition, so the step ends in Idle.
        instance.Run(() => { first.SetBool("Late", false); first.SetBool("IsCrouch", true); first.SetFloat("Ver", 0f); });
        instance.Step(0.02f);
        Assert.Equal("Idle", first.CurrentState);
        // The first animator's false stayed its own; the second still reads the declared default.
        Assert.True(second.GetBool("Late"));
    }

    [Theory]
    [InlineData("Ver", 1f, "Walk")]
    [InlineData("Ver", 0.05f, "Idle")]
    [InlineData("IsCrouch", 1f, "Crouch")]
    [InlineData("Mode", 2f, "Mode2")]
    public void Conditions_choose_the_next_state(string parameter, float value, string expected)
    {
        var (instance, a, _) = Make();
        instance.Run(() =>
        {
            // The test data carries each value as a float, so the declared type must pick the
            // setter. A setter of the wrong kind is ignored, and the animator would simply stay in
            // Idle.
            switch (a.Controller!.Parameters[parameter].Type)
            {
                case AnimatorParameterType.Bool: a.SetBool(parameter, value > 0.5f); break;
                case AnimatorParameterType.Int: a.SetInteger(parameter, (int)value); break;
                default: a.SetFloat(parameter, value); break;
            }
        });
        instance.Step(0.02f);
        Assert.Equal(expected, a.CurrentState);
    }

    [Fact]
    public void A_trigger_is_consumed_and_a_non_looping_clip_exits_to_its_named_state()
    {
        var (instance, a, r) = Make();
        instance.Run(() => a.SetTrigger("Wave"));
        instance.Step(0.02f);
        Assert.Equal("Wave", a.CurrentState);
        // GetBool reads triggers too; false shows that entering Wave used the trigger up.
        Assert.False(a.GetBool("Wave"));
        // The clip needs about 25 steps of 0.02 s. The limit of 100 keeps a state that never exits
        // from hanging the test.
        for (int i = 0; i < 100 && a.CurrentState == "Wave"; i++) instance.Step(0.02f);
        Assert.Equal("Idle", a.CurrentState);
        Assert.Equal(new[] { "Mid", "Land" }, r.Calls);
    }

    [Fact]
    public void Events_fire_once_per_pass_even_when_a_frame_jumps_over_them()
    {
        var (instance, a, r) = Make();
        instance.Run(() => a.SetFloat("Ver", 1f));
        instance.Step(0.01f); // enters Walk
        Assert.Equal("Walk", a.CurrentState);
        instance.Step(0.9f); // jumps over both steps
        Assert.Equal(new[] { "Step:L", "Step:R" }, r.Calls);
        instance.Step(0.05f); // still inside the first pass: nothing new
        Assert.Equal(2, r.Calls.Count);
        instance.Step(2.0f); // wraps twice: each pass fires its own events once
        Assert.Equal(new[] { "Step:L", "Step:R", "Step:L", "Step:R", "Step:L", "Step:R" }, r.Calls);
        // Walk's time goes from 0.96 to 2.96 in the last step and passes 1 and 2, hence two loops
        // and two further pairs of steps.
        Assert.Equal(2, a.LoopCount);
    }

    [Fact]
    public void Looping_time_wraps_and_a_held_clip_stays_at_its_end()
    {
        var (instance, a, _) = Make();
        instance.Step(0.02f);
        instance.Run(() => a.Evaluate(1.25f));
        Assert.Equal("Idle", a.CurrentState);
        // The first step's 0.02 plus 1.25 makes 1.27 passes of a one-second clip, which wraps to
        // 0.27.
        Assert.InRange(a.NormalizedTime, 0.26f, 0.28f);
        instance.Run(() => a.Play("Vault"));
        instance.Run(() => a.Evaluate(3f));
        Assert.Equal("Vault", a.CurrentState);
        // Three seconds on a one-second clip are clamped to exactly 1, without wrapping and
        // without leaving the state.
        Assert.Equal(1f, a.NormalizedTime);
    }

    [Fact]
    public void A_held_bool_does_not_restart_its_state_but_a_fresh_rise_does()
    {
        var (instance, a, _) = Make();
        instance.Run(() => a.SetBool("IsHit", true));
        instance.Step(0.02f);
        Assert.Equal("Swing", a.CurrentState);
        instance.Run(() => a.Evaluate(0.5f));
        instance.Run(() => a.Evaluate(0.1f));
        Assert.InRange(a.NormalizedTime, 0.55f, 0.65f); // not restarted while held
        // No evaluation runs between the two writes, so comparing values from one evaluation to
        // the next would miss the change. The rise has to be noticed when the parameter is set.
        instance.Run(() => { a.SetBool("IsHit", false); a.SetBool("IsHit", true); });
        instance.Run(() => a.Evaluate(0.1f));
        // The restart puts the time back to 0 and the same evaluation adds its 0.1; without it the
        // time would be about 0.72.
        Assert.InRange(a.NormalizedTime, 0.05f, 0.15f); // restarted by false-then-true
        instance.Run(() => a.SetBool("IsHit", false));
        instance.Run(() => a.Evaluate(0.02f));
        Assert.Equal("Idle", a.CurrentState);
    }

    [Fact]
    public void An_event_that_changes_state_stops_the_old_clip_events()
    {
        var instance = new GameInstance("anim");
        var (a, r) = instance.Run(() =>
        {
            var c = new AnimatorController("jump").AddBool("x");
            c.AddState("Jump", "jump", 1f, false).AddEvent(0.2f, "Jump").AddEvent(0.8f, "Land");
            c.AddState("Idle", "idle", 1f, true);
            var go = new GameObject("Body");
            var receiver = go.AddComponent<Receiver>();
            var animator = go.AddComponent<Animator>();
            animator.Controller = c.Validate();
            receiver.PlayOnLand = animator;
            return (animator, receiver);
        });
        // One call covers both events, at 0.2 and 0.8. Jump's handler plays Idle in between, so
        // Land belongs to a clip already left and must not fire.
        instance.Run(() => a.Evaluate(1f));
        Assert.Equal(new[] { "Jump" }, r.Calls);
        Assert.Equal("Idle", a.CurrentState);
    }

    [Fact]
    public void Root_motion_moves_the_object_only_while_switched_on()
    {
        var (instance, a, _) = Make();
        instance.Run(() => a.Play("Vault"));
        instance.Run(() => a.Evaluate(0.5f));
        Assert.Equal(Vector3.Zero, a.Transform.Position);
        // The first 0.5 moves the object by half of the 2 units. The second finds the clip at its
        // end and adds nothing, and the half played before the switch is not made up for.
        instance.Run(() => { a.ApplyRootMotion = true; a.Evaluate(0.5f); a.Evaluate(0.5f); });
        Assert.Equal(1f, a.Transform.Position.Z, 3); // half the clip was left, clamped at its end
    }

    [Fact]
    public void Speed_scales_time_and_zero_pauses()
    {
        var (instance, a, _) = Make();
        // 0.2 s at double speed is 0.4 of Idle's one-second clip.
        instance.Run(() => { a.Speed = 2f; a.Evaluate(0.2f); });
        Assert.Equal(0.4f, a.NormalizedTime, 3);
        instance.Run(() => { a.Speed = 0f; a.Evaluate(0.2f); });
        Assert.Equal(0.4f, a.NormalizedTime, 3);
    }

    [Fact]
    public void A_higher_flag_that_still_holds_keeps_its_state_against_lower_ones()
    {
        var instance = new GameInstance("prio");
        var a = instance.Run(() =>
        {
            var c = new AnimatorController("prio").AddBool("High").AddBool("Low");
            c.AddState("Idle", "idle", 1f, true);
            c.AddState("HighState", "high", 1f, true).AddTransition("Idle", AnimatorCondition.IsFalse("High"));
            c.AddState("LowState", "low", 1f, true).AddTransition("Idle", AnimatorCondition.IsFalse("Low"));
            // High is added before Low, and that order alone gives it precedence.
            c.AddAnyStateTransition("HighState", AnimatorCondition.IsTrue("High"));
            c.AddAnyStateTransition("LowState", AnimatorCondition.IsTrue("Low"));
            var animator = new GameObject("Body").AddComponent<Animator>();
            animator.Controller = c.Validate();
            return animator;
        });
        // Low is evaluated twice while High holds, so a state that flips back and forth between
        // the two would be caught.
        instance.Run(() => { a.SetBool("High", true); a.Evaluate(0.1f); a.SetBool("Low", true); a.Evaluate(0.1f); a.Evaluate(0.1f); });
        Assert.Equal("HighState", a.CurrentState);
        // HighState's own way to Idle is open now too, but a transition from any state goes first,
        // so a single evaluation lands in LowState.
        instance.Run(() => { a.SetBool("High", false); a.Evaluate(0.1f); });
        Assert.Equal("LowState", a.CurrentState);
        instance.Run(() => { a.SetBool("Low", false); a.Evaluate(0.1f); });
        Assert.Equal("Idle", a.CurrentState);
    }

    [Fact]
    public void Validation_names_every_dangling_reference()
    {
        var c = new AnimatorController("bad").AddFloat("Ver");
        // Two faults in one transition: the target state does not exist, and IsTrue is asked of a
        // float.
        c.AddState("A", "a", 1f, true).AddTransition("Nowhere", AnimatorCondition.IsTrue("Ver"));
        c.AddState("B", "b", 1f, false).ExitTo = "Gone";
        // Validate gathers its findings into one exception, so a single message has to hold all of
        // them.
        var ex = Assert.Throws<InvalidOperationException>(() => c.Validate());
        Assert.Contains("'Nowhere'", ex.Message);
        Assert.Contains("'Gone'", ex.Message);
        Assert.Contains("'Ver' (Float) with If", ex.Message);
        // An event time must be a fraction of the clip, and 1.5 is already refused by the
        // constructor, before any Validate.
        Assert.Throws<ArgumentOutOfRangeException>(() => new AnimationEvent(1.5f, "x"));
    }
}
