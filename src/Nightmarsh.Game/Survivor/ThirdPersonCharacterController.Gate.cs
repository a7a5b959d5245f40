using Nightmarsh.Engine.UI;
using Nightmarsh.Game.Platform;
using Nightmarsh.Game.Shared;
using Nightmarsh.Game.World;
using Nightmarsh.Net;

namespace Nightmarsh.Game.Survivor;

/// <summary>
/// The survivor's side of an exit gate: the open button the gate's device offers, holding the
/// lever ("Open"), the progress bar on the owner's screen, and letting go ("StopOpenAnim").
/// </summary>
public sealed partial class ThirdPersonCharacterController
{
    /// <summary>The gate in reach, set and cleared by the gate's device volume.</summary>
    public Gate? GateObj;

    /// <summary>The device volume offers (true) or withdraws (false) the open button; the owner's HUD only.</summary>
    public void GateOpenbutton(bool b)
    {
        if (!IsMine) return;
        HudControls.Show(HudControls.Btn_TpsOpenGateOpen, b);
    }

    /// <summary>The open-gate button: the owner takes hold of the lever on every copy.</summary>
    partial void OpenGateStep()
    {
        if (!IsMine || PV is null) return;
        HudControls.Show(HudControls.Btn_TPSCrouchPlayer, false);
        HudControls.Show(HudControls.Btn_TpsOpenGateOpen, false);
        PV.Rpc(Shared.RpcNames.Open, CallTarget.All);
        Instance.Log.Info($"Survivor {GameObject.Name} starts opening {GateObj?.GameObject.Name ?? "no gate"}");
    }

    /// <summary>Remote call "Open", every copy: the survivor stands at the gate's device and holds it open.</summary>
    [RemoteCall(OwnerOnly = true)]
    public void Open()
    {
        isOpenningGate = true;
        LocalPalyer_LocoScript(SurvivorAnimationCodes.OpeningGateOn);
        if (GateObj is not { IsDestroyed: false } gate) return;
        gate._player = GameObject;
        GateLever.Hold(gate, Transform);
    }

    /// <summary>Each frame the gate is being opened by this survivor: the owner's bar follows the progress, never backwards.</summary>
    public void GateopenProces()
    {
        if (!IsMine || GateObj is not { } gate) return;
        var bar = HudControls.Widget<Slider>(HudControls.OpenGate_Slider_Fill);
        if (!HudControls.IsShown(HudControls.Panel_GateOpenMenu))
        {
            HudControls.Show(HudControls.Panel_GateOpenMenu, true);
            if (bar is not null) bar.Value = gate.val_GateOpen;
        }
        if (bar is null) return;
        bar.MaxValue = gate.totalValue;
        if (bar.Value < gate.val_GateOpen) bar.Value = gate.val_GateOpen;
    }

    /// <summary>The gate opened: the survivor lets go of the lever. It stays "opening" until the stick moves.</summary>
    public void GateOpenningAfter()
    {
        LocalPalyer_LocoScript(SurvivorAnimationCodes.OpeningGateOff);
        GateLever.LetGo(GateObj);
        if (!IsMine) return;
        HudControls.Show(HudControls.Btn_TPSCrouchPlayer, true);
        HudControls.Show(HudControls.Panel_GateOpenMenu, false);
    }

    /// <summary>Walking off the lever stops the opening on every copy.</summary>
    partial void StopGateOpeningByWalking()
    {
        if (!isOpenningGate || !IsMine || PV is null) return;
        HudControls.Show(HudControls.Btn_TPSCrouchPlayer, true);
        HudControls.Show(HudControls.Panel_GateOpenMenu, false);
        PV.Rpc(Shared.RpcNames.StopOpenAnim, CallTarget.All);
    }

    /// <summary>Remote call "StopOpenAnim", every copy: the survivor has let go of the lever.</summary>
    [RemoteCall(OwnerOnly = true)]
    public void StopOpenAnim()
    {
        isOpenningGate = false;
        LocalPalyer_LocoScript(SurvivorAnimationCodes.OpeningGateOff);
        GateLever.LetGo(GateObj);
    }
}
