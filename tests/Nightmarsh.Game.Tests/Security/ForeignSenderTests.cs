/*
 * Starts a running match for each case, sends one forged call or event from the intruder's room
 * client and waits until every client has logged a refusal. It then steps the rig further and
 * compares the state on each client with what it was or must still be. The nested Match class
 * builds the match, finds the target view ids and does the sending. The refusal is found by the
 * intruder's actor number alone, so a case should send just one message.
 */
using System.Numerics;
using Nightmarsh.Engine.Core;
using Nightmarsh.Game.Match;
using Nightmarsh.Game.Platform;
using Nightmarsh.Game.Shared;
using Nightmarsh.Game.Tests.Rig;
using Nightmarsh.Net;

namespace Nightmarsh.Game.Tests.Security;

/// <summary>
/// A third member of a running match (killer, survivor, intruder and two bots) sends the calls and events of
/// other clients straight through its room client, with the right view ids: each is refused on every client,
/// the intruder's own included, and changes nothing.
/// </summary>
public class ForeignSenderTests
{
    /// <summary>
    /// Each case builds and disposes its own match, so neither state nor log lines carry over from
    /// one case to the next.
    /// </summary>
    private sealed class Match : IDisposable
    {
        public MatchRig M { get; } = new();
        public GameInstance Killer => M.Games[0];
        public GameInstance Survivor => M.Games[1];
        public GameInstance Intruder => M.Games[2];

        public Match()
        {
            // The order of the players fixes the Games indexes behind Killer, Survivor and
            // Intruder.
            M.IntoRoom(new[] { new MatchPlayer("killer", true), new MatchPlayer("survivor", false), new MatchPlayer("intruder", false, 1) },
                new MatchRoomSetup(BotNames: new[] { "Ash", "Bea" }, BotGenders: new[] { 0, 1 }));
            M.LoadMatch();
            M.RunUntilGameOn();
            // Done on all clients, so that a gate which stays shut later is due to the refusal and
            // not to gates that could not open yet.
            foreach (var g in M.Games) g.Run(() => M.GS(g).GateOpen()); // the gates may open from now on
        }

        public GameSetup GS(GameInstance g) => M.GS(g);
        /// <summary>
        /// Gives one client's own copy of the object; the view id is the same for all of them.
        /// </summary>
        public T On<T>(GameInstance g, int viewId) where T : Component => g.Connection().Find(viewId)!.GetComponent<T>()!;
        public int SurvivorId => GS(Survivor)._Player!.GetComponent<NetView>()!.ViewId;
        public int KillerId => GS(Killer)._Player!.GetComponent<NetView>()!.ViewId;
        public int BotId => GS(M.Master).AllBots[0]!.GetComponent<NetView>()!.ViewId;
        public Vector3 IntruderAt => GS(Intruder)._Player!.Transform.Position;

        /// <summary>The scene object of a kind farthest from the intruder's survivor, so no rule could take it for one at work there.</summary>
        public int Farthest<T>(Func<GameSetup, IEnumerable<T>> of) where T : Component =>
            of(GS(Intruder)).OrderByDescending(x => Vector3.Distance(x.Transform.Position, IntruderAt)).First().GetComponent<NetView>()!.ViewId;

        /// <summary>
        /// Worked out anew at each read from the intruder's present position, so the tests read
        /// these ids once and keep them.
        /// </summary>
        public int GateId => Farthest(gs => gs.Gates);
        public int HookId => Farthest(gs => gs._Hooks);
        /// <summary>
        /// Inactive generators are left out, so the target is one that is in play.
        /// </summary>
        public int GeneratorId => Farthest(gs => gs._Generators.Where(x => x.GameObject.ActiveSelf));

        /// <summary>
        /// Appears in the refusal's log text, which is how RefusedEverywhere tells whose message
        /// was turned down.
        /// </summary>
        public int IntruderActor => Intruder.Client().LocalPlayer.ActorNumber;

        /// <summary>Sends as the intruder's client would if it skipped the game's own check.</summary>
        public void Call(int viewId, string method, params object?[] args) => Intruder.Run(() => Intruder.Client().Rpc(viewId, method, CallTarget.All, args));
        /// <summary>
        /// The order of the content is up to each event: gate progress puts the value before the
        /// view id, generator health puts the id first.
        /// </summary>
        public void Raise(byte code, params object?[] content) => Intruder.Run(() => Intruder.Client().RaiseEvent(code, content));

        /// <summary>Waits until every client logged the refusal of the intruder's message.</summary>
        public void RefusedEverywhere(string what) =>
            M.Rig.RunUntil(() => M.Games.All(g => g.Log.Lines.Any(l => l.Text.Contains($"from actor {IntruderActor} refused"))), $"every client refuses the intruder's {what}", maxTicks: 300);

        public void Dispose() => M.Dispose();
    }

    /// <summary>
    /// Labels for the switch in the test. One without a case would send nothing, and the wait for
    /// the refusal would then run out.
    /// </summary>
    public static TheoryData<string> Calls => new() { "Complete", "Set_go", "Set_Ishook(false)", "Set_Ishook(true)", "_efffectOn", "Update_AllPlayer_Var", "Add", "RPC_CreatePlayer", "_changeStates" };

