using Nightmarsh.Engine.Animation;
using static Nightmarsh.Content.Animation.AnimationParameters;
using static Nightmarsh.Engine.Animation.AnimatorCondition;

namespace Nightmarsh.Content.Animation;

/// <summary>
/// The controllers of the survivor (humans and bots), the killer and the generator, built from
/// <see cref="AnimationClips"/>. Action states are entered from any state by their flag, in the
/// priority order written here (higher first), and go back to locomotion when their flag clears.
/// Crouching and the injured limp are not states: the rig reads those flags inside locomotion.
/// A new controller is made per call; they are cheap and never shared mutable state.
/// </summary>
public static class AnimationControllers
{
    /// <summary>Survivor action states by priority: flag → state.</summary>
    public static readonly (string Flag, string State)[] SurvivorActions =
    {
        (IsDeath, States.Death),
        (IsHangFinal, States.Hanging),
        (IsHang, States.HangLift),
        (IsPickUp, States.Carried),
        (IsJump, States.Vault),
        (FreeHook, States.Rescue),
        (IsGenBlast, States.GenBlast),
        (IsReviving, States.GetUp),
        (Reviving, States.Revive),
        (ReviveProcess0, States.BeingRevived),
        (IsRepair, States.Repair),
        (OpeningGate, States.OpenGate),
        (IsCrawling, States.Crawl),
    };

    public static AnimatorController Survivor()
    {
        var c = new AnimatorController(AnimationClips.Survivor).AddFloat(Ver).AddFloat(Hor).AddFloat(Struggle).AddBool(Reviving0).AddBool(IsCrouch).AddBool(IsInjured);
        foreach (var (flag, _) in SurvivorActions) c.AddBool(flag);
        AddStates(c, AnimationClips.Survivor);
        c.DefaultState = States.Locomotion;
        foreach (var (flag, state) in SurvivorActions)
        {
            c.AddAnyStateTransition(state, IsTrue(flag));
            c.GetState(state).AddTransition(States.Locomotion, IsFalse(flag));
        }
        return c.Validate();
    }

    public static AnimatorController Killer()
    {
        var c = new AnimatorController(AnimationClips.Killer)
            .AddFloat(Ver).AddFloat(Hor).AddBool(IsHit).AddBool(IsTouch).AddBool(IsPick).AddBool(IsHang)
            .AddBool(IsWiggled).AddBool(IsJump).AddBool(IsCrouch);
        AddStates(c, AnimationClips.Killer);
        c.DefaultState = States.Locomotion;
        c.AddAnyStateTransition(States.Stunned, IsTrue(IsWiggled));
        c.AddAnyStateTransition(States.Hang, IsTrue(IsHang));
        c.AddAnyStateTransition(States.Vault, IsTrue(IsJump));
        c.AddAnyStateTransition(States.Swing, IsTrue(IsHit));
        c.GetState(States.Stunned).AddTransition(States.Locomotion, IsFalse(IsWiggled));
        c.GetState(States.Hang).AddTransition(States.Locomotion, IsFalse(IsHang));
        c.GetState(States.Vault).AddTransition(States.Locomotion, IsFalse(IsJump));
        c.GetState(States.Swing).AddTransition(States.FollowThrough, IsTrue(IsTouch)).AddTransition(States.Locomotion, IsFalse(IsHit));
        c.GetState(States.FollowThrough).AddTransition(States.Locomotion, IsFalse(IsTouch));
        // The pick-up starts from walking; after the clip the killer carries until the flag clears.
        c.GetState(States.Locomotion).AddTransition(States.Pick, IsTrue(IsPick));
        c.GetState(States.Pick).ExitTo = States.Carry;
        c.GetState(States.Carry).AddTransition(States.Locomotion, IsFalse(IsPick));
        return c.Validate();
    }

    public static AnimatorController Generator()
    {
        var c = new AnimatorController(AnimationClips.Generator).AddBool(First).AddBool(Second).AddBool(Third).AddBool(Fourth);
        AddStates(c, AnimationClips.Generator);
        c.DefaultState = States.Idle;
        foreach (var (flag, state) in new[] { (Fourth, States.Stage4), (Third, States.Stage3), (Second, States.Stage2), (First, States.Stage1) })
        {
            c.AddAnyStateTransition(state, IsTrue(flag));
            c.GetState(state).AddTransition(States.Idle, IsFalse(flag));
        }
        return c.Validate();
    }

    private static void AddStates(AnimatorController c, string body)
    {
        foreach (var clip in AnimationClips.For(body))
        {
            var s = c.AddState(clip.State, clip.Clip, clip.Length, clip.Loop);
            s.RootMotion = clip.RootMotion;
            foreach (var e in clip.Events) s.AddEvent(e);
        }
    }
}
