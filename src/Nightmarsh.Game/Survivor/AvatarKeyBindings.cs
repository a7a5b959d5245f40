using System.Numerics;
using Nightmarsh.Engine.Core;
using Nightmarsh.Engine.Input;
using Nightmarsh.Engine.Settings;
using Nightmarsh.Engine.UI;
using Nightmarsh.Game.Killer;
using Nightmarsh.Game.Match;

namespace Nightmarsh.Game.Survivor;

/// <summary>
/// Desktop keys for the local avatar, through the same HUD controls a finger uses: the movement keys
/// (WASD by default, the arrow keys always) hold the movement stick, the mouse drags the camera pad
/// (always while the pointer is captured, else with the right button held), a left click in the world
/// hits, and the action keys ask for the action of a shown HUD button, so a key does what the button does
/// and nothing while that button is hidden. The keys follow the player's bindings, and each button shows
/// the key it is bound to. Sits on the avatar and runs where its controller runs; idle while the pause
/// menu is open or a text box has the keyboard.
/// </summary>
public sealed class AvatarKeyBindings : Behaviour
{
    /// <summary>Camera pad pixels per mouse pixel at the normal sensitivity.</summary>
    public float MouseSensitivity = 0.35f;

    /// <summary>The actions each key asks for, the first whose button shows wins. The hit key is read by the match controller itself.</summary>
    public static readonly (PlayerAction Key, HudAction[] Actions)[] Bindings =
    {
        (PlayerAction.Vault, new HudAction[] { SurvivorAction.SkillCheckStop, SurvivorAction.Vault }),
        (PlayerAction.Crouch, new HudAction[] { SurvivorAction.Crouch }),
        (PlayerAction.Use, new HudAction[] { SurvivorAction.SkillCheckStop, SurvivorAction.Repair, SurvivorAction.FreeTeamMate, SurvivorAction.OpenGate,
                                             KillerAction.PickUp, KillerAction.Hang }),
        (PlayerAction.Revive, new HudAction[] { SurvivorAction.Revive }),
        (PlayerAction.Struggle, new HudAction[] { SurvivorAction.Struggle }),
    };

    /// <summary>
    /// The key printed on each action's button: the first key that asks for the action (the stop button shows the
    /// vault key), and the hit key on the hit button.
    /// </summary>
    public static readonly (string Button, PlayerAction Key)[] ButtonHints =
        Bindings.SelectMany(b => b.Actions.Select(a => (Button: a.Button!, Key: b.Key)))
            .Append((Button: KillerActions.ButtonOf(KillerAction.Hit), Key: PlayerAction.Hit))
            .DistinctBy(h => h.Button).ToArray();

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
        if (ui.WantsKeyboard || PauseMenu.IsOpen(Instance) || IsComputerDriven)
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
            Press(KillerAction.Hit, GameObject);

        foreach (var (key, actions) in Bindings)
        {
            if (!input.GetKeyDown(keys[key])) continue;
            foreach (var action in actions)
                if (Press(action, GameObject)) break;
        }
    }

    private bool IsKiller => GameObject.Tag == "Killer";

    /// <summary>
    /// A computer killer this client runs (from the start or taken over from a player who left) is an avatar of this
    /// client too, but its brain drives it: its keys would turn the local survivor's camera a second time.
    /// </summary>
    private bool IsComputerDriven => GetComponent<Killer.Computer.ComputerKiller>() is not null;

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

    /// <summary>
    /// Takes an action whose button shows and can be clicked, as the button does: a survivor's on its avatar, the
    /// killer's through the match controller (which keeps the swing's cooldown). False when the button does not show.
    /// </summary>
    public static bool Press(HudAction action, GameObject avatar)
    {
        if (action.Button is not { } name || GameInstance.Current.Ui.FindWidget<Button>(name) is not { CanClick: true }) return false;
        if (action.Survivor is { } survivor) SurvivorActions.Perform(avatar, survivor);
        else if (action.Killer is { } killer) GameSetup.GS?.Act(killer);
        return true;
    }
}