    [Theory]
    [MemberData(nameof(Calls))]
    public void A_call_from_a_member_it_does_not_belong_to_is_refused_everywhere_and_changes_nothing(string call)
    {
        using var x = new Match();
        var games = x.M.Games;
        int gate = x.GateId, hook = x.HookId;
        // Values before the call, one per client in the order of games, so that the loop below can
        // compare them by index.
        var announced = games.Select(g => x.GS(g).AllPlayerIn).ToList();
        var bots = games.Select(g => x.GS(g).AllBots.Count).ToList();
        int objects = x.Killer.Connection().Views.Count();
        // A free hook would look the same whether the call was refused or obeyed, so it is first
        // marked as taken on every client.
        if (call == "Set_Ishook(true)") foreach (var g in games) x.On<Nightmarsh.Game.World.Hooks>(g, hook).isHookFree = false; // occupied, as after a hang

        switch (call)
        {
            case "Complete": x.Call(gate, RpcNames.Complete); break;
            case "Set_go": x.Call(hook, RpcNames.SetGo, x.SurvivorId); break;
            case "Set_Ishook(false)": x.Call(hook, RpcNames.SetIshook, false); break;
            case "Set_Ishook(true)": x.Call(hook, RpcNames.SetIshook, true); break;
            case "_efffectOn": x.Call(hook, RpcNames.EffectOn, true); break;
            case "Update_AllPlayer_Var": x.Call(x.BotId, RpcNames.UpdateAllPlayerVar); break;
            // Add and RPC_CreatePlayer are addressed to the view of GameSetup itself, not to a
            // player or a scene object.
            case "Add": x.Call(x.GS(x.Intruder).Pv!.ViewId, RpcNames.Add, x.SurvivorId); break;
            case "RPC_CreatePlayer": x.Call(x.GS(x.Intruder).Pv!.ViewId, RpcNames.CreatePlayer); break;
            case "_changeStates": x.Call(x.KillerId, RpcNames.KillerChangeStates, "PickAnim"); break;
        }
        x.RefusedEverywhere(call);
        // Ten more steps give an effect that arrives after the refusal time to show before the
        // state is read.
        x.M.Rig.Step(10);

        // Every check runs for every call, so a side effect on some other object is caught too.
        for (int i = 0; i < games.Count; i++)
        {
            var g = games[i];
            var gs = x.GS(g);
            var gateHere = x.On<Nightmarsh.Game.World.Gate>(g, gate);
            var hookHere = x.On<Nightmarsh.Game.World.Hooks>(g, hook);
            Assert.False(gateHere.isOpend, $"{g.Name}: the gate stays shut");
            Assert.Equal(0f, gateHere.LeafOpenShare);
            Assert.DoesNotContain(g.Log.Lines, l => l.Text.Contains("Gate opened"));
            Assert.Equal(0, hookHere.AttachRequests);
            Assert.DoesNotContain(g.Log.Lines, l => l.Text.Contains($"holds view"));
            // Expects false for Set_Ishook(true), where the hook was marked as taken beforehand,
            // and true for all other calls.
            Assert.Equal(call != "Set_Ishook(true)", hookHere.isHookFree);
            Assert.False(hookHere.SnapEffectShown, $"{g.Name}: no snap effect");
            Assert.Equal(announced[i], gs.AllPlayerIn);
            Assert.Equal(bots[i], gs.AllBots.Count);
            Assert.NotEqual(Nightmarsh.Game.Killer.FirstPersonCharacterController.StatesOfAnimation.PickAnim, x.On<Nightmarsh.Game.Killer.FirstPersonCharacterController>(g, x.KillerId).JsonAnimation);
        }
        // Spawning could lag behind the call, so the views are counted again only after another 30
        // steps.
        x.M.Rig.Step(30);
        Assert.Equal(objects, x.Killer.Connection().Views.Count()); // no second spawner
    }

    public static TheoryData<string> Events => new() { "gate progress", "generator health", "generator repaired", "hit naming no killer", "dissolve", "struggle-free" };

    [Theory]
    [MemberData(nameof(Events))]
    public void An_event_from_a_member_it_does_not_belong_to_is_refused_everywhere_and_changes_nothing(string ev)
    {
        using var x = new Match();
        var games = x.M.Games;
        int gate = x.GateId, gen = x.GeneratorId, survivor = x.SurvivorId;

        switch (ev)
        {
            case "gate progress": x.Raise(EventCodes.SyncronizeValue, 1000f, gate); break;
            case "generator health": x.Raise(EventCodes.SetHealth, gen, 99f); break;
            case "generator repaired": x.Raise(EventCodes.GenRepaired, gen); break;
            // The survivor's view id stands in both places, so the event names no killer.
            case "hit naming no killer": x.Raise(EventCodes.SurvivorPlayerHitted, survivor, survivor, 0); break;
            case "dissolve": x.Raise(EventCodes.DissolveShader, survivor, "Crawling"); break;
            case "struggle-free": x.Raise(EventCodes.PlayerWiggle, survivor, true); break;
        }
        x.RefusedEverywhere(ev);
        x.M.Rig.Step(10);

        // Nobody works at the gate or the generator in this match, so both must still be at
        // exactly zero on each client.
        foreach (var g in games)
        {
            var gateHere = x.On<Nightmarsh.Game.World.Gate>(g, gate);
            Assert.Equal(0f, gateHere.val_GateOpen);
            Assert.False(gateHere.isOpend, $"{g.Name}: the gate stays shut");
            var genHere = x.On<Nightmarsh.Game.World.Generator>(g, gen);
            Assert.Equal(0f, genHere.Health);
            Assert.False(genHere.isGenerateRepaired, $"{g.Name}: the generator is not repaired");
            Assert.Equal(StatesOfPlayer.Normal, x.On<Nightmarsh.Game.Survivor.ThirdPersonCharacterController>(g, survivor).PlayerState);
            Assert.DoesNotContain(g.Log.Lines, l => l.Text.Contains("dissolves"));
        }
        // Read on the killer's own client only.
        Assert.NotEqual(0f, x.On<Nightmarsh.Game.Killer.FirstPersonCharacterController>(x.Killer, x.KillerId).tmpspeed); // the killer is not stunned
    }
}
