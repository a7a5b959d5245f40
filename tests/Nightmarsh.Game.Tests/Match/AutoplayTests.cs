using System.Numerics;
using Nightmarsh.Engine.Core;
using Nightmarsh.Game.Autoplay;
using Nightmarsh.Game.Match;
using Nightmarsh.Game.Tests.Rig;
using Nightmarsh.Game.World;

namespace Nightmarsh.Game.Tests.Match;

public class AutoplayTests
{
    /// <summary>A started match; the driver is installed before the match loads, as the program does at start.</summary>
    private static MatchRig Started(int driverOn, AutoplayRole role)
    {
        var m = new MatchRig();
        m.IntoRoom(new[] { new MatchPlayer("killer", true), new MatchPlayer("survivor", false) },
            new MatchRoomSetup(BotNames: new[] { "Ash", "Bea", "Cy" }, BotGenders: new[] { 0, 1, 2 }));
        AutoplayDriver.Install(m.Games[driverOn], role);
        m.LoadMatch();
        m.RunUntilGameOn();
        return m;
    }

    [Fact]
    public void The_killer_turns_toward_the_nearest_survivor_walks_and_swings_through_the_hit_button()
    {
        using var m = Started(0, AutoplayRole.Killer);
        var gs = m.GS(m.Master);
        var me = gs._Player!;
        int Swings() => m.Master.Log.Count("The killer swings");
        float dragged = 0;
        gs.TouchPad_CameraMovement1!.OnDrag += d => dragged += d.X;
        // The human survivor: a body the killer can take (bodies it cannot take are not hunted).
        var bot = gs.AllPlayers[0]!;

        // Far away and behind: it drags the camera pad and does not walk yet.
        m.Master.Run(() =>
        {
            me.Transform.SetPositionAndRotation(bot.Transform.Position + new Vector3(0, 0, 20), Quaternion.Identity);
            Nightmarsh.Game.Survivor.ThirdPersonCameraController.TPS_Camera!.mouseX = 0; // the camera holds the killer's yaw
        });
        m.Rig.Step(2);
        Assert.NotEqual(0f, dragged);
        Assert.Equal(Vector2.Zero, gs.JoyStick_MovePlayer!.HeldAxes);

        // The drags turn the killer (the camera rig turns the body); once it faces the survivor it walks.
        m.Rig.RunUntil(() => gs.JoyStick_MovePlayer.HeldAxes == new Vector2(0, 1), "the autoplay killer faces the survivor and walks");
        Assert.Equal(0, Swings());

        // Within reach and facing it: it stops and swings.
        me.Transform.Position = bot.Transform.Position + new Vector3(0, 0, 1.5f);
        m.Rig.RunUntil(() => Swings() > 0, "the autoplay killer swings");
        Assert.Equal(Vector2.Zero, gs.JoyStick_MovePlayer.HeldAxes);
    }

    [Fact]
    public void The_survivor_walks_to_the_nearest_generator_and_presses_repair_when_it_shows()
    {
        using var m = Started(1, AutoplayRole.Survivor);
        var client = m.Games[1];
        var gs = m.GS(client);
        var me = gs._Player!;
        var survivor = me.GetComponent<Nightmarsh.Game.Survivor.ThirdPersonCharacterController>()!;
        var nearest = gs._Generators.Where(g => g.GameObject.ActiveSelf)
            .OrderBy(g => Vector3.Distance(g.Transform.Position, me.Transform.Position)).First();
        var stand = nearest.Playerpositions[0];

        // At the stand point the repair position offers the repair; the press starts it.
        client.Run(() => me.Transform.SetPositionAndRotation(stand.Position, stand.Rotation));
        m.Rig.RunUntil(() => survivor.player_startRepair, "the autoplay survivor presses Repair and the repair starts");
        Assert.True(client.Log.Contains($"Repair started at {nearest.GameObject.Name}"));

        // The first skill check shows the Stop button: it is pressed, and the check has its result.
        m.Rig.RunUntil(() => client.Log.Contains("Skill check passed") || client.Log.Contains("Skill check missed"),
            "the autoplay survivor presses Stop at the skill check");
    }

    [Theory]
    [InlineData("killer", AutoplayRole.Killer)]
    [InlineData(" Survivor ", AutoplayRole.Survivor)]
    public void Roles_parse(string text, AutoplayRole role) => Assert.Equal(role, AutoplayRoles.Parse(text));

    [Fact]
    public void An_unknown_role_is_a_clear_error() =>
        Assert.Contains("killer or survivor", Assert.Throws<FormatException>(() => AutoplayRoles.Parse("ghost")).Message);
}

public class AutoplayWalkTests
{
    [Theory]
    [InlineData(0, AutoplayRole.Killer)]
    [InlineData(1, AutoplayRole.Survivor)]
    public void The_scripted_player_gets_closer_to_its_target_through_the_joystick(int client, AutoplayRole role)
    {
        using var m = new MatchRig();
        m.IntoRoom(new[] { new MatchPlayer("killer", true), new MatchPlayer("survivor", false) },
            new MatchRoomSetup(BotNames: new[] { "Ash", "Bea", "Cy" }, BotGenders: new[] { 0, 1, 2 }));
        AutoplayDriver.Install(m.Games[client], role);
        m.LoadMatch();
        m.RunUntilGameOn();
        var gs = m.GS(m.Games[client]);
        var me = gs._Player!;
        Func<float> distance = role == AutoplayRole.Killer
            ? () => gs.AllBots.Min(b => Vector3.Distance(b!.Transform.Position, me.Transform.Position))
            : () => gs._Generators.Where(g => g.GameObject.ActiveSelf).Min(g => Vector3.Distance(g.Transform.Position, me.Transform.Position));
        float before = distance();
        m.Rig.RunFor(6f);
        Assert.True(distance() < before - 8f, $"{role} went from {before:0.0} to {distance():0.0}");
    }
}
