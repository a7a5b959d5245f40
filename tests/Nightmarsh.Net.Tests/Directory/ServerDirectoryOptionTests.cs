/*
 * Runs the server program as a child dotnet process and judges it by its exit code and printed
 * text. One test passes directory options that must stop the program with a reason; the other
 * starts two servers through DirectoryCluster and reads them back with --status. Both go through
 * Server, which runs one child to its end per call.
 */
using System.Diagnostics;
using Nightmarsh.Net.Testing;
using Xunit.Abstractions;

namespace Nightmarsh.Net.Tests.Directory;

/// <summary>The server program's directory options, run as the program itself.</summary>
[Collection("udp")]
public sealed class ServerDirectoryOptionTests(ITestOutputHelper output)
{
    private static (int Code, string Out, string Err) Server(params string[] args)
    {
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        psi.ArgumentList.Add(typeof(Nightmarsh.Server.Bench.LoadBench).Assembly.Location);
        foreach (var a in args) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        // Both pipes are read from the start: a child that fills an unread pipe blocks on its
        // write and would never exit within the 30 seconds.
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(30000)) { p.Kill(); throw new TimeoutException("the server program did not exit: " + string.Join(" ", args)); }
        return (p.ExitCode, stdout.Result, stderr.Result);
    }

    /// <summary>
    /// The second and fourth cases also name a redis that does not answer, yet expect their own
    /// reason, so a faulty option must be reported in spite of the dead address.
    /// </summary>
    [Theory]
    [InlineData("does not answer", "--port", "0", "--directory", "redis://127.0.0.1:1", "--public-address", "127.0.0.1:5999")]
    [InlineData("needs --public-address", "--port", "0", "--directory", "redis://127.0.0.1:1")]
    [InlineData("expected redis://HOST:PORT", "--port", "0", "--directory", "http://somewhere", "--public-address", "127.0.0.1:5999")]
    [InlineData("--directory-prefix must be", "--port", "0", "--directory", "redis://127.0.0.1:1", "--public-address", "127.0.0.1:5999", "--directory-prefix", "a*b")]
    public void Bad_directory_options_stop_the_server_with_the_reason(string reason, params string[] args)
    {
        var (code, _, err) = Server(args);
        Assert.Equal(2, code);
        Assert.Contains(reason, err);
    }

    [NeedsRedisFact]
    public void Status_prints_every_live_process_with_rooms_peers_rate_and_heartbeat()
    {
        using var cluster = new DirectoryCluster(output);
        var a = cluster.StartServer("procA");
        cluster.StartServer("procB");
        var host = cluster.Connected("host", a);
        cluster.CreateRoom(host, "seen");
        string text = "";
        // Each poll runs the program anew, because the room and peer counts may reach redis later
        // than the clients see them; text keeps the last output for the checks below.
        cluster.WaitFor(() =>
        {
            var (code, stdout, _) = Server("--status", "--directory", "redis://" + cluster.Endpoint, "--directory-prefix", cluster.Prefix);
            text = stdout;
            return code == 0 && stdout.Contains("2 live room-server process(es)") && stdout.Split('\n').Any(l => l.StartsWith("procA") && l.Contains(" 1 ") && l.Contains("ms ago"));
        }, "the status shows both processes and A's room and peer", 20000);
        output.WriteLine(text);
        Assert.Contains("127.0.0.1:" + a.Port, text);
        Assert.Contains("msgs/s", text);
    }
}
