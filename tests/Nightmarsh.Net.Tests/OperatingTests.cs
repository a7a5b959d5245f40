/*
 * Runs the server as a separate dotnet process and judges it from outside, by its HTTP answers,
 * UDP clients, printed lines and exit code. For the drain test, StartServerProgram must come
 * first, since it sets the process that Signal needs and returns the port that Connected needs.
 * WaitFor carries the rest: it is the one place that services the clients, so every network step
 * is followed by a wait. Dispose ends whatever a failed test left running.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Http;
using System.Text.RegularExpressions;
using Nightmarsh.Net.Server;
using Nightmarsh.Net.Testing;
using Nightmarsh.Net.Transport;
using Xunit.Abstractions;

namespace Nightmarsh.Net.Tests;

/// <summary>What an operator runs the server with: metrics, health and readiness, and a drain on SIGTERM; the program itself.</summary>
[Collection("udp")]
public sealed class OperatingTests(ITestOutputHelper output) : IDisposable
{
    /// <summary>
    /// A ping every 200 ms against a 15 s timeout leaves room for 75 ping intervals, so a slow test
    /// machine does not easily drop a client.
    /// </summary>
    private static readonly UdpOptions Steady = new() { DisconnectTimeoutMs = 15000, PingIntervalMs = 200 };
    private readonly List<(RoomClient Client, RecordingListener Rec)> _clients = new();
    private Process? _server;
    /// <summary>
    /// The process's output callbacks add lines from other threads, so every access locks the list
    /// itself.
    /// </summary>
    private readonly List<string> _serverOut = new();
    private static readonly HttpClient Http = new() { Timeout = TimeSpan.FromSeconds(10) };

    /// <summary>
    /// Names are matched with "{shard=" directly after them, so histograms are listed by their
    /// _bucket series.
    /// </summary>
    private static readonly string[] Metrics =
    {
        "nightmarsh_rooms", "nightmarsh_peers", "nightmarsh_messages_in_total", "nightmarsh_messages_out_total", "nightmarsh_bytes_in_total",
        "nightmarsh_bytes_out_total", "nightmarsh_event_relay_seconds_bucket", "nightmarsh_refusals_total", "nightmarsh_directory_call_seconds_bucket",
        "nightmarsh_directory_failures_total",
    };

    /// <summary>
    /// Services every client, then tests the condition, and only then looks at the clock, so a
    /// condition that comes true on a late pass still succeeds. On timeout the server's captured
    /// lines go to the test output before the throw.
    /// </summary>
    private void WaitFor(Func<bool> condition, string what, int timeoutMs = 30000)
    {
        var sw = Stopwatch.StartNew();
        while (true)
        {
            foreach (var (c, _) in _clients.ToArray()) c.Service();
            if (condition()) return;
            if (sw.ElapsedMilliseconds > timeoutMs)
            {
                lock (_serverOut) foreach (var l in _serverOut) output.WriteLine("server: " + l);
                throw new TimeoutException("still waiting until: " + what);
            }
            Thread.Sleep(2);
        }
    }

    /// <summary>
    /// The client joins _clients before the wait because WaitFor services only that list; otherwise
    /// the connection would never be driven. The listener is added before Connect so that it misses
    /// no callback.
    /// </summary>
    private RoomClient Connected(string nick, int port)
    {
        var c = RoomClient.CreateUdp(new ClientSettings { FixedRegion = Regions.Eu, DefaultAddress = "127.0.0.1:" + port, PingIntervalMs = 200 }, Steady);
        c.NickName = nick;
        var r = new RecordingListener();
        c.AddListener(r);
        _clients.Add((c, r));
        c.Connect();
        WaitFor(() => c.IsConnectedAndReady, nick + " connects");
        return c;
    }

    private RecordingListener Rec(RoomClient c) => _clients.First(x => x.Client == c).Rec;

    /// <summary>
    /// Code 0 means the request failed without an HTTP answer, for example on a refused connection,
    /// so a polling caller can simply try again.
    /// </summary>
    private static (int Code, string Body) Get(string url)
    {
        try
        {
            using var r = Http.GetAsync(url).GetAwaiter().GetResult();
            return ((int)r.StatusCode, r.Content.ReadAsStringAsync().GetAwaiter().GetResult());
        }
        catch (HttpRequestException e) { return (0, e.Message); }
    }

    private int StartServerProgram(params string[] args)
    {
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        psi.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "Nightmarsh.Server.dll"));
        foreach (var a in args) psi.ArgumentList.Add(a);
        _server = Process.Start(psi)!;
        // Both streams are read as they arrive, since a child blocks once a redirected pipe fills
        // up. Error lines get a prefix and so cannot pass for the "listening on" line.
        _server.OutputDataReceived += (_, e) => { if (e.Data is not null) lock (_serverOut) _serverOut.Add(e.Data); };
        _server.ErrorDataReceived += (_, e) => { if (e.Data is not null) lock (_serverOut) _serverOut.Add("err: " + e.Data); };
        _server.BeginOutputReadLine();
        _server.BeginErrorReadLine();
        string? line = null;
        // An early exit also ends the wait, so a server that dies at start fails at the next
        // assertion and not after 60 s.
        WaitFor(() => { lock (_serverOut) line = _serverOut.FirstOrDefault(l => l.StartsWith("listening on ", StringComparison.Ordinal)); return line is not null || _server.HasExited; }, "the server listens", 60000);
        Assert.False(_server.HasExited, "the server ended at once");
        var m = Regex.Match(line!, @"^listening on [0-9.]+:(\d+)");
        return int.Parse(m.Groups[1].Value);
    }

    /// <summary>
    /// Uses the system's kill command because Process.Kill would end the server at once, with no
    /// chance to drain.
    /// </summary>
    private void Signal(string name)
    {
        using var kill = Process.Start("kill", new[] { "-" + name, _server!.Id.ToString() })!;
        kill.WaitForExit(10000);
    }

    [Fact]
    public void Metrics_health_and_ready_are_served_and_sigterm_drains_a_running_match_then_ends_with_exit_0()
    {
        int metricsPort = TestRedis.FreeTcpPort();
        string baseUrl = "http://127.0.0.1:" + metricsPort;
        // The 120 s drain limit is longer than the 60 s allowed for the exit below, so the exit
        // has to come from the rooms ending. Two shards let the scrape check both labels.
        int port = StartServerProgram("--port", "0", "--bind", "127.0.0.1", "--regions", "eu", "--shards", "2", "--metrics", "127.0.0.1:" + metricsPort, "--drain-seconds", "120");
        var host = Connected("host", port);
        host.CreateRoom("marsh", new RoomSetup { MaxPlayers = 5 });
        WaitFor(() => host.InRoom, "the match room is made");
        var member = Connected("member", port);
        member.JoinRoom("marsh");
        WaitFor(() => member.InRoom, "a second player joins");
        host.RaiseEvent(1, new object?[] { 1 });
        WaitFor(() => Rec(member).Events.Count == 1, "an event is relayed");
        var stranger = Connected("stranger", port);
        // Joining a room that does not exist produces the RoomNotFound refusal counted in the
        // metrics below.
        stranger.JoinRoom("nowhere");
        WaitFor(() => Rec(stranger).Failures.Count == 1, "a refused join");

        var (code, text) = Get(baseUrl + "/metrics");
        output.WriteLine(text);
        Assert.Equal(200, code);
        // Both shards must show every name, although only one of them holds the room.
        foreach (var name in Metrics)
            foreach (var shard in new[] { "0", "1" })
                Assert.Contains(text.Split('\n'), l => l.StartsWith(name + "{shard=\"" + shard + "\"", StringComparison.Ordinal));
        // Every sample line is NAME{LABELS} NUMBER, and the room's shard shows one room and the relayed event.
        Assert.All(text.Split('\n', StringSplitOptions.RemoveEmptyEntries).Where(l => !l.StartsWith('#')),
            l => Assert.Matches(@"^nightmarsh_[a-z_]+\{[a-z]+=""[^""]*""(,[a-z]+=""[^""]*"")*\} [0-9.eE+-]+$", l));
        // Summing over shards avoids assuming where the room landed: values 0 and 1 give 1.
        Assert.Equal(1, text.Split('\n').Where(l => l.StartsWith("nightmarsh_rooms{", StringComparison.Ordinal)).Sum(l => int.Parse(l[(l.LastIndexOf(' ') + 1)..])));
        // The space in " 0" matters: a count of 10 ends in 0 but not in " 0".
        Assert.Contains(text.Split('\n'), l => l.StartsWith("nightmarsh_event_relay_seconds_count{", StringComparison.Ordinal) && !l.EndsWith(" 0"));
        Assert.Contains(text.Split('\n'), l => l.StartsWith("nightmarsh_refusals_total{", StringComparison.Ordinal) && l.Contains("reason=\"RoomNotFound\"") && l.EndsWith(" 1"));
        Assert.Equal(200, Get(baseUrl + "/health").Code);
        Assert.Equal(200, Get(baseUrl + "/ready").Code);
        Assert.Equal(404, Get(baseUrl + "/other").Code);

        Signal("TERM");
        // The signal is handled some time after kill returns, so readiness is polled; health must
        // stay 200 throughout the drain.
        WaitFor(() => Get(baseUrl + "/ready").Code == 503, "a draining process is not ready");
        Assert.Equal("draining\n", Get(baseUrl + "/ready").Body);
        Assert.Equal(200, Get(baseUrl + "/health").Code);
        // The running match goes on; a new room is refused.
        host.RaiseEvent(1, new object?[] { 2 });
        WaitFor(() => Rec(member).Events.Count == 2, "the running room still relays while draining");
        stranger.CreateRoom("late", new RoomSetup { MaxPlayers = 5 });
        WaitFor(() => Rec(stranger).Failures.Count == 2, "the new room is answered");
        // Index 1 is the refused creation; index 0 is the earlier failed join.
        Assert.Equal(ReturnCode.ServerFull, Rec(stranger).Failures[1].Code);
        Assert.False(_server!.HasExited);

        member.LeaveRoom();
        host.LeaveRoom();
        WaitFor(() => _server.HasExited, "the process ends once its last room has ended", 60000);
        Assert.Equal(0, _server.ExitCode);
        // HasExited can be true while output is still being delivered. WaitForExit without a
        // timeout also waits for the redirected streams to end, so the last lines are in the list
        // before it is searched.
        _server.WaitForExit();
        lock (_serverOut)
        {
            Assert.Contains(_serverOut, l => l.Contains("draining: new rooms go to other processes; waiting up to 120 s for 1 running rooms"));
            Assert.Contains(_serverOut, l => l.Contains("drained: every room ended"));
        }
    }

    [Theory]
    [InlineData("--metrics", "not-an-address")]
    [InlineData("--metrics", "somehost:9100")]
    [InlineData("--drain-seconds", "-5")]
    [InlineData("--shards", "0")]
    public void Bad_operating_options_exit_with_2(string option, string value)
    {
        // The port is valid, so the option under test is the only bad input. Both streams are read
        // before the wait, or a full pipe could keep the process from ending.
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in new[] { Path.Combine(AppContext.BaseDirectory, "Nightmarsh.Server.dll"), "--port", "0", option, value }) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        var err = p.StandardError.ReadToEndAsync();
        p.StandardOutput.ReadToEndAsync();
        Assert.True(p.WaitForExit(30000), "the server did not end");
        Assert.Equal(2, p.ExitCode);
        Assert.Contains("usage: Nightmarsh.Server", err.Result);
    }

    /// <summary>
    /// xUnit calls this after each test case. Disposing a Process does not stop it, so a server
    /// still running is killed first.
    /// </summary>
    public void Dispose()
    {
        foreach (var (c, _) in _clients) c.Dispose();
        if (_server is { HasExited: false }) { _server.Kill(); _server.WaitForExit(10000); }
        _server?.Dispose();
    }
}
