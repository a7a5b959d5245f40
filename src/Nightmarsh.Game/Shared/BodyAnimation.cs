using Nightmarsh.Content.Animation;
using Nightmarsh.Engine.Animation;

namespace Nightmarsh.Game.Shared;

/// <summary>
/// The one table of the body-animation codes (<see cref="BodyAnimationCodes"/>), used by the body companion of
/// every avatar: the human survivor's, the bot's and the killer's.
/// </summary>
public static class BodyAnimation
{
    /// <summary>Sets the fixed group of body parameters of a code on the animator; unknown codes do nothing.</summary>
    public static void Apply(Animator? a, int code)
    {
        if (a is null) return;
        switch (code)
        {
            case BodyAnimationCodes.VaultEnd:
                a.SetBool(AnimationParameters.IsJump, false); a.ApplyRootMotion = false;
                break;
            case BodyAnimationCodes.VaultStart:
                a.ApplyRootMotion = true; a.SetBool(AnimationParameters.IsJump, true);
                break;
            case BodyAnimationCodes.PickUp:
                a.SetBool(AnimationParameters.IsJump, false); a.ApplyRootMotion = false;
                a.SetBool(AnimationParameters.IsHang, false); a.SetBool(AnimationParameters.IsPick, true);
                break;
            case BodyAnimationCodes.StandClear:
                a.SetBool(AnimationParameters.IsCrouch, false); a.SetBool(AnimationParameters.IsJump, false); a.ApplyRootMotion = false;
                a.SetBool(AnimationParameters.IsPick, false);
                break;
            case BodyAnimationCodes.CarryOver:
                a.SetBool(AnimationParameters.IsCrouch, false); a.SetBool(AnimationParameters.IsJump, false); a.ApplyRootMotion = false;
                a.SetBool(AnimationParameters.IsPick, false); a.SetBool(AnimationParameters.IsWiggled, false);
                break;
            case BodyAnimationCodes.Hang:
                a.SetBool(AnimationParameters.IsJump, false); a.ApplyRootMotion = false;
                a.SetBool(AnimationParameters.IsHang, true); a.SetBool(AnimationParameters.IsPick, false);
                break;
        }
    }
}
