/*
 * Checks whom a killer's swing strikes and how fast killer and survivor move and turn. The swing
 * tests place a killer facing +z, put a bot or a human survivor at a chosen offset, swing, and
 * wait for the Injured state or for its absence; the angle maths behind the cone is also tested
 * directly. The pace tests race the killer against a running bot and feed the same mouse travel to
 * both roles. Bots are tested in a BotMatch, human survivors in an Arena.
 */
using System.Numerics;
using Nightmarsh.Engine.Core;
using Nightmarsh.Engine.Physics;
using Nightmarsh.Game.Bots;
using Nightmarsh.Game.Killer;
using Nightmarsh.Game.Match;
using Nightmarsh.Game.Shared;
using Nightmarsh.Game.Survivor;
using Nightmarsh.Game.Tests.Bots;

namespace Nightmarsh.Game.Tests.Killer;

/// <summary>The swing forgives small aiming errors: a short cone within reach, never through a wall.</summary>
public class SwingConeTests
{
    /// <summary>A point <paramref name="d"/> ahead of a killer facing +z, <paramref name="side"/> to its right.</summary>
    private static Vector3 Ahead(Vector3 at, float d, float side) => at + new Vector3(side, 0, d);

    /// <summary>
    /// Resets the body's rotation and the camera's mouseX together, so that both stand for the +z
    /// facing from which Ahead measures its offsets.
    /// </summary>
    private static void PlaceKiller(BotMatch b, Vector3 at) => b.Run(() =>
    {
        var k = b.Gs._Player!.GetComponent<FirstPersonCharacterController>()!;
        k.Transform.SetPositionAndRotation(at, Quaternion.Identity);
        ThirdPersonCameraController.TPS_Camera!.mouseX = 0;
    });

    /// <summary>A wall on every client: each one's copy of the swing runs its own hit test.</summary>
    private static void Wall(BotMatch b, Vector3 at)
    {
        foreach (var g in b.M.Games)
            g.Run(() =>
            {
                var wall = new GameObject("Wall");
                // The box is 3 high, so raising its centre by 1.5 makes it stand on the given
                // point instead of reaching half below it.
                wall.Transform.Position = at + new Vector3(0, 1.5f, 0);
                wall.AddComponent<BoxCollider>().Size = new Vector3(3, 3, 0.2f);
            });
    }

    [Theory]
    [InlineData(1f, 0f, true)]      // point blank, dead ahead
    [InlineData(1f, 0.3f, true)]    // beside the round top of the body: a level ray at eye height missed this
    [InlineData(1f, -0.5f, true)]   // about 27 degrees off centre
    [InlineData(2.5f, 1f, true)]    // about 22 degrees off, near the end of the reach
    [InlineData(1f, 0.9f, false)]   // 42 degrees off: outside the cone
    [InlineData(3.6f, 0f, false)]   // beyond the reach
    public void A_swing_at_a_bot_lands_within_the_cone_and_reach_only(float ahead, float side, bool lands)
    {
        using var b = new BotMatch();
        var at = b.Gs.JsonSpawnPoint[2].Position;
        var bot = b.Bot(0);
        PlaceKiller(b, at);
        b.Place(bot, Ahead(at, ahead, side));
        b.RunFor(0.2f);
        b.Run(() => b.Gs.HitPlayer());
        // A hit ends the wait as soon as it happens. A miss has no event to wait for, so the other
        // branch lets 1.2 seconds pass, longer than the 60 ticks a hit is given, and then checks
        // that the bot is unharmed.
        if (lands) b.RunUntil(() => bot.PlayerState == StatesOfPlayer.Injured, "the bot is struck", maxTicks: 60);
        else
        {
            b.RunFor(1.2f);
            Assert.Equal(StatesOfPlayer.Normal, bot.PlayerState);
        }
    }

    [Fact]
    public void A_swing_at_a_bot_behind_a_wall_does_not_land()
    {
        using var b = new BotMatch();
        var at = b.Gs.JsonSpawnPoint[2].Position;
        var bot = b.Bot(0);
        PlaceKiller(b, at);
        b.Place(bot, Ahead(at, 1.6f, 0.2f));
        // The wall stands halfway to the bot. The bot is about 7 degrees off centre (0.2 over 1.6)
        // and nearer than the 2.5 ahead that lands in the open, so neither cone nor reach can
        // explain the miss.
        Wall(b, Ahead(at, 0.8f, 0));
        b.RunFor(0.2f);
        b.Run(() => b.Gs.HitPlayer());
        b.RunFor(1.2f);
        Assert.Equal(StatesOfPlayer.Normal, bot.PlayerState);
        Assert.True(b.Gs.KillerMoving, "a blocked swing does not freeze the killer");
    }

