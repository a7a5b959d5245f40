/*
 * Drives the camera rig of a single client with pad drags, a swing back behind the avatar and
 * obstacles placed in its way. A drag is only queued by AddDelta and is worked into the camera by
 * the next Rig.Step, so angles are read after a step. Yaw and pitch are read from mouseX and
 * mouseY. The obstacle tests check both the distance CameraCollision has settled on and the real
 * length of the camera's local offset, because the camera moves there gradually.
 */
using System.Numerics;
using Nightmarsh.Engine.Core;
using Nightmarsh.Engine.Physics;
using Nightmarsh.Engine.UI;
using Nightmarsh.Game.Killer;
using Nightmarsh.Game.Platform;
using Nightmarsh.Game.Shared;
using Nightmarsh.Game.Survivor;
using Nightmarsh.Game.Tests.Rig;

namespace Nightmarsh.Game.Tests.Survivor;

public class CameraTests
{
    /// <summary>
    /// The static HUD field is read inside the client's Run, as the tests do with the camera
    /// statics, so that it is looked up for that client.
    /// </summary>
    private static TouchPad Pad(GameInstance g) => g.Run(() => HudControls.CameraPad!);

    [Theory]
    [InlineData("Normal", 10f)]
    [InlineData("Injured", 10f)]
    [InlineData("Crawling", 5f)]
    public void The_camera_pad_turns_a_survivors_camera_at_half_speed_while_crawling(string state, float yaw)
    {
        using var room = new AvatarRoom(1);
        var tps = room.SpawnSurvivor(0, new Vector3(20, 0, 20));
        room[0].Run(() => tps.ChangePlayerStates(state, 0));
        var cam = room[0].Run(() => ThirdPersonCameraController.TPS_Camera!);
        // The yaw is compared as a change, so the angle the camera starts with does not matter.
        float before = cam.mouseX;
        room[0].Run(() => Pad(room[0]).AddDelta(10, 0));
        room.Rig.Step();
        Assert.Equal(yaw, cam.mouseX - before, 4);
        Assert.Equal(0f, MathUtil.SignedAngle(MathUtil.ToEulerDegrees(cam.Target!.Rotation).X), 3); // a survivor's pivot never pitches
        Assert.Equal(0f, MathUtil.SignedAngle(MathUtil.ToEulerDegrees(tps.Transform.Rotation).Y), 3); // nor does the body follow
    }

    /// <summary>
    /// Pitch is the pad's vertical delta times minus one half, then limited: -400 would give 200
    /// and stops at 15, 400 would give -200 and stops at -5, and -10 gives 5 untouched.
    /// </summary>
    [Theory]
    [InlineData(-400f, 15f)]
    [InlineData(400f, -5f)]
    [InlineData(-10f, 5f)]
    public void The_killers_pitch_stays_within_minus_five_and_fifteen_and_the_body_follows_the_yaw(float padY, float pitch)
    {
        using var room = new AvatarRoom(1);
        var fps = room.SpawnKiller(0, new Vector3(30, 0, 30));
        var cam = room[0].Run(() => ThirdPersonCameraController.TPS_Camera!);
        room[0].Run(() => Pad(room[0]).AddDelta(40, padY));
        room.Rig.Step();
        Assert.Equal(pitch, cam.mouseY, 4);
        Assert.Equal(20f, cam.mouseX, 4); // half speed for the killer
        Assert.Equal(20f, MathUtil.SignedAngle(MathUtil.ToEulerDegrees(fps.Transform.Rotation).Y), 2);
    }

    [Fact]
    public void Returning_behind_the_avatar_swings_the_pivot_and_ends_by_itself()
    {
        using var room = new AvatarRoom(1);
        var tps = room.SpawnSurvivor(0, new Vector3(20, 0, 20), yaw: 120);
        var cam = room[0].Run(() => ThirdPersonCameraController.TPS_Camera!);
        // Free rotation is switched on first so that the check after the swing can show that the
        // return itself switches it off.
        cam.FreeRotateCamera = true;
        cam.lrpcamtrue(true);
        room.Rig.RunUntil(() => !cam.lerpCamera, "the return ends by itself", maxTicks: 600);
        Assert.False(cam.FreeRotateCamera);
        // The yaw may be off by whole turns, so it is normalised first; the comparison is to the
        // nearest degree.
        Assert.Equal(120f, MathUtil.NormalizeAngle(cam.mouseX), 0);
    }

