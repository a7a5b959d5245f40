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
    [InlineData("--port", "0", "--public-address", "127.0.0.1:5999")] // an address for a directory that is not given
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

    private static string ConfigFile(string json)
    {
        var path = Path.Combine(Path.GetTempPath(), "nightmarsh-config-" + Guid.NewGuid().ToString("N") + ".json");
        File.WriteAllText(path, json);
        return path;
    }

    [Theory]
    // json, extra command line, option, expected value ("-" absent)
    [InlineData("{\"port\": 6000, \"bind\": \"127.0.0.1\"}", "", "port", "6000")]
    [InlineData("{\"port\": 6000}", "--port 7000", "port", "7000")]
    [InlineData("{\"bench-limits\": true}", "", "bench-limits", "")]
    [InlineData("{\"bench-limits\": false}", "", "bench-limits", "-")]
    [InlineData("{\"rooms\": [100, 300]}", "", "rooms", "100,300")]
    [InlineData("{\"directory\": \"redis://127.0.0.1:6379\", /* a comment */ \"public-address\": \"10.0.0.5:5055\",}", "", "public-address", "10.0.0.5:5055")]
    public void A_config_file_gives_options_and_the_command_line_wins(string json, string extra, string option, string expected)
    {
        var path = ConfigFile(json);
        try
        {
            var argv = new List<string> { "--config", path };
            argv.AddRange(extra.Split(' ', StringSplitOptions.RemoveEmptyEntries));
            var c = Nightmarsh.Server.ServerCommandLine.Parse(argv.ToArray());
            if (expected == "-") Assert.False(c.Has(option));
            else Assert.Equal(expected, c.Text(option, "(absent)"));
            Assert.False(c.Has("config"));
        }
        finally { File.Delete(path); }
    }

    [Theory]
    [InlineData("{\"prot\": 6000}", "unknown option 'prot'")]
    [InlineData("{\"config\": \"other.json\"}", "unknown option 'config'")]
    [InlineData("[1, 2]", "one JSON object")]
    [InlineData("{\"port\": ", "not valid JSON")]
    [InlineData("{\"bench-limits\": \"yes\"}", "must be true or false")]
    [InlineData("{\"port\": {\"a\": 1}}", "must be a text, a number or a list")]
    public void A_bad_config_file_names_the_problem(string json, string reason)
    {
        var path = ConfigFile(json);
        try
        {
            var e = Assert.Throws<Nightmarsh.Server.UsageException>(() => Nightmarsh.Server.ServerCommandLine.Parse(new[] { "--config", path }));
            Assert.Contains(reason, e.Message);
        }
        finally { File.Delete(path); }
    }

    [Theory]
    [InlineData("unexpected argument 'foo'", "foo")]
    [InlineData("unknown option '--prot'", "--prot", "1")]
    [InlineData("option '--port' needs a value", "--port")]
    [InlineData("option '--port' is given more than once", "--port", "1", "--port", "2")]
    public void Command_line_mistakes_keep_their_messages(string message, params string[] argv) =>
        Assert.Equal(message, Assert.Throws<Nightmarsh.Server.UsageException>(() => Nightmarsh.Server.ServerCommandLine.Parse(argv)).Message);

    [Fact]
    public void A_config_file_runs_the_program_with_its_options()
    {
        var path = ConfigFile("{\"port\": \"abc\"}");
        try
        {
            var (code, _, err) = RunServer("--config", path);
            Assert.Equal(2, code);
            Assert.Contains("--port must be a whole number from 0 to 65535, not 'abc'", err);
        }
        finally { File.Delete(path); }
    }

    [Fact]
    public void Shards_take_consecutive_ports_and_a_taken_one_gives_one_clear_line()
    {
        using var holder = new UdpClient(new IPEndPoint(IPAddress.Loopback, 0));
        int taken = ((IPEndPoint)holder.Client.LocalEndPoint!).Port;
        var (code, _, err) = RunServer("--port", (taken - 1).ToString(), "--bind", "127.0.0.1", "--shards", "2");
        Assert.Equal(1, code);
        Assert.Single(err.Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.Contains($"UDP ports {taken - 1}-{taken} on 127.0.0.1 are not all free (2 shards take one each, port {taken} is taken)", err);
    }
}
