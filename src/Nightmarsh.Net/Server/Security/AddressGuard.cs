namespace Nightmarsh.Net.Server.Security;

/// <summary>
/// What the server keeps per IP address: how many connections it has open, its shared message and
/// byte budgets, and its kicks and ban. A kicked address is refused for a while that doubles with
/// each further kick, so a dropped client cannot come straight back with a fresh allowance.
/// </summary>
public sealed class AddressGuard(ServerLimits limits)
{
    /// <summary>One address's record; a peer keeps its address's, so charging a message needs no lookup.</summary>
    public sealed class Entry
    {
        internal int Connections;
        internal int Kicks;
        internal double LastKickAt = double.NegativeInfinity, BannedUntil = double.NegativeInfinity;
        internal TokenBucket? Messages, Bytes;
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

    /// <summary>
    /// The record of an address with an open connection (after <see cref="Admit"/>). It stays the address's record while
    /// any connection from it is open, so a peer may keep it for <see cref="Charge(Entry, int, double)"/>.
    /// </summary>
    public Entry? Find(string address) => _entries.GetValueOrDefault(address);

    /// <summary>What a hold-up of the service itself allows on every address's shared budgets (<see cref="StallAllowance"/>).</summary>
    public void Grant(double ms)
    {
        foreach (var e in _entries.Values)
        {
            e.Messages?.Grant(ms);
            e.Bytes?.Grant(ms);
        }
    }

    /// <summary>Charges one message of <paramref name="bytes"/> to the address's shared budgets.</summary>
    public bool Charge(string address, int bytes, double nowMs) => limits.AddressMessagesPerSecond <= 0 || Charge(Get(address), bytes, nowMs);

    /// <summary>Charges one message of <paramref name="bytes"/> to the shared budgets of the address this record is of.</summary>
    public bool Charge(Entry e, int bytes, double nowMs)
    {
        if (limits.AddressMessagesPerSecond <= 0) return true;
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
