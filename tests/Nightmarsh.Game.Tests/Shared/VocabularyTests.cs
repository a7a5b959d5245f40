/*
 * Pins down how values shared between clients are read and named: property text and numbers,
 * separated lists, role flags, player states and region codes. Most tests are tables that pass one
 * value to a static helper and compare the result, so they need no room or connection. The last
 * one runs a game instance to check that the settings object stays single.
 */
using Nightmarsh.Engine.Core;
using Nightmarsh.Game.Shared;

namespace Nightmarsh.Game.Tests.Shared;

public class VocabularyTests
{
    public static TheoryData<object?, string?, int> TextAndNumberReads => new()
    {
        // value as written, text form, read as integer
        { 0, "0", 0 },                 // "NumberofBots" at creation
        { "3", "3", 3 },               // "NumberofBots" after the bot decision
        { 1, "1", 1 },                 // "isKiller" as the creator writes it
        { "1", "1", 1 },               // "isKiller" as a joining client writes it
        { true, "True", 0 },
        { false, "False", 0 },
        { "", "", 0 },
        { null, null, 0 },
    };

    /// <summary>
    /// Numbers are parsed from the text form, so true becomes "True", which is no number and reads
    /// as 0, not 1. Null stays null as text but also reads as 0.
    /// </summary>
    [Theory, MemberData(nameof(TextAndNumberReads))]
    public void Values_are_read_through_their_text_form(object? value, string? text, int number)
    {
        Assert.Equal(text, PropertyValues.AsText(value));
        Assert.Equal(number, PropertyValues.AsInt(value));
    }

    [Fact]
    public void Lists_follow_their_separator_rules()
    {
        Assert.Equal("A|B|", PropertyValues.JoinListTerminated(new[] { "A", "B" }));
        Assert.Equal("0|3", PropertyValues.JoinList(new[] { "0", "3" }));
        // The closing separator yields a last empty entry, so readers of a terminated list get one
        // item more than was written.
        Assert.Equal(new[] { "A", "B", "" }, PropertyValues.AsList("A|B|"));
        Assert.Equal(new[] { "0" }, PropertyValues.AsList(0)); // "BotsName" before the bots are decided
        Assert.Equal(new[] { "" }, PropertyValues.AsList(""));
        // Null gives no entries, while the empty text above gives one empty entry.
        Assert.Empty(PropertyValues.AsList(null));
    }

    [Theory]
    // flag value, is killer, is survivor
    [InlineData(1, true, false)]
    [InlineData("1", true, false)]
    [InlineData(0, false, true)]
    [InlineData("0", false, true)]
    [InlineData(null, false, false)]  // not arrived yet: neither role
    [InlineData("", false, false)]
    public void Role_flag_compares_in_text_form(object? flag, bool killer, bool survivor)
    {
        // Both flags are checked because they are not opposites: null and empty text are neither
        // killer nor survivor, so "not killer" must not be taken to mean survivor.
        Assert.Equal(killer, Roles.IsKillerFlag(flag));
        Assert.Equal(survivor, Roles.IsSurvivorFlag(flag));
    }

    [Theory]
    [InlineData(0, false, "0")]
    [InlineData(1, false, "0")]
    [InlineData(2, true, "1")]
    [InlineData(3, true, "1")]
    public void Role_choice_maps_to_role(int choice, bool killer, string flag)
    {
        // Choices 2 and 3 are the killer's, 0 and 1 the survivor's; the flag is text, "1" or "0".
        Assert.Equal(killer, Roles.ChoiceIsKiller(choice));
        Assert.Equal(flag, Roles.FlagFor(choice));
    }

    [Theory]
    [InlineData(StatesOfPlayer.Normal, PlayerStatus.Normal)]
    [InlineData(StatesOfPlayer.Dead, PlayerStatus.Dead)]
    [InlineData(StatesOfPlayer.Picked, PlayerStatus.Picked)]
    [InlineData(StatesOfPlayer.Escaped, PlayerStatus.Escaped)]
    public void Status_numbering_differs_from_the_state_numbering(StatesOfPlayer state, PlayerStatus status) =>
        Assert.Equal(status, state.ToStatus());

    /// <summary>
    /// Enum.TryParse would accept "1" as a numeric value. Here only an exact name passes, with
    /// matching case.
    /// </summary>
    [Theory]
    [InlineData("Injured", true)]
    [InlineData("injured", false)]
    [InlineData("1", false)]
    [InlineData("Flying", false)]
    [InlineData(null, false)]
    public void State_names_parse_letter_for_letter(string? name, bool ok) =>
        Assert.Equal(ok, PlayerStates.TryParse(name, out _));

    /// <summary>
    /// Numbers outside the known regions, on either side, give an empty code instead of throwing.
    /// </summary>
    [Theory]
    [InlineData(0, "asia")]
    [InlineData(3, "au")]
    [InlineData(4, "")]
    [InlineData(-1, "")]
    public void Region_numbers_map_to_codes(int number, string code) => Assert.Equal(code, RegionCodes.CodeOf(number));

    [Fact]
    public void A_second_settings_object_is_ignored_and_destroyed()
    {
        var game = new GameInstance();
        game.Run(() =>
        {
            var first = new GameObject("settings").AddComponent<MultiplayerSettings>();
            var second = new GameObject("settings 2").AddComponent<MultiplayerSettings>();
            second.maxplayers = 9;
            Assert.Same(first, MultiplayerSettings.multiplayerSettings);
            Assert.True(first.GameObject.SurvivesSceneLoad);
        });
        // Destruction is checked only after a tick, so the second object may still exist until
        // then.
        game.Step(1 / 60f);
        Assert.DoesNotContain(game.Objects, o => o.Name == "settings 2");
    }
}
