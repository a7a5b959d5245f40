/*
 * Runs the server program as a child process and judges it by its exit code and printed text. The
 * Server helper starts it, collects both streams and waits for it to end. Bad options must give
 * code 2 with the reason on the error stream; --status must give code 0 with its report on
 * standard output. The status tests hand the child the endpoint and prefix of a DirectoryCluster,
 * so it reads the same keys that the cluster's servers write.
 */
using System.Diagnostics;
using Nightmarsh.Net.Testing;
using Xunit.Abstractions;

namespace Nightmarsh.Net.Tests.Directory;

/// <summary>The server program's directory options, run as the program itself.</summary>
[Collection("udp")]
public sealed class ServerDirectoryOptionTests(ITestOutputHelper output)
{
    /// <summary>
    /// Finds the program through the assembly of one of its types and runs that with dotnet. Use it
    /// only with arguments that make the program end by itself: after 30 s it is killed and the
    /// test fails.
    /// </summary>
    private static (int Code, string Out, string Err) Server(params string[] args)
    {
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        psi.ArgumentList.Add(typeof(Nightmarsh.Server.Bench.LoadBench).Assembly.Location);
        foreach (var a in args) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        // Both reads start before the wait, because a child that fills a pipe nobody reads would
        // block and never exit.
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(30000)) { p.Kill(); throw new TimeoutException("the server program did not exit: " + string.Join(" ", args)); }
        // Result waits for the end of each stream, so the text is complete.
        return (p.ExitCode, stdout.Result, stderr.Result);
    }

    /// <summary>
    /// The first value is the expected reason, the rest become the command line. Rows two and four
    /// name a directory that does not answer either, yet must still report their own option.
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
        // Every poll runs the program again, since rooms and peers show up only once procA has
        // written them to the directory. The last output is kept in text for the checks below.
        cluster.WaitFor(() =>
        {
            var (code, stdout, _) = Server("--status", "--directory", "redis://" + cluster.Endpoint, "--directory-prefix", cluster.Prefix);
            text = stdout;
            return code == 0 && stdout.Contains("2 live room-server process(es)") && stdout.Split('\n').Any(l => l.StartsWith("procA") && l.Contains(" 1 ") && l.Contains("ms ago"));
        }, "the status shows both processes and A's room and peer", 20000);
        output.WriteLine(text);
        Assert.Contains("127.0.0.1:" + a.Port, text);
        Assert.Contains("msgs/s", text);
        Assert.Contains("0 wrong password guesses, 0 made to wait, 0 bans, 0 silent members removed", text); // each process's security totals
    }

    [NeedsRedisFact]
    public void Status_reports_a_wrong_typed_key_and_leaves_out_an_entry_that_never_expires()
    {
        using var cluster = new DirectoryCluster(output);
        var a = cluster.StartServer("procA");
        // Both ids are in the process set, but ghost has a hash without expiry and weird a string
        // where a hash belongs. Status has to cope with each and still count procA, hence 1 live
        // process.
        cluster.Redis.SetAdd(cluster.Prefix + "procs", new StackExchange.Redis.RedisValue[] { "ghost", "weird" });
        cluster.Redis.HashSet(cluster.Prefix + "proc:ghost", new StackExchange.Redis.HashEntry[] { new("addr", "127.0.0.1:9"), new("rooms", "0") });
        cluster.Redis.StringSet(cluster.Prefix + "proc:weird", "not a hash");
        var (code, stdout, err) = Server("--status", "--directory", "redis://" + cluster.Endpoint, "--directory-prefix", cluster.Prefix);
        output.WriteLine(stdout + err);
        Assert.Equal(0, code);
        // .NET writes "Unhandled exception" to the error stream when a program crashes, so its
        // absence shows that the wrong type was handled.
        Assert.DoesNotContain("Unhandled", err);
        Assert.Contains($"warning: key '{cluster.Prefix}proc:weird' is a string, not a process entry: skipped", stdout);
        Assert.Contains("1 live room-server process(es)", stdout);
        Assert.DoesNotContain(stdout.Split('\n'), l => l.StartsWith("ghost"));

        // New rooms are never placed on the entry without expiry, and the sweep takes it out.
        var first = cluster.Connected("first", a);
        cluster.CreateRoom(first, "one");
        var second = cluster.Connected("second", a);
        cluster.CreateRoom(second, "two");
        // With room one on A, ghost's 0 rooms would make it the least loaded choice. Two rooms on
        // A show that it was passed over.
        Assert.Equal(2, a.RoomCount);
        cluster.WaitFor(() => !cluster.Redis.SetContains(cluster.Prefix + "procs", "ghost"), "the sweep removes the entry that never expires");

        // Now the set itself is replaced by a string, so no process id can be read at all; status
        // must warn and still exit with 0.
        cluster.Redis.KeyDelete(cluster.Prefix + "procs");
        cluster.Redis.StringSet(cluster.Prefix + "procs", "oops");
        (code, stdout, err) = Server("--status", "--directory", "redis://" + cluster.Endpoint, "--directory-prefix", cluster.Prefix);
        Assert.Equal(0, code);
        Assert.Contains($"warning: key '{cluster.Prefix}procs' is a string, not a set of process ids", stdout);
        // Redis refuses set commands on a string key, so the key is removed to let the set be
        // created again.
        cluster.Redis.KeyDelete(cluster.Prefix + "procs");
    }

    /// <summary>
    /// Needs no redis-server, since the failure to connect is the case under test. The address must
    /// still be printed, so the password has to be taken out of the URL and not the whole URL left
    /// out. Both streams are searched.
    /// </summary>
    [Fact]
    public void A_directory_password_never_appears_in_what_the_server_prints()
    {
        var (code, stdout, err) = Server("--port", "0", "--directory", "redis://:marsh-secret@127.0.0.1:1", "--public-address", "127.0.0.1:5999");
        Assert.Equal(2, code);
        Assert.Contains("does not answer", err);
        Assert.Contains("redis://127.0.0.1:1", err);
        Assert.DoesNotContain("marsh-secret", stdout + err);
    }
}
