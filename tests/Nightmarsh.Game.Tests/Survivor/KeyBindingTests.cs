/*
 * Checks how keys and mouse movement reach the on-screen controls, the avatar and the camera of
 * one client. Input is put into the client's Input object and handled in the next Rig.Step, after
 * which the tests read the stick's axes, the avatar's position or animation, or the camera's
 * angles. Changed keys and mouse options are written to the client's settings before the input is
 * sent, without building the room again.
 */
using System.Numerics;
using Nightmarsh.Engine.Input;
using Nightmarsh.Game.Platform;
using Nightmarsh.Game.Survivor;
using Nightmarsh.Game.Templates;

namespace Nightmarsh.Game.Tests.Survivor;

public class KeyBindingTests
{
    [Fact]
    public void Movement_keys_hold_the_stick_and_release_it_when_let_go()
    {
        using var room = new AvatarRoom(1);
        var tps = room.SpawnSurvivor(0, new Vector3(20, 0, 20));
        var input = room[0].Input;
        input.KeyDown(Key.W);
        input.KeyDown(Key.D);
        room.Rig.Step();
        var stick = AvatarRoom.Stick(room[0]);
        // Two keys give the direction (1, 1), scaled to length one, so each axis reads about 0.707
        // and a diagonal pushes the stick no further than a single key.
        Assert.Equal(Vector2.Normalize(new Vector2(1, 1)).X, stick.Horizontal, 4);
        room.Rig.RunFor(0.5f);
        Assert.True(tps.Transform.Position.Z > 20 && tps.Transform.Position.X > 20);
        input.KeyUp(Key.W);
        input.KeyUp(Key.D);
        room.Rig.Step(2);
        Assert.Equal(Vector2.Zero, stick.Axes);
    }

    [Fact]
    public void An_action_key_presses_the_shown_button_and_nothing_while_it_is_hidden()
    {
        using var room = new AvatarRoom(1);
        var tps = room.SpawnSurvivor(0, new Vector3(20, 0, 20));
        var input = room[0].Input;
        input.KeyDown(Key.C);
        room.Rig.Step();
        // Letting go here makes the later KeyDown a new press and not the same one still held.
        input.KeyUp(Key.C);
        Assert.Equal(ThirdPersonCharacterController.StatesOfAnimation.CrouchAnim, tps.PlayerAnimation);
        // The survivor is already crouching, so an unchanged animation after the next press shows
        // that the hidden button did not react.
        room[0].Run(() => HudControls.Show(HudControls.Btn_TPSCrouchPlayer, false));
        room.Rig.Step();
        input.KeyDown(Key.C);
        room.Rig.Step();
        Assert.Equal(ThirdPersonCharacterController.StatesOfAnimation.CrouchAnim, tps.PlayerAnimation);
    }

    [Fact]
    public void The_mouse_with_the_right_button_held_turns_the_camera()
    {
        using var room = new AvatarRoom(1);
        room.SpawnSurvivor(0, new Vector3(20, 0, 20));
        var cam = room[0].Run(() => ThirdPersonCameraController.TPS_Camera!);
        var input = room[0].Input;
        input.AddMouseDelta(100, 0);
        room.Rig.Step();
        // Movement without the button is used up by this step and not saved: the check below
        // expects 35 from the second movement alone, not 70 from both.
        Assert.Equal(0f, cam.mouseX);
        input.KeyDown(Key.MouseRight);
        input.AddMouseDelta(100, 0);
        room.Rig.Step();
        Assert.Equal(35f, cam.mouseX, 3);
    }

