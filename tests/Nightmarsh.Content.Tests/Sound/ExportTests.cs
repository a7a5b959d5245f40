/*
 * Tests writing sounds to disk at three levels: the bytes of one WAV file, the export of the whole
 * library to a directory, and the command-line entry with its exit codes. WAV output is read back
 * with a BinaryReader or measured by file size. Tests that touch the disk work in the temp
 * directory and clean up in a finally block.
 */
using Nightmarsh.Content.Sound;
using Nightmarsh.Engine.Audio;

namespace Nightmarsh.Content.Tests.Sound;

public class ExportTests
{
    [Fact]
    public void Wav_file_has_a_pcm_header_and_every_sample()
    {
        var clip = new AudioClip("test", new[] { 0f, 0.5f, -0.5f, 1f, -1f }, 22050);
        using var stream = new MemoryStream();
        WavFile.Write(stream, clip);
        var bytes = stream.ToArray();
        var reader = new BinaryReader(new MemoryStream(bytes));

        Assert.Equal("RIFF", new string(reader.ReadChars(4)));
        // The RIFF size field leaves out its own four bytes and the four of the tag before it.
        Assert.Equal(bytes.Length - 8, reader.ReadInt32());
        Assert.Equal("WAVEfmt ", new string(reader.ReadChars(8)));
        Assert.Equal(16, reader.ReadInt32());
        Assert.Equal(1, reader.ReadInt16());      // PCM
        Assert.Equal(1, reader.ReadInt16());      // mono
        Assert.Equal(22050, reader.ReadInt32());
        // Skips byte rate (4), block align (2) and bits per sample (2), which this test leaves
        // unchecked.
        reader.ReadBytes(8);
        Assert.Equal("data", new string(reader.ReadChars(4)));
        Assert.Equal(10, reader.ReadInt32());
        // Samples are scaled by 32767 and rounded: 0.5 gives 16383.5, stored as 16384. Full scale
        // is symmetric, so -1 becomes -32767 and not -32768. Five samples of two bytes make the
        // data size of 10 above.
        Assert.Equal(new short[] { 0, 16384, -16384, 32767, -32767 }, Enumerable.Range(0, 5).Select(_ => reader.ReadInt16()).ToArray());
    }

    [Fact]
    public void Export_writes_every_clip_and_a_summary()
    {
        // The random name keeps test runs from sharing a directory.
        string dir = Path.Combine(Path.GetTempPath(), "nightmarsh-sounds-" + Guid.NewGuid().ToString("N"));
        try
        {
            var log = new StringWriter();
            var report = SoundLibrary.ExportSounds(dir, log);

            Assert.Equal(Enum.GetValues<SoundId>().Length, report.Files.Count);
            Assert.All(Enum.GetValues<SoundId>(), id => Assert.True(File.Exists(Path.Combine(dir, id + ".wav")), $"{id}.wav missing"));
            // A 44-byte header, then two bytes per mono sample: a clip of 1000 samples would take
            // 2044 bytes.
            long expected = 44 + SoundLibrary.Get(SoundId.MenuMusic).Samples.Length * 2;
            Assert.Equal(expected, new FileInfo(Path.Combine(dir, "MenuMusic.wav")).Length);
            var summary = File.ReadAllLines(Path.Combine(dir, "sounds.txt"));
            Assert.StartsWith("synthesis", summary[0]);
            Assert.Contains(summary, line => line.StartsWith("HookClang"));
            Assert.Contains("MenuMusic", log.ToString());
        }
        finally
        {
            if (Directory.Exists(dir)) Directory.Delete(dir, recursive: true);
        }
    }

    [Theory]
    [InlineData("")]
    [InlineData("   ")]
    public void Export_without_a_directory_is_refused(string dir)
    {
        Assert.Throws<ArgumentException>(() => SoundLibrary.ExportSounds(dir));
    }
}

/// <summary>
/// Covers how TryRunFromArguments reports its outcome: the return value says whether the export
/// option was present, and the exit code is 0 when it was not, 2 when the directory is missing and
/// 1 when the export fails.
/// </summary>
public class ExportCommandLineTests
{
    [Fact]
    public void Without_the_option_nothing_is_done()
    {
        var log = new StringWriter();
        Assert.False(SoundExport.TryRunFromArguments(new[] { "--gallery" }, log, out int code));
        Assert.Equal(0, code);
        Assert.Equal("", log.ToString());
    }

    /// <summary>
    /// The string array is wrapped in an object array because InlineData would otherwise spread its
    /// items over separate parameters. The second row checks that a following option is not taken
    /// as the directory.
    /// </summary>
    [Theory]
    [InlineData(new object[] { new[] { "--export-sounds" } })]
    [InlineData(new object[] { new[] { "--export-sounds", "--gallery" } })]
    public void The_option_without_a_directory_is_a_clear_error(string[] args)
    {
        var log = new StringWriter();
        Assert.True(SoundExport.TryRunFromArguments(args, log, out int code));
        Assert.Equal(2, code);
        Assert.Contains("needs a directory", log.ToString());
    }

    [Fact]
    public void A_directory_that_cannot_be_made_is_reported_not_thrown()
    {
        // GetTempFileName also creates the file, which is what blocks making a directory below
        // that path.
        string file = Path.GetTempFileName();
        try
        {
            var log = new StringWriter();
            // A path below a plain file cannot be created.
            Assert.True(SoundExport.TryRunFromArguments(new[] { "--export-sounds", Path.Combine(file, "sounds") }, log, out int code));
            Assert.Equal(1, code);
            Assert.Contains("could not export", log.ToString());
        }
        finally
        {
            File.Delete(file);
        }
    }
}
