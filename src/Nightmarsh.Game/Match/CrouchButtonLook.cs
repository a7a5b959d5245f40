/*
 * Each LateUpdate reads the local avatar's animation through GameSetup.GS and IsCrouched, then
 * writes the matching label, fill and border to Button. Until Button is set, nothing happens.
 */
using Nightmarsh.Engine.Core;
using Nightmarsh.Engine.Rendering;
using Nightmarsh.Engine.UI;
using Nightmarsh.Game.Survivor;

namespace Nightmarsh.Game.Match;

/// <summary>
/// The crouch button shows whether the local survivor is crouched: lit, and labelled so, while the
/// survivor crouches; its plain look otherwise.
/// </summary>
public sealed class CrouchButtonLook : Behaviour
{
    public const string TextCrouch = "Crouch";
    public const string TextCrouched = "Crouched";
    public static readonly Color LitFill = new(0.16f, 0.34f, 0.18f, 0.95f);
    public static readonly Color LitBorder = new(0.55f, 0.95f, 0.55f, 1f);

    private Color plainFill, plainBorder;
    private bool captured;

    public Button? Button { get; set; }

    protected override void LateUpdate()
    {
        if (Button is not { } b) return;
        // The plain colours must be taken before the first lit write; captured keeps a later frame
        // from storing LitFill or LitBorder as the plain look.
        if (!captured)
        {
            plainFill = b.NormalColor;
            plainBorder = b.BorderColor;
            captured = true;
        }
        bool crouched = IsCrouched(GameSetup.GS?._Player);
        b.Label = crouched ? TextCrouched : TextCrouch;
        b.NormalColor = crouched ? LitFill : plainFill;
        b.BorderColor = crouched ? LitBorder : plainBorder;
    }

    /// <summary>
    /// A null or destroyed avatar, or one without a ThirdPersonCharacterController, counts as not
    /// crouched, so the button falls back to plain.
    /// </summary>
    public static bool IsCrouched(GameObject? avatar) =>
        avatar is { IsDestroyed: false } && avatar.GetComponent<ThirdPersonCharacterController>() is { } tps
        && tps.PlayerAnimation == ThirdPersonCharacterController.StatesOfAnimation.CrouchAnim;
}
