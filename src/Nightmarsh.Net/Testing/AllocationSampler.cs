using System.Diagnostics.Tracing;

namespace Nightmarsh.Net.Testing;

/// <summary>
/// The runtime's allocation samples (one about every 100 KB) by type name, for the benchmarks' listings
/// of what a process allocates. <see cref="Reset"/> starts a new window, <see cref="Freeze"/> ends it.
/// </summary>
public sealed class AllocationSampler : EventListener
{
    private readonly Dictionary<string, double> _kb = new();
    private DateTime _since = DateTime.MinValue, _until = DateTime.MaxValue;

    protected override void OnEventSourceCreated(EventSource source)
    {
        if (source.Name == "Microsoft-Windows-DotNETRuntime")
            EnableEvents(source, EventLevel.Verbose, (EventKeywords)0x1);
    }

    protected override void OnEventWritten(EventWrittenEventArgs e)
    {
        if (e.EventName is not { } n || !n.StartsWith("GCAllocationTick", StringComparison.Ordinal) || e.Payload is null) return;
        int i = e.PayloadNames!.IndexOf("TypeName");
        string type = i >= 0 ? e.Payload[i] as string ?? "?" : "?";
        // Events arrive late: one made before the reset is not counted after it.
        lock (_kb) if (e.TimeStamp >= _since && e.TimeStamp < _until) _kb[type] = _kb.GetValueOrDefault(type) + 100;
    }

    public void Reset() { lock (_kb) { _kb.Clear(); _since = DateTime.UtcNow; _until = DateTime.MaxValue; } }

    /// <summary>Ends the window: what is made after it (closing the connections) is not counted.</summary>
    public void Freeze() { lock (_kb) _until = DateTime.UtcNow; }

    /// <summary>The <paramref name="n"/> types allocated most, with their kilobytes.</summary>
    public List<(string, double)> Top(int n) { lock (_kb) return _kb.OrderByDescending(kv => kv.Value).Take(n).Select(kv => (kv.Key, kv.Value)).ToList(); }
}
