namespace Nightmarsh.Net.Server.Security;

/// <summary>
/// What the server keeps per IP address: how many connections it has open, its shared message and
/// byte budgets, and its kicks and ban. A kicked address is refused for a while that doubles with
/// each further kick, so a dropped client cannot come straight back with a fresh allowance.
/// </summary>
public sealed class AddressGuard(ServerLimits limits)
{
    private sealed class Entry
    {
        public int Connections;
        public int Kicks;
        public double LastKickAt = double.NegativeInfinity, BannedUntil = double.NegativeInfinity;
        public TokenBucket? Messages, Bytes;
    }

    private readonly Dictionary<string, Entry> _entries = new(StringComparer.Ordinal);

    public long RefusedConnections { get; private set; }
    public long Bans { get; private set; }
    public long DroppedForAddressBudget { get; private set; }
    public int BannedNow(double nowMs) => _entries.Values.Count(e => e.BannedUntil > nowMs);

    /// <summary>Admits a new connection from the address or says why not (banned, too many connections).</summary>
    public string? Admit(string address, double nowMs)
    {
        var e = Get(address);
        if (e.BannedUntil > nowMs) { RefusedConnections++; return $"banned for {Math.Ceiling((e.BannedUntil - nowMs) / 1000)} s more"; }
        if (e.Connections >= limits.ConnectionsPerAddress) { RefusedConnections++; return $"more than {limits.ConnectionsPerAddress} connections from one address"; }
        e.Connections++;
        return null;
    }

    public void Closed(string address)
    {
        if (!_entries.TryGetValue(address, out var e)) return;
        if (e.Connections > 0) e.Connections--;
        if (e.Connections == 0 && e.Kicks == 0) _entries.Remove(address);
    }

    /// <summary>Records a kick; returns the ban it earns in milliseconds.</summary>
    public double Kicked(string address, double nowMs)
    {
        var e = Get(address);
        if (nowMs - e.LastKickAt > NetLimits.KickMemoryMs) e.Kicks = 0;
        e.Kicks++;
        e.LastKickAt = nowMs;
        double ban = Math.Min(limits.MaxBanMs, limits.FirstBanMs * Math.Pow(2, e.Kicks - 1));
        e.BannedUntil = nowMs + ban;
        Bans++;
        return ban;
    }

    /// <summary>Charges one message of <paramref name="bytes"/> to the address's shared budgets.</summary>
    public bool Charge(string address, int bytes, double nowMs)
    {
        if (limits.AddressMessagesPerSecond <= 0) return true;
        var e = Get(address);
        e.Messages ??= new TokenBucket(limits.AddressMessagesPerSecond, limits.AddressMessagesPerSecond * 2.0);
        e.Bytes ??= new TokenBucket(limits.AddressBytesPerSecond, limits.AddressBytesPerSecond * 2.0);
        if (e.Messages.Take(nowMs) && e.Bytes.Take(nowMs, bytes)) return true;
        DroppedForAddressBudget++;
        return false;
    }

    private Entry Get(string address)
    {
        if (!_entries.TryGetValue(address, out var e)) _entries[address] = e = new Entry();
        return e;
    }
}
