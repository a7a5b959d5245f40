using System.Net;
using System.Net.Sockets;
using System.Text.Json;
using Nightmarsh.Desktop.Hosting;
using Nightmarsh.Net;
using Nightmarsh.Net.Server;
using Nightmarsh.Net.Transport;

namespace Nightmarsh.Desktop.Game;

/// <summary>
/// Where the program's room client connects: a server named on the command line, a region map
/// file, or the room service the program starts inside itself on 127.0.0.1 for all four regions.
/// </summary>
public sealed class RoomServiceChoice : IDisposable
{
    /// <summary>The embedded service takes this port when it is free, else any free port.</summary>
    public const int PreferredEmbeddedPort = 5055;

    private RoomServiceChoice(IReadOnlyDictionary<string, string> addresses, string defaultAddress, RoomServer? embedded)
    {
        Addresses = addresses;
        DefaultAddress = defaultAddress;
        Embedded = embedded;
    }

    public IReadOnlyDictionary<string, string> Addresses { get; }
    public string DefaultAddress { get; }
    /// <summary>The service running inside the program, or null when a separate one is used.</summary>
    public RoomServer? Embedded { get; }

    /// <summary>
    /// Decides from the options; bad region files and a busy machine give an exception with a clear message.
    /// <paramref name="clock"/> is the time the embedded service's limits count in (the game's clock; real time when null).
    /// </summary>
    public static RoomServiceChoice From(DesktopOptions options, Action<string> log, IClock? clock = null)
    {
        var map = new Dictionary<string, string>(StringComparer.Ordinal);
        if (options.RegionsFile is { } file)
            foreach (var (code, target) in ReadRegionFile(file)) map[code] = target;
        if (options.Server is { } server)
        {
            foreach (var region in Regions.All) map.TryAdd(region, server);
            return new RoomServiceChoice(map, server, null);
        }
        if (map.Count > 0)
            return new RoomServiceChoice(map, map.Values.First(), null);

        var embedded = StartEmbedded(log, clock ?? SystemClock.Instance, OpenRecords(options.Database ?? DefaultDatabase(), log));
        var address = "127.0.0.1:" + embedded.Port;
        foreach (var region in Regions.All) map[region] = address;
        return new RoomServiceChoice(map, address, embedded);
    }

    /// <summary>sqlite: records.db beside the log, in $XDG_STATE_HOME/nightmarsh (else ~/.local/state/nightmarsh).</summary>
    public static string DefaultDatabase() => "sqlite:" + Path.Combine(Path.GetDirectoryName(LogSinks.DefaultPath())!, "records.db");

    /// <summary>The records of the service inside the program; a database that cannot be opened leaves the game without records, said once.</summary>
    private static Nightmarsh.Records.RecordStore? OpenRecords(string url, Action<string> log)
    {
        try
        {
            if (url.StartsWith("sqlite:", StringComparison.Ordinal) && Path.GetDirectoryName(Path.GetFullPath(url["sqlite:".Length..])) is { Length: > 0 } dir)
                Directory.CreateDirectory(dir);
            return Nightmarsh.Records.RecordStore.Open(url);
        }
        catch (Exception e) when (e is System.Data.Common.DbException or IOException or UnauthorizedAccessException or InvalidOperationException or Nightmarsh.Records.DatabaseUrlException)
        {
            log($"The records at {SafeUrl(url)} cannot be opened ({e.Message}); matches are not recorded in this run");
            return null;
        }
    }

    private static string SafeUrl(string url)
    {
        try { return Nightmarsh.Records.DatabaseUrl.Parse(url).ToString(); }
        catch (Nightmarsh.Records.DatabaseUrlException) { return "(a bad address)"; }
    }

    private static RoomServer StartEmbedded(Action<string> log, IClock clock, Nightmarsh.Records.RecordStore? records)
    {
        var serverOptions = new ServerOptions { BindAddress = IPAddress.Loopback, Log = line => log("room service: " + line), Clock = clock, Records = records };
        // Another program may hold the usual port (perhaps a second copy of the game): then any free one
        // will do. The port is tried first, so a taken one is one line here, not the socket layer's trace.
        if (PortIsFree(PreferredEmbeddedPort))
        {
            try
            {
                return RoomServer.StartUdp(PreferredEmbeddedPort, serverOptions);
            }
            catch (SocketException)
            {
                // Taken between the try and the start.
            }
        }
        var server = RoomServer.StartUdp(0, serverOptions);
        log($"Port {PreferredEmbeddedPort} is taken; the room service inside the program uses port {server.Port}");
        return server;
    }

    /// <summary>Whether a UDP socket can bind <paramref name="port"/> on 127.0.0.1 now.</summary>
    public static bool PortIsFree(int port)
    {
        try
        {
            using var probe = new Socket(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp);
            probe.ExclusiveAddressUse = true;
            probe.Bind(new IPEndPoint(IPAddress.Loopback, port));
            return true;
        }
        catch (SocketException)
        {
            return false;
        }
    }

    /// <summary>Reads {"region": "host:port", ...}; unknown regions and bad addresses are refused.</summary>
    public static IReadOnlyDictionary<string, string> ReadRegionFile(string path)
    {
        string json;
        try { json = Nightmarsh.Engine.Settings.LocalFile.ReadText(path); }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            throw new InvalidOperationException($"The region file {path} could not be read: {ex.Message}");
        }
        Dictionary<string, string>? parsed;
        try { parsed = JsonSerializer.Deserialize<Dictionary<string, string>>(json); }
        catch (JsonException ex)
        {
            throw new InvalidOperationException($"The region file {path} is not a JSON object of region code to \"host:port\": {ex.Message}");
        }
        if (parsed is null || parsed.Count == 0) throw new InvalidOperationException($"The region file {path} names no region.");
        foreach (var (code, address) in parsed)
        {
            if (!Regions.IsKnown(code))
                throw new InvalidOperationException($"The region file {path} names an unknown region '{code}' (known: {string.Join(", ", Regions.All)}).");
            try { UdpOptions.ParseAddress(address ?? ""); }
            catch (ArgumentException)
            {
                throw new InvalidOperationException($"The region file {path} gives '{address}' for {code}, which is not host:port.");
            }
        }
        return parsed;
    }

    public void Dispose() => Embedded?.Stop();
}
