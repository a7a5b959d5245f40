/*
 * Tests the reuse in LentEvent, which decodes relayed events into one object, one content array
 * and, where it can, the same boxes for numbers, so a listener that keeps an event must call Copy.
 * The Relay helper writes the wire bytes, and the tests read several relays through one reader,
 * comparing references as well as values. Other tests cover a read made while the event is lent
 * out, malformed bytes, and the whole path from RaiseEvent to a listener.
 */
using Nightmarsh.Net.Protocol;
using Nightmarsh.Net.Testing;

namespace Nightmarsh.Net.Tests;

/// <summary>Relayed events are lent to listeners in one reused object: a copy kept by a listener must never change.</summary>
public class LentEventTests
{
    /// <summary>
    /// Writes the fields in the order the reader expects: type, code, sender, values. ToArray
    /// detaches the bytes from the writer's buffer.
    /// </summary>
    private static byte[] Relay(byte code, int sender, params object?[] content)
    {
        var w = new WireWriter();
        w.Byte((byte)MsgType.EventRelay); w.Byte(code); w.Int(sender); w.Values(content);
        return w.Span.ToArray();
    }

    [Theory]
    // columns: the first event's content, the next event's content (same length, so the same array and boxes)
    [InlineData(new object?[] { 100_000, 2.5f, "first", true }, new object?[] { -70_000, -8.25f, "other", false })]
    [InlineData(new object?[] { 5, 1e9f, "x" }, new object?[] { 123_456_789, 0f, "y" })]       // a shared small box, then a lent one
    [InlineData(new object?[] { 9_999_999, null, "same" }, new object?[] { 9_999_998, "now text", "same" })] // a slot changing kind
    public void A_copy_keeps_its_values_when_the_next_event_reuses_the_lent_one(object?[] first, object?[] next)
    {
        var reader = new LentEvent();
        var lent = reader.Read(Relay(7, 2, first));
        var kept = lent.Copy();
        // Taken before the second read, because lent and again are one object and the earlier
        // array could not be told apart afterwards.
        var keptContent = lent.Content;
        var again = reader.Read(Relay(8, 3, next));

        Assert.Same(lent, again);
        Assert.Same(keptContent, again.Content);
        Assert.Equal(((byte)8, 3), (again.Code, again.SenderActor));
        Assert.Equal(next, again.Content);
        Assert.Equal(((byte)7, 2), (kept.Code, kept.SenderActor));
        // A copy of the array alone would fail here: the box that held 100000 is rewritten to
        // -70000 by the second read, so Copy must hold boxes of its own.
        Assert.Equal(first, kept.Content);
        Assert.NotSame(keptContent, kept.Content);
    }

    [Fact]
    public void Numbers_outside_the_shared_range_reuse_their_box_and_texts_are_shared_only_for_the_same_bytes()
    {
        var reader = new LentEvent();
        var a = reader.Read(Relay(1, 1, 200_000, 0.5f, "door"));
        object intBox = a.Content[0]!, floatBox = a.Content[1]!, text = a.Content[2]!;
        var b = reader.Read(Relay(1, 1, 300_000, 0.75f, "door"));
        Assert.Same(intBox, b.Content[0]);
        Assert.Same(floatBox, b.Content[1]);
        Assert.Same(text, b.Content[2]);
        Assert.Equal(new object?[] { 300_000, 0.75f, "door" }, b.Content);
        // Same length as "door", so only a comparison of the bytes can tell that the earlier text
        // does not fit.
        var c = reader.Read(Relay(1, 1, 300_000, 0.75f, "gate"));
        Assert.Equal("gate", c.Content[2]);
        Assert.Equal("door", text); // the earlier text is untouched
    }

