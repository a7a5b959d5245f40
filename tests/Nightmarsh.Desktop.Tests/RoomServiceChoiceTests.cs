/*
 * Checks how start options become one room service address per region: a service inside the
 * program, a given server, a region file, or a file and a server together. Most tests parse
 * options with DesktopOptions, pass them to RoomServiceChoice.From with a log callback, and
 * dispose of the choice at the end. Region files live in a temporary folder that belongs to the
 * test object. The last class runs the whole program and reads its output and stored settings.
 */
using Nightmarsh.Desktop.Game;
using Nightmarsh.Desktop.Hosting;
using Nightmarsh.Net;

namespace Nightmarsh.Desktop.Tests;

public class RoomServiceChoiceTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new test object for each case, so each gets a folder of its own, which Dispose
    /// removes afterwards.
    /// </summary>
    private readonly string dir = Directory.CreateTempSubdirectory("nightmarsh-regions-").FullName;

    public void Dispose() => Directory.Delete(dir, recursive: true);

    /// <summary>
    /// Writes the text under a random name and returns the path. The method's name hides
    /// System.IO.File inside this class, hence the full name in the calls here.
    /// </summary>
    private string File(string json)
    {
        var path = Path.Combine(dir, Guid.NewGuid().ToString("N") + ".json");
        System.IO.File.WriteAllText(path, json);
        return path;
    }

    [Fact]
    public void Without_options_the_program_serves_all_four_regions_itself_on_loopback()
    {
        using var choice = RoomServiceChoice.From(DesktopOptions.Parse(Array.Empty<string>()), _ => { });
        Assert.NotNull(choice.Embedded);
        // Both sides are sorted because the order of a dictionary's keys is not to be relied on.
        Assert.Equal(Regions.All.OrderBy(r => r), choice.Addresses.Keys.OrderBy(r => r));
        Assert.All(choice.Addresses.Values, a => Assert.Equal("127.0.0.1:" + choice.Embedded!.Port, a));
    }

    [Fact]
    public void A_second_program_takes_another_free_port_when_the_usual_one_is_busy()
    {
        // Both choices stay alive to the end of the method, so the first still holds its port
        // while the second looks for one. The test compares only the two ports, so it also holds
        // when another program has the usual one.
        using var first = RoomServiceChoice.From(DesktopOptions.Parse(Array.Empty<string>()), _ => { });
        using var second = RoomServiceChoice.From(DesktopOptions.Parse(Array.Empty<string>()), _ => { });
        Assert.NotEqual(first.Embedded!.Port, second.Embedded!.Port);
    }

    [Fact]
    public void A_taken_usual_port_is_one_log_line_and_no_socket_trace()
    {
        // Hold the usual port (unless another program already does).
        using var holder = new System.Net.Sockets.Socket(System.Net.Sockets.AddressFamily.InterNetwork, System.Net.Sockets.SocketType.Dgram, System.Net.Sockets.ProtocolType.Udp);
        // A failed bind means that another socket already has the port, which serves just as well:
        // either way it is taken when checked below.
        try { holder.Bind(new System.Net.IPEndPoint(System.Net.IPAddress.Loopback, RoomServiceChoice.PreferredEmbeddedPort)); }
        catch (System.Net.Sockets.SocketException) { }
        Assert.False(RoomServiceChoice.PortIsFree(RoomServiceChoice.PreferredEmbeddedPort));

        var lines = new List<string>();
        var console = new StringWriter();
        // Console.Out belongs to the whole process, so the old writer is kept and put back in the
        // finally block, even when an assertion throws.
        var before = Console.Out;
        Console.SetOut(console);
        try
        {
            using var choice = RoomServiceChoice.From(DesktopOptions.Parse(Array.Empty<string>()), lines.Add);
            Assert.NotEqual(RoomServiceChoice.PreferredEmbeddedPort, choice.Embedded!.Port);
            // Exactly one log line may match, and it must name both the taken port and the one
            // really in use.
            Assert.Single(lines, l => l == $"Port {RoomServiceChoice.PreferredEmbeddedPort} is taken; the room service inside the program uses port {choice.Embedded.Port}");
        }
        finally { Console.SetOut(before); }
        Assert.DoesNotContain("exception", console.ToString(), StringComparison.OrdinalIgnoreCase);
        // A line of a .NET stack trace starts with "   at ", so this finds a trace even where the
        // word "exception" is missing.
        Assert.DoesNotContain(lines, l => l.Contains("exception", StringComparison.OrdinalIgnoreCase) || l.Contains("   at "));
    }

    [Fact]
    public void A_server_option_points_every_region_at_it_and_starts_nothing()
    {
        using var choice = RoomServiceChoice.From(DesktopOptions.Parse(new[] { "--server", "10.1.2.3:6000" }), _ => { });
        Assert.Null(choice.Embedded);
        Assert.All(Regions.All, r => Assert.Equal("10.1.2.3:6000", choice.Addresses[r]));
    }

    [Fact]
    public void A_region_file_maps_its_regions_and_the_server_fills_the_rest()
    {
        var file = File("{\"eu\": \"10.0.0.5:5055\", \"au\": \"10.0.0.6:5055\"}");
        // The file wins over the server option: eu and au keep the file's addresses, and asia,
        // which the file leaves out, gets the server's.
        using var choice = RoomServiceChoice.From(DesktopOptions.Parse(new[] { "--regions", file, "--server", "10.9.9.9:5055" }), _ => { });
        Assert.Equal("10.0.0.5:5055", choice.Addresses["eu"]);
        Assert.Equal("10.0.0.6:5055", choice.Addresses["au"]);
        Assert.Equal("10.9.9.9:5055", choice.Addresses["asia"]);
        Assert.Null(choice.Embedded);
    }

    /// <summary>
    /// The rows go from text that does not parse, through an object without entries and an unknown
    /// region, to an address without a port.
    /// </summary>
    [Theory]
    [InlineData("not json", "is not a JSON object")]
    [InlineData("{}", "names no region")]
    [InlineData("{\"mars\": \"10.0.0.1:5055\"}", "unknown region 'mars'")]
    [InlineData("{\"eu\": \"nowhere\"}", "which is not host:port")]
    public void A_bad_region_file_is_refused_with_a_clear_message(string json, string message)
    {
        var file = File(json);
        var ex = Assert.Throws<InvalidOperationException>(() => RoomServiceChoice.From(DesktopOptions.Parse(new[] { "--regions", file }), _ => { }));
        Assert.Contains(message, ex.Message);
    }

    [Fact]
    public void A_device_a_pipe_or_a_huge_region_file_is_refused_with_a_clear_message()
    {
        // /dev/zero has no end, so reading it to the end would never finish; it must be refused
        // for its kind.
        var ex = Assert.Throws<InvalidOperationException>(() => RoomServiceChoice.ReadRegionFile("/dev/zero"));
        Assert.Contains("not a regular file", ex.Message);
        var fifo = Path.Combine(dir, "regions.fifo");
        // Opening a pipe that nobody writes to blocks, so the refusal must come before any such
        // open. The wait makes sure the pipe exists by then.
        using (var mk = System.Diagnostics.Process.Start("mkfifo", new[] { fifo })) mk!.WaitForExit();
        ex = Assert.Throws<InvalidOperationException>(() => RoomServiceChoice.ReadRegionFile(fifo));
        Assert.Contains("is a pipe", ex.Message);
        var huge = Path.Combine(dir, "huge.json");
        // About 2 MB, twice the limit. The text is well-formed JSON, so its size is what the
        // message must complain about.
        System.IO.File.WriteAllText(huge, "{\"eu\": \"" + new string('x', 2 * 1024 * 1024) + "\"}");
        ex = Assert.Throws<InvalidOperationException>(() => RoomServiceChoice.ReadRegionFile(huge));
        Assert.Contains("larger than 1024 KB", ex.Message);
    }

    [Fact]
    public void A_missing_region_file_is_refused_with_a_clear_message()
    {
        var ex = Assert.Throws<InvalidOperationException>(() => RoomServiceChoice.ReadRegionFile(Path.Combine(dir, "missing.json")));
        Assert.Contains("could not be read", ex.Message);
    }

    /// <summary>
    /// The server rows lack a port, lack a host, and pass the highest port number, 65535. These
    /// values are refused while the options are parsed, before any service is chosen.
    /// </summary>
    [Theory]
    [InlineData("--server", "localhost")]
    [InlineData("--server", ":5055")]
    [InlineData("--server", "host:99999")]
    [InlineData("--menu-tour", "gallery")]
    public void Bad_game_option_values_are_usage_errors(string option, string value) =>
        Assert.Throws<OptionsException>(() => DesktopOptions.Parse(new[] { option, value }));

    [Fact]
    public void The_demo_flag_keeps_the_game_out()
    {
        // Both hosts are headless, so --demo is the only difference: with it Attach adds no
        // installer, without it exactly one.
        var options = DesktopOptions.Parse(new[] { "--demo", "--headless" });
        var host = new DesktopHost(options, TextWriter.Null);
        GameInstaller.Attach(host, options);
        Assert.Empty(host.Installers);
        var game = DesktopOptions.Parse(new[] { "--headless" });
        var gameHost = new DesktopHost(game, TextWriter.Null);
        GameInstaller.Attach(gameHost, game);
        Assert.Single(gameHost.Installers);
    }
}

public class GameStartTests
{
    [Fact]
    public void A_fresh_start_connects_to_the_embedded_service_in_asia_and_shows_the_menu()
    {
        var run = DesktopProcess.Run(TimeSpan.FromSeconds(90), "--headless", "--seconds", "3");
        // The program's output goes into the message, so a failed start can be understood from the
        // test report alone.
        Assert.True(run.ExitCode == 0, run.Output + run.Errors);
        // The port is left out of the expected text because it changes when the usual one is
        // taken.
        Assert.Contains("Room service inside the program on 127.0.0.1:", run.Output);
        Assert.Contains("Connected to the master server in region asia", run.Output);
        // Read after the run, so the player name and region must have reached the file on a first
        // start, not just the program's memory.
        var settings = File.ReadAllText(Path.Combine(run.Folder, "settings.json"));
        Assert.Contains("\"PlayerName\"", settings);
        Assert.Contains("Noobie", settings);
        Assert.Contains("\"Region\"", settings);
    }
}
