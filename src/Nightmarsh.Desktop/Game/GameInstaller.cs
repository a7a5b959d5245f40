using Nightmarsh.Desktop.Hosting;
using Nightmarsh.Engine.Core;
using Nightmarsh.Game;
using Nightmarsh.Game.Platform;
using Nightmarsh.Net;

namespace Nightmarsh.Desktop.Game;

/// <summary>Makes the desktop program start the game (unless --demo): room service, room client, scenes.</summary>
public static class GameInstaller
{
    public static void Attach(DesktopHost host, DesktopOptions options)
    {
        if (options.Demo) return;
        host.Installers.Add((instance, o) => Install(instance, o));
    }

    /// <summary>
    /// Installs the game on <paramref name="instance"/>; disposing the result closes the room client and
    /// stops an embedded service (the program leaves that to its exit; a benchmark that makes several
    /// instances in one process closes each in turn).
    /// </summary>
    public static IDisposable Install(GameInstance instance, DesktopOptions options)
    {
        // The embedded service counts its limits in game time, so paced and unpaced runs are judged alike.
        var choice = RoomServiceChoice.From(options, line => instance.Log.Info(line), new GameTimeClock(instance.Clock));
        var settings = new ClientSettings { DefaultAddress = choice.DefaultAddress, Log = line => instance.Log.Warn(line) };
        foreach (var (region, address) in choice.Addresses) settings.RegionAddresses[region] = address;
        var client = RoomClient.CreateUdp(settings);
        _ = new RoomConnection(instance, client, new TemplateRegistry());
        instance.Log.Info(choice.Embedded is { } server
            ? $"Room service inside the program on 127.0.0.1:{server.Port} (all regions)"
            : "Room service: " + string.Join(", ", choice.Addresses.Select(kv => kv.Key + "=" + kv.Value)));
        var installed = new InstalledGame(client, choice);
        AppDomain.CurrentDomain.ProcessExit += (_, _) => installed.Dispose();
        NightmarshGame.Install(instance);
        // Make every clip while the player is still in the menu, so the match scene does not wait for them.
        _ = Task.Run(Nightmarsh.Content.Sound.SoundLibrary.WarmUp);
        if (options.MenuTour is { } stop) Nightmarsh.Game.Scenes.MenuSceneTour.Attach(instance, stop);
        if (options.KillerPractice) Nightmarsh.Game.Killer.KillerPractice.Attach(instance);
        if (options.SurvivorPractice) Nightmarsh.Game.Survivor.SurvivorPractice.Attach(instance);
        instance.Run(() =>
        {
            if (Nightmarsh.Game.Shared.MultiplayerSettings.multiplayerSettings is { } s) s.computerLevel = options.ComputerLevel;
        });
        if (options.Autoplay is { } role) Nightmarsh.Game.Autoplay.AutoplayDriver.Install(instance, role, options.VsComputer, options.AutoplayMatchOnly,
            options.FriendsRoom, options.FriendsToStart);
        return installed;
    }

    /// <summary>The room client and the service choice of one installed game, closed once.</summary>
    private sealed class InstalledGame(RoomClient client, RoomServiceChoice choice) : IDisposable
    {
        private int disposed;

        public void Dispose()
        {
            if (Interlocked.Exchange(ref disposed, 1) != 0) return;
            client.Dispose();
            choice.Dispose();
        }
    }
}
