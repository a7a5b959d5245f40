using System.Numerics;
using Nightmarsh.Engine.Core;
using Nightmarsh.Game.Bots;
using Nightmarsh.Game.Match;
using Nightmarsh.Game.Platform;
using Nightmarsh.Game.Shared;
using Nightmarsh.Game.Survivor;
using Nightmarsh.Game.Tests.Killer;
using Nightmarsh.Game.Tests.Rig;
using Nightmarsh.Game.World;
using Nightmarsh.Net;

namespace Nightmarsh.Game.Tests.World;

public enum RepairerKind { Person, Bot }
public enum RepairEnding { Finish, Blast, Stop }

/// <summary>
/// What a third client hears of one repairer's repair: the repair calls on the repairer's view and the generator's
/// repaired and blast events, in the order they arrive (R stands for the repairer's view, G for the generator's).
/// </summary>
public sealed class RepairTraffic(int repairer, int generator) : IRoomListener
{
    private static readonly string[] RepairCalls = { RpcNames.PlayerGenVariable, RpcNames.StartGen, RpcNames.StartRot, RpcNames.StopGen };
    public List<string> Heard { get; } = new();

    void IRoomListener.OnRpc(RpcCall call)
    {
        if (call.ViewId == repairer && RepairCalls.Contains(call.Method)) Heard.Add($"{call.Method}({string.Join(",", call.Args)})");
    }

    void IRoomListener.OnEvent(RaisedEvent ev)
    {
        var c = ev.Content;
        if (ev.Code == EventCodes.GenRepaired && c.Length >= 1 && c[0] is int g && g == generator) Heard.Add("repaired G");
        else if (ev.Code == EventCodes.BlastHappen && c.Length >= 2 && c[0] is int bg && bg == generator)
            Heard.Add(c[1] is int by && by == repairer ? "blast G by R" : $"blast G by {c[1]}");
    }
}

/// <summary>
/// A person (client 1) or a bot (run by the killer's client) of a real match repairing at the first position of
/// the generator nearest to it; client 2 listens.
/// </summary>
public sealed class RepairerAtGenerator : IDisposable
{
    public Arena A { get; } = new();
    public RepairerKind Kind { get; }
    public GameInstance Owner { get; }
    public GameInstance Listener => A.M.Games[2];
    public Behaviour Controller { get; }
    public IRepairer Repairer => (IRepairer)Controller;
    public Generator Gen { get; }
    public RepairTraffic Traffic { get; }

    public RepairerAtGenerator(RepairerKind kind, float startHealth = 0)
    {
        Kind = kind;
        Owner = kind == RepairerKind.Person ? A.M.Games[1] : A.KillerClient;
        Controller = kind == RepairerKind.Person ? A.Survivor(1) : A.M.GS(A.KillerClient).AllBots[0]!.GetComponent<AIPlayer>()!;
        var at = Controller.Transform.Position;
        Gen = A.M.GS(Owner)._Generators.Where(g => g.GameObject.ActiveSelf).OrderBy(g => Vector3.Distance(g.Transform.Position, at)).First();
        if (startHealth > 0) foreach (var g in A.M.Games) g.Run(() => GenOn(g).Health = startHealth);
        Traffic = new RepairTraffic(ViewOf(Controller), Gen.ViewId);
        StartRepair();
        // The start's call has reached the listener: what it hears from now on is the end.
        A.M.Rig.RunUntil(() => RepairingOn(Listener), "the listener sees the repair", maxTicks: 300);
        Listener.Client().AddListener(Traffic);
    }

    private void StartRepair()
    {
        var stand = Gen.Playerpositions[0];
        if (Controller is ThirdPersonCharacterController s)
        {
            s.timerSpeed = 60; // no skill check in the way
            Owner.Run(() => s.Transform.SetPositionAndRotation(stand.Position, stand.Rotation));
            A.M.Rig.RunUntil(() => Owner.Run(() => HudControls.IsShown(HudControls.Btn_Repair)), "the position offers the repair", maxTicks: 300);
            Owner.Run(() => Assert.True(AvatarKeyBindings.Press(SurvivorAction.Repair, s.GameObject), "Repair can be pressed"));
        }
        else
        {
            var bot = (AIPlayer)Controller;
            bot.timerSpeed = 60;
            Owner.Run(() => bot._nv!.Warp(stand.Position));
        }
        A.M.Rig.RunUntil(() => Repairer.RepairRuns && Repairer.RepairTarget == Gen, "the repair runs", maxTicks: 600);
    }

    private static int ViewOf(Component c) => c.GetComponent<NetView>()!.ViewId;

    public Generator GenOn(GameInstance g) => g.Connection().Find(Gen.ViewId)!.GetComponent<Generator>()!;

    /// <summary>A client's copy of the repairer is at the generator ("PlayerGenVariable").</summary>
    public bool RepairingOn(GameInstance g)
    {
        var copy = g.Connection().Find(ViewOf(Controller))!.GameObject;
        return copy.GetComponent<ThirdPersonCharacterController>()?.isPlayerRepairGenerator ?? copy.GetComponent<AIPlayer>()!.isPlayerRepairGenerator;
    }

