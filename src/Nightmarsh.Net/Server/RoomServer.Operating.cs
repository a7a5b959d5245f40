using Nightmarsh.Net.Directory;

namespace Nightmarsh.Net.Server;

/// <summary>What an operator reads and does: byte and refusal counters, timings, liveness, and draining.</summary>
public sealed partial class RoomServer
{
    /// <summary>Refusals that carry no return code: over a message or byte budget, a malformed packet, a refused connection.</summary>
    public const string OverBudgetReason = "OverBudget", MalformedReason = "Malformed", ConnectionRefusedReason = "ConnectionRefused";

    private long _bytesIn, _bytesOut, _overBudget, _malformed;
    private readonly long[] _refusalsByCode = new long[64];
    private long _lastPassTicks = Environment.TickCount64;
    private volatile bool _draining;

    public long BytesIn => Interlocked.Read(ref _bytesIn);
    public long BytesOut => Interlocked.Read(ref _bytesOut);
    /// <summary>The server's own handling of each relayed event: from its datagram's handling to its copies queued.</summary>
    public LatencyBuckets EventRelayTimes { get; } = new();
    /// <summary>Directory calls made off the loop, with their times; failures counted apart.</summary>
    public LatencyBuckets DirectoryCallTimes { get; } = new();
    public long DirectoryFailures => _calls.Failures;
    /// <summary>When the room loop last finished a pass (<see cref="Environment.TickCount64"/>).</summary>
    public long LastPassTicks => Interlocked.Read(ref _lastPassTicks);
    /// <summary>False when the directory is known to be out of reach (the shared one lost its connection).</summary>
    public bool DirectoryReachable => _directory.Reachable;
    public bool Draining => _draining;

    /// <summary>Every refusal so far by reason: return-code names and the reasons without a code.</summary>
    public IReadOnlyList<(string Reason, long Count)> Refusals()
    {
        var list = new List<(string, long)>();
        for (int i = 0; i < _refusalsByCode.Length; i++)
        {
            long n = Interlocked.Read(ref _refusalsByCode[i]);
            if (n > 0) list.Add((((ReturnCode)i).ToString(), n));
        }
        list.Add((OverBudgetReason, Interlocked.Read(ref _overBudget)));
        list.Add((MalformedReason, Interlocked.Read(ref _malformed)));
        list.Add((ConnectionRefusedReason, RefusedConnections));
        return list;
    }

    private void CountRefusal(ReturnCode code)
    {
        int i = (int)code;
        if (i >= 0 && i < _refusalsByCode.Length) Interlocked.Increment(ref _refusalsByCode[i]);
    }

    /// <summary>
    /// Starts draining: the directory stops placing new rooms here (a create is sent to another process, or refused
    /// when there is none), running rooms go on, and their players may still be joined by name.
    /// </summary>
    public void BeginDrain()
    {
        if (_draining) return;
        _draining = true;
        Log($"draining: no new rooms here, {RoomCount} rooms running");
    }
}
