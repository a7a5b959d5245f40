/*
 * Checks the typed contents of the survivor events at two levels. The match tests let a revive or
 * a hit run, record the raw slots as a client receives them, and read them back with the content's
 * TryRead. The others need no match: they pass hand-made arrays through TryRead and ToContent to
 * pin which slots are required, which is optional, and what a wrong type does. Recorder must be
 * added as a listener before the action starts, or it would miss the first events.
 */
using Nightmarsh.Engine.Core;
using Nightmarsh.Game.Bots;
using Nightmarsh.Game.Match;
using Nightmarsh.Game.Platform;
using Nightmarsh.Game.Shared;
using Nightmarsh.Game.Survivor;
using Nightmarsh.Game.Tests.Killer;
using Nightmarsh.Game.Tests.Rig;
using Nightmarsh.Game.Tests.Survivor;
using Nightmarsh.Net;

namespace Nightmarsh.Game.Tests.Shared;

/// <summary>
/// The survivor events (revive start, cancel and completion, the hit, the downed-body box) are written and read
/// through one typed content each, by the human and the bot controller alike.
/// </summary>
public class SurvivorEventContentTests
{
    /// <summary>Keeps a copy of the content of every event with one of the given codes.</summary>
    private sealed class Recorder(params byte[] codes) : IRoomListener
    {
        public readonly List<(byte Code, object?[] Content)> Seen = new();
        void IRoomListener.OnEvent(RaisedEvent ev)
        {
            // ToArray keeps the slots as they were on arrival, whatever later happens to the
            // event's own array.
            if (codes.Contains(ev.Code)) Seen.Add((ev.Code, ev.Content.ToArray()));
        }
    }

