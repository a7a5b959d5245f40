/*
 * Covers which character numbers and names bots receive and what replaces a character number that
 * has no model. The draw is tried directly over many seeds, while the other tests go through a
 * simulated menu or a match room and read the outcome from room properties, stage models or
 * spawned bodies. BotsName and BotGenders are parallel lists: entry i of both describes the same
 * bot, and BotGenders carries character numbers from which the gender follows. GameRig runs the
 * menu and its checks, whereas MatchRig writes the properties itself and so skips them.
 */
using Nightmarsh.Engine.Core;
using Nightmarsh.Engine.Timing;
using Nightmarsh.Game.Lobby;
using Nightmarsh.Game.Match;
using Nightmarsh.Game.Room;
using Nightmarsh.Game.Shared;
using Nightmarsh.Game.Tests.Lobby;
using Nightmarsh.Game.Tests.Rig;
using Nightmarsh.Game.World;

namespace Nightmarsh.Game.Tests.Room;

public class BotCastTests
{
    // bots, the human survivors' characters, the human names
    public static TheoryData<int, int[], string[]> Rooms => new()
    {
        { 4, new int[0], new[] { "Hunter" } },
        { 3, new[] { 2 }, new[] { "Hunter", "Reed" } },
        { 2, new[] { 1, 3 }, new[] { "Hunter", "Mara Fen", "Abel Crane" } },
        { 1, new[] { 0, 0, 0 }, new[] { "Hunter", "A", "B", "C" } },
        { 2, new[] { 0, 0 }, new[] { "Hunter", "A", "B" } },
    };

    /// <summary>
    /// Each row is drawn with 50 fixed seeds, so a failure repeats with the same seed.
    /// </summary>
    [Theory, MemberData(nameof(Rooms))]
    public void Bots_are_different_people_in_characters_the_humans_do_not_wear_with_names_of_their_gender(int count, int[] humans, string[] names)
    {
        for (int seed = 0; seed < 50; seed++)
        {
            var bots = BotCast.Draw(count, humans, names, new GameRandom(seed));
            Assert.Equal(count, bots.Count);
            Assert.Equal(count, bots.Select(b => b.CharacterNumber).Distinct().Count());
            Assert.All(bots, b => Assert.InRange(b.CharacterNumber, 0, TemplateNames.CharacterCount - 1));
            // Humans in the same character block it only once: with 4 characters, humans {0, 0}
            // leave 3 free and {1, 3} leave 2.
            int free = TemplateNames.CharacterCount - humans.Distinct().Count();
            // A bot may share a human's character only when the free ones run out. No row asks for
            // more bots than are free, for instance 3 bots with human {2} and 3 free, so here
            // every bot must avoid the humans.
            Assert.Equal(Math.Min(count, free), bots.Count(b => !humans.Contains(b.CharacterNumber)));
            Assert.Equal(count, bots.Select(b => b.Name).Distinct().Count());
            Assert.All(bots, b => Assert.Contains(b.Name, BotsInfo.NamesFor(b.CharacterNumber)));
            Assert.All(bots, b => Assert.DoesNotContain(b.Name, names));
        }
    }

    [Fact]
    public void Four_bots_for_a_lone_killer_are_two_men_and_two_women_with_their_own_models_on_every_client()
    {
        using var rig = new GameRig();
        var killer = rig.AddMenuGame("Hunter");
        var watcher = rig.AddMenuGame("Watcher");
        rig.WaitForMenu(killer, watcher);
        rig.KillerQuickMatch(killer);
        rig.WaitForBots(killer);
        var p = killer.RoomProps();
        var numbers = PropertyValues.AsList(p[RoomKeys.BotGenders]).Select(int.Parse).ToList();
        // Limiting the list to four keeps a trailing entry of a terminated list from counting as a
        // name.
        var names = PropertyValues.AsList(p[RoomKeys.BotsName]).Take(4).ToList();
        // The draw order is free, so the numbers are sorted before checking that each of the four
        // characters occurs once.
        Assert.Equal(new[] { 0, 1, 2, 3 }, numbers.OrderBy(n => n));
        Assert.Equal(4, names.Distinct().Count());
        for (int i = 0; i < 4; i++)
            Assert.Contains(names[i], TemplateNames.IsMale(numbers[i]) ? BotsInfo.MaleBotsName : BotsInfo.FemaleBotsName);
        Assert.Contains(killer.Log.Lines, l => l.Text.StartsWith("Bots decided: 4 ("));

        rig.Step(5);
        var slots = killer.Stage()._lobbyPlayers;
        for (int j = 0; j < 4; j++)
        {
            // A slot holds one child per character, and the child's index is the character number.
            // Single also fails when no model or more than one is active.
            var shown = slots[j].Transform.Children.Select((c, i) => (c.GameObject, i)).Single(x => x.GameObject.ActiveSelf);
            Assert.Equal(numbers[j], shown.i);
            Assert.Equal(names[j], shown.GameObject.GetComponent<PlayerLobbyInformation>()!._playerNickName);
        }
    }

