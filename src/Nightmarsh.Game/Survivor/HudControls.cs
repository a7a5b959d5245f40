using Nightmarsh.Engine.Core;
using Nightmarsh.Engine.UI;

namespace Nightmarsh.Game.Survivor;

/// <summary>
/// The match HUD's controls as the avatar controllers see them: looked up by object name in the
/// current instance (the HUD names each control after its field, "Btn_Jump", "JoyStick_MovePlayer"),
/// so a controller works with whatever HUD the scene built. A control that does not exist is simply
/// skipped when shown or hidden.
/// </summary>
public static class HudControls
{
    public const string JoyStick_MovePlayer = nameof(JoyStick_MovePlayer);
    public const string TouchPad_CameraMovement1 = nameof(TouchPad_CameraMovement1);
    public const string TouchPad_CameraMovement2 = nameof(TouchPad_CameraMovement2);
    public const string Btn_TPSCrouchPlayer = nameof(Btn_TPSCrouchPlayer);
    public const string Btn_Jump = nameof(Btn_Jump);
    public const string Btn_TpsReviewPlayer = nameof(Btn_TpsReviewPlayer);
    public const string Btn_Repair = nameof(Btn_Repair);
    public const string Btn_StopArrow = nameof(Btn_StopArrow);
    public const string Btn_TPSFreePlayer = nameof(Btn_TPSFreePlayer);
    public const string Btn_TpsOpenGateOpen = nameof(Btn_TpsOpenGateOpen);
    public const string Btn_TpsWigglePanel = nameof(Btn_TpsWigglePanel);
    public const string Btn_Wiggle = nameof(Btn_Wiggle);
    public const string Slider_Wiggle = nameof(Slider_Wiggle);
    public const string Panel_Revive = nameof(Panel_Revive);
    public const string Slider_Revive = nameof(Slider_Revive);
    public const string Panel_GateOpenMenu = nameof(Panel_GateOpenMenu);
    public const string OpenGate_Slider_Fill = nameof(OpenGate_Slider_Fill);
    public const string Panel_RepairMenu = nameof(Panel_RepairMenu);
    public const string Panel_SliderMenu = nameof(Panel_SliderMenu);
    public const string Gen_Slider_Fill = nameof(Gen_Slider_Fill);
    public const string Img_Circle = nameof(Img_Circle);
    public const string Img_Arrow = nameof(Img_Arrow);
    public const string Img_HeartBeat = nameof(Img_HeartBeat);
    public const string Btn_FPSHitPlayer = nameof(Btn_FPSHitPlayer);
    public const string Btn_FPSPickPlayer = nameof(Btn_FPSPickPlayer);
    public const string Btn_FPSHangPlayer = nameof(Btn_FPSHangPlayer);

    /// <summary>The named control's object in the current instance (shown or hidden), or null.</summary>
    public static GameObject? Find(string name) => Find(GameInstance.Current, name);

    public static GameObject? Find(GameInstance instance, string name)
    {
        if (instance.Ui.FindWidget(name) is { } w) return w.GameObject;
        return instance.Find(name);
    }

    public static T? Widget<T>(string name) where T : Widget => Find(name) is { } go ? go.GetComponent<T>() : null;

    public static Joystick? Joystick => Widget<Joystick>(JoyStick_MovePlayer);
    public static TouchPad? CameraPad => Widget<TouchPad>(TouchPad_CameraMovement1);

    /// <summary>Shows (activates) or hides the named control; false when the HUD has no such control.</summary>
    public static bool Show(string name, bool shown)
    {
        if (Find(name) is not { } go) return false;
        if (go.ActiveSelf != shown) go.SetActive(shown);
        return true;
    }

    public static bool IsShown(string name) => Find(name) is { } go && go.ActiveInHierarchy;
}
