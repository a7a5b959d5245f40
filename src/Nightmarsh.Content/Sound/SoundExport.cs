using System.Diagnostics;

namespace Nightmarsh.Content.Sound;

public sealed record SoundExportReport(TimeSpan SynthesisTime, IReadOnlyList<ClipStatistics> Clips, IReadOnlyList<string> Files);

/// <summary>Writes every clip of a bank to WAV files plus a text summary of peaks, levels and lengths.</summary>
public static class SoundExport
{
    public const string ExportOption = "--export-sounds";

    /// <summary>
    /// Handles "--export-sounds DIR" on a program's command line: writes the clips and returns true
    /// with exit code 0, or returns true with exit code 2 and a message when DIR is missing.
    /// Returns false, touching nothing, when the option is not given.
    /// </summary>
    public static bool TryRunFromArguments(IReadOnlyList<string> args, TextWriter log, out int exitCode)
    {
        exitCode = 0;
        int at = -1;
        for (int i = 0; i < args.Count; i++)
            if (args[i] == ExportOption) { at = i; break; }
        if (at < 0) return false;
        if (at + 1 >= args.Count || args[at + 1].StartsWith("--", StringComparison.Ordinal) || string.IsNullOrWhiteSpace(args[at + 1]))
        {
            log.WriteLine($"{ExportOption} needs a directory: {ExportOption} DIR");
            exitCode = 2;
            return true;
        }
        try
        {
            SoundLibrary.ExportSounds(args[at + 1], log);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            log.WriteLine($"could not export the sounds to {args[at + 1]}: {e.Message}");
            exitCode = 1;
        }
        return true;
    }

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