    [Fact]
    public void A_revive_as_sent_reads_back_naming_the_reviver_its_speed_and_the_revived_survivor()
    {
        using var b = new ReviveBench();
        var recorder = new Recorder(EventCodes.ReviveProcess, EventCodes.CompleteReviveProcess, EventCodes.InjuredControllerSize);
        b.RevivedClient.Client().AddListener(recorder);
        var r = b.R;
        var x = b.X;
        int reviver = r.PV!.ViewId, revived = x.PV!.ViewId;
        b.ReviveUnderWay(StatesOfPlayer.Crawling);
        b.M.Rig.RunUntil(() => x.PlayerState == StatesOfPlayer.Normal, "the revive completes", maxTicks: 600);
        // The Normal state may show before the last box event arrives, so the second event is
        // waited for separately.
        b.M.Rig.RunUntil(() => recorder.Seen.Count(e => e.Code == EventCodes.InjuredControllerSize) >= 2, "the box went on and off again");

        // Single also proves that the start was delivered exactly once; a repeat would throw.
        var start = recorder.Seen.Single(e => e.Code == EventCodes.ReviveProcess).Content;
        Assert.True(ReviveStart.TryRead(start, out var s));
        Assert.Equal(new ReviveStart(reviver, r.ReviveSpeed, revived), s);

        var done = recorder.Seen.Single(e => e.Code == EventCodes.CompleteReviveProcess).Content;
        Assert.True(ReviveComplete.TryRead(done, out var c));
        Assert.Equal(new ReviveComplete(revived, reviver), c);

        // A content that cannot be read enters the list as default instead of being dropped, so
        // the comparison below still sees it.
        var boxes = recorder.Seen.Where(e => e.Code == EventCodes.InjuredControllerSize)
            .Select(e => DownedBox.TryRead(e.Content, out var box) ? box : default).ToList();
        Assert.Equal(new[] { (revived, true), (revived, false) }, boxes.Select(box => (box.Survivor, box.Enabled)));
        b.M.Rig.AssertNoErrors();
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_hit_as_the_human_or_the_bot_sends_it_reads_back_and_injures_that_body_everywhere(bool bot)
    {
        using var a = new Arena();
        var m = a.M;
        // A bot's hit is sent from the master's game and the human's from Games[1]. The cast to
        // Component gives both branches one type.
        var (owner, body) = bot
            ? (m.Master, (Component)m.GS(m.Master).AllBots[0]!.GetComponent<AIPlayer>()!)
            : (m.Games[1], a.Survivor(1));
        var recorder = new Recorder(EventCodes.SurvivorPlayerHitted);
        m.Games[2].Client().AddListener(recorder);
        int killer = a.Killer.GetComponent<NetView>()!.ViewId, target = body.GetComponent<NetView>()!.ViewId;

        owner.Run(() =>
        {
            if (body is AIPlayer b) b.PlayerHit(killer, (int)StatesOfPlayer.Normal);
            else ((ThirdPersonCharacterController)body).PlayerHit(killer, (int)StatesOfPlayer.Normal);
        });
        // Both conditions are awaited because the event and the change of state on the copies need
        // not land in the same tick.
        m.Rig.RunUntil(() => recorder.Seen.Count == 1 && m.Games.All(g => a.CopyOn<SurvivorVitals>(g, body).PlayerState == StatesOfPlayer.Injured),
            "the hit arrived and every copy is injured");
        Assert.True(SurvivorHit.TryRead(recorder.Seen[0].Content, out var hit));
        // The third slot is the state passed to PlayerHit, so it stays Normal although the copies
        // are Injured by now.
        Assert.Equal(new SurvivorHit(target, killer, (int)StatesOfPlayer.Normal), hit);
        m.Rig.AssertNoErrors();
    }

    [Fact]
    public void A_revive_start_of_two_slots_names_no_revived_survivor_and_a_third_slot_of_another_type_counts_as_none()
    {
        Assert.True(ReviveStart.TryRead(new object?[] { 7, 1.5f }, out var two));
        Assert.Equal(new ReviveStart(7, 1.5f, null), two);
        // The string "9" is not converted to a view id: the read succeeds, but Revived is null.
        Assert.True(ReviveStart.TryRead(new object?[] { 7, 1.5f, "9" }, out var odd));
        Assert.Null(odd.Revived);
        // An absent third slot is left out on writing, not written as null.
        Assert.Equal(new object?[] { 7, 1.5f }, two.ToContent());
    }

    /// <summary>
    /// Slot order differs between contents: ReviveStart names the reviver 1001 first,
    /// ReviveComplete the revived 2001. Both are ints, so swapping them would still compile.
    /// </summary>
    public static IEnumerable<object?[]> WrittenContents() => new[]
    {
        new object?[] { EventCodes.ReviveProcess, new ReviveStart(1001, 1f, 2001).ToContent() },
        new object?[] { EventCodes.CancelReviveProcess, new ReviveCancel(1001, 2001).ToContent() },
        new object?[] { EventCodes.CompleteReviveProcess, new ReviveComplete(2001, 1001).ToContent() },
        new object?[] { EventCodes.SurvivorPlayerHitted, new SurvivorHit(2001, 3001, (int)StatesOfPlayer.Injured).ToContent() },
        new object?[] { EventCodes.InjuredControllerSize, DownedBox.For(2001, true).ToContent() },
    };

    [Theory]
    [MemberData(nameof(WrittenContents))]
    public void Each_content_reads_back_what_it_wrote_and_fails_with_a_needed_slot_missing_or_of_another_type(byte code, object?[] content)
    {
        Assert.Equal(content, Reread(code, content));
        Assert.Null(Reread(code, content[..1]));
        Assert.Null(Reread(code, null));
        var wrong = content.ToArray();
        // The first slot gets a type it did not have: an int becomes the string "0". The copy
        // above keeps the row's own array unchanged.
        wrong[0] = wrong[0] is string ? 0 : "0";
        Assert.Null(Reread(code, wrong));
    }

    /// <summary>Reads a content with its code's reader and writes it out again; null when the read fails.</summary>
    private static object?[]? Reread(byte code, object?[]? content) => code switch
    {
        EventCodes.ReviveProcess => ReviveStart.TryRead(content, out var s) ? s.ToContent() : null,
        EventCodes.CancelReviveProcess => ReviveCancel.TryRead(content, out var c) ? c.ToContent() : null,
        EventCodes.CompleteReviveProcess => ReviveComplete.TryRead(content, out var d) ? d.ToContent() : null,
        EventCodes.SurvivorPlayerHitted => SurvivorHit.TryRead(content, out var h) ? h.ToContent() : null,
        EventCodes.InjuredControllerSize => DownedBox.TryRead(content, out var b) ? b.ToContent() : null,
        _ => throw new ArgumentOutOfRangeException(nameof(code)),
    };
}
