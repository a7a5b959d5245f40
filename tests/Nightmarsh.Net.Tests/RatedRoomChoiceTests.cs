using Nightmarsh.Net.Directory;

namespace Nightmarsh.Net.Tests;

public class RatedRoomChoiceTests
{
    public static TheoryData<double?[], double, double, RatedPick, int> Cases => new()
    {
        // rooms (oldest first), joiner rating, seconds waited, pick, index
        { new double?[] { }, 1500, 0, RatedPick.NoRoom, -1 },
        { new double?[] { 1200, 1520, 1490 }, 1500, 0, RatedPick.Room, 2 },     // the nearest, not the oldest
        { new double?[] { 1480, 1520 }, 1500, 0, RatedPick.Room, 0 },           // a tie goes to the older room
        { new double?[] { 1800 }, 1500, 0, RatedPick.WaitForWiderRange, -1 },   // 300 away, range 100
        { new double?[] { 1800 }, 1500, 4, RatedPick.Room, 0 },                 // range 300 after 4 s
        { new double?[] { 2600 }, 1500, 9.9, RatedPick.WaitForWiderRange, -1 },
        { new double?[] { 2600 }, 1500, 10, RatedPick.Room, 0 },                // any room after 10 s
        { new double?[] { null, 1700 }, 1550, 0, RatedPick.Room, 0 },           // an unrated room counts as 1500
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Takes_the_nearest_room_within_a_range_that_widens_with_the_wait(double?[] rooms, double rating, double waited, RatedPick pick, int index)
    {
        var choice = new RatedRoomChoice().Choose(rooms, new RatedJoin(rating, waited));
        Assert.Equal(pick, choice.Pick);
        Assert.Equal(index, choice.Index);
    }
}