    public bool RunsOn(GameInstance g) => g.Connection().Find(ViewOf(Controller))!.GameObject.GetComponent<IRepairer>()!.RepairRuns;

    public int RepairedGeneratorsCounted() => Owner.Run(() =>
    {
        var gs = A.M.GS(Owner);
        var place = Kind == RepairerKind.Person
            ? gs.Tally.Of(Nightmarsh.Records.PlaceKind.Player, RoomService.LocalPlayer.ActorNumber)
            : gs.Tally.Of(Nightmarsh.Records.PlaceKind.Bot, gs.AllBots.IndexOf(Controller.GameObject));
        return place.Generators;
    });

    public void End(RepairEnding ending)
    {
        if (ending == RepairEnding.Finish) return; // the generator is nearly done: the repair finishes it
        Owner.Run(() =>
        {
            if (Controller is ThirdPersonCharacterController s)
            {
                if (ending == RepairEnding.Blast) s.MissedSafeArea();
                else s.StopRepair();
            }
            else if (ending == RepairEnding.Blast) ((AIPlayer)Controller).MissedSafeArea();
            else ((AIPlayer)Controller).StopRepair();
        });
    }

    public void Dispose() => A.Dispose();
}

/// <summary>A person's and a bot's repair end the same way: the same calls and events, released and counted alike.</summary>
public class RepairEndTests
{
    public static IEnumerable<object[]> Endings()
    {
        foreach (var kind in new[] { RepairerKind.Person, RepairerKind.Bot })
        {
            yield return new object[] { kind, RepairEnding.Finish, new[] { "PlayerGenVariable(False)", "repaired G", "_startgen(False)", "_startrot()" } };
            // The hold-back's end is heard last: the repairer has left the generator.
            yield return new object[] { kind, RepairEnding.Blast, new[] { "blast G by R", "PlayerGenVariable(False)" } };
            yield return new object[] { kind, RepairEnding.Stop, new[] { "_stopgen()", "PlayerGenVariable(False)" } };
        }
    }

    [Theory]
    [MemberData(nameof(Endings))]
    public void A_repair_ends_with_the_same_calls_and_events_for_a_person_and_a_bot(RepairerKind kind, RepairEnding ending, string[] heard)
    {
        using var r = new RepairerAtGenerator(kind, startHealth: ending == RepairEnding.Finish ? 99f : 0);
        var rig = r.A.M.Rig;
        r.End(ending);
        rig.RunUntil(() => r.Traffic.Heard.Count >= heard.Length, $"the listener hears the end ({string.Join("; ", r.Traffic.Heard)})", maxTicks: 900);
        // What follows the end (a bot takes the position again at once after its hold-back) is not the end's.
        Assert.Equal(heard, r.Traffic.Heard.Take(heard.Length));
        // (After a blast the other test follows the hold-back.)
        if (ending != RepairEnding.Blast)
            rig.RunUntil(() => r.A.M.Games.All(g => !r.RepairingOn(g) && !r.RunsOn(g)), "every copy has stopped repairing", maxTicks: 120);
        Assert.Equal(ending == RepairEnding.Finish ? 1 : 0, r.RepairedGeneratorsCounted());
        Assert.All(r.A.M.Games, g => Assert.Equal(ending == RepairEnding.Finish, r.GenOn(g).isGenerateRepaired));
        r.A.M.Rig.AssertNoErrors();
    }

    [Theory]
    [InlineData(RepairerKind.Person)]
    [InlineData(RepairerKind.Bot)]
    public void A_blast_releases_the_position_everywhere_draws_the_next_check_and_holds_the_repairer_back(RepairerKind kind)
    {
        using var r = new RepairerAtGenerator(kind);
        var rig = r.A.M.Rig;
        var cadence = kind == RepairerKind.Person ? RepairCadence.Survivor : RepairCadence.Bot;
        rig.RunUntil(() => r.A.M.Games.All(g => r.GenOn(g).isFirstReverse), "the position is reserved everywhere while repairing", maxTicks: 120);
        r.End(RepairEnding.Blast);
        var me = r.Repairer;
        Assert.True(me.BlastHeld);
        Assert.Null(me.RepairTarget);
        Assert.False(me.RepairRuns || me.CheckTurns);
        Assert.InRange(me.CheckAfterSeconds, cadence.CheckEveryMin, cadence.CheckEveryMax - 1);
        Assert.Equal(me.CheckAfterSeconds, MathF.Floor(me.CheckAfterSeconds));
        rig.RunUntil(() => r.A.M.Games.All(g => r.GenOn(g).isBlastHappen && !r.GenOn(g).isFirstReverse && !r.GenOn(g).Gen_Position0!.isBooked),
            "the blast releases the reservation and the booking on every client", maxTicks: 120);
        rig.RunUntil(() => !me.BlastHeld, "the hold-back ends", maxTicks: (int)(60 * cadence.BlastHoldBackSeconds) + 30);
        r.A.M.Rig.AssertNoErrors();
    }
}
