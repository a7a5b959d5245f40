using Nightmarsh.Engine.Core;
using Nightmarsh.Engine.Settings;

namespace Nightmarsh.Engine.Tests.Settings;

public sealed class SettingsStoreTests : IDisposable
{
    private readonly string dir = Path.Combine(Path.GetTempPath(), "nm-settings-" + Guid.NewGuid().ToString("N"));
    private string FilePath => Path.Combine(dir, "settings.json");

    public void Dispose() { if (Directory.Exists(dir)) Directory.Delete(dir, true); }

    [Fact]
    public void Values_survive_a_restart_and_keep_their_kind()
    {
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
        Assert.Single(game.Log.Lines, l => l.Level == Nightmarsh.Engine.Diagnostics.LogLevel.Warning);
        Assert.Single(Directory.GetFiles(dir, "settings.json.corrupt-*"));

        game.Settings.SetString("Sound", "On");
        Assert.Equal("On", SettingsStore.Open(FilePath).GetString("Sound"));
    }
}
