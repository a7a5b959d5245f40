/*
 * Checks how a survivor moves on its own client: walking speed by posture, crouching, vaulting
 * over half walls and the footstep sounds of the ground. The tests spawn survivors into a small
 * AvatarRoom instead of a full match and steer them through the on-screen stick or direct calls.
 * Those that need contact with the floor or a wall call Settle after placing the body, because the
 * vault offer and the ground sound are read off after that contact. Rooms with two clients are
 * used where a copy is watched or a vault is played through.
 */
using System.Numerics;
using Nightmarsh.Content.Sound;
using Nightmarsh.Engine.Core;
using Nightmarsh.Engine.Physics;
using Nightmarsh.Game.Shared;
using Nightmarsh.Game.Survivor;

namespace Nightmarsh.Game.Tests.Survivor;

public class SurvivorMovementTests
{
    private static readonly Vector3 Spawn = new(20, 0.02f, 20);

    /// <summary>
    /// Speed 5 times the posture factor: 25 standing, 12.5 crouched and about 4.17 crawling. Times
    /// the step of 0.02 this gives moves of 0.5, 0.25 and about 0.083.
    /// </summary>
    public static TheoryData<string, float> Factors => new()
    {
        { "standing", 5f * 5f },
        { "crouched", 5f * 2.5f },
        { "crawling", 5f * 5f / 6f },
    };

    [Theory]
    [MemberData(nameof(Factors))]
    public void A_full_stick_moves_by_speed_times_the_state_factor_times_the_step(string how, float factor)
    {
        using var room = new AvatarRoom(1);
        var tps = room.SpawnSurvivor(0, Spawn);
        // Pinned to the 5 that the factors are built on.
        tps.Speed = 5;
        if (how == "crouched") room[0].Run(tps.CharacterCrouch);
        if (how == "crawling") room[0].Run(() => tps.ChangePlayerStates("Crawling", 0));
        AvatarRoom.Stick(room[0]).HeldAxes = new Vector2(0, 1);
        room.Rig.Step(3);
        // Compared to four decimals, since the crawling value has no exact float form.
        Assert.Equal(factor * 0.02f, tps.LastMoveVelocity.Length(), 4);
        Assert.Equal(1f, tps._PlayerLocoScript!.m_animator!.GetFloat("Ver"));
        Assert.Equal(how == "crawling", tps._PlayerLocoScript.DecreaseHealth); // the crawl bleed-out runs only while crawling
        var start = tps.Transform.Position;
        room.Rig.RunFor(1f);
        Assert.True(tps.Transform.Position.Z > start.Z, "the survivor walks forward, away from the camera");
    }

    [Fact]
    public void Releasing_the_stick_stops_the_footsteps_in_the_same_step_and_zeroes_the_walk_parameters()
    {
        using var room = new AvatarRoom(1);
        var tps = room.SpawnSurvivor(0, Spawn);
        var stick = AvatarRoom.Stick(room[0]);
        stick.HeldAxes = new Vector2(1, 0);
        room.Rig.Step(3);
        Assert.True(tps.Aud_MoveMent!.IsPlaying);
        Assert.True(tps.Aud_MoveMent.Loop);
        stick.HeldAxes = Vector2.Zero;
        // The sound and both animator values must be at rest within these two steps, with no
        // fading out.
        room.Rig.Step(2);
        Assert.False(tps.Aud_MoveMent.IsPlaying);
        Assert.Equal(0f, tps._PlayerLocoScript!.m_animator!.GetFloat("Ver"));
        Assert.Equal(0f, tps._PlayerLocoScript.m_animator.GetFloat("Hor"));
    }

    [Fact]
    public void Crouching_twice_restores_height_two_and_centre_one()
    {
        using var room = new AvatarRoom(2);
        var tps = room.SpawnSurvivor(0, Spawn);
        var copy = room.CopyOn<ThirdPersonCharacterController>(1, tps);
        room[0].Run(tps.CharacterCrouch);
        // The centre is half the height in both postures, so the capsule's foot stays at 0 and the
        // body neither sinks nor hops when it changes.
        Assert.Equal((1f, new Vector3(0, 0.5f, 0)), (tps.controller!.Height, tps.controller.Center));
        Assert.True(tps._PlayerLocoScript!.m_animator!.GetBool("IsCrouch"));
        room.Rig.RunUntil(() => copy.PlayerAnimation == ThirdPersonCharacterController.StatesOfAnimation.CrouchAnim, "the crouch reaches the copy");
        room[0].Run(tps.CharacterCrouch);
        Assert.Equal((2f, new Vector3(0, 1, 0)), (tps.controller.Height, tps.controller.Center));
        Assert.False(tps._PlayerLocoScript.m_animator.GetBool("IsCrouch"));
        room.Rig.RunUntil(() => copy.PlayerAnimation == ThirdPersonCharacterController.StatesOfAnimation.NormalAnim, "standing reaches the copy");
    }

    /// <summary>Lets the capsule rest on the ground once, as after any walk (grounded, touching the floor).</summary>
    private static void Settle(AvatarRoom room, ThirdPersonCharacterController tps)
    {
        // A move of zero makes the controller test its surroundings without shifting the body, and
        // the two steps let the contacts be handled.
        room[0].Run(() => tps.controller!.SimpleMove(Vector3.Zero));
        room.Rig.Step(2);
    }

