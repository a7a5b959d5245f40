/*
 * Checks which raised events alter the match and that valid ones reach the clients alike. One
 * theory raises unknown codes and malformed contents from the survivor's client and compares a
 * text snapshot of each client before and after. The other test sends a real health update and a
 * repair and waits for both clients to show them. EventCounter tells the theory when the event has
 * arrived, since an event that does nothing leaves no other trace to wait for.
 */
using System.Globalization;
using System.Text;
using Nightmarsh.Engine.Core;
using Nightmarsh.Game.Match;
using Nightmarsh.Game.Platform;
using Nightmarsh.Game.Shared;
using Nightmarsh.Game.Tests.Rig;
using Nightmarsh.Net;

namespace Nightmarsh.Game.Tests.Match;

public class MatchEventTests
{
    /// <summary>Counts the raised events a client receives (to know when an event has arrived everywhere).</summary>
    private sealed class EventCounter : IRoomListener
    {
        /// <summary>
        /// Goes up for any code, handled or not, because the listener does not look at the event.
        /// </summary>
        public int Count;
        void IRoomListener.OnEvent(RaisedEvent ev) => Count++;
    }

    /// <summary>Everything of the match state that must agree between clients, as one text.</summary>
    private static string StateOf(MatchRig m, GameInstance g) => g.Run(() =>
    {
        var gs = m.GS(g);
        var sb = new StringBuilder();
        foreach (var gen in gs._Generators)
            sb.Append(CultureInfo.InvariantCulture, $"G{gen.ViewId}:{gen.Health}:{gen.isGenerateRepaired}:{gen.isFirstReverse}:{gen.isSEcondReverse}:{gen.GameObject.ActiveSelf};");
        foreach (var gate in gs.Gates) sb.Append(CultureInfo.InvariantCulture, $"D{gate.ViewId}:{gate.val_GateOpen}:{gate.isAllowedtoOpen}:{gate.isOpend};");
        foreach (var hook in gs._Hooks) sb.Append($"H:{hook.isHookFree}:{hook._mesh!.Material.Name};");
        sb.Append($"P:{string.Join(",", gs.AllPlayers.Select(p => p?.GetComponent<NetView>()?.ViewId))};");
        sb.Append($"B:{string.Join(",", gs.AllBots.Select(p => p?.GetComponent<NetView>()?.ViewId))};");
        foreach (var v in g.FindObjectsOfType<SurvivorVitals>())
            sb.Append(CultureInfo.InvariantCulture, $"S{v.GetComponent<NetView>()!.ViewId}:{v.PlayerState}:{v.CurrentHealth}:{v.GetComponentInChildren<Timed>(true)!.Enabled};");
        sb.Append($"Counter:{gs.Txt_GenratorRepair!.Text};On:{gs.isGameOn};In:{gs.AllPlayerIn}");
        return sb.ToString();
    });

    /// <summary>
    /// A valid health update is an int view id followed by a float. The rows break such shapes in
    /// single ways: a slot is missing, an id comes as text or as a float, a flag comes as the word
    /// "True", or the whole content is null. The handlers must leave the state alone rather than
    /// convert or throw.
    /// </summary>
    public static IEnumerable<object?[]> EventsThatChangeNothing() => new[]
    {
        // code, content
        new object?[] { (byte)3, null },
        new object?[] { (byte)18, new object?[] { 10, 50f } },
        new object?[] { (byte)20, new object?[] { 1, "Hook", true } },
        // Handled codes whose content lacks a slot or has a slot of another type.
        new object?[] { EventCodes.SetHealth, new object?[] { 10 } },
        new object?[] { EventCodes.SetHealth, new object?[] { "10", 50f } },
        new object?[] { EventCodes.GenRepaired, new object?[] { 10f } },
        new object?[] { EventCodes.PositionReserveVariable, new object?[] { 2, true, 10 } },
        new object?[] { EventCodes.PositionReserveVariable, new object?[] { 0, "True", 10 } },
        new object?[] { EventCodes.DissolveShader, new object?[] { 2001 } },
        new object?[] { EventCodes.DissolveShader, new object?[] { 999, "Hook" } },
        new object?[] { EventCodes.SyncronizeValue, new object?[] { 30, 5f } },
        new object?[] { EventCodes.ChangeHookShaderNormal, null },
    };

