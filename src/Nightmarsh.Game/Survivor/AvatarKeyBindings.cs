using System.Numerics;
using Nightmarsh.Engine.Core;
using Nightmarsh.Engine.Input;
using Nightmarsh.Engine.UI;

namespace Nightmarsh.Game.Survivor;

/// <summary>
/// Desktop keys for the local avatar, through the same HUD controls a finger uses: WASD or the arrow
/// keys hold the movement stick, the mouse (right button held, or a locked pointer) drags the camera
/// pad, and the action keys press the HUD buttons, so every key reaches the button's handler and
/// does nothing while that button is hidden. Sits on the avatar and runs where its controller runs.
/// </summary>
public sealed class AvatarKeyBindings : Behaviour
{
    /// <summary>Camera pad pixels per mouse pixel.</summary>
    public float MouseSensitivity = 0.35f;

    /// <summary>The buttons each key presses, the first one shown wins.</summary>
    public static readonly (Key Key, string[] Buttons)[] Bindings =
    {
        (Key.Space, new[] { HudControls.Btn_StopArrow, HudControls.Btn_Jump }),
        (Key.C, new[] { HudControls.Btn_TPSCrouchPlayer }),
        (Key.E, new[] { HudControls.Btn_StopArrow, HudControls.Btn_Repair, HudControls.Btn_TPSFreePlayer, HudControls.Btn_TpsOpenGateOpen,
                        HudControls.Btn_FPSPickPlayer, HudControls.Btn_FPSHangPlayer }),
        (Key.R, new[] { HudControls.Btn_TpsReviewPlayer }),
        (Key.Q, new[] { HudControls.Btn_Wiggle }),
    };

    private bool keysHeldStick;

    protected override void Update()
    {
        var input = Instance.Input;
        var ui = Instance.Ui;
        if (ui.WantsKeyboard) return;

        if (HudControls.Joystick is { } stick)
        {
            var axes = Vector2.Zero;
            if (input.GetKey(Key.W) || input.GetKey(Key.Up)) axes.Y += 1;
            if (input.GetKey(Key.S) || input.GetKey(Key.Down)) axes.Y -= 1;
            if (input.GetKey(Key.D) || input.GetKey(Key.Right)) axes.X += 1;
            if (input.GetKey(Key.A) || input.GetKey(Key.Left)) axes.X -= 1;
            // Only the keys' own hold is released, so another driver of the stick is left alone.
            if (axes != Vector2.Zero) { stick.HeldAxes = axes; keysHeldStick = true; }
            else if (keysHeldStick) { stick.HeldAxes = Vector2.Zero; keysHeldStick = false; }
        }

        if ((input.PointerLocked || input.GetKey(Key.MouseRight)) && input.MouseDelta != Vector2.Zero && HudControls.CameraPad is { } pad)
            pad.AddDelta(input.MouseDelta.X * MouseSensitivity, -input.MouseDelta.Y * MouseSensitivity);

        if (input.GetKeyDown(Key.MouseLeft) && !ui.IsOverWidget(input.MousePosition.X, input.MousePosition.Y))
            Press(HudControls.Btn_FPSHitPlayer);

        foreach (var (key, buttons) in Bindings)
        {
            if (!input.GetKeyDown(key)) continue;
            foreach (var name in buttons)
                if (Press(name)) break;
        }
    }

    /// <summary>Presses a shown, clickable HUD button; false when there is none.</summary>
    public static bool Press(string name) =>
        GameInstance.Current.Ui.FindWidget<Button>(name) is { CanClick: true } b && GameInstance.Current.Ui.Click(b);
}
