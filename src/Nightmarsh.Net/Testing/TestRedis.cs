/*
 * Finds a Redis server for tests once per process and reports either its endpoint or the reason
 * there is none. The first read of Endpoint or Reason runs Find through the shared Lazy, and later
 * reads get the same result. Find accepts a server only after Answers has connected and pinged it.
 * The two port helpers work on their own and touch no shared state.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using StackExchange.Redis;

namespace Nightmarsh.Net.Testing;

/// <summary>
/// The redis-server the directory tests use: the one named by NIGHTMARSH_TEST_REDIS ("127.0.0.1:PORT", as .ci/run
/// sets it), or else one this test process starts on a free loopback port and stops when it exits.
/// </summary>
public static class TestRedis
{
    public const string AddressVariable = "NIGHTMARSH_TEST_REDIS";
    /// <summary>
    /// Endpoint is null exactly when Reason is non-empty, so a caller can test the one and print
    /// the other.
    /// </summary>
    private static readonly Lazy<(string? Endpoint, string Reason)> Server = new(Find);
    private static Process? _own;

    public static string? Endpoint => Server.Value.Endpoint;
    public static string Reason => Server.Value.Reason;

    private static (string?, string) Find()
    {
        var given = Environment.GetEnvironmentVariable(AddressVariable);
        // A configured address is final: if it does not answer, no local server is started in its
        // place.
        if (!string.IsNullOrWhiteSpace(given))
            return Answers(given) ? (given, "") : (null, $"{AddressVariable}={given} does not answer");
        var binary = new[] { "/usr/bin/redis-server", "/usr/local/bin/redis-server" }.FirstOrDefault(File.Exists);
        if (binary is null) return (null, $"no redis-server installed and {AddressVariable} not set (.ci/run installs and starts one)");
        int port = FreeTcpPort();
        var psi = new ProcessStartInfo(binary) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in new[] { "--port", port.ToString(), "--bind", "127.0.0.1", "--save", "", "--appendonly", "no", "--protected-mode", "yes" }) psi.ArgumentList.Add(a);
        _own = Process.Start(psi);
        if (_own is null) return (null, "redis-server could not be started");
        _own.OutputDataReceived += (_, _) => { };
        // Both redirected pipes must be drained, or the child could block once one fills up.
        _own.BeginOutputReadLine();
        _own.BeginErrorReadLine();
        AppDomain.CurrentDomain.ProcessExit += (_, _) => { try { _own.Kill(); } catch (InvalidOperationException) { } };
        var endpoint = "127.0.0.1:" + port;
        // The pauses add up to 5 s (100 × 50 ms), plus the time the probes take; an exited process
        // ends the wait early.
        for (int i = 0; i < 100; i++)
        {
            if (Answers(endpoint)) return (endpoint, "");
            if (_own.HasExited) break;
            Thread.Sleep(50);
        }
        return (null, "redis-server started but did not answer on " + endpoint);
    }

    private static bool Answers(string endpoint)
    {
        try
        {
            // With AbortOnConnectFail, Connect throws when nothing answers instead of retrying in
            // the background, and the catch turns that into false.
            var config = new ConfigurationOptions { AbortOnConnectFail = true, ConnectTimeout = 1000 };
            config.EndPoints.Add(endpoint);
            using var c = ConnectionMultiplexer.Connect(config);
            c.GetDatabase().Ping();
            return true;
        }
        catch (RedisException) { return false; }
    }

    public static int FreeTcpPort()
    {
        // Port 0 lets the system pick; the port is released before returning, not reserved for the
        // caller.
        var l = new TcpListener(IPAddress.Loopback, 0);
        l.Start();
        int port = ((IPEndPoint)l.LocalEndpoint).Port;
        l.Stop();
        return port;
    }

    public static int FreeUdpPort()
    {
        using var s = new Socket(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp);
        s.Bind(new IPEndPoint(IPAddress.Loopback, 0));
        return ((IPEndPoint)s.LocalEndPoint!).Port;
    }
}