    [Theory]
    [InlineData(0.3f)]
    [InlineData(-0.45f)]
    public void A_swing_at_a_human_survivor_a_metre_ahead_and_slightly_off_centre_lands(float side)
    {
        using var a = new Arena();
        var at = a.Open;
        a.PlaceKiller(at, 0);
        // Offsets of 0.3 and -0.45 at one unit ahead are about 17 and 24 degrees, both less than
        // the 27 degrees at which a bot is still struck.
        a.PlaceSurvivor(1, Ahead(at, 1f, side));
        a.Swing();
        a.M.Rig.RunUntil(() => a.Survivor(1).PlayerState == StatesOfPlayer.Injured, "the survivor is struck", maxTicks: 60);
    }

    [Theory]
    [InlineData(0f, 0f)]
    [InlineData(30f, 30f)]
    [InlineData(-45f, 45f)]
    [InlineData(170f, 170f)]
    public void The_angle_off_the_facing_is_measured_on_the_ground(float yaw, float expected)
    {
        // The height of 0.7 must not count: a yaw of 30 gives about (0.5, 0.7, 0.87), and only x
        // and z make up the 30 degrees. The result has no sign, so -45 is expected as 45.
        var dir = new Vector3(MathF.Sin(yaw * MathUtil.Deg2Rad), 0.7f, MathF.Cos(yaw * MathUtil.Deg2Rad));
        Assert.Equal(expected, SwingCone.AngleOff(Vector3.Zero, Vector3.UnitZ, dir * 2f), 2);
        // The tuning value is the full width of the cone, so the limit to either side of the
        // facing is half of it, and that limit itself is still inside.
        Assert.Equal(MathF.Abs(expected) <= MatchTuning.SwingConeDegrees / 2f, SwingCone.Contains(Vector3.Zero, Vector3.UnitZ, dir * 2f));
    }
}

/// <summary>The killer is faster than any running survivor; the mouse turns killer and survivor alike.</summary>
public class KillerPaceTests
{
    [Fact]
    public void The_killer_outruns_a_running_bot_on_open_ground()
    {
        using var b = new BotMatch();
        var at = b.Gs.JsonSpawnPoint[2].Position;
        var bot = b.Bot(0);
        var killer = b.Gs._Player!.GetComponent<FirstPersonCharacterController>()!;
        b.Run(() =>
        {
            killer.Transform.SetPositionAndRotation(at, Quaternion.Identity);
            ThirdPersonCameraController.TPS_Camera!.mouseX = 0;
        });
        // The bot runs off along the same line, four units ahead: the killer catches it up.
        b.Place(bot, at + new Vector3(0, 0, 4f));
        b.Run(() =>
        {
            bot._nv!.Speed = setpoint.SpeedFor(StatesOfPlayer.Normal, 0);
            bot._nv.SetDestination(at + new Vector3(0, 0, 40f));
            HudControls.Joystick!.HeldAxes = new Vector2(0, 1);
        });
        float start = b.Time;
        // The gap must shrink from 4 units to under 1.5 within 900 ticks, or 15 seconds. A lead of
        // about 0.17 units/s would be enough for that, which is why the average paces are compared
        // as well.
        b.RunUntil(() => Vector3.Distance(killer.Transform.Position, bot.Transform.Position) < 1.5f, "the killer closes in on the running bot", maxTicks: 900);
        float seconds = b.Time - start;
        float botPace = Vector3.Distance(bot.Transform.Position, at + new Vector3(0, 0, 4f)) / seconds;
        float killerPace = Vector3.Distance(killer.Transform.Position, at) / seconds;
        Assert.True(killerPace > botPace * 1.1f, $"killer {killerPace:0.00} units/s, bot {botPace:0.00} units/s");
        // The race is run at the Normal speed only; this ties the injured running speed to the
        // tuned run speed too.
        Assert.Equal(MatchTuning.SurvivorRunSpeed, setpoint.SpeedFor(StatesOfPlayer.Injured, 0));
    }

    [Theory]
    [InlineData(100, 120f)]
    [InlineData(60, 200f)]
    public void The_same_mouse_travel_turns_the_killer_and_the_survivor_by_the_same_angle(int sensitivity, float pixels)
    {
        // Builds a new room with a single avatar for each role, so nothing carries over between
        // the two measurements. The result is the change of the camera's mouseX over one step; the
        // step before it keeps start-up changes out of the difference.
        float Turn(bool killer)
        {
            using var room = new Tests.Survivor.AvatarRoom(1);
            if (killer) room.SpawnKiller(0, new Vector3(30, 0, 30));
            else room.SpawnSurvivor(0, new Vector3(20, 0, 20));
            var g = room[0];
            _ = new Engine.Settings.PlayerSettings(g.Settings) { MouseSensitivity = sensitivity };
            var cam = g.Run(() => ThirdPersonCameraController.TPS_Camera!);
            room.Rig.Step();
            float before = cam.mouseX;
            g.Input.PointerLocked = true;
            g.Input.AddMouseDelta(pixels, 0);
            room.Rig.Step();
            return cam.mouseX - before;
        }
        float k = Turn(true), s = Turn(false);
        // Two avatars that did not turn at all would also compare as equal, so a real turn is
        // required first.
        Assert.True(s > 1f, $"the survivor turned {s} degrees");
        Assert.Equal(s, k, 3);
    }
}
