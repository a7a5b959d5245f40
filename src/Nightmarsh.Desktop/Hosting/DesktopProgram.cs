/*
 * Bad arguments or a help request end the run before any host is created; otherwise one host is
 * set up and its result becomes the exit code.
 */
namespace Nightmarsh.Desktop.Hosting;

/// <summary>The program's entry: parse the options, then run the host.</summary>
public static class DesktopProgram
{
    public const int UsageExitCode = 2;

    public static int Run(string[] args, TextWriter stdout, TextWriter stderr)
    {
        DesktopOptions options;
        try
        {
            options = DesktopOptions.Parse(args);
        }
        catch (OptionsException ex)
        {
            stderr.WriteLine(ex.Message);
            stderr.WriteLine(DesktopOptions.Usage());
            return UsageExitCode;
        }
        // Checked only after parsing succeeds, so arguments that fail to parse return 2, not 0.
        if (options.ShowHelp)
        {
            stdout.WriteLine(DesktopOptions.Usage());
            return 0;
        }
        var host = new DesktopHost(options, stdout);
        // The gallery replaces the game, and either is attached before the host runs.
        if (options.Gallery) host.Installers.Add(Gallery.GalleryScene.Install);
        else Game.GameInstaller.Attach(host, options);
        return host.Run();
    }
}
