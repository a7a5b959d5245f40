/*
 * Measures two separate things and prints both to the console. Run first times RecordMatch against
 * a database, building made-up matches between 40 players registered for the run, and removes its
 * temporary file before going on. It then calls QuickMatch, which touches no database: it fills an
 * in-memory room directory and times a reserve and release of a seat in it. Both halves do untimed
 * rounds first and use fixed random seeds, so the draws repeat from run to run.
 */
using System.Diagnostics;
using Nightmarsh.Net;
using Nightmarsh.Net.Directory;
using Nightmarsh.Net.Transport;
using Nightmarsh.Records;

namespace Nightmarsh.Server.Bench;

/// <summary>
/// Figures of the records: finished matches written per second (each one match row, five places and the ratings
/// moved, in one transaction, as the service writes them), and the time of a rated quick match among many listed rooms.
/// </summary>
public static class RecordsBench
{
    public static int Run(string databaseUrl, int matches, int rooms)
    {
        // Stays null when the caller names a database, and the cleanup below then deletes nothing.
        string? temp = null;
        if (databaseUrl.Length == 0)
        {
            temp = Path.Combine(Path.GetTempPath(), "nightmarsh-bench-" + Guid.NewGuid().ToString("N")[..8] + ".db");
            databaseUrl = "sqlite:" + temp;
        }
        try
        {
            using var store = RecordCommands.Open(databaseUrl);
            Console.WriteLine($"records bench on {store.Url}: {matches} matches, then a quick match among {rooms} rated rooms");
            // Six characters of prefix and 18 of the Guid, then the index: the names differ
            // between runs, so a database that is kept can be benched again.
            var players = Enumerable.Range(0, 40).Select(i => $"bench-{Guid.NewGuid():N}"[..24] + i).ToArray();
            foreach (var p in players) store.RegisterPlayer(p, "bench", new byte[16], new byte[32]);
            var random = new Random(7);
            MatchRecord Match(int n)
            {
                var killer = players[random.Next(players.Length)];
                var places = new List<PlaceRecord> { new(0, PlaceKind.Player, killer, "k", "", PlayerRole.Killer, "JSON", PlaceOutcome.KillerWon, new PlaceCounts(0, 3, 0, 0)) };
                for (int s = 1; s <= 4; s++)
                    places.Add(s <= 2
                        ? new PlaceRecord(s, PlaceKind.Player, players[random.Next(players.Length)], "s", "", PlayerRole.Survivor, "Fps1", random.Next(2) == 0 ? PlaceOutcome.Escaped : PlaceOutcome.Died, new PlaceCounts(1, 0, 1, 0))
                        : new PlaceRecord(s, PlaceKind.Bot, null, "bot", Levels.Bot, PlayerRole.Survivor, "Fps2", PlaceOutcome.Died, default));
                return new MatchRecord(DateTime.UtcNow, 300, "1:1|2|3", RoomKind.Quick, "eu", "bench" + n, places);
            }
            for (int i = 0; i < 50; i++) store.RecordMatch(Match(i)); // warm-up
            var sw = Stopwatch.StartNew();
            for (int i = 0; i < matches; i++) store.RecordMatch(Match(i));
            sw.Stop();
            Console.WriteLine($"matches recorded: {matches / sw.Elapsed.TotalSeconds:0} per second ({sw.Elapsed.TotalMilliseconds / matches:0.000} ms each, {store.Url.Dialect})");
        }
        finally
        {
            if (temp is not null)
            {
                // Pooled connections keep the SQLite file open after the store is disposed, so the
                // pools are emptied before the files are deleted. File.Delete accepts a side file
                // that does not exist.
                Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
                foreach (var f in new[] { temp, temp + "-wal", temp + "-shm" }) File.Delete(f);
            }
        }
        QuickMatch(rooms);
        return 0;
    }

    private static void QuickMatch(int rooms)
    {
        var directory = new LocalRoomDirectory(new LocalDirectoryHub(SystemClock.Instance));
        directory.Start(() => new ProcessLoad(rooms, rooms, 0), _ => { });
        var random = new Random(11);
        for (int i = 0; i < rooms; i++)
        {
            var name = "room" + i;
            directory.TryClaimName(Regions.Eu, name);
            var props = new PropertyTable { ["isKiller"] = 0 };
            // The third argument runs from 1 to 4, below the 5 before it, and ratings spread from
            // 900 up to 2300, the range the joins draw from too.
            directory.Publish(Regions.Eu, new DirectoryRoom(name, 5, 1 + random.Next(4), true, true, false, props, props.Clone())
                { Rating = 900 + random.NextDouble() * 1400 }, listChanged: true, seatDigest: null);
        }
        var expected = new PropertyTable { ["isKiller"] = 0 };
        for (int i = 0; i < 200; i++) Once(); // warm-up
        const int tries = 2000;
        var times = new double[tries];
        for (int i = 0; i < tries; i++)
        {
            long t0 = Stopwatch.GetTimestamp();
            Once();
            times[i] = Stopwatch.GetElapsedTime(t0).TotalMicroseconds;
        }
        Array.Sort(times);
        // Indexes into the sorted times: with 2000 tries the median is entry 1000 and the 99th
        // percentile entry 1980.
        Console.WriteLine($"quick match among {rooms} rated rooms: median {times[tries / 2]:0} µs, 99th percentile {times[tries * 99 / 100]:0} µs ({tries} joins)");

        void Once()
        {
            // The seat is given back at once, so the rooms do not fill up over the 2200 calls. The
            // release is part of the measured time.
            var offer = directory.ReserveRandom(Regions.Eu, expected, 0, new RatedJoin(900 + random.NextDouble() * 1400, random.NextDouble() * 4));
            if (offer.Status == SeatStatus.Reserved) directory.ReleaseSeat(Regions.Eu, offer.RoomName, offer.Digest);
        }
    }
}
