using System.Net;
using Nightmarsh.Net;
using Nightmarsh.Net.Directory;
using Nightmarsh.Net.Server;
using Nightmarsh.Net.Testing;
using Xunit.Abstractions;

namespace Nightmarsh.Desktop.Tests;

/// <summary>A test that needs a real redis-server: skipped, with the reason, only when none can be reached or started.</summary>
public sealed class NeedsRedisFactAttribute : FactAttribute
{
    public NeedsRedisFactAttribute()
    {
        if (TestRedis.Endpoint is null) Skip = "needs a redis-server: " + TestRedis.Reason;
    }
}

public class SharedDirectoryPlayTests(ITestOutputHelper output)
{
    /// <summary>
    /// Two room-server processes of one directory (here two servers of the test process, each on its own port and
    /// with its own directory connection), a scripted killer's program at A and a scripted survivor's at B: the
    /// survivor finds the killer's room in B's lobby, is sent on to A, and both play into the match.
    /// </summary>
    [NeedsRedisFact]
    public void Programs_at_two_processes_meet_through_quick_match_and_play_into_the_match()
    {
        var prefix = "nmdesk:" + Guid.NewGuid().ToString("N")[..8] + ":";
        var log = new List<string>();
        RoomServer Start(string name)
        {
            int port = TestRedis.FreeUdpPort();
            var directory = new RedisRoomDirectory(TestRedis.Endpoint!, "127.0.0.1:" + port, Regions.All, prefix, name);
            return RoomServer.StartUdp(port, new ServerOptions { BindAddress = IPAddress.Loopback, Directory = directory, Log = l => { lock (log) log.Add(name + ": " + l); } });
        }
        using var a = Start("A");
        using var b = Start("B");
        try
        {
            var killer = Task.Run(() => DesktopProcess.Run(TimeSpan.FromSeconds(150), withDisplay: false,
                "--headless", "--seconds", "70", "--autoplay", "killer", "--server", "127.0.0.1:" + a.Port));
            // The killer's room first, as a person would wait for it: on a starved machine the program's start
            // alone can take longer than any fixed pause.
            bool KillerRoomUp() { lock (log) return log.Any(l => l.StartsWith("A: room '", StringComparison.Ordinal) && l.Contains(" created in ")); }
            var until = DateTime.UtcNow + TimeSpan.FromSeconds(90);
            while (!KillerRoomUp())
            {
                Assert.False(killer.IsCompleted, "the killer's program ended before its room was created");
                Assert.True(DateTime.UtcNow < until, "the killer's room was not created within 90 s");
                Thread.Sleep(50);
            }
            var survivor = Task.Run(() => DesktopProcess.Run(TimeSpan.FromSeconds(150), withDisplay: false,
                "--headless", "--seconds", "68", "--autoplay", "survivor", "--server", "127.0.0.1:" + b.Port));
            var k = killer.Result;
            var s = survivor.Result;
            string kLog = File.ReadAllText(Path.Combine(k.Folder, "game.log")), sLog = File.ReadAllText(Path.Combine(s.Folder, "game.log"));
            output.WriteLine("killer:\n" + kLog + "\nsurvivor:\n" + sLog);
            Assert.Equal(0, k.ExitCode);
            Assert.Equal(0, s.ExitCode);
            lock (log)
            {
                Assert.Contains(log, l => l.StartsWith("B: ", StringComparison.Ordinal) && l.Contains("sent on to 127.0.0.1:" + a.Port));
                Assert.Contains(log, l => l.StartsWith("A: ", StringComparison.Ordinal) && l.Contains("joined room"));
            }
            Assert.Contains("A New Palyer has joined the Room", kLog);
            Assert.Contains("Player Joins the Room", sLog);
            Assert.Contains("Match started: 1 players, 3 bots", kLog);
            Assert.Contains("Match started: 1 players, 3 bots", sLog);
        }
        finally
        {
            lock (log) foreach (var l in log) output.WriteLine(l);
        }
    }
}