    [Fact]
    public void An_event_read_while_the_lent_one_is_out_is_a_fresh_one()
    {
        var reader = new LentEvent();
        var outer = reader.Read(Relay(1, 4, 500_000));
        // Until the using block ends, outer counts as lent out, so a nested read must not write
        // into it.
        using (reader.Lend(outer))
        {
            Assert.True(reader.Lent);
            var inner = reader.Read(Relay(2, 5, 600_000));
            Assert.NotSame(outer, inner);
            Assert.Equal(new object?[] { 600_000 }, inner.Content);
            Assert.Equal(new object?[] { 500_000 }, outer.Content);
        }
        Assert.False(reader.Lent);
        Assert.Same(outer, reader.Read(Relay(3, 6)));
    }

    /// <summary>
    /// Each row breaks one rule of the relay format, and its second column is text the exception's
    /// message must contain. In the third row 0xC3 opens a two-byte UTF-8 sequence that 0x28 cannot
    /// continue.
    /// </summary>
    [Theory]
    [InlineData(new byte[] { (byte)MsgType.EventRelay, 1, 2, 0, 0, 0, 0, 9 }, "trailing bytes")]
    [InlineData(new byte[] { (byte)MsgType.EventRelay, 1, 2, 0, 0, 0, 1, 9 }, "bad value tag")]
    [InlineData(new byte[] { (byte)MsgType.EventRelay, 1, 2, 0, 0, 0, 1, 5, 2, 0, 0xC3, 0x28 }, "not UTF-8")]
    [InlineData(new byte[] { (byte)MsgType.EventRelay, 1, 2, 0, 0, 0, 1, 1, 7 }, "too short")]
    [InlineData(new byte[] { (byte)MsgType.StreamRelay, 1, 2, 0, 0, 0, 0 }, "not an event relay")]
    public void Malformed_relays_are_refused_and_the_next_good_one_reads_whole(byte[] bad, string why)
    {
        var reader = new LentEvent();
        var e = Assert.Throws<WireFormatException>(() => reader.Read(bad));
        Assert.Contains(why, e.Message);
        // The same reader is used again, so a read that failed part-way must leave nothing behind
        // that changes the next event.
        var good = reader.Read(Relay(4, 1, 123_456, "ok"));
        Assert.Equal(new object?[] { 123_456, "ok" }, good.Content);
    }

    /// <summary>Keeps the lent events it was handed, and copies of them.</summary>
    private sealed class Keeper : IRoomListener
    {
        public readonly List<RaisedEvent> Lent = new(), Copies = new();
        public void OnEvent(RaisedEvent ev)
        {
            if (ev.Code != 50) return;
            // Keeps the bare reference, which a normal listener must not do, to show that each
            // event came in the same object.
            Lent.Add(ev);
            Copies.Add(ev.Copy());
        }
    }

    [Fact]
    public void Over_the_service_a_listener_gets_one_lent_event_and_its_copies_stay_intact()
    {
        using var rig = new NetTestRig();
        rig.StartServer();
        var cs = rig.CreateRoomWith(2);
        var keeper = new Keeper();
        cs[0].AddListener(keeper);
        for (int i = 0; i < 4; i++)
        {
            cs[1].RaiseEvent(50, new object?[] { 1_000_000 + i, 1000.5f + i, "t" + i, i % 2 == 0 });
            int want = i + 1;
            rig.RunUntil(() => keeper.Copies.Count == want, $"event {i} arrives");
        }
        Assert.All(keeper.Lent, e => Assert.Same(keeper.Lent[0], e));
        for (int i = 0; i < 4; i++)
        {
            // cs[1] is the room's second actor, hence sender 2.
            Assert.Equal(2, keeper.Copies[i].SenderActor);
            Assert.Equal(new object?[] { 1_000_000 + i, 1000.5f + i, "t" + i, i % 2 == 0 }, keeper.Copies[i].Content);
        }
        // The recorder keeps copies too, so its history is whole.
        Assert.Equal(Enumerable.Range(0, 4).Select(i => (object?)(1_000_000 + i)), rig.Recorder(cs[0]).Events.Where(e => e.Code == 50).Select(e => e.Content[0]));
    }
}
