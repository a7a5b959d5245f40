/*
 * Renders one scrape of the process's metrics as a single string, which OperatorEndpoint sends for
 * /metrics. Write fixes the order of the metrics and passes each helper a delegate that reads one
 * figure from a shard. Gauge and Counter differ only in the type they hand to Series, while
 * Histogram and the refusals loop write their own lines because they need a second label. All of
 * them append to the same StringBuilder, and a shard's label is its index in the shard list.
 */
using System.Globalization;
using System.Text;
using Nightmarsh.Net.Server;

namespace Nightmarsh.Server;

/// <summary>
/// The process's figures in the Prometheus text format, one series per shard (label shard="i"): rooms and peers now,
/// messages and bytes in and out (counters: a rate gives them per second), the event relay histogram, refusals by
/// reason, directory call times and failures.
/// </summary>
public static class MetricsText
{
    public static string Write(RoomShards shards)
    {
        var b = new StringBuilder(8192);
        var s = shards.Shards;
        Gauge(b, "nightmarsh_rooms", "Rooms hosted by the shard.", s, x => x.RoomCount);
        Gauge(b, "nightmarsh_peers", "Connections open on the shard.", s, x => x.PeerCount);
        Gauge(b, "nightmarsh_draining", "1 while the shard drains (no new rooms).", s, x => x.Draining ? 1 : 0);
        Counter(b, "nightmarsh_messages_in_total", "Messages received.", s, x => x.MessagesIn);
        Counter(b, "nightmarsh_messages_out_total", "Messages sent (one per receiver).", s, x => x.MessagesOut);
        Counter(b, "nightmarsh_bytes_in_total", "Message bytes received.", s, x => x.BytesIn);
        Counter(b, "nightmarsh_bytes_out_total", "Message bytes sent (one copy per receiver).", s, x => x.BytesOut);
        Histogram(b, "nightmarsh_event_relay_seconds", "The server's own handling of each relayed event, from its datagram to its copies queued.", s, x => x.EventRelayTimes);
        // Written by hand because each line carries a reason as well as a shard. A shard that
        // yields no refusals adds no line, but the header still appears. The reason goes into the
        // label unescaped, so it must hold no quote, backslash or line break.
        Help(b, "nightmarsh_refusals_total", "Operations and messages refused, by reason.", "counter");
        for (int i = 0; i < s.Count; i++)
            foreach (var (reason, count) in s[i].Refusals())
                b.Append("nightmarsh_refusals_total{shard=\"").Append(i).Append("\",reason=\"").Append(reason).Append("\"} ").Append(count).Append('\n');
        Histogram(b, "nightmarsh_directory_call_seconds", "Calls to the shared directory, made off the room loop.", s, x => x.DirectoryCallTimes);
        Counter(b, "nightmarsh_directory_failures_total", "Directory questions that failed (late, backlog full or an error).", s, x => x.DirectoryFailures);
        Gauge(b, "nightmarsh_directory_reachable", "1 while the directory answers.", s, x => x.DirectoryReachable ? 1 : 0);
        return b.ToString();
    }

    private static void Help(StringBuilder b, string name, string help, string type) =>
        b.Append("# HELP ").Append(name).Append(' ').Append(help).Append("\n# TYPE ").Append(name).Append(' ').Append(type).Append('\n');

    private static void Gauge(StringBuilder b, string name, string help, IReadOnlyList<RoomServer> s, Func<RoomServer, long> value) => Series(b, name, help, "gauge", s, value);
    private static void Counter(StringBuilder b, string name, string help, IReadOnlyList<RoomServer> s, Func<RoomServer, long> value) => Series(b, name, help, "counter", s, value);

    /// <summary>
    /// The shard loop sits inside the metric, not the other way round, because the format wants one
    /// header per name with all its lines together below it.
    /// </summary>
    private static void Series(StringBuilder b, string name, string help, string type, IReadOnlyList<RoomServer> s, Func<RoomServer, long> value)
    {
        Help(b, name, help, type);
        for (int i = 0; i < s.Count; i++) b.Append(name).Append("{shard=\"").Append(i).Append("\"} ").Append(value(s[i])).Append('\n');
    }

    private static void Histogram(StringBuilder b, string name, string help, IReadOnlyList<RoomServer> s, Func<RoomServer, LatencyBuckets> of)
    {
        Help(b, name, help, "histogram");
        for (int i = 0; i < s.Count; i++)
        {
            var h = of(s[i]);
            // Holds one count per bound plus a last one for times above the highest bound, so it
            // must be one longer than BoundsSeconds.
            var counts = h.Counts();
            long cumulative = 0;
            for (int k = 0; k < LatencyBuckets.BoundsSeconds.Length; k++)
            {
                // Prometheus buckets are cumulative: with two bounds and counts 3, 2, 1 the lines
                // read 3, 5, then 6 for +Inf.
                cumulative += counts[k];
                // The invariant culture keeps a decimal point in the bound; a decimal comma would
                // not parse.
                b.Append(name).Append("_bucket{shard=\"").Append(i).Append("\",le=\"").Append(LatencyBuckets.BoundsSeconds[k].ToString("G", CultureInfo.InvariantCulture))
                    .Append("\"} ").Append(cumulative).Append('\n');
            }
            cumulative += counts[^1];
            b.Append(name).Append("_bucket{shard=\"").Append(i).Append("\",le=\"+Inf\"} ").Append(cumulative).Append('\n');
            b.Append(name).Append("_sum{shard=\"").Append(i).Append("\"} ").Append(h.SumSeconds.ToString("G", CultureInfo.InvariantCulture)).Append('\n');
            // Reuses the running total, so _count always equals the +Inf bucket, as the format
            // requires.
            b.Append(name).Append("_count{shard=\"").Append(i).Append("\"} ").Append(cumulative).Append('\n');
        }
    }
}
