using System.Globalization;
using System.Text.RegularExpressions;

namespace Nightmarsh.Bench;

/// <summary>
/// Chase times read from a match's log: from a bot's first "sees the killer and flees" (since its last hit) to its
/// next "hit by view", split by whether the hit found it healthy or injured. Chases of two minutes or more are not counted.
/// </summary>
public sealed class ChaseTimes
{
    private static readonly Regex Sees = new(@"^Bot (AI\d+) .*sees the killer and flees", RegexOptions.CultureInvariant);
    private static readonly Regex Hit = new(@"^Bot (AI\d+) .*hit by view \d+ \(seen (\w+)", RegexOptions.CultureInvariant);

    public List<float> Healthy { get; } = new();
    public List<float> Injured { get; } = new();

    public void Add(IEnumerable<(float Time, string Text)> lines)
    {
        var since = new Dictionary<string, float>();
        foreach (var (t, text) in lines)
        {
            if (Sees.Match(text) is { Success: true } s) { since.TryAdd(s.Groups[1].Value, t); continue; }
            if (Hit.Match(text) is not { Success: true } h) continue;
            if (since.Remove(h.Groups[1].Value, out var from) && t - from < 120f)
                (h.Groups[2].Value == "Normal" ? Healthy : Injured).Add(t - from);
        }
    }

    public string Summary() => $"chases (a bot's sighting of the killer to its hit): healthy {Describe(Healthy)}; injured {Describe(Injured)}";

    private static string Describe(List<float> xs)
    {
        if (xs.Count == 0) return "none";
        var s = xs.OrderBy(x => x).ToList();
        float Q(float p) => s[(int)Math.Clamp(Math.Round(p * (s.Count - 1)), 0, s.Count - 1)];
        return string.Create(CultureInfo.InvariantCulture, $"{s.Count}, median {Q(0.5f):0.0} s (quartiles {Q(0.25f):0.0} to {Q(0.75f):0.0} s)");
    }
}
