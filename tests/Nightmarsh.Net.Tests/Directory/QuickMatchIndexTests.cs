/*
 * Tests quick match at two levels. The first two tests call QuickMatchRule on candidates held in
 * memory and need no server. The third publishes 2,000 rooms through one RedisRoomDirectory,
 * reserves through a second one with the same prefix, and reads the sorted sets behind them to
 * compare the listed rooms with the joinable ones.
 */
using System.Diagnostics;
using Nightmarsh.Net.Directory;
using Xunit.Abstractions;

namespace Nightmarsh.Net.Tests.Directory;

/// <summary>Quick match reads the index of joinable rooms, never every listed room.</summary>
public sealed class QuickMatchIndexTests(ITestOutputHelper output)
{
    /// <summary>
    /// Texts carry the type as well as the value, so the integer 1 is "i:1".
    /// </summary>
    private static QuickMatchCandidate Room(string name, int max, int taken, params string[] texts) => new(name, max, taken, texts);

    /// <summary>
    /// A wished size of 0 accepts a room of 5, while a wished 4 must equal the room's size and so
    /// refuses it. In the last row 4 of 5 places are taken, and the one left is enough.
    /// </summary>
    [Theory]
    // wished isKiller, wished size, room size, taken, room's isKiller text, fits
    [InlineData(1, 0, 5, 1, "i:1", true)]
    [InlineData(1, 0, 5, 5, "i:1", false)]   // full, reservations counted
    [InlineData(1, 0, 5, 1, "i:0", false)]   // other value
    [InlineData(1, 0, 5, 1, "f:1", false)]   // same number, other type
    [InlineData(1, 0, 5, 1, "", false)]      // key absent
    [InlineData(1, 4, 5, 1, "i:1", false)]   // other size
    [InlineData(1, 5, 5, 4, "i:1", true)]
    public void The_rule_takes_a_free_place_of_the_wished_size_and_properties(int killer, byte size, int max, int taken, string text, bool fits)
    {
        var wish = new QuickMatchWish(new PropertyTable { ["isKiller"] = killer }, size);
        Assert.Equal(fits, QuickMatchRule.Fits(Room("r", max, taken, text), wish));
    }

    /// <summary>
    /// Pick returns an index into the list, which must be in order of age, or -1. Room 0 has the
    /// right property but no place and room 1 a place but the wrong property, so the answer is 2.
    /// Room 3 fits too and is emptier, which shows that order decides and not occupancy. The first
    /// two rooms alone give -1.
    /// </summary>
    [Fact]
    public void The_rule_picks_the_oldest_fitting_room()
    {
        var wish = new QuickMatchWish(new PropertyTable { ["isKiller"] = 0 }, 0);
        var rooms = new[] { Room("full", 5, 5, "i:0"), Room("other", 5, 1, "i:1"), Room("first", 5, 2, "i:0"), Room("second", 5, 1, "i:0") };
        Assert.Equal(2, QuickMatchRule.Pick(rooms, wish));
        Assert.Equal(-1, QuickMatchRule.Pick(rooms.Take(2).ToArray(), wish));
    }

