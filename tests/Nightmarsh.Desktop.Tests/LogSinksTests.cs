/*
 * Checks where log lines end up: on the console, in a file, or on the console alone when the file
 * cannot be opened. Sinks are installed before an instance logs, and the class joins the
 * non-parallel collection because sinks and environment variables belong to the whole process.
 */
using Nightmarsh.Desktop.Hosting;
using Nightmarsh.Engine.Core;

namespace Nightmarsh.Desktop.Tests;

[Collection(LogSinkCollection.Name)]
public class LogSinksTests
{
    [Fact]
    public void Lines_go_to_the_console_and_the_log_file()
    {
        var dir = Directory.CreateTempSubdirectory("nm-log-");
        // The folder "deep" does not exist yet, so Install has to create it.
        var path = Path.Combine(dir.FullName, "deep", "game.log");
        var console = new StringWriter();
        // The block disposes the sinks before the file is read back, so the line is written out
        // and the file released.
        using (var sinks = LogSinks.Install(path, console))
        {
            Assert.Null(sinks.FileError);
            new GameInstance("sink test").Log.Info("lamp lit in the marsh");
        }
        Assert.Contains("lamp lit in the marsh", console.ToString());
        Assert.Contains("lamp lit in the marsh", File.ReadAllText(path));
    }

    [Fact]
    public void A_log_file_that_cannot_be_opened_leaves_the_console()
    {
        var dir = Directory.CreateTempSubdirectory("nm-log-");
        var console = new StringWriter();
        // A directory cannot be opened as a file.
        using var sinks = LogSinks.Install(dir.FullName, console);
        Assert.NotNull(sinks.FileError);
        Assert.Null(sinks.FilePath);
        new GameInstance("sink test").Log.Info("still on the console");
        Assert.Contains("still on the console", console.ToString());
    }

    [Fact]
    public void The_default_log_lives_under_the_state_folder()
    {
        var old = Environment.GetEnvironmentVariable("XDG_STATE_HOME");
        try
        {
            Environment.SetEnvironmentVariable("XDG_STATE_HOME", "/tmp/state-here");
            Assert.Equal(Path.Combine("/tmp/state-here", "nightmarsh", "nightmarsh.log"), LogSinks.DefaultPath());
        }
        finally { Environment.SetEnvironmentVariable("XDG_STATE_HOME", old); }
    }
}
