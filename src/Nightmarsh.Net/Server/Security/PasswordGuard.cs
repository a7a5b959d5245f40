namespace Nightmarsh.Net.Server.Security;

/// <summary>
/// Wrong password guesses, per room and address together: the first few are answered at once, then each further
/// try from that address at that room waits a delay that doubles with every wrong guess up to a minute. A right
/// password clears that address's record for the room, and one address's guessing never makes another wait, so a
/// stranger cannot keep a room's friends out. Each room's wrong guesses are counted for its owner, and all of them
/// for the server's status.
/// </summary>
public sealed class PasswordGuard
{
    private sealed class Record { public int Failures; public double LastAt; }

    /// <summary>Records kept at most; past it the oldest quiet ones go first (an address spray cannot grow it for ever).</summary>
    public const int MaxRecords = 100_000;

    private readonly Dictionary<(string Room, string Address), Record> _records = new();
    private readonly Dictionary<string, int> _roomWrong = new(StringComparer.Ordinal);

    public long WrongGuesses { get; private set; }
    public long RefusedWhileWaiting { get; private set; }

    /// <summary>The delay that failures have earned: 0 while free, then 1 s, 2 s, 4 s ... up to the maximum.</summary>
    public static double DelayAfter(int failures) =>
        failures < NetLimits.FreePasswordGuesses ? 0
        : Math.Min(NetLimits.MaxGuessDelayMs, NetLimits.FirstGuessDelayMs * Math.Pow(2, Math.Min(30, failures - NetLimits.FreePasswordGuesses)));

    /// <summary>Milliseconds left before this address may guess at this room again; 0 when it may now.</summary>
    public double WaitFor(string roomKey, string? address, double nowMs)
    {
        var key = (roomKey, address ?? "");
        if (!_records.TryGetValue(key, out var r)) return 0;
        if (nowMs - r.LastAt > NetLimits.MaxGuessDelayMs * 10) { _records.Remove(key); return 0; } // long quiet: forgiven
        double wait = Math.Max(0, r.LastAt + DelayAfter(r.Failures) - nowMs);
        if (wait > 0) RefusedWhileWaiting++;
        return wait;
    }

    /// <summary>Counts a wrong answer; returns the room's wrong guesses so far.</summary>
    public int Failed(string roomKey, string? address, double nowMs)
    {
        WrongGuesses++;
        var key = (roomKey, address ?? "");
        if (!_records.TryGetValue(key, out var r))
        {
            if (_records.Count >= MaxRecords) ForgetOldest();
            _records[key] = r = new Record();
        }
        r.Failures++;
        r.LastAt = nowMs;
        int n = _roomWrong.GetValueOrDefault(roomKey) + 1;
        _roomWrong[roomKey] = n;
        return n;
    }

    /// <summary>A right answer clears that address's record for the room.</summary>
    public void Succeeded(string roomKey, string? address) => _records.Remove((roomKey, address ?? ""));

    /// <summary>Wrong guesses at this room since it opened.</summary>
    public int WrongAt(string roomKey) => _roomWrong.GetValueOrDefault(roomKey);

    public void RoomClosed(string roomKey)
    {
        _roomWrong.Remove(roomKey);
        foreach (var key in _records.Keys.Where(k => k.Room == roomKey).ToList()) _records.Remove(key);
    }

    private void ForgetOldest()
    {
        foreach (var key in _records.OrderBy(kv => kv.Value.LastAt).Take(MaxRecords / 10).Select(kv => kv.Key).ToList()) _records.Remove(key);
    }
}