    [NeedsRedisFact]
    public void Quick_match_over_two_thousand_listed_rooms_reads_only_the_joinable_ones()
    {
        // Eight random hex digits keep this run's keys apart from others in the same redis-server,
        // so the exact counts below hold.
        var prefix = "nmtest:" + Guid.NewGuid().ToString("N")[..8] + ":";
        using var host = new RedisRoomDirectory(Nightmarsh.Net.Testing.TestRedis.Endpoint!, "127.0.0.1:1", new[] { Regions.Eu }, prefix, "host");
        using var asker = new RedisRoomDirectory(Nightmarsh.Net.Testing.TestRedis.Endpoint!, "127.0.0.1:2", new[] { Regions.Eu }, prefix, "asker");
        host.Start(() => new ProcessLoad(0, 0, 0), output.WriteLine);
        try
        {
            // 2,000 listed rooms: most full, some closed or protected, a few open ones of the other side, one that fits.
            for (int i = 0; i < 2000; i++)
            {
                string name = "r" + i;
                Assert.True(host.TryClaimName(Regions.Eu, name));
                bool fits = i == 1500;
                // Rooms 7, 407, 807, 1207, 1607 and 1500 get 2 members, the rest are full with 5
                // of 5. All six are open, but 1607 has a password, as 1607 % 89 is 5.
                int members = fits || i % 400 == 7 ? 2 : 5;
                bool open = i % 97 != 3, password = i % 89 == 5 && !fits;
                var props = new PropertyTable { ["isKiller"] = fits ? 0 : 1 };
                host.Publish(Regions.Eu, new DirectoryRoom(name, 5, members, open, true, password, props, props), listChanged: false, seatDigest: null);
            }
            var db = StackExchange.Redis.ConnectionMultiplexer.Connect(Nightmarsh.Net.Testing.TestRedis.Endpoint!).GetDatabase();
            long joinable = db.SortedSetLength(prefix + "joinable:eu");
            // Every room is listed, yet the index holds 10 at most: this gap is what spares quick
            // match from reading full rooms.
            Assert.Equal(2000, db.SortedSetLength(prefix + "order:eu"));
            Assert.InRange(joinable, 2, 10);

            var times = new List<double>();
            // Only r1500 has isKiller 0, so each turn must find it. It has 3 free places for 3
            // turns, so a release that takes effect late cannot make a later turn fail.
            for (int k = 0; k < 3; k++)
            {
                var sw = Stopwatch.StartNew();
                var offer = asker.ReserveRandom(Regions.Eu, new PropertyTable { ["isKiller"] = 0 }, 0);
                times.Add(sw.Elapsed.TotalMilliseconds);
                Assert.Equal(SeatStatus.Reserved, offer.Status);
                Assert.Equal("r1500", offer.RoomName);
                asker.ReleaseSeat(Regions.Eu, offer.RoomName, offer.Digest);
            }
            var sw2 = Stopwatch.StartNew();
            // No room has isKiller 2, so this is the case in which no joinable room ends the
            // search early.
            Assert.Equal(SeatStatus.NoMatch, asker.ReserveRandom(Regions.Eu, new PropertyTable { ["isKiller"] = 2 }, 0).Status);
            output.WriteLine($"quick match over 2000 listed rooms ({joinable} joinable): {string.Join(", ", times.Select(t => t.ToString("F2")))} ms; no match: {sw2.Elapsed.TotalMilliseconds:F2} ms");

            // Filling the room takes it out of the index; emptying a place puts it back.
            var full = new PropertyTable { ["isKiller"] = 0 };
            // The rank is read straight after Publish without waiting, so the index must be up to
            // date when the call returns. SortedSetRank gives null for a name that is not in the
            // set.
            host.Publish(Regions.Eu, new DirectoryRoom("r1500", 5, 5, true, true, false, full, full), false, null);
            Assert.Null(db.SortedSetRank(prefix + "joinable:eu", "r1500"));
            Assert.Equal(SeatStatus.NoMatch, asker.ReserveRandom(Regions.Eu, full, 0).Status);
            host.Publish(Regions.Eu, new DirectoryRoom("r1500", 5, 4, true, true, false, full, full), false, null);
            Assert.NotNull(db.SortedSetRank(prefix + "joinable:eu", "r1500"));
            host.Remove(Regions.Eu, "r1500");
            Assert.Null(db.SortedSetRank(prefix + "joinable:eu", "r1500"));
        }
        finally
        {
            // Runs after a failed assertion too, so neither directory outlives the test. Only host
            // was started, and only host is closed with retire set.
            host.Close(retire: true);
            asker.Close(retire: false);
        }
    }
}
