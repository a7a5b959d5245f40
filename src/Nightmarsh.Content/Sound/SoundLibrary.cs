using Nightmarsh.Engine.Audio;

namespace Nightmarsh.Content.Sound;

/// <summary>
/// The game's sounds, made in code from one fixed seed: the same build always sounds the same.
/// Clips are synthesised on first use and cached; call <see cref="WarmUp"/> during loading to
/// make them all at once in the background.
/// </summary>
public static class SoundLibrary
{
    /// <summary>The seed every build uses.</summary>
    public const int Seed = 0x4E69_6768;

    private static readonly Lazy<SoundBank> SharedBank = new(() => new SoundBank(Seed));

    public static SoundBank Bank => SharedBank.Value;

    public static AudioClip Get(SoundId id) => Bank.Get(id);

    /// <summary>Heartbeat loops from slow to fast.</summary>
    public static IReadOnlyList<AudioClip> Heartbeats => Bank.Get(SoundSets.Heartbeats);

    public static IReadOnlyList<AudioClip> FootstepsRun(Surface surface) => Bank.Get(SoundSets.Footsteps(surface, Gait.Run));
    public static IReadOnlyList<AudioClip> FootstepsWalk(Surface surface) => Bank.Get(SoundSets.Footsteps(surface, Gait.Walk));

    /// <summary>Seven repair clips, index = repair band 0..6.</summary>
    public static IReadOnlyList<AudioClip> GeneratorRepair => Bank.Get(SoundSets.GeneratorRepair);

    public static IReadOnlyList<AudioClip> Hurt(bool isMale) => Bank.Get(SoundSets.Hurt(isMale));
    public static IReadOnlyList<AudioClip> Screams(bool isMale) => Bank.Get(SoundSets.Screams(isMale));
    public static IReadOnlyList<AudioClip> AfterHook(bool isMale) => Bank.Get(SoundSets.AfterHook(isMale));

    /// <summary>Makes every clip now, on all cores.</summary>
    public static void WarmUp() => Bank.WarmUp();

    /// <summary>Writes every clip as a WAV file into <paramref name="directory"/> with a summary (for the desktop's --export-sounds).</summary>
    public static SoundExportReport ExportSounds(string directory, TextWriter? log = null) =>
        SoundExport.Export(Bank, directory, log);
}