    /// <summary>
    /// Builds a wall whose box reaches from the ground to a height of 1. VaultStart lies 0.7 units
    /// before it on the low Z side, which is where the tests put the survivor.
    /// </summary>
    private static GameObject HalfWall(GameInstance g, Vector3 position) => g.Run(() =>
    {
        var wall = new GameObject("HalfWall") { Tag = "HalfWall" };
        wall.Transform.Position = position;
        var box = wall.AddComponent<BoxCollider>();
        box.Size = new Vector3(3, 1, 0.3f);
        box.Center = new Vector3(0, 0.5f, 0);
        var start = new GameObject("VaultStart", wall.Transform);
        start.Transform.LocalPosition = new Vector3(0, 0, -0.7f);
        return wall;
    });

    /// <summary>
    /// The limit is strict: at exactly 2.0 there is no offer, at 1.5 there is.
    /// </summary>
    [Theory]
    [InlineData(2.0f, false)]
    [InlineData(2.5f, false)]
    [InlineData(1.5f, true)]
    public void A_half_wall_offers_the_vault_only_when_its_position_is_nearer_than_two_units(float distance, bool offered)
    {
        using var room = new AvatarRoom(1);
        var tps = room.SpawnSurvivor(0, new Vector3(20, 0, 20));
        var wall = HalfWall(room[0], new Vector3(20, 0, 20 + distance));
        Settle(room, tps);
        // The button is looked up inside Run, because Current must be the game that owns it.
        Assert.Equal(offered, room[0].Run(() => Engine.Core.GameInstance.Current.Find(HudControls.Btn_Jump) is not null));
        Assert.Equal(offered ? wall : null, tps.JumpCollider);
    }

    [Fact]
    public void The_vault_stands_at_the_walls_start_point_carries_the_body_over_and_ends_with_the_animation()
    {
        using var room = new AvatarRoom(2);
        var tps = room.SpawnSurvivor(0, new Vector3(20, 0, 20));
        HalfWall(room[0], new Vector3(20, 0, 21.5f));
        Settle(room, tps);
        Assert.NotNull(tps.JumpCollider);
        room[0].Run(tps.Jump);
        Assert.Equal(ThirdPersonCharacterController.StatesOfAnimation.JumpAnim, tps.PlayerAnimation);
        Assert.False(tps.controller!.Enabled);
        Assert.False(room[0].Run(() => HudControls.IsShown(HudControls.JoyStick_MovePlayer)));
        // The wall at 21.5 less the 0.7 of VaultStart gives 20.8, so the body is put there as soon
        // as Jump is called.
        Assert.Equal(new Vector3(20, 0, 20.8f), tps.Transform.Position);
        room.Rig.RunUntil(() => tps.PlayerAnimation == ThirdPersonCharacterController.StatesOfAnimation.NormalAnim, "the vault animation ends", maxTicks: 120);
        Assert.True(tps.controller.Enabled);
        // The wall's far face is at 21.65, so 22 is clear of it.
        Assert.True(tps.Transform.Position.Z > 22, $"the body is over the wall at z {tps.Transform.Position.Z}");
        Assert.True(room[0].Run(() => HudControls.IsShown(HudControls.JoyStick_MovePlayer)));
    }

    [Fact]
    public void A_crawling_survivor_is_offered_no_vault()
    {
        using var room = new AvatarRoom(1);
        var tps = room.SpawnSurvivor(0, new Vector3(20, 0, 20));
        HalfWall(room[0], new Vector3(20, 0, 21.5f));
        // The crawl must begin before Settle, as that is where the wall would be offered.
        room[0].Run(() => tps.ChangePlayerStates("Crawling", 0));
        Settle(room, tps);
        Assert.Null(tps.JumpCollider);
    }

    /// <summary>
    /// Under the tag Surface the position decides: at x 200, z 60 gives Grass, 180 Dirt and 240
    /// nothing. Wood and Concrete give Concrete whatever the zone, as the row at 500 shows, and an
    /// unknown tag gives null.
    /// </summary>
    [Theory]
    [InlineData("Surface", 120f, 60f, null)]
    [InlineData("Surface", 60f, 120f, null)]
    [InlineData("Surface", 60f, 60f, Surface.Leaves)]
    [InlineData("Surface", 60f, 130f, Surface.Grass)]
    [InlineData("Surface", 130f, 60f, Surface.Dirt)]
    [InlineData("Surface", 200f, 60f, Surface.Grass)]
    [InlineData("Surface", 200f, 180f, Surface.Dirt)]
    [InlineData("Surface", 200f, 240f, null)]
    [InlineData("Surface", -5f, 60f, null)]
    [InlineData("Wood", 500f, 500f, Surface.Concrete)]
    [InlineData("Concrete", 60f, 60f, Surface.Concrete)]
    [InlineData("Untagged", 60f, 60f, null)]
    public void Footstep_zones_of_the_survivor(string tag, float x, float z, Surface? expected) =>
        Assert.Equal(expected, FootstepSurfaces.SurfaceFor(tag, x, z));

    /// <summary>
    /// The same points appear in the zone rows above: x 120 has no surface, so the running sound
    /// stays as it was, while x 130 is Dirt and switches it.
    /// </summary>
    [Theory]
    [InlineData(120f, 60f, false)]
    [InlineData(130f, 60f, true)]
    public void Touching_surface_ground_changes_the_footstep_pair_by_zone(float x, float z, bool changes)
    {
        using var room = new AvatarRoom(1);
        var tps = room.SpawnSurvivor(0, new Vector3(x, 0, z));
        var before = tps.Sound_Runnning;
        Settle(room, tps);
        Assert.Equal(changes, tps.Sound_Runnning != before);
        if (changes) Assert.Equal(tps.Footsteps.Sound_Dirt_Run, tps.Sound_Runnning);
    }
}
