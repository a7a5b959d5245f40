/*
 * Checks that rooms already running keep working while their directory fails: one test pauses
 * redis-server, the other restarts it empty. Each test makes an OwnRedis and hands its Endpoint to
 * a DirectoryCluster, so the pause or restart touches no other test's server. The cluster is
 * declared second and is therefore disposed first, while its redis-server still runs. RelayEvents
 * and P99 measure how long events take between two clients; the timings are only printed, while
 * the assertions are about delivery and return codes.
 */
using System.Diagnostics;
using Nightmarsh.Net.Directory;
using Xunit.Abstractions;

namespace Nightmarsh.Net.Tests.Directory;

/// <summary>A directory server that stalls or restarts, each test with a redis-server of its own.</summary>
[Collection("udp")]
public sealed class DirectoryResilienceTests(ITestOutputHelper output)
{
    /// <summary>Sends <paramref name="count"/> events from the host and returns each one's time to reach the member, in ms.</summary>
    private static List<double> RelayEvents(DirectoryCluster c, RoomClient host, RoomClient member, int count, Func<bool>? mustHold = null)
    {
        // Events are sent in lockstep, the next one only after the last has arrived, so each time
        // is one trip without queueing. The count starts from what the member already holds: with
        // 40 earlier events, event 0 waits for the 41st and not for an old one.
        var rec = c.Rec(member);
        int before = rec.Events.Count;
        var sent = new double[count];
        var times = new List<double>();
        var clock = Stopwatch.StartNew();
        for (int i = 0; i < count; i++)
        {
            sent[i] = clock.Elapsed.TotalMilliseconds;
            host.RaiseEvent(7, new object?[] { i });
            c.WaitFor(() => rec.Events.Count > before + i, $"event {i} reaches the member");
            times.Add(clock.Elapsed.TotalMilliseconds - sent[i]);
            // Checked after the arrival, so a condition that still holds here also held while the
            // event was on its way.
            if (mustHold is not null) Assert.True(mustHold(), $"event {i} was relayed only after the directory answered again");
        }
        return times;
    }

    /// <summary>
    /// Nearest-rank percentile: for 40 samples the rank is ceil(39.6) = 40, index 39, so the result
    /// is the slowest event. The list must not be empty, since the index would be -1.
    /// </summary>
    private static double P99(List<double> ms)
    {
        var sorted = ms.OrderBy(x => x).ToArray();
        return sorted[Math.Min(sorted.Length - 1, (int)Math.Ceiling(sorted.Length * 0.99) - 1)];
    }

    [NeedsRedisFact]
    public void A_paused_directory_leaves_a_running_room_relaying_and_a_join_fails_with_its_own_code()
    {
        using var redis = new OwnRedis();
        using var c = new DirectoryCluster(output, redis.Endpoint);
        var a = c.StartServer("A");
        var host = c.Connected("host", a);
        c.CreateRoom(host, "marsh");
        var member = c.Connected("member", a);
        member.JoinRoom("marsh");
        c.WaitFor(() => member.InRoom, "the member joins");
        var joiner = c.Connected("joiner", a);
        var quiet = RelayEvents(c, host, member, 40);

        // While the directory holds every command, a probe's PING stays unanswered: that is the pause.
        redis.Pause(3000);
        // Started only after Pause has returned, when redis-cli has already reported success; a
        // PING sent earlier could be answered at once and end the mustHold check.
        using var ping = redis.Cli("ping");
        joiner.JoinRoom("marsh");
        // The join is still waiting on the directory while these 40 events run, so they also show
        // that a pending join does not hold up the room. All 40 must arrive within the 3000 ms
        // pause.
        var paused = RelayEvents(c, host, member, 40, mustHold: () => !ping.HasExited);
        c.WaitFor(() => c.Rec(joiner).Failures.Count == 1, "the join is answered");
        Assert.Equal(ReturnCode.DirectoryUnavailable, c.Rec(joiner).Failures[0].Code);
        Assert.Equal("directory unavailable", c.Rec(joiner).Failures[0].Message);
        Assert.False(joiner.InRoom);
        // The failure ends only the join: the client stays connected and can send the same request
        // again below.
        Assert.True(joiner.IsConnectedAndReady);
        output.WriteLine($"event relay p99: quiet {P99(quiet):F2} ms, directory paused {P99(paused):F2} ms (40 events each)");

        // Once the directory answers again, the same join goes through.
        c.WaitFor(() => ping.HasExited, "the pause ends");
        joiner.JoinRoom("marsh");
        c.WaitFor(() => joiner.InRoom, "the join goes through after the pause");
    }

