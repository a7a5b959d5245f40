/*
 * Starts the built server as a child process and checks its exit code and what it prints: 2 with
 * the usage for a bad option, 0 for help, 1 for a port in use. RunServer does the launching for
 * these tests, while Good_ports_parse calls the parser directly in the test process.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;

namespace Nightmarsh.Net.Tests;

/// <summary>The stand-alone server's options, parsed and run as the program itself.</summary>
public class ServerCommandLineTests
{
    private static (int Code, string Out, string Err) RunServer(params string[] args)
    {
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        // The server's dll must lie beside the test assembly.
        psi.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "Nightmarsh.Server.dll"));
        foreach (var a in args) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        // Both reads start before the wait. A child that fills a pipe nobody empties would block
        // on writing and never exit.
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(30000)) { p.Kill(entireProcessTree: true); throw new TimeoutException("the server did not end: " + string.Join(" ", args)); }
        return (p.ExitCode, stdout.Result, stderr.Result);
    }

    [Theory]
    [InlineData("--port", "abc")]
    [InlineData("--port", "99999")]
    [InlineData("--port", "-1")]
    [InlineData("--port")]
    [InlineData("--bind", "not-an-address")]
    [InlineData("--regions", "mars")]
    [InlineData("--bench", "--rooms", "x")]
    [InlineData("--bench", "--seconds", "0")]
    [InlineData("--no-such-option")]
    public void A_bad_option_prints_the_usage_and_exits_with_2(params string[] args)
    {
        var (code, _, err) = RunServer(args);
        Assert.Equal(2, code);
        Assert.Contains("usage: Nightmarsh.Server", err);
        // A crash also writes to stderr, so these checks demand a handled error without a stack
        // trace.
        Assert.DoesNotContain("Unhandled exception", err);
        Assert.DoesNotContain("   at ", err);
    }

    [Fact]
    public void Help_names_the_bind_option_and_its_default()
    {
        var (code, stdout, _) = RunServer("--help");
        Assert.Equal(0, code);
        Assert.Contains("--bind ADDRESS", stdout);
        Assert.Contains("default: all interfaces", stdout);
        Assert.Contains("--bench-limits", stdout);
    }

    [Fact]
    public void A_port_in_use_gives_one_clear_line()
    {
        // Port 0 lets the system pick a free port, and holder keeps it bound until the test ends,
        // so the server must find it taken.
        using var holder = new UdpClient(new IPEndPoint(IPAddress.Loopback, 0));
        int port = ((IPEndPoint)holder.Client.LocalEndPoint!).Port;
        var (code, _, err) = RunServer("--port", port.ToString(), "--bind", "127.0.0.1");
        Assert.Equal(1, code);
        var lines = err.Split('\n', StringSplitOptions.RemoveEmptyEntries);
        Assert.Single(lines);
        Assert.Contains($"UDP port {port} on 127.0.0.1 is in use", lines[0]);
    }

    /// <summary>
    /// The two cases are the ends of the range 1 to 65535 given to Int.
    /// </summary>
    [Theory]
    [InlineData("--port", "65535", 65535)]
    [InlineData("--port", "1", 1)]
    public void Good_ports_parse(string option, string value, int expected) =>
        Assert.Equal(expected, Nightmarsh.Server.ServerCommandLine.Parse(new[] { option, value }).Int("port", 5055, 1, 65535));
}
