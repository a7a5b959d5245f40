/*
 * Drives the killer's first-person controller through a simulated room: each test spawns a killer
 * in game 0, holds a stick value or calls a controller method, steps the shared rig and then reads
 * the controller's fields, transform, animator or audio. Tests with two games also take the copy
 * of that killer in game 1, to tell what is mirrored from what stays on the owner's client. Calls
 * into a game go through its Run, and the effect is looked at only after the rig has stepped or a
 * condition has been met. The footstep zone table needs no room and calls the lookup directly.
 */
using System.Numerics;
using Nightmarsh.Content.Sound;
using Nightmarsh.Engine.Core;
using Nightmarsh.Engine.Physics;
using Nightmarsh.Engine.Rendering;
using Nightmarsh.Game.Killer;
using Nightmarsh.Game.Survivor;
using Nightmarsh.Game.Tests.Survivor;
using static Nightmarsh.Game.Killer.FirstPersonCharacterController;

namespace Nightmarsh.Game.Tests.Killer;

public class KillerControllerTests
{
    /// <summary>
    /// Killer writes S to tmpspeed, so a full forward push is expected to cover 4 * 0.02 = 0.08
    /// units in one step of Dt.
    /// </summary>
    private const float S = 4f;
    private const float Dt = 0.02f;

    /// <summary>
    /// At most one axis moves per row, the one pushed harder: (0.6, 0.9) moves only z, (0.8, 0.2)
    /// only x. Sideways runs at half the forward speed, and slowed halves both, giving 0.5 and
    /// 0.25. Crouching stops forward movement but leaves the sideways factor at 0.5.
    /// </summary>
    public static TheoryData<float, float, bool, StatesOfAnimation, char, float, float, float> Moves => new()
    {
        // stick x, y, slowed, state → the axis that moves and its speed factor of S, "Ver", "Hor"
        { 0.4f, 0.4f, false, StatesOfAnimation.NormalAnim, '-', 0f, 0f, 0f },
        { 0.6f, 0.9f, false, StatesOfAnimation.NormalAnim, 'z', 1f, 1f, 0f },
        { 0f, -1f, false, StatesOfAnimation.NormalAnim, 'z', 1f, -1f, 0f },
        { 0.8f, 0.2f, false, StatesOfAnimation.NormalAnim, 'x', 0.5f, 0f, 1f },
        { -1f, 0f, false, StatesOfAnimation.NormalAnim, 'x', 0.5f, 0f, -1f },
        { 0f, 1f, true, StatesOfAnimation.NormalAnim, 'z', 0.5f, 1f, 0f },
        { 1f, 0f, true, StatesOfAnimation.NormalAnim, 'x', 0.25f, 0f, 1f },
        { 0f, 1f, false, StatesOfAnimation.CrouchAnim, '-', 0f, 0f, 0f },
        { 1f, 0f, false, StatesOfAnimation.CrouchAnim, 'x', 0.5f, 0f, 1f },
    };

    /// <summary>
    /// Overrides the speed after the spawn so that expected distances depend on S alone. The zero
    /// move comes before any stick input, so the first measured step already starts from the
    /// ground.
    /// </summary>
    private static FirstPersonCharacterController Killer(AvatarRoom room)
    {
        var fps = room.SpawnKiller(0, new Vector3(30, 0, 30));
        fps.tmpspeed = S;
        room[0].Run(() => fps.controller!.SimpleMove(Vector3.Zero)); // standing on the ground
        return fps;
    }

    [Theory]
    [MemberData(nameof(Moves))]
    public void Movement_table(float x, float y, bool slowed, StatesOfAnimation state, char axis, float factor, float ver, float hor)
    {
        using var room = new AvatarRoom(1);
        var fps = Killer(room);
        fps.isSpeedLow = slowed;
        room[0].Run(() => fps.ChangeAnimStates(state.ToString()));
        AvatarRoom.Stick(room[0]).HeldAxes = new Vector2(x, y);
        room.Rig.Step(3);
        var stick = Engine.UI.Joystick.ClampToCircle(new Vector2(x, y)); // the stick reads inside the unit circle
        // Dt is applied once although the rig stepped three times, because LastLocalDisplacement
        // is compared with a single step. For the stick (0.8, 0.2) that is 0.8 * 4 * 0.5 * 0.02 =
        // 0.032 on x and 0 on z.
        float expectX = axis == 'x' ? stick.X * S * factor * Dt : 0f;
        float expectZ = axis == 'z' ? stick.Y * S * factor * Dt : 0f;
        Assert.Equal(expectX, fps.LastLocalDisplacement.X, 5);
        Assert.Equal(expectZ, fps.LastLocalDisplacement.Z, 5);
        var a = fps._PlayerLocoScript!.m_animator!;
        // The animator gets whole directions rather than the stick's strength: 0.8 to the side
        // still has to read as Hor = 1.
        Assert.Equal((ver, hor), (a.GetFloat("Ver"), a.GetFloat("Hor")));
    }

