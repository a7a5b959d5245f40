using Nightmarsh.Net.Transport;

namespace Nightmarsh.Desktop.Hosting;

/// <summary>The game's own options: which room service to use, and the way back to the demo scene.</summary>
public sealed partial class DesktopOptions
{
    /// <summary>A stand-alone room service ("host:port") for every region; null: the embedded one.</summary>
    public string? Server { get; set; }
    /// <summary>A JSON file mapping region codes to "host:port"; null: none.</summary>
    public string? RegionsFile { get; set; }
    /// <summary>Run the engine's demo scene instead of the game.</summary>
    public bool Demo { get; set; }
    /// <summary>Walk the menu to one of its screens (browser, roster, characters, region); null: none.</summary>
    public string? MenuTour { get; set; }
    /// <summary>The scripted survivor's quick match goes straight into a match against the computer killer.</summary>
    public bool VsComputer { get; set; }
    /// <summary>The scripted player plays only the match; the menu is left to whoever is at the window.</summary>
    public bool AutoplayMatchOnly { get; set; }
    /// <summary>The scripted survivor creates this friends' room, or joins it when it is listed; null: none.</summary>
    public string? FriendsRoom { get; set; }
    /// <summary>On the friends' room's creator: start the match once this many humans are in; 0: never.</summary>
    public int FriendsToStart { get; set; }
    /// <summary>Where the room service inside the program keeps players and matches; null: a file in the state folder.</summary>
    public string? Database { get; set; }
    /// <summary>The computer killer's level for the rooms this program makes.</summary>
    public Nightmarsh.Game.Killer.Computer.ComputerLevel ComputerLevel { get; set; } = Nightmarsh.Game.Killer.Computer.ComputerLevel.Normal;
    /// <summary>A killer's match as practice: the bots stand still, one in front of the killer on the way to a hook.</summary>
    public bool KillerPractice { get; set; }
    /// <summary>A survivor's match as practice: the killer and bots stand still, a part-repaired generator behind the survivor powers the gates.</summary>
    public bool SurvivorPractice { get; set; }

    static partial void AddMoreOptions(List<CommandOption> table)
    {
        int help = table.FindIndex(s => s.Name == "--help");
        var mine = new[]
        {
            CommandOption.Value("--server", "HOST:PORT", "use this room service for every region (default: one inside the program)", (o, v) => o.Server = ParseAddress(v)),
            CommandOption.Value("--regions", "FILE", "JSON map of region code to host:port, for example {\"eu\": \"10.0.0.5:5055\"}", (o, v) => o.RegionsFile = ParsePath(v)),
            CommandOption.Flag("--demo", "show the engine demo scene instead of the game", o => o.Demo = true),
            CommandOption.Flag("--vs-computer", "with --autoplay survivor: the quick match goes straight into a match against the computer killer", o => o.VsComputer = true),
            CommandOption.Flag("--autoplay-match", "with --autoplay: the scripted player plays only the match; the menu is left to whoever is at the window", o => o.AutoplayMatchOnly = true),
            CommandOption.Value("--friends-room", "NAME", "with --autoplay survivor: create the friends' room NAME, or join it when it is listed", (o, v) => o.FriendsRoom = ParseFriendsRoom(v)),
            CommandOption.Value("--friends", "N", "with --friends-room: the room's creator starts the match once N humans are in (bots fill the rest)", (o, v) => o.FriendsToStart = ParseFriends(v)),
            CommandOption.Value("--computer-level", "LEVEL", "the computer killer's level: easy, normal or hard (default normal)", (o, v) => o.ComputerLevel = Nightmarsh.Game.Killer.Computer.ComputerLevels.Parse(v)),
            CommandOption.Flag("--killer-practice", "a killer's match as practice: the bots stand still, one in front of the killer on the way to a hook", o => o.KillerPractice = true),
            CommandOption.Flag("--survivor-practice", "a survivor's match as practice: the killer and the bots stand still, a part-repaired generator behind the survivor powers the gates", o => o.SurvivorPractice = true),
            CommandOption.Value("--database", "URL", "where the room service inside the program keeps players, matches and ratings: sqlite:PATH or postgres://... (default: records.db in the state folder)", (o, v) => o.Database = ParseDatabase(v)),
            CommandOption.Choice("--menu-tour", Nightmarsh.Game.Scenes.MenuSceneTour.Stops, "click through the menu to one of its screens (screenshots)", (o, v) => o.MenuTour = v),
        };
        table.InsertRange(help < 0 ? table.Count : help, mine);
    }

    private static string ParseFriendsRoom(string v)
    {
        if (v.Length == 0 || v.Length > Nightmarsh.Net.NetLimits.MaxRoomNameLength || v.Any(char.IsControl))
            throw new FormatException($"a room name is 1 to {Nightmarsh.Net.NetLimits.MaxRoomNameLength} characters without control characters");
        return v;
    }

    private static int ParseFriends(string v)
    {
        if (!int.TryParse(v, System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out var n)
            || n < 1 || n > Nightmarsh.Game.Lobby.NetLobby.FriendsRoomPlayers)
            throw new FormatException($"'{v}' is not a number of humans from 1 to {Nightmarsh.Game.Lobby.NetLobby.FriendsRoomPlayers}");
        return n;
    }

    private static string ParseDatabase(string v)
    {
        try { Nightmarsh.Records.DatabaseUrl.Parse(v); }
        catch (Nightmarsh.Records.DatabaseUrlException e) { throw new FormatException(e.Message); }
        return v;
    }

    private static string ParseAddress(string v)
    {
        try
        {
            var (host, _) = UdpOptions.ParseAddress(v);
            if (string.IsNullOrWhiteSpace(host)) throw new ArgumentException("no host");
        }
        catch (ArgumentException)
        {
            throw new FormatException($"'{v}' is not HOST:PORT");
        }
        return v;
    }
}
