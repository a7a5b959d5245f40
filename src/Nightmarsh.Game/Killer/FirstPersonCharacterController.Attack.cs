using Nightmarsh.Content.Animation;
using Nightmarsh.Game.Platform;
using System.Collections;
using Nightmarsh.Engine.Core;
using Nightmarsh.Engine.Timing;
using Nightmarsh.Engine.UI;
using Nightmarsh.Game.Survivor;
using Nightmarsh.Net;

namespace Nightmarsh.Game.Killer;

/// <summary>
/// The swing: shown on every client, whose weapon runs its hit test there; a landed hit follows
/// through with the head camera on the killer's client. The killer is slowed for the second of the swing.
/// </summary>
public sealed partial class FirstPersonCharacterController
{
    /// <summary>Seconds a swing lasts (the killer is slowed meanwhile).</summary>
    public const float SwingSeconds = 1f;

    public JsonAxe? Axe => _Axe?.GetComponent<JsonAxe>();

    /// <summary>The hit command (owning client): starts the swing on every client.</summary>
    public void HitPlayer()
    {
        if (!IsMine) return;
        Instance.Log.Info("The killer swings");
        PV!.Rpc("StartHitAnim", CallTarget.All);
    }

    [RemoteCall(OwnerOnly = true)]
    private void StartHitAnim()
    {
        LastSwingAt = Instance.Clock.Time;
        if (Pilot is null && HitButton() is { } button) { button.Interactable = false; button.GameObject.SetActive(false); }
        if (Axe is { } axe)
        {
            axe.Enabled = false; // a swing always tests afresh
            axe.Armed = true;
            axe.Enabled = true;
        }
        BodyAnimator?.SetBool(AnimationParameters.IsHit, false);
        BodyAnimator?.SetBool(AnimationParameters.IsHit, true);
        StartCoroutine(SwingTimer());
    }

    private IEnumerator SwingTimer()
    {
        isSpeedLow = true;
        yield return Wait.Seconds(SwingSeconds);
        isHitAnimStop();
    }

    /// <summary>The swing was blocked: one more swing timer runs out.</summary>
    public void Normalhitanim() => StartCoroutine(SwingTimer());

    /// <summary>A hit landed: on the killer's client, the follow-through through the head camera.</summary>
    public void _hithitanim()
    {
        if (IsMine) StartCoroutine(FollowThrough());
    }

    private IEnumerator FollowThrough()
    {
        yield return Wait.Seconds(0.2f);
        PV!.Rpc("isHitAnimStop1", CallTarget.All);
        caminhead(true);
        yield return Wait.Seconds(0.8f);
        PV!.Rpc("SetTouchOff", CallTarget.All);
        caminhead(false);
    }

    public void isHitAnimStop()
    {
        if (Axe is { } axe) axe.Enabled = false;
        ishit = false;
        BodyAnimator?.SetBool(AnimationParameters.IsHit, false);
        ShowHitButtonAgain();
        IsDigAnim = false;
        isSpeedLow = false;
    }

    [RemoteCall(OwnerOnly = true)]
    private void isHitAnimStop1()
    {
        if (Axe is { } axe) axe.Enabled = false;
        ishit = false;
        BodyAnimator?.SetBool(AnimationParameters.IsTouch, true);
        BodyAnimator?.SetBool(AnimationParameters.IsHit, false);
        ShowHitButtonAgain();
        IsDigAnim = false;
    }

    [RemoteCall(OwnerOnly = true)]
    private void SetTouchOff() => BodyAnimator?.SetBool(AnimationParameters.IsTouch, false);

    private void ShowHitButtonAgain()
    {
        if (!IsPlayerRun || HitButton() is not { } button) return;
        button.GameObject.SetActive(true);
        button.Interactable = true;
    }

    private Button? HitButton() => HudControls.Widget<Button>(HudControls.Btn_FPSHitPlayer);
}
