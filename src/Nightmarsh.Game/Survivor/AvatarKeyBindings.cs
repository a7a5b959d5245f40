using System.Numerics;
using Nightmarsh.Engine.Core;
using Nightmarsh.Engine.Input;
using Nightmarsh.Engine.Settings;
using Nightmarsh.Engine.UI;
using Nightmarsh.Game.Match;

namespace Nightmarsh.Game.Survivor;

/// <summary>
/// Desktop keys for the local avatar, through the same HUD controls a finger uses: the movement keys
/// (WASD by default, the arrow keys always) hold the movement stick, the mouse drags the camera pad
/// (always while the pointer is captured, else with the right button held), a left click in the world
/// hits, and the action keys press the HUD buttons, so every key reaches the button's handler and does
/// nothing while that button is hidden. The keys follow the player's bindings, and each button shows
/// the key it is bound to. Sits on the avatar and runs where its controller runs; idle while the pause
/// menu is open or a text box has the keyboard.
/// </summary>
public sealed class AvatarKeyBindings : Behaviour
{
    /// <summary>Camera pad pixels per mouse pixel at the normal sensitivity.</summary>
    public float MouseSensitivity = 0.35f;

    /// <summary>The buttons each action presses, the first one shown wins. The hit key is read by the match controller itself.</summary>
    public static readonly (PlayerAction Action, string[] Buttons)[] Bindings =
    {
        (PlayerAction.Vault, new[] { HudControls.Btn_StopArrow, HudControls.Btn_Jump }),
        (PlayerAction.Crouch, new[] { HudControls.Btn_TPSCrouchPlayer }),
        (PlayerAction.Use, new[] { HudControls.Btn_StopArrow, HudControls.Btn_Repair, HudControls.Btn_TPSFreePlayer, HudControls.Btn_TpsOpenGateOpen,
                                   HudControls.Btn_FPSPickPlayer, HudControls.Btn_FPSHangPlayer }),
        (PlayerAction.Revive, new[] { HudControls.Btn_TpsReviewPlayer }),
        (PlayerAction.Struggle, new[] { HudControls.Btn_Wiggle }),
    };

    /// <summary>The action whose key is printed on each HUD button (the stop button shows the vault key, its first key).</summary>
    public static readonly (string Button, PlayerAction Action)[] ButtonHints =
    {
        (HudControls.Btn_FPSHitPlayer, PlayerAction.Hit), (HudControls.Btn_FPSPickPlayer, PlayerAction.Use),
        (HudControls.Btn_FPSHangPlayer, PlayerAction.Use), (HudControls.Btn_Repair, PlayerAction.Use),
        (HudControls.Btn_TPSFreePlayer, PlayerAction.Use), (HudControls.Btn_TpsOpenGateOpen, PlayerAction.Use),
        (HudControls.Btn_TPSCrouchPlayer, PlayerAction.Crouch), (HudControls.Btn_Jump, PlayerAction.Vault),
        (HudControls.Btn_StopArrow, PlayerAction.Vault), (HudControls.Btn_TpsReviewPlayer, PlayerAction.Revive),
        (HudControls.Btn_Wiggle, PlayerAction.Struggle),
    };

    private bool keysHeldStick;
    private int settingsVersion = -1;
    private Dictionary<PlayerAction, Key> keys = new();
    private float lookFactor = 1f;
    private bool invertY;

    protected override void Update()
    {
        var input = Instance.Input;
        var ui = Instance.Ui;
        ReadSettings();
        if (ui.WantsKeyboard || PauseMenu.IsOpen(Instance))
        {
            ReleaseStick();
            return;
        }

        if (HudControls.Joystick is { } stick)
        {
            var axes = Vector2.Zero;
            if (input.GetKey(keys[PlayerAction.MoveForward]) || input.GetKey(Key.Up)) axes.Y += 1;
            if (input.GetKey(keys[PlayerAction.MoveBack]) || input.GetKey(Key.Down)) axes.Y -= 1;
            if (input.GetKey(keys[PlayerAction.MoveRight]) || input.GetKey(Key.Right)) axes.X += 1;
            if (input.GetKey(keys[PlayerAction.MoveLeft]) || input.GetKey(Key.Left)) axes.X -= 1;
            // Only the keys' own hold is released, so another driver of the stick is left alone.
            if (axes != Vector2.Zero) { stick.HeldAxes = axes; keysHeldStick = true; }
            else ReleaseStick();
        }

        if ((input.PointerLocked || input.GetKey(Key.MouseRight)) && input.MouseDelta != Vector2.Zero && HudControls.CameraPad is { } pad)
        {
            // The pad turns the killer's view at half speed (a thumb on a phone); a mouse turns killer and survivor alike.
            float k = MouseSensitivity * lookFactor * (IsKiller ? 1f / ThirdPersonCameraController.SlowTurnFactor : 1f);
            pad.AddDelta(input.MouseDelta.X * k, (invertY ? 1 : -1) * input.MouseDelta.Y * k);
        }

        // A left click in the world hits: always while the pointer is captured, else when it lands on no control.
        if (input.GetKeyDown(Key.MouseLeft) && (input.PointerLocked || IsWorldClick(ui, input.MousePosition)))
            Press(HudControls.Btn_FPSHitPlayer);

        foreach (var (action, buttons) in Bindings)
        {
            if (!input.GetKeyDown(keys[action])) continue;
            foreach (var name in buttons)
                if (Press(name)) break;
        }
    }

    private bool IsKiller => GameObject.Tag == "Killer";

    private void ReleaseStick()
    {
        if (!keysHeldStick) return;
        if (HudControls.Joystick is { } stick) stick.HeldAxes = Vector2.Zero;
        keysHeldStick = false;
    }

    /// <summary>The camera pads cover the screen to take drags; a click on one is still a click in the world.</summary>
    private static bool IsWorldClick(UiSystem ui, Vector2 at) => ui.HitTest(at) is null or TouchPad;

    private void ReadSettings()
    {
        var store = Instance.Settings;
        if (store.Version == settingsVersion) return;
        settingsVersion = store.Version;
        keys = ControlBindings.Current(store);
        var player = new PlayerSettings(store);
        lookFactor = player.SensitivityFactor;
        invertY = player.InvertY;
        foreach (var (button, action) in ButtonHints)
            if (Instance.Ui.FindWidget<Button>(button) is { } b) b.KeyHint = ControlBindings.HintOf(keys[action]);
    }

    /// <summary>Presses a shown, clickable HUD button; false when there is none.</summary>
    public static bool Press(string name) =>
        GameInstance.Current.Ui.FindWidget<Button>(name) is { CanClick: true } b && GameInstance.Current.Ui.Click(b);
}
