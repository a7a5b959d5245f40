using Nightmarsh.Game.Room;

namespace Nightmarsh.Game.Tests.Room;

public class DistinctCharactersTests
{
    // wanted characters of actors 2, 3, 4 (in join order), what each wears
    [Theory]
    [InlineData(new[] { 1, 1 }, new[] { 1, 0 })]
    [InlineData(new[] { 0, 1 }, new[] { 0, 1 })]
    [InlineData(new[] { 2, 2, 2 }, new[] { 2, 0, 1 })]
    [InlineData(new[] { 0, 0, 1 }, new[] { 0, 1, 2 })]
    [InlineData(new[] { 9, 0 }, new[] { 0, 1 })] // an unknown choice is the first character
    public void Each_human_wears_a_different_character_the_later_one_giving_way(int[] wanted, int[] wears)
    {
        var survivors = wanted.Select((w, i) => (Actor: i + 2, Wanted: w)).ToList();
        Assert.Equal(wears, survivors.Select(s => DistinctCharacters.For(s.Actor, survivors)));
    }
}