    [Fact]
    public void Inside_the_dead_zone_the_killer_idles_and_its_footsteps_stop()
    {
        using var room = new AvatarRoom(1);
        var fps = Killer(room);
        var stick = AvatarRoom.Stick(room[0]);
        stick.HeldAxes = new Vector2(0, 1);
        room.Rig.Step(3);
        // The running sound is confirmed first; otherwise the later check that nothing plays would
        // also pass for a killer that had never made a sound.
        Assert.True(fps.Aud_MoveMent!.IsPlaying);
        Assert.Equal(fps.Sound_Runnning, fps.Aud_MoveMent.Clip);
        stick.HeldAxes = new Vector2(0.4f, 0.4f);
        room.Rig.Step(3);
        Assert.False(fps.Aud_MoveMent.IsPlaying);
    }

    [Fact]
    public void A_stunned_killer_reads_input_but_does_not_move()
    {
        using var room = new AvatarRoom(1);
        var fps = Killer(room);
        // A stun is modelled here as zero speed, so ver still follows the stick up to 1 while the
        // position stays where it was.
        fps.tmpspeed = 0;
        var at = fps.Transform.Position;
        AvatarRoom.Stick(room[0]).HeldAxes = new Vector2(0, 1);
        room.Rig.RunFor(0.5f);
        Assert.Equal(1f, fps.ver);
        Assert.Equal(at.Z, fps.Transform.Position.Z, 4);
    }

    [Fact]
    public void Off_a_ledge_the_killer_sinks_at_a_constant_nine_point_eight_units_per_second()
    {
        using var room = new AvatarRoom(1);
        // Spawned at height 80 without the grounding move of Killer, so that it can fall for the
        // whole second without landing.
        var fps = room.SpawnKiller(0, new Vector3(30, 80, 30));
        float y0 = fps.Transform.Position.Y;
        room.Rig.RunFor(0.5f);
        float y1 = fps.Transform.Position.Y;
        room.Rig.RunFor(0.5f);
        float y2 = fps.Transform.Position.Y;
        // Each half second has to cover about 4.9 units. Under real acceleration the second half
        // would cover three times as much as the first.
        Assert.Equal(y0 - y1, y1 - y2, 2); // no acceleration
        // One step of 0.02 s at 9.8 covers 0.196 units, which the lower margin of 0.2 absorbs; the
        // upper margin only allows for rounding.
        Assert.InRange((y0 - y2) / 1.0f, 9.8f - 0.2f, 9.8f + 0.01f); // 9.8 per second, one physics step either way
    }

    /// <summary>
    /// The rows expecting null lie on a bound: x = 120 belongs to no zone, although 60 is Leaves
    /// and 130 is Dirt at the same z. Making a bound inclusive would turn such a row into a
    /// surface.
    /// </summary>
    [Theory]
    [InlineData(60f, 60f, Surface.Leaves)]
    [InlineData(130f, 60f, Surface.Dirt)]
    [InlineData(200f, 60f, Surface.Grass)]
    [InlineData(60f, 200f, Surface.Grass)]
    [InlineData(200f, 200f, Surface.Dirt)]
    [InlineData(200f, 180f, null)]
    [InlineData(120f, 60f, null)]
    [InlineData(160f, 100f, null)]
    public void Footstep_zones_of_the_killer_keep_every_bound_exclusive(float x, float z, Surface? expected) =>
        Assert.Equal(expected, FootstepSurfaces.SurfaceFor("Surface", x, z, dirtStripFrom180: false));

    [Fact]
    public void Walking_from_leaves_into_dirt_stops_the_sound_once_and_restarts_it_with_the_dirt_clips()
    {
        using var room = new AvatarRoom(1);
        // Starts half a unit before the edge at x = 120. Reaching 121 is 1.5 units, about a
        // quarter of a second at speed 6.
        var fps = room.SpawnKiller(0, new Vector3(119.5f, 0, 60));
        fps.tmpspeed = 6;
        room[0].Run(() => ThirdPersonCameraController.TPS_Camera!.mouseX = 90); // the camera turns the body to face +x
        AvatarRoom.Stick(room[0]).HeldAxes = new Vector2(0, 1);
        room.Rig.RunUntil(() => fps.Transform.Position.X > 121, "the killer walks into the dirt", maxTicks: 120);
        // A few more steps past the edge give the movement sound time to start again with the new
        // clip before it is checked.
        room.Rig.Step(3);
        Assert.Equal(fps.Footsteps.Sound_Dirt_Run, fps.Sound_Runnning);
        Assert.Equal(fps.Footsteps.Sound_Dirt_walk, fps.Sound_Walk);
        Assert.True(fps.Aud_MoveMent!.IsPlaying);
        Assert.Equal(fps.Footsteps.Sound_Dirt_Run, fps.Aud_MoveMent.Clip);
    }