    [Theory]
    [MemberData(nameof(EventsThatChangeNothing))]
    public void An_event_nobody_owns_or_with_bad_content_changes_nothing(byte code, object?[]? content)
    {
        using var m = new MatchRig();
        m.IntoRoom(new[] { new MatchPlayer("killer", true), new MatchPlayer("survivor", false, 1) },
            new MatchRoomSetup(BotNames: new[] { "Ash", "Bea", "Cy" }, BotGenders: new[] { 0, 1, 2 }));
        m.LoadMatch();
        m.RunUntilGameOn();
        // Attached once play has begun, so events from the start of the match are not counted. The
        // raising client gets a counter too.
        var counters = m.Games.Select(g => { var c = new EventCounter(); g.Client().AddListener(c); return c; }).ToList();
        var before = m.Games.Select(g => StateOf(m, g)).ToList();
        // The clients must agree before the event; otherwise an unchanged snapshot would say
        // little about a shared match.
        Assert.All(before, s => Assert.Equal(before[0], s));

        m.Games[1].Run(() => RoomService.RaiseEvent(code, content));
        m.Rig.RunUntil(() => counters.All(c => c.Count >= 1), "every client received the event");
        // Arrival alone is not enough: an effect could follow some frames later, so the match runs
        // on before the second snapshot.
        m.Rig.RunFor(0.5f);

        var after = m.Games.Select(g => StateOf(m, g)).ToList();
        // Compares client by client, so a change on a single machine fails the test.
        Assert.Equal(before, after);
        m.Rig.AssertNoErrors();
    }

    [Fact]
    public void Generator_health_and_repair_reach_every_client_and_raise_the_counter()
    {
        using var m = new MatchRig();
        m.IntoRoom(new[] { new MatchPlayer("killer", true), new MatchPlayer("survivor", false, 1) },
            new MatchRoomSetup(BotNames: new[] { "Ash", "Bea", "Cy" }, BotGenders: new[] { 0, 1, 2 }));
        m.LoadMatch();
        m.RunUntilGameOn();
        var survivor = m.Games[1];
        // Index 0 means the same generator on each client, so the others can be checked by
        // position while the event itself carries the view id.
        var gen = m.GS(survivor)._Generators[0];
        MatchSteps.StandAtGenerator(m, survivor, gen); // the repairer's client shares the health
        // Code 0 is a real code: the generator's health update.
        survivor.Run(() => RoomService.RaiseEvent(EventCodes.SetHealth, new object?[] { gen.ViewId, 42.5f }));
        // 42.5 has an exact binary form, so comparing the received float with == is sound.
        m.Rig.RunUntil(() => m.Games.All(g => m.GS(g)._Generators[0].Health == 42.5f), "every client takes the health");
        // Called only on the survivor's client; the other client must learn of the repair over the
        // network.
        survivor.Run(() => gen.GeneratorGotRepaired());
        m.Rig.RunUntil(() => m.Games.All(g => m.GS(g)._Generators[0].isGenerateRepaired), "every client runs the repaired step");
        Assert.All(m.Games, g => Assert.Equal("1/5", m.GS(g).Txt_GenratorRepair!.Text));
        Assert.All(m.Games, g => Assert.Equal(Nightmarsh.Game.World.Generator.RepairedLampRange, m.GS(g)._Generators[0]._lights!.Range));
        // The second generator is the control: the repair must light only the lamp of the
        // generator it names.
        Assert.All(m.Games, g => Assert.Equal(Nightmarsh.Game.Match.MatchTuning.GeneratorLampIdleRange, m.GS(g)._Generators[1]._lights!.Range));
        Assert.All(m.Games, g => Assert.Contains(g.Log.Lines, l => l.Text.StartsWith("Generator repaired")));
    }
}
