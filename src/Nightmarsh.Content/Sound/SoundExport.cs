using System.Diagnostics;

namespace Nightmarsh.Content.Sound;

public sealed record SoundExportReport(TimeSpan SynthesisTime, IReadOnlyList<ClipStatistics> Clips, IReadOnlyList<string> Files);

/// <summary>Writes every clip of a bank to WAV files plus a text summary of peaks, levels and lengths.</summary>
public static class SoundExport
{
    public static SoundExportReport Export(SoundBank bank, string directory, TextWriter? log = null)
    {
        if (string.IsNullOrWhiteSpace(directory)) throw new ArgumentException("an output directory is needed", nameof(directory));
        var target = Directory.CreateDirectory(Path.GetFullPath(directory));
        var watch = Stopwatch.StartNew();
        bank.WarmUp();
        watch.Stop();
        var stats = new List<ClipStatistics>();
        var files = new List<string>();
        foreach (var id in SoundCatalogue.Recipes.Keys.OrderBy(id => id))
        {
            var clip = bank.Get(id);
            // File names come from the enum only, never from outside input.
            string path = Path.Combine(target.FullName, id + ".wav");
            WavFile.Write(path, clip);
            files.Add(path);
            var s = ClipStatistics.Of(clip);
            stats.Add(s);
            log?.WriteLine(s);
        }
        var summary = stats.Select(s => s.ToString()).Prepend($"synthesis {watch.Elapsed.TotalMilliseconds:0} ms, {stats.Count} clips, seed {bank.Seed}, {bank.SampleRate} Hz");
        File.WriteAllLines(Path.Combine(target.FullName, "sounds.txt"), summary);
        log?.WriteLine($"synthesis {watch.Elapsed.TotalMilliseconds:0} ms for {stats.Count} clips, written to {target.FullName}");
        return new SoundExportReport(watch.Elapsed, stats, files);
    }
}
