/*
 * Plays the later parts of a match with AutoplayDriver in control of one or two survivors: opening
 * a gate, struggling free, running from the killer, freeing a hooked team-mate and repairing in
 * turn. Each test puts the bodies in place through Arena and CarrySteps, then only advances the
 * rig until the scripted client has brought about the expected state. Where a result has to reach
 * other clients, it is read from their own copies of the character.
 */
using System.Numerics;
using Nightmarsh.Engine.Core;
using Nightmarsh.Game.Autoplay;
using Nightmarsh.Game.Shared;
using Nightmarsh.Game.Survivor;
using Nightmarsh.Game.Tests.Killer;

namespace Nightmarsh.Game.Tests.Match;

public class AutoplayEndgameTests
{
    /// <summary>
    /// Drops the height, so directions and distances are measured on the ground plane.
    /// </summary>
    private static Vector3 Flat(Vector3 v) => new(v.X, 0, v.Z);

    /// <summary>
    /// The driver is installed from the callback given to Arena, for the one client whose index is
    /// passed; the other clients stay unscripted.
    /// </summary>
    private static Arena WithSurvivorAutoplay(int client) => new(m => AutoplayDriver.Install(m.Games[client], AutoplayRole.Survivor));

    [Fact]
    public void Once_the_gates_are_activated_the_survivor_walks_to_a_gate_holds_it_open_and_escapes_through_it()
    {
        using var a = WithSurvivorAutoplay(1);
        var owner = a.M.Games[1];
        var gs = a.M.GS(owner);
        var gate = gs.Gates[0];
        // The offset is in the lever's local space: 3 to the side and 4 back, so the survivor has
        // to walk to the lever before it can hold it.
        a.PlaceSurvivor(1, gate.DeviceOnPosition!.TransformPoint(new Vector3(3, 0.05f, -4)));
        foreach (var g in a.M.Games)
        {
            // Each client keeps its own gates, so both the activation and the opening speed are
            // applied on every one of them.
            g.Run(() => a.M.GS(g).GateOpen());
            foreach (var x in a.M.GS(g).Gates) x.OpenningSpeed = 1f;
        }
        var s = a.Survivor(1);
        a.M.Rig.RunUntil(() => s.isOpenningGate, "the scripted survivor takes hold of the lever", maxTicks: 60 * 20);
        a.M.Rig.RunUntil(() => gate.isOpend, "the gate opens", maxTicks: 60 * 10);
        a.M.Rig.RunUntil(() => gs.Outcome == 1, "the scripted survivor escapes", maxTicks: 60 * 30);
        Assert.Equal("You Successfully Escaped", gs.Txt_GameOver!.Text);
        a.M.Rig.RunUntil(() => a.CopyOn<ThirdPersonCharacterController>(a.KillerClient, s).PlayerState == StatesOfPlayer.Escaped, "the killer's client sees the escape");
        a.M.AssertNoRefusals(); // the opener's client alone shared the progress and the completion
    }

    [Fact]
    public void Carried_the_survivor_struggles_free()
    {
        using var a = WithSurvivorAutoplay(1);
        var s = CarrySteps.DownedAhead(a, 1);
        CarrySteps.PickUp(a, s);
        // Both conditions are needed: the state must be back to Injured and the body must no
        // longer be parented to its carrier.
        a.M.Rig.RunUntil(() => s.PlayerState == StatesOfPlayer.Injured && s.Transform.Parent is null, "the scripted survivor struggles free", maxTicks: 60 * 20);
        Assert.Equal(0, a.Killer.tmpspeed);
        a.M.Rig.RunFor(1f);
        a.M.AssertNoRefusals(); // the killer's walk after the struggle-free is announced by its own client alone
    }

    [Fact]
    public void Having_struggled_free_beside_a_generator_the_survivor_runs_from_the_stunned_killer_instead_of_repairing_at_its_feet()
    {
        using var a = WithSurvivorAutoplay(1);
        var m = a.M;
        // The killer carries it off right beside the generator nearest to the open ground.
        var gen = m.GS(a.KillerClient)._Generators.Where(g => g.GameObject.ActiveSelf)
            .OrderBy(g => Vector3.Distance(g.Transform.Position, a.Open)).First();
        var stand = gen.Playerpositions[0].Position;
        var outward = Vector3.Normalize(Flat(stand - gen.Transform.Position));
        // Places the killer 2.5 units out from the repair stand, on the line from the generator
        // through the stand, facing away from it. Yaw 0 looks along +Z, so an outward direction of
        // (1, 0, 0) gives Atan2(1, 0), which is 90 degrees. The survivor goes down 2 units further
        // along that line, which keeps the generator close when it breaks free.
        var killerAt = stand + outward * 2.5f;
        float yaw = MathF.Atan2(outward.X, outward.Z) * 180f / MathF.PI;
        a.PlaceKiller(killerAt, yaw);
        a.PlaceSurvivor(1, killerAt + CarrySteps.Ahead(yaw, 2f));
        var s = CarrySteps.Down(a, 1);
        CarrySteps.PickUp(a, s);
        m.Rig.RunUntil(() => s.PlayerState == StatesOfPlayer.Injured && s.Transform.Parent is null, "the scripted survivor struggles free", maxTicks: 60 * 20);
        float Apart() => Flat(s.Transform.Position - a.Killer.Transform.Position).Length();
        // Taken once at the moment of freeing; Apart measures again at each call, so the check
        // below compares the gain and not the bare distance.
        float freedAt = Apart();

        m.Rig.RunFor(4.5f); // the killer is still stunned
        Assert.True(Apart() > freedAt + 10f, $"the survivor is {Apart():0.0} units from the killer, {freedAt:0.0} when it broke free");
        Assert.False(s.player_startRepair, "no repair at the killer's feet");
        Assert.Contains(m.Games[1].Log.Lines, l => l.Text == "Autoplay: struggled free; running from the killer");
    }