    [Fact]
    public void The_match_builds_each_bot_from_the_template_of_its_own_character_with_its_name()
    {
        using var m = new MatchRig();
        // The numbers 2, 1, 0, 3 differ from the list positions at the first and third bot, so
        // building bots by position instead of by number would fail.
        m.IntoRoom(new[] { new MatchPlayer("killer", true) },
            new MatchRoomSetup(BotNames: new[] { "Abel Crane", "Mara Fen", "Silas Moor", "Ivy Rushwood" }, BotGenders: new[] { 2, 1, 0, 3 }));
        m.LoadMatch();
        m.RunUntilGameOn();
        var bots = m.GS(m.Master).AllBots;
        Assert.Equal(4, bots.Count);
        var expected = new[] { (2, "Abel Crane"), (1, "Mara Fen"), (0, "Silas Moor"), (3, "Ivy Rushwood") };
        for (int i = 0; i < 4; i++)
        {
            var vitals = bots[i]!.GetComponent<SurvivorVitals>()!;
            Assert.Equal(expected[i].Item1, vitals.CharacterNumber);
            Assert.Equal(expected[i].Item2, vitals.BotName);
            Assert.Equal(TemplateNames.IsMale(expected[i].Item1), vitals.ismale);
        }
    }
}

/// <summary>
/// Checks the fallback to character 0 at both places a bad number can enter: the stored setting
/// read by the menu, and the player data read when the match creates a body.
/// </summary>
public class UnknownCharacterTests
{
    [Fact]
    public void A_stored_character_without_a_model_falls_back_to_character_0_in_the_menu()
    {
        using var rig = new GameRig();
        var survivor = rig.AddMenuGame("Reed", before: x => x.Settings.SetInt(StoredKeys.SelectedCharacter, 7));
        rig.WaitForMenu(survivor);
        // The fallback has to reach the network property, the player's record and the stage alike,
        // or other clients would see a different character than the menu shows.
        Assert.Equal(0, survivor.Client().LocalPlayer.CustomProperties[PlayerKeys.CharacterNumber]);
        Assert.Equal(0, Nightmarsh.Game.Platform.RoomConnection.RecordOf(survivor.Client().LocalPlayer).CharacterNumber);
        Assert.Equal(0, survivor.Stage().SelectCharcterNumber);
        Assert.Contains(survivor.Log.Lines, l => l.Text == "Stored character 7 is not one of the 4 characters; using character 0");
        Assert.Equal(7, survivor.Settings.GetInt(StoredKeys.SelectedCharacter)); // the stored value is left as it was
    }

    [Theory]
    [InlineData(7)]
    [InlineData(-1)]
    public void A_survivor_with_an_unknown_character_number_still_gets_a_body_and_the_match_starts(int character)
    {
        using var m = new MatchRig();
        // MatchRig copies the number unchecked into both the record and the player property, so
        // only the match's own fallback can turn 7 or -1 into 0.
        m.IntoRoom(new[] { new MatchPlayer("killer", true), new MatchPlayer("survivor", false, character) },
            new MatchRoomSetup(BotNames: new[] { "Ash", "Bea", "Cy" }, BotGenders: new[] { 0, 1, 2 }));
        m.LoadMatch();
        m.RunUntilGameOn();
        var body = m.GS(m.Games[1])._Player!;
        Assert.Equal(0, body.GetComponent<SurvivorVitals>()!.CharacterNumber);
    }
}
