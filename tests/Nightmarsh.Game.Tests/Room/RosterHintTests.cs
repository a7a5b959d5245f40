/*
 * Checks the room screen's texts as plain functions of their inputs, without a rig or a network:
 * the ready hint, the room caption and the name length counter.
 */
using Nightmarsh.Game.Lobby;
using Nightmarsh.Game.Room;

namespace Nightmarsh.Game.Tests.Room;

public class RosterHintTests
{
    /// <summary>
    /// K builds the killer, with the fixed name Hunter that the expected texts repeat, and S a
    /// survivor.
    /// </summary>
    private static RosterMember K(bool ready) => new("Hunter", true, ready);
    private static RosterMember S(string name, bool ready) => new(name, false, ready);

    /// <summary>
    /// Each row holds humans, bots and text. Both complete rows have a killer and four others, as 0
    /// + 4 or 2 + 2 survivors and bots. The incomplete rows fail in different ways: one has a
    /// single survivor and no bots, the other has no killer.
    /// </summary>
    public static IEnumerable<object[]> Cases() => new[]
    {
        // the killer alone with four bots, before Ready: it says who it waits for
        new object[] { new[] { K(false) }, 4, "Waiting for Hunter to press Ready" },
        new object[] { new[] { K(true) }, 4, RosterHint.TextAllSet },
        new object[] { new[] { K(true), S("Anna", false), S("Bo", false) }, 2, "Waiting for Anna, Bo to press Ready" },
        new object[] { new[] { K(true), S("Anna", true) }, 0, RosterHint.TextSidesIncomplete },
        new object[] { new[] { S("Anna", true) }, 3, RosterHint.TextSidesIncomplete },
        new object[] { new[] { K(true), S("Anna", true), S("Bo", true) }, 2, RosterHint.TextAllSet },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void The_hint_names_who_is_not_ready_until_everyone_is_and_the_sides_are_complete(RosterMember[] humans, int bots, string text) =>
        Assert.Equal(text, RosterHint.Text(humans, bots));

    // players in the room, bots on the stage, caption
    [Theory]
    [InlineData(1, 4, "Room Marsh - 5/5 with 4 bots")]
    [InlineData(3, 1, "Room Marsh - 4/5 with 1 bot")]
    [InlineData(2, 0, "Room Marsh - 2/5 players")]
    public void The_caption_counts_bots_as_players(int humans, int bots, string caption) =>
        Assert.Equal(caption, RosterHint.Caption("Marsh", humans + bots, 5, bots));

    // length, shown count
    [Theory]
    [InlineData(3, "")]
    [InlineData(11, "")]
    [InlineData(12, "12/16")]
    [InlineData(16, "16/16")]
    public void The_name_counter_shows_near_the_limit(int length, string shown) =>
        Assert.Equal(shown, NameLengthCounter.CountText(length, 16));
}