    private static void Wall(GameInstance g, Vector3 at) => g.Run(() =>
    {
        var wall = new GameObject("Wall");
        wall.Transform.Position = at;
        wall.AddComponent<BoxCollider>().Size = new Vector3(6, 6, 0.4f);
    });

    [Fact]
    public void A_wall_behind_the_survivor_pulls_the_camera_in_and_it_eases_back_out_when_clear()
    {
        using var room = new AvatarRoom(1);
        room.SpawnSurvivor(0, new Vector3(20, 0, 20));
        var pull = room[0].Run(() => CameraCollision._camCollision!);
        room.Rig.RunFor(1f);
        Assert.Equal(pull.maxdistacne, pull.distance, 3);
        Assert.Equal(4f, pull.Transform.LocalPosition.Length(), 1);
        // The wall is 0.4 thick, so its near face lies at z 18.2, 1.8 units behind the survivor,
        // which is why the camera must end within 2 units.
        Wall(room[0], new Vector3(20, 1.5f, 18));
        room.Rig.RunFor(1f);
        Assert.InRange(pull.distance, pull.minDistance, 2f);
        Assert.InRange(pull.Transform.LocalPosition.Length(), pull.minDistance - 0.01f, 2.05f);
    }

    [Fact]
    public void A_post_just_beside_the_line_of_sight_pulls_the_camera_in_and_it_eases_back_out_when_gone()
    {
        using var room = new AvatarRoom(1);
        room.SpawnSurvivor(0, new Vector3(20, 0, 20));
        var pull = room[0].Run(() => CameraCollision._camCollision!);
        room.Rig.RunFor(1f);
        Assert.Equal(pull.maxdistacne, pull.distance, 3);
        // A lamp post two units behind, its side an eighth of a unit off the line from the head to the camera.
        var post = room[0].Run(() =>
        {
            var p = new GameObject("Lamp post");
            // Half the width is 0.075, so the near side is at x 20.125 and a thin ray along the
            // line would miss it. Being pulled in here shows that the obstacle test has some
            // width.
            p.Transform.Position = new Vector3(20.2f, 2f, 18f);
            p.AddComponent<BoxCollider>().Size = new Vector3(0.15f, 4f, 0.15f);
            return p;
        });
        room.Rig.RunFor(0.5f);
        Assert.InRange(pull.distance, pull.minDistance, 2.2f);
        Assert.InRange(pull.Transform.LocalPosition.Length(), pull.minDistance - 0.01f, 2.3f);
        room[0].Run(() => post.Destroy());
        // Two steps let the removal take effect before the starting length is measured.
        room.Rig.Step(2);
        float start = pull.Transform.LocalPosition.Length();
        room.Rig.Step(3);
        float after = pull.Transform.LocalPosition.Length();
        // Three steps later the camera must have moved outwards yet still be more than half a unit
        // short; a jump straight to the full distance would fail here.
        Assert.True(after > start && after < pull.maxdistacne - 0.5f, $"eases out: {start:0.00} then {after:0.00}");
        room.Rig.RunUntil(() => pull.Transform.LocalPosition.Length() > pull.maxdistacne - 0.02f, "the camera is back out", maxTicks: 240);
    }

    [Fact]
    public void The_killers_camera_sits_on_its_pivot()
    {
        using var room = new AvatarRoom(1);
        room[0].Run(() => room[0].Client().SetLocalPlayerProperties(RoomService.Props((PlayerKeys.IsKiller, Roles.KillerFlag))));
        // The role needs a few steps to settle before the scene is loaded again, because a rig
        // created earlier would not have seen it.
        room.Rig.Step(5);
        room[0].Run(() => room[0].Scenes.LoadScene(1)); // a fresh rig reads the role when it is created
        room.Rig.Step(2);
        var pull = room[0].Run(() => CameraCollision._camCollision!);
        // A greatest distance of zero leaves the camera no room to move away from its pivot, with
        // or without obstacles.
        Assert.Equal(0f, pull.maxdistacne);
        room.Rig.RunFor(1f);
        Assert.True(pull.Transform.LocalPosition.Length() < 0.05f);
    }
}
