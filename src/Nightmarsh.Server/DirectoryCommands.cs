using System.Globalization;
using Nightmarsh.Net.Directory;
using Nightmarsh.Net.Transport;

namespace Nightmarsh.Server;

/// <summary>The server's directory options: joining a shared directory, and the operator's status view of it.</summary>
internal static class DirectoryCommands
{
    /// <summary>
    /// Checks the directory options and gives each shard its own connection: shard i is a process of the directory with
    /// the public address's port + i (shards listen on consecutive ports) and an id of this process's plus "-i".
    /// </summary>
    public static Func<int, int, IRoomDirectory> ShardConnector(string url, string publicAddress, int port, IReadOnlyCollection<string> regions, string prefix)
    {
        var address = DirectoryAddress.Parse(url);
        if (publicAddress.Length == 0) throw new ArgumentException("--directory needs --public-address HOST:PORT (the address other processes send clients to)");
        var (publicHost, publicPort) = UdpOptions.ParseAddress(publicAddress);
        if (port != 0 && publicPort != port) Console.Error.WriteLine($"note: --public-address port {publicPort} differs from --port {port} (fine behind a port forward)");
        CheckPrefix(prefix);
        string processId = Guid.NewGuid().ToString("N")[..10];
        return (shard, _) =>
        {
            var shardAddress = publicHost + ":" + (publicPort + shard).ToString(CultureInfo.InvariantCulture);
            try { return new RedisRoomDirectory(address, shardAddress, regions, prefix, shard == 0 ? processId : processId + "-" + shard.ToString(CultureInfo.InvariantCulture)); }
            catch (StackExchange.Redis.RedisConnectionException) { throw new ArgumentException(NotReachable(address)); }
        };
    }

    // The address as shown never holds the password.
    private static string NotReachable(DirectoryAddress address) =>
        $"the directory at {address.Shown} does not answer (is a redis-server listening there{(address.HasPassword ? ", and is the password right" : "")}{(address.Tls ? ", with TLS" : "")}?)";

    /// <summary>Key prefixes let several deployments share one directory server; plain letters, digits and ":-_" only.</summary>
    private static void CheckPrefix(string prefix)
    {
        if (prefix.Length is 0 or > 64 || !prefix.All(c => char.IsAsciiLetterOrDigit(c) || c is ':' or '-' or '_'))
            throw new ArgumentException($"--directory-prefix must be 1 to 64 letters, digits or ':-_', got '{prefix}'");
    }

    /// <summary>Prints every live process of the directory: rooms, peers, messages per second, last heartbeat.</summary>
    public static int Status(string url, string prefix)
    {
        DirectoryAddress address;
        try { address = DirectoryAddress.Parse(url); CheckPrefix(prefix); }
        catch (ArgumentException e) { Console.Error.WriteLine("--status needs --directory redis://HOST:PORT: " + e.Message); return 2; }
        IReadOnlyList<ProcessStatus> procs;
        var problems = new List<string>();
        try { procs = RedisRoomDirectory.ReadProcesses(address, prefix, problems.Add); }
        catch (StackExchange.Redis.RedisConnectionException) { Console.Error.WriteLine(NotReachable(address)); return 1; }
        catch (Exception e) when (e is StackExchange.Redis.RedisException or TimeoutException)
        {
            Console.Error.WriteLine($"the directory at {address.Shown} answered with an error: {e.Message}");
            return 1;
        }
        var now = DateTime.UtcNow;
        foreach (var p in problems) Console.WriteLine("warning: " + p);
        Console.WriteLine($"{procs.Count} live room-server process(es) in the directory at {address.Shown}");
        Console.WriteLine($"{"process",-14} {"address",-22} {"rooms",6} {"peers",6} {"msgs/s",9}  last heartbeat; security totals");
        foreach (var p in procs)
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"{p.Id,-14} {p.Address,-22} {p.Rooms,6} {p.Peers,6} {p.MessagesPerSecond,9:F0}  {p.LastHeartbeatUtc:HH:mm:ss.fff} UTC ({(now - p.LastHeartbeatUtc).TotalMilliseconds:F0} ms ago){(p.Security.Length > 0 ? "; " + p.Security : "")}"));
        return 0;
    }
}
