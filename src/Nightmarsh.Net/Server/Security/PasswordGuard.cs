namespace Nightmarsh.Net.Server.Security;

/// <summary>
/// Wrong password guesses, per room and per address: the first few are answered at once, then each
/// further try waits a delay that doubles with every wrong guess up to a minute. Counted for the
/// server's status.
/// </summary>
public sealed class PasswordGuard
{
    private sealed class Record { public int Failures; public double LastAt; }

    private readonly Dictionary<string, Record> _rooms = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Record> _addresses = new(StringComparer.Ordinal);

    public long WrongGuesses { get; private set; }
    public long RefusedWhileWaiting { get; private set; }

    /// <summary>The delay that failures have earned: 0 while free, then 1 s, 2 s, 4 s ... up to the maximum.</summary>
    public static double DelayAfter(int failures) =>
        failures < NetLimits.FreePasswordGuesses ? 0
        : Math.Min(NetLimits.MaxGuessDelayMs, NetLimits.FirstGuessDelayMs * Math.Pow(2, Math.Min(30, failures - NetLimits.FreePasswordGuesses)));

    /// <summary>Milliseconds left before the room or the address may guess again; 0 when it may now.</summary>
    public double WaitFor(string roomKey, string? address, double nowMs)
    {
        double wait = Math.Max(Left(_rooms, roomKey, nowMs), address is null ? 0 : Left(_addresses, address, nowMs));
        if (wait > 0) RefusedWhileWaiting++;
        return wait;
    }

    public void Failed(string roomKey, string? address, double nowMs)
    {
        WrongGuesses++;
        Bump(_rooms, roomKey, nowMs);
        if (address is not null) Bump(_addresses, address, nowMs);
    }

    /// <summary>A right answer clears the address's record; the room's stays, so many addresses cannot share one room's free guesses.</summary>
    public void Succeeded(string? address) { if (address is not null) _addresses.Remove(address); }

    public void RoomClosed(string roomKey) => _rooms.Remove(roomKey);

    private static double Left(Dictionary<string, Record> map, string key, double nowMs)
    {
        if (!map.TryGetValue(key, out var r)) return 0;
        if (nowMs - r.LastAt > NetLimits.MaxGuessDelayMs * 10) { map.Remove(key); return 0; } // long quiet: forgiven
        return Math.Max(0, r.LastAt + DelayAfter(r.Failures) - nowMs);
    }

    private static void Bump(Dictionary<string, Record> map, string key, double nowMs)
    {
        if (!map.TryGetValue(key, out var r)) map[key] = r = new Record();
        r.Failures++;
        r.LastAt = nowMs;
    }
}
