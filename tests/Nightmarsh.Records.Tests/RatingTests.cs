namespace Nightmarsh.Records.Tests;

public class RatingTests
{
    [Fact]
    public void The_published_worked_example_gives_the_published_figures()
    {
        // Glickman's example: 1500±200 (volatility 0.06, tau 0.5) beats 1400±30, loses to 1550±100 and 1700±300.
        var after = Glicko2.Update(new Rating(1500, 200, 0.06),
            new[] { (new Rating(1400, 30, 0.06), 1.0), (new Rating(1550, 100, 0.06), 0.0), (new Rating(1700, 300, 0.06), 0.0) });
        // The paper rounds its intermediate steps; unrounded arithmetic lands within a hundredth of its figures.
        Assert.InRange(after.Value, 1464.06 - 0.015, 1464.06 + 0.015);
        Assert.InRange(after.Deviation, 151.52 - 0.015, 151.52 + 0.015);
        Assert.InRange(after.Volatility, 0.05999 - 0.00001, 0.05999 + 0.00001);
    }

    public static TheoryData<double, double, double, double, double, int> Cases => new()
    {
        // player, deviation, opponent, opponent deviation, score, expected sign of the change
        { 1500, 350, 1500, 350, 1, +1 },
        { 1500, 350, 1500, 350, 0, -1 },
        { 1500, 350, 1500, 350, 0.5, 0 },
        { 1800, 60, 1200, 50, 1, +1 },   // a strong player beating a weak one gains a little…
        { 1200, 60, 1800, 50, 1, +1 },   // …the weak one beating the strong one gains a lot (checked below)
        { 1800, 60, 1200, 50, 0, -1 },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void A_win_raises_a_loss_lowers_and_an_even_draw_keeps(double r, double rd, double o, double ord, double score, int sign)
    {
        var before = new Rating(r, rd, 0.06);
        var after = Glicko2.Update(before, new[] { (new Rating(o, ord, 0.06), score) });
        Assert.Equal(sign, Math.Sign(Math.Round(after.Value - before.Value, 6)));
        // An even game tells the method something: the uncertainty shrinks.
        if (r == o) Assert.True(after.Deviation < before.Deviation, $"deviation {before.Deviation} -> {after.Deviation}");
    }

    [Fact]
    public void An_upset_moves_the_rating_more_than_an_expected_win()
    {
        var expected = Glicko2.Update(new Rating(1800, 60, 0.06), new[] { (new Rating(1200, 50, 0.06), 1.0) });
        var upset = Glicko2.Update(new Rating(1200, 60, 0.06), new[] { (new Rating(1800, 50, 0.06), 1.0) });
        Assert.True(upset.Value - 1200 > 10 * (expected.Value - 1800));
    }

    [Fact]
    public void An_uncertain_rating_moves_further_than_a_settled_one()
    {
        var opp = new[] { (new Rating(1500, 50, 0.06), 1.0) };
        var fresh = Glicko2.Update(new Rating(1500, 350, 0.06), opp);
        var settled = Glicko2.Update(new Rating(1500, 50, 0.06), opp);
        Assert.True(fresh.Value - 1500 > 5 * (settled.Value - 1500));
    }

    private static PlaceRecord Survivor(int seat, PlaceKind kind, PlaceOutcome o) =>
        new(seat, kind, kind == PlaceKind.Player ? "p" + seat : null, "s" + seat, kind == PlaceKind.Bot ? Levels.Bot : "", PlayerRole.Survivor, "Fps" + seat, o, default);

    public static TheoryData<PlaceOutcome, PlaceOutcome, int, int> MatchCases => new()
    {
        // the human survivor's outcome, the computer killer's, sign of the survivor's change, sign of the killer's
        { PlaceOutcome.Escaped, PlaceOutcome.KillerLost, +1, 0 },
        { PlaceOutcome.Died, PlaceOutcome.KillerWon, -1, 0 },
        { PlaceOutcome.Left, PlaceOutcome.KillerWon, -1, 0 },
        { PlaceOutcome.Survived, PlaceOutcome.Left, +1, 0 },
    };

    [Theory]
    [MemberData(nameof(MatchCases))]
    public void Against_the_computer_killer_only_the_person_moves_and_by_the_method_amount(PlaceOutcome survivor, PlaceOutcome killer, int sign, int _)
    {
        var places = new List<PlaceRecord>
        {
            new(0, PlaceKind.ComputerKiller, null, "computer", "hard", PlayerRole.Killer, "JSON", killer, default),
            Survivor(1, PlaceKind.Player, survivor),
            Survivor(2, PlaceKind.Bot, PlaceOutcome.Died),
            Survivor(3, PlaceKind.Bot, PlaceOutcome.Died),
            Survivor(4, PlaceKind.Bot, PlaceOutcome.Escaped),
        };
        var changes = MatchRating.Rate(places, _ => Rating.Initial);
        Assert.Equal(new[] { 1 }, changes.Keys);
        var expected = Glicko2.Update(Rating.Initial, new[] { (RatingTuning.ComputerKiller("hard"), MatchRating.SurvivorScore(survivor)) });
        Assert.Equal(expected, changes[1].After);
        Assert.Equal(sign, Math.Sign(changes[1].Delta));
    }

    [Fact]
    public void A_human_killer_plays_one_game_against_each_survivor_place()
    {
        var places = new List<PlaceRecord>
        {
            new(0, PlaceKind.Player, "k", "k", "", PlayerRole.Killer, "JSON", PlaceOutcome.KillerLost, default),
            Survivor(1, PlaceKind.Player, PlaceOutcome.Escaped),
            Survivor(2, PlaceKind.Player, PlaceOutcome.Died),
            Survivor(3, PlaceKind.Bot, PlaceOutcome.Died),
            Survivor(4, PlaceKind.Bot, PlaceOutcome.Died),
        };
        var killer = new Rating(1600, 100, 0.06);
        var changes = MatchRating.Rate(places, p => p.Role == PlayerRole.Killer ? killer : Rating.Initial);
        var expected = Glicko2.Update(killer, new[]
        {
            (Rating.Initial, 0.0), (Rating.Initial, 1.0), (RatingTuning.Bot, 1.0), (RatingTuning.Bot, 1.0),
        });
        Assert.Equal(expected, changes[0].After);
        Assert.True(changes[1].Delta > 0);
        Assert.True(changes[2].Delta < 0);
        Assert.Equal(3, changes.Count);
    }
}