    /// <summary>
    /// The centre is raised by half the height, so the given position is the foot of the wall.
    /// Placed at z = 31.5, the box spans z from 31.35 to 31.65.
    /// </summary>
    private static void Wall(GameInstance g, Vector3 at) => g.Run(() =>
    {
        var wall = new GameObject("HalfWall") { Tag = "HalfWall" };
        wall.Transform.Position = at;
        var box = wall.AddComponent<BoxCollider>();
        box.Size = new Vector3(4, 1, 0.3f);
        box.Center = new Vector3(0, 0.5f, 0);
    });

    [Theory]
    [InlineData(false, true)]
    [InlineData(true, false)]
    public void Walking_into_a_half_wall_vaults_unless_carrying(bool carrying, bool vaults)
    {
        using var room = new AvatarRoom(1);
        var fps = Killer(room);
        fps.ispickUp = carrying;
        Wall(room[0], new Vector3(30, 0, 31.5f));
        AvatarRoom.Stick(room[0]).HeldAxes = new Vector2(0, 1);
        room.Rig.RunFor(0.8f);
        // After 0.8 s the vault may still be running or already be over, so either the jump state
        // or a position beyond the wall counts.
        Assert.Equal(vaults, fps.JsonAnimation == StatesOfAnimation.JumpAnim || fps.Transform.Position.Z > 32);
        if (!vaults) Assert.True(fps.Transform.Position.Z < 31.5f);
        if (vaults)
        {
            // The controller is checked only once the state is back to NormalAnim, since the jump
            // may still be in progress at this point.
            room.Rig.RunUntil(() => fps.JsonAnimation == StatesOfAnimation.NormalAnim, "the vault ends", maxTicks: 120);
            Assert.True(fps.controller!.Enabled);
        }
    }

    [Fact]
    public void The_camera_in_head_event_reaches_only_the_killers_client()
    {
        using var room = new AvatarRoom(2);
        var fps = room.SpawnKiller(0, new Vector3(30, 0, 30));
        var copy = room.CopyOn<FirstPersonCharacterController>(1, fps);
        // The call is made on the copy in game 1, yet the head camera has to come on in game 0,
        // which owns the killer. Game 1 must keep its own main camera and leave the copy's head
        // camera off.
        room[1].Run(() => copy.caminhead(true));
        room.Rig.RunUntil(() => fps.TopHead!.Enabled, "the head camera is on at the killer's client");
        Assert.False(room[0].Run(() => ThirdPersonCameraController.TPS_Camera!.GetComponent<Camera>()!.Enabled));
        Assert.False(copy.TopHead!.Enabled);
        Assert.True(room[1].Run(() => ThirdPersonCameraController.TPS_Camera!.GetComponent<Camera>()!.Enabled));
        room[0].Run(() => fps.caminhead(false));
        room.Rig.RunUntil(() => !fps.TopHead!.Enabled, "back to the main camera");
        Assert.True(room[0].Run(() => ThirdPersonCameraController.TPS_Camera!.GetComponent<Camera>()!.Enabled));
    }

    [Fact]
    public void The_killers_state_is_mirrored_everywhere_and_unknown_names_are_ignored()
    {
        using var room = new AvatarRoom(2);
        var fps = room.SpawnKiller(0, new Vector3(30, 0, 30));
        var copy = room.CopyOn<FirstPersonCharacterController>(1, fps);
        room[0].Run(() => fps.ChangeAnimStates("PickAnim"));
        room.Rig.RunUntil(() => copy.JsonAnimation == StatesOfAnimation.PickAnim, "the copy mirrors PickAnim");
        room[0].Run(() => fps.ChangeAnimStates("ReviveAnim"));
        // An ignored name gives no event to wait for, so a fixed 0.2 s passes in which a wrong
        // change could still reach the copy.
        room.Rig.RunFor(0.2f);
        Assert.Equal(StatesOfAnimation.PickAnim, copy.JsonAnimation);
    }

    [Fact]
    public void Button_status_operations_act_on_the_killers_client_only()
    {
        using var room = new AvatarRoom(2);
        var fps = room.SpawnKiller(0, new Vector3(30, 0, 30));
        var copy = room.CopyOn<FirstPersonCharacterController>(1, fps);
        // Asking to hide the button through the copy must leave game 1's own button shown; the
        // same call in game 0 below does hide it.
        room[1].Run(() => copy.PickUp_BtnPlayer_Status(false));
        Assert.True(room[1].Run(() => HudControls.IsShown(HudControls.Btn_FPSPickPlayer)));
        room[0].Run(() => { fps.PickUp_BtnPlayer_Status(false); fps.Hang_BtnPlayer_Status(false); });
        Assert.False(room[0].Run(() => HudControls.IsShown(HudControls.Btn_FPSPickPlayer)));
        Assert.False(room[0].Run(() => HudControls.IsShown(HudControls.Btn_FPSHangPlayer)));
        room[0].Run(() => fps.Hang_BtnPlayer_Status(true));
        Assert.True(room[0].Run(() => HudControls.IsShown(HudControls.Btn_FPSHangPlayer)));
    }
}