    [NeedsRedisFact]
    public void A_restarted_directory_gets_every_running_room_back_and_names_stay_unique()
    {
        using var redis = new OwnRedis();
        using var c = new DirectoryCluster(output, redis.Endpoint);
        var a = c.StartServer("A");
        var b = c.StartServer("B");
        var names = new[] { "fen", "bog", "mire", "moor" };
        var hosts = new List<RoomClient>();
        // Clients connect alternately, fen and mire through A, bog and moor through B, so both
        // processes have to take part in the recovery.
        foreach (var (name, i) in names.Select((n, i) => (n, i)))
        {
            var host = c.Connected("host-" + name, i % 2 == 0 ? a : b);
            host.CreateRoom(name, new RoomSetup { MaxPlayers = 5, IsVisible = true, IsOpen = true, CustomProperties = new PropertyTable { ["isKiller"] = 1 }, LobbyListedKeys = new[] { "isKiller" } });
            c.WaitFor(() => host.InRoom, name + " is made");
            hosts.Add(host);
        }
        // All four keys must exist before the restart, or a key seen afterwards could be a first
        // publication and not a recovery.
        c.WaitFor(() => names.All(n => c.Redis.KeyExists(c.Prefix + "room:eu:" + n)), "every room is in the directory");

        redis.Restart(); // empty: nothing was saved
        // Restart returns once the new server answers, so the time leaves out its start. No client
        // acts in between: the servers have to write the rooms back by themselves.
        var sw = Stopwatch.StartNew();
        c.WaitFor(() => names.All(n => c.Redis.KeyExists(c.Prefix + "room:eu:" + n)), "every running room is back in the directory", 10000);
        output.WriteLine($"every room back {sw.ElapsedMilliseconds} ms after the restart");

        var watcher = c.Connected("watcher", b);
        watcher.JoinLobby();
        c.WaitFor(() => names.All(n => watcher.RoomList.Any(r => r.Name == n)), "the lobby lists every room again");
        // A second room of a running room's name is refused on either process.
        foreach (var (server, name) in new[] { (a, "fen"), (b, "fen"), (a, "bog") })
        {
            var copier = c.Connected("copier", server);
            copier.CreateRoom(name, new RoomSetup { MaxPlayers = 5 });
            c.WaitFor(() => c.Rec(copier).Failures.Count == 1, "the second create is answered");
            Assert.Equal(ReturnCode.RoomNameTaken, c.Rec(copier).Failures[0].Code);
            // Dropped before the next turn connects another client under the same name.
            copier.Disconnect();
            c.Forget(copier);
        }
        // Running rooms are joinable again through their own host and through the other process.
        var viaOwnHost = c.Connected("own", a);
        viaOwnHost.JoinRoom("fen");
        var viaOther = c.Connected("other", a);
        viaOther.JoinRoom("bog");
        c.WaitFor(() => viaOwnHost.InRoom && viaOther.InRoom, "both joins go through");
        // Two players means the original host and the joiner, which shows that the joiners entered
        // the running rooms and not new ones of the same name.
        c.WaitFor(() => hosts[0].CurrentRoom!.PlayerCount == 2 && hosts[1].CurrentRoom!.PlayerCount == 2, "the hosts see their joiners");
    }
}
