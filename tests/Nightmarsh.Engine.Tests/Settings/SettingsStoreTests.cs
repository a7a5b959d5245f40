/*
 * Exercises the key-value settings file on disk: saving and reopening, and what happens when the
 * path holds corrupt text, a pipe, a device, too much data or leftovers. Most tests prepare the
 * path by hand, open a store on it, and hand that store to a GameInstance, whose log then shows
 * what the store had to say. Reopening the same path with a second store is how a test tells what
 * is really on disk from what is held in memory. The tests share no files, since each instance of
 * the class has its own directory.
 */
using Nightmarsh.Engine.Core;
using Nightmarsh.Engine.Settings;

namespace Nightmarsh.Engine.Tests.Settings;

public sealed class SettingsStoreTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test case, so the random name keeps cases
    /// apart. The directory is not created here; tests that need files in it beforehand create it
    /// themselves.
    /// </summary>
    private readonly string dir = Path.Combine(Path.GetTempPath(), "nm-settings-" + Guid.NewGuid().ToString("N"));
    private string FilePath => Path.Combine(dir, "settings.json");

    public void Dispose() { if (Directory.Exists(dir)) Directory.Delete(dir, true); }

    [Fact]
    public void Values_survive_a_restart_and_keep_their_kind()
    {
        // The directory does not exist yet, so the values can be read back below only if saving
        // creates it.
        var first = SettingsStore.Open(FilePath);
        Assert.False(first.HasKey("PlayerName"));
        first.SetString("PlayerName", "Mira");
        first.SetInt("Region", 2);

        var second = SettingsStore.Open(FilePath);
        Assert.Equal("Mira", second.GetString("PlayerName"));
        Assert.Equal(2, second.GetInt("Region"));
        Assert.True(second.HasKey("Region"));
        Assert.Equal(7, second.GetInt("Missing", 7));
        Assert.False(File.Exists(FilePath + ".tmp"));
    }

    [Theory]
    [InlineData("{ not json")]
    [InlineData("[1, 2, 3]")]
    [InlineData("")]
    public void A_corrupt_file_is_moved_aside_and_defaults_are_used(string content)
    {
        Directory.CreateDirectory(dir);
        File.WriteAllText(FilePath, content);
        var game = new GameInstance(settings: SettingsStore.Open(FilePath));

        Assert.False(game.Settings.HasKey("PlayerName"));
        // Open runs before the GameInstance is constructed, so the warning has to be carried by
        // the store until there is a log to receive it.
        Assert.Single(game.Log.Lines, l => l.Level == Nightmarsh.Engine.Diagnostics.LogLevel.Warning);
        Assert.Single(Directory.GetFiles(dir, "settings.json.corrupt-*"));

        game.Settings.SetString("Sound", "On");
        Assert.Equal("On", SettingsStore.Open(FilePath).GetString("Sound"));
    }

    [Fact]
    public void A_device_or_a_pipe_as_settings_file_is_refused_with_a_clear_message_and_left_alone()
    {
        Directory.CreateDirectory(dir);
        // Opening a named pipe for reading normally blocks until a writer appears, so a store that
        // tried to read it would hang here. The mkfifo command has to exist on the test machine.
        using (var mk = System.Diagnostics.Process.Start("mkfifo", new[] { FilePath })) mk!.WaitForExit();
        var game = new GameInstance(settings: SettingsStore.Open(FilePath)); // returns: no read of the pipe
        Assert.Contains(game.Log.Lines, l => l.Text.Contains("is a pipe"));
        game.Settings.SetString("PlayerName", "Mira"); // kept in memory, the pipe is not replaced
        Assert.Equal("Mira", game.Settings.GetString("PlayerName"));
        Assert.Equal(LocalFile.FileKind.Pipe, LocalFile.Kind(FilePath));

        // This device delivers zero bytes without end, so reading it to the end would never
        // finish; its kind must be checked first.
        var dev = new GameInstance(settings: SettingsStore.Open("/dev/zero"));
        Assert.Contains(dev.Log.Lines, l => l.Text.Contains("is a device"));
        dev.Settings.SetInt("Region", 1);
        Assert.Equal(LocalFile.FileKind.Device, LocalFile.Kind("/dev/zero"));
    }

    [Fact]
    public void A_file_over_the_cap_is_moved_aside_and_an_oversized_save_is_refused()
    {
        Directory.CreateDirectory(dir);
        // Well-formed JSON, so size is the one reason for rejecting it: the name alone is 10 bytes
        // over the cap.
        File.WriteAllText(FilePath, "{\"PlayerName\": \"" + new string('n', LocalFile.MaxBytes + 10) + "\"}");
        var game = new GameInstance(settings: SettingsStore.Open(FilePath));
        Assert.False(game.Settings.HasKey("PlayerName"));
        Assert.Contains(game.Log.Lines, l => l.Text.Contains("larger than 1024 KB"));

        game.Settings.SetString("Sound", "On");
        game.Settings.SetString("PlayerName", new string('n', LocalFile.MaxBytes)); // too big to keep on disk
        Assert.Contains(game.Log.Lines, l => l.Text.Contains("would exceed"));
        // The refused save must leave the previous file in place: "Sound" from the last save that
        // fitted is there, and the oversized name is not.
        var reopened = SettingsStore.Open(FilePath);
        Assert.Equal("On", reopened.GetString("Sound"));
        Assert.False(reopened.HasKey("PlayerName"));
    }

    [Fact]
    public void Leftovers_are_cleaned_on_load()
    {
        Directory.CreateDirectory(dir);
        File.WriteAllText(FilePath, "{\"Sound\": \"Off\"}");
        File.WriteAllText(FilePath + ".tmp", "{ half");
        // Five set-aside files whose names differ in the last digit, 0 to 4. The two that sort
        // last, 3 and 4, are expected to survive.
        for (int i = 0; i < 5; i++) File.WriteAllText(FilePath + ".corrupt-2026010100000" + i, "x");
        var store = SettingsStore.Open(FilePath);
        Assert.Equal("Off", store.GetString("Sound"));
        Assert.False(File.Exists(FilePath + ".tmp"));
        // Sorted because GetFiles promises no order.
        var kept = Directory.GetFiles(dir, "settings.json.corrupt-*").Select(Path.GetFileName).OrderBy(f => f).ToArray();
        Assert.Equal(new[] { "settings.json.corrupt-20260101000003", "settings.json.corrupt-20260101000004" }, kept);
    }
}