    [Fact]
    public void A_rebound_key_moves_the_old_one_does_not_and_the_button_shows_the_new_key()
    {
        using var room = new AvatarRoom(1);
        var tps = room.SpawnSurvivor(0, new Vector3(20, 0, 20));
        var g = room[0];
        Assert.True(ControlBindings.Bind(g.Settings, PlayerAction.MoveForward, Key.I));
        Assert.True(ControlBindings.Bind(g.Settings, PlayerAction.Crouch, Key.X));
        room.Rig.Step();

        // The old key is tried alone and first, so that nothing but W could move the stick; it is
        // let go before the new key is pressed.
        g.Input.KeyDown(Key.W);
        room.Rig.Step();
        Assert.Equal(Vector2.Zero, AvatarRoom.Stick(g).Axes);
        g.Input.KeyUp(Key.W);
        g.Input.KeyDown(Key.I);
        room.Rig.RunFor(0.5f);
        Assert.True(tps.Transform.Position.Z > 20.5f, $"the new forward key moved to z {tps.Transform.Position.Z}");
        g.Input.KeyUp(Key.I);

        var crouch = g.Run(() => HudControls.Widget<Engine.UI.Button>(HudControls.Btn_TPSCrouchPlayer)!);
        // The hint on the button follows the new binding without the HUD being created again.
        Assert.Equal("X", crouch.KeyHint);
        g.Input.KeyDown(Key.X);
        room.Rig.Step();
        Assert.Equal(ThirdPersonCharacterController.StatesOfAnimation.CrouchAnim, tps.PlayerAnimation);
    }

    /// <summary>
    /// Yaw is the mouse delta times 0.35, scaled by the sensitivity as a percentage: 100 gives 35
    /// at 100 and 70 at 200. Inverting changes the sign of the pitch and leaves the yaw alone.
    /// </summary>
    [Theory]
    [InlineData(100, false, 35f, 1)]
    [InlineData(200, false, 70f, 1)]
    [InlineData(100, true, 35f, -1)]
    public void The_captured_mouse_turns_the_camera_by_the_sensitivity_and_the_invert_setting(int sensitivity, bool invert, float expectedYaw, int pitchSign)
    {
        using var room = new AvatarRoom(1);
        room.SpawnSurvivor(0, new Vector3(20, 0, 20));
        var g = room[0];
        // The wrapper writes through to the client's own settings, which is how the camera learns
        // of the new values without being handed this object.
        var settings = new Engine.Settings.PlayerSettings(g.Settings) { MouseSensitivity = sensitivity, InvertY = invert };
        var cam = g.Run(() => ThirdPersonCameraController.TPS_Camera!);
        g.Input.PointerLocked = true; // no button held
        float pitchBefore = cam.mouseY;
        g.Input.AddMouseDelta(100, 20);
        room.Rig.Step();
        Assert.Equal(expectedYaw, cam.mouseX, 3);
        // Only the direction of the pitch is compared, so its scale and limits play no part.
        Assert.Equal(pitchSign, Math.Sign(cam.mouseY - pitchBefore));
        Assert.Equal(sensitivity, settings.MouseSensitivity);
    }

    [Fact]
    public void A_computer_killer_run_by_the_survivors_client_does_not_turn_the_survivors_camera_a_second_time()
    {
        using var room = new AvatarRoom(1);
        room.SpawnSurvivor(0, new Vector3(20, 0, 20));
        var g = room[0];
        g.Run(() =>
        {
            // The computer killer is this client's avatar too, with the same key component as a player's killer.
            var killer = RoomService.Instantiate(AvatarRoom.KillerTemplate, new Vector3(60, 0, 60), Quaternion.Identity)!;
            // The marker component is added before the controllers are switched on, so the killer
            // is already known as a computer's when its key handling starts running.
            killer.AddComponent<Nightmarsh.Game.Killer.Computer.ComputerKiller>();
            MatchTemplates.EnableKillerControllers(killer);
        });
        var cam = g.Run(() => ThirdPersonCameraController.TPS_Camera!);
        g.Input.PointerLocked = true;
        g.Input.AddMouseDelta(100, 0);
        room.Rig.Step();
        // One movement of 100 must count once, giving 35; if the killer's key component passed it
        // on as well, the camera would turn further.
        Assert.Equal(35f, cam.mouseX, 3);
    }
}