    [Fact]
    public void At_a_hooked_team_mate_the_survivor_frees_them()
    {
        using var a = WithSurvivorAutoplay(2);
        var m = a.M;
        var s = CarrySteps.DownedAhead(a, 1);
        CarrySteps.PickUp(a, s);
        var hook = CarrySteps.WalkToHook(a, 0);
        // The hang button must be showing on the killer's client before PressHang can use it.
        m.Rig.RunUntil(() => a.KillerClient.Run(() => HudControls.IsShown(HudControls.Btn_FPSHangPlayer)), "the hang button shows");
        CarrySteps.PressHang(a);
        // Waits until each client has the hook occupied, so the rescue starts from a state they
        // agree on.
        m.Rig.RunUntil(() => m.Games.All(g => CarrySteps.HookOn(g, hook) is { isHookFree: false, _player: not null }), "the body is on the hook", maxTicks: 400);
        // Moves the killer to the open ground, then sets the rescuer down 4 to the side and 5 in
        // front in the hook's local space, so it must walk there itself.
        a.PlaceKiller(a.Open, 0);
        a.PlaceSurvivor(2, hook.Transform.TransformPoint(new Vector3(4, 0.05f, 5)));
        m.Rig.RunUntil(() => m.Games.All(g => a.CopyOn<ThirdPersonCharacterController>(g, s).PlayerState == StatesOfPlayer.Injured),
            "the scripted survivor frees its team-mate", maxTicks: 60 * 20);
        Assert.True(hook.isHookFree);
    }
}

/// <summary>
/// Two scripted survivors share one match, to show that neither blocks the other or stops after its
/// first generator.
/// </summary>
public class AutoplayTeamTests
{
    [Fact]
    public void Two_scripted_survivors_from_one_spawn_keep_finding_stands_and_repair_generator_after_generator()
    {
        using var a = new Arena(m =>
        {
            AutoplayDriver.Install(m.Games[1], AutoplayRole.Survivor);
            AutoplayDriver.Install(m.Games[2], AutoplayRole.Survivor);
        });
        a.PlaceKiller(a.Open + new Vector3(60, 0, 0), 0);
        var gs = a.M.GS(a.KillerClient);
        // Matches the start of the line only, because the text goes on with the generator's name.
        int Starts(int c) => a.M.Games[c].Log.Lines.Count(l => l.Text.StartsWith("Repair started"));
        // A timeout is thrown again with the gates, both survivors' positions and the last 15 log
        // lines of each survivor's client, leaving out lines that start with "Skill"; the bare
        // message would not tell who got stuck.
        try { a.M.Rig.RunUntil(() => gs._Generators.Count(g => g.isGenerateRepaired) >= 2, "two generators repaired", maxTicks: 60 * 240); }
        catch (Nightmarsh.Net.Testing.RigTimeoutException e)
        {
            var g1 = a.M.GS(a.M.Games[1]);
            throw new Xunit.Sdk.XunitException(e.Message + $" s1 {a.Survivor(1).Transform.Position} {a.Survivor(1).PlayerState} gates {string.Join(",", g1.Gates.Select(x => x.isAllowedtoOpen))} free {a.Survivor(1).isFreeplayer} s2 {a.Survivor(2).Transform.Position}\n" + string.Join("\n", a.M.Games.Skip(1).SelectMany(g => g.Log.Lines.Where(l => !l.Text.StartsWith("Skill")).TakeLast(15).Select(l => g.Name + " " + l.Text))));
        }
        // Counts starts, not finished repairs: two repaired generators could be one survivor's
        // work, so each must have begun at least twice.
        Assert.True(Starts(1) >= 2 && Starts(2) >= 2, $"each scripted survivor repairs again and again: {Starts(1)}, {Starts(2)}");
    }
}
