/*
 * Measures the computer killer by playing the same seeds at each chosen level and setup, with one
 * result row and one chase line per pair. Run reads the options and gathers PlayOne's results.
 * PlayOne starts the game at its menu on a NetTestRig, gets it into a match, and steps server,
 * game and clock by hand. It judges the end from the survivors' own states, not from an outcome
 * set by the game. Every match has its own rig and game; only the ChaseTimes is shared, within one
 * row.
 */
using System.Diagnostics;
using Nightmarsh.Engine.Core;
using Nightmarsh.Game;
using Nightmarsh.Game.Autoplay;
using Nightmarsh.Game.Killer.Computer;
using Nightmarsh.Game.Lobby;
using Nightmarsh.Game.Match;
using Nightmarsh.Game.Platform;
using Nightmarsh.Game.Room;
using Nightmarsh.Game.Shared;
using Nightmarsh.Game.Survivor;
using Nightmarsh.Net;
using Nightmarsh.Net.Testing;

namespace Nightmarsh.Bench;

/// <summary>
/// Whole matches against the computer killer, headless and unpaced, in this process: for each level,
/// against four bots (the host only watches) and against one scripted survivor with three bots.
/// Prints wins, losses, survivors killed and escaped, and the median match length in game time.
/// </summary>
public static class ComputerKillerBench
{
    public const string OptionsHelp = "[--matches N] [--level easy|normal|hard] [--setup bots|survivor] [--max-minutes M] [--first-seed N] [--logs DIR]";
    private const float Frame = 1f / 60f;
    /// <summary>The seed of the first match; match n plays with this plus n.</summary>
    public const int DefaultFirstSeed = 7000;

    public static void Run(string[] args)
    {
        int matches = 20;
        int firstSeed = DefaultFirstSeed;
        float maxMinutes = 20f;
        string? logs = null;
        var levels = new List<ComputerLevel> { ComputerLevel.Easy, ComputerLevel.Normal, ComputerLevel.Hard };
        // False stands for four bots with a watching host, true for a scripted survivor with three
        // bots; both are played unless --setup picks one.
        var setups = new List<bool> { false, true };
        for (int i = 0; i < args.Length; i++)
        {
            // Moves i on to the value, so the loop's i++ lands on the next option; when none is
            // left, i still points at the option to name.
            string Next() => i + 1 < args.Length ? args[++i] : throw new ArgumentException($"{args[i]} needs a value");
            switch (args[i])
            {
                case "--matches": matches = int.Parse(Next(), System.Globalization.CultureInfo.InvariantCulture); break;
                // Replaces the whole list, so when the option is given twice the last one counts.
                case "--level": levels = new List<ComputerLevel> { ComputerLevels.Parse(Next()) }; break;
                case "--setup": setups = Next() switch { "bots" => new() { false }, "survivor" => new() { true }, var v => throw new ArgumentException($"'{v}' is not bots or survivor") }; break;
                case "--logs": logs = Next(); Directory.CreateDirectory(logs); break;
                case "--first-seed": firstSeed = int.Parse(Next(), System.Globalization.CultureInfo.InvariantCulture); break;
                case "--max-minutes": maxMinutes = float.Parse(Next(), System.Globalization.CultureInfo.InvariantCulture); break;
                default: throw new ArgumentException($"unknown option {args[i]}; options: {OptionsHelp}");
            }
        }
        Console.WriteLine($"computer killer: {matches} headless unpaced matches per level and setup, at most {maxMinutes} minutes of game time each, seeds {firstSeed} to {firstSeed + matches - 1}");
        Console.WriteLine($"{"level",-7} {"against",-22} {"wins",5} {"losses",6} {"killed",6} {"escaped",7} {"median s",8} {"real s",7}");
        foreach (var level in levels)
        foreach (var withSurvivor in setups)
        {
            // Timer and chases start afresh for each pair, so neither carries over into the next
            // row.
            var clock = Stopwatch.StartNew();
            var chases = new ChaseTimes();
            // ToList plays the matches here, once. Left lazy, each count and sum below would play
            // them all again. The log's name carries n and not the seed: with a first seed of
            // 7000, number 3 is seed 7003.
            var results = Enumerable.Range(0, matches).Select(n => PlayOne(level, withSurvivor, seed: firstSeed + n, maxMinutes * 60f,
                logs is null ? null : Path.Combine(logs, $"{ComputerLevels.Name(level)}-{(withSurvivor ? "survivor" : "bots")}-{n}.log"), chases)).ToList();
            var lengths = results.Select(r => r.Seconds).OrderBy(x => x).ToList();
            // An empty list gives 0, so --matches 0 still prints its rows. Lengths 100, 200, 300,
            // 500 have an even count, so the middle two give 250.
            float median = lengths.Count == 0 ? 0 : lengths.Count % 2 == 1 ? lengths[lengths.Count / 2] : (lengths[lengths.Count / 2 - 1] + lengths[lengths.Count / 2]) / 2;
            // Losses are all matches not won, including those stopped by the time limit.
            Console.WriteLine($"{ComputerLevels.Name(level),-7} {(withSurvivor ? "1 scripted + 3 bots" : "4 bots"),-22} {results.Count(r => r.Win),5} {results.Count(r => !r.Win),6} {results.Sum(r => r.Killed),6} {results.Sum(r => r.Escaped),7} {median,8:0} {clock.Elapsed.TotalSeconds,7:0}");
            Console.WriteLine("        " + chases.Summary());
        }
    }

    /// <summary>
    /// Win is the computer killer's, and Seconds is game time from the moment the match was seen
    /// running.
    /// </summary>
    private readonly record struct Result(bool Win, int Killed, int Escaped, float Seconds);

    /// <summary>One match from the menu to the end: every survivor dead or escaped, or the time limit.</summary>
    private static Result PlayOne(ComputerLevel level, bool withSurvivor, int seed, float maxSeconds, string? logPath, ChaseTimes chases)
    {
        using var net = new NetTestRig();
        var server = net.StartServer();
        var game = new GameInstance("bench", seed);
        var client = new RoomClient(net.Network, new ClientSettings { FixedRegion = "asia", DefaultAddress = NetTestRig.DefaultAddress, Clock = net.Clock }) { NickName = "Bench" };
        _ = new RoomConnection(game, client, new TemplateRegistry());
        NightmarshGame.Start(game);
        // Done before the first step, so the level is in place by the time a match is asked for.
        game.Run(() => { if (MultiplayerSettings.multiplayerSettings is { } s) s.computerLevel = level; });
        if (withSurvivor) AutoplayDriver.Install(game, AutoplayRole.Survivor, vsComputer: true);
        // One frame: the server polls first, the game then steps, and the clock moves last, so
        // both work at the same network time. The game takes seconds and the clock milliseconds,
        // hence the factor.
        void Step()
        {
            server.Poll();
            game.Step(Frame);
            net.Clock.Advance(Frame * 1000.0);
        }
        bool started = false;
        // Gives up after 7200 frames, or 120 game seconds, without throwing; the check after the
        // next loop reports a match that never began.
        for (int i = 0; i < 60 * 120 && !started; i++)
        {
            Step();
            // The installed driver finds its own way in, so here it is enough to see scene 1
            // active. With bots only, the bench asks for the match itself once the client is
            // ready, outside a room, and both services exist.
            if (withSurvivor) started = game.Scenes.ActiveSceneIndex == 1;
            else if (client.IsConnectedAndReady && !client.InRoom && game.GetService<NetLobby>() is { } lobby && game.GetService<NetRoomCustommatch>() is { } friends)
            {
                game.Run(() =>
                {
                    // Set before the match is asked for, so that the host goes in as a watcher.
                    friends.HostWatches = true;
                    lobby.PlayAgainstComputer();
                });
                // Ends the loop, so the match is asked for only once.
                started = true;
            }
        }
        GameSetup? gs = null;
        // Up to 3600 frames, or 60 game seconds, for the match to be on; the service is looked up
        // again after each step because it may not exist yet.
        for (int i = 0; i < 60 * 60 && gs is not { isGameOn: true }; i++)
        {
            Step();
            gs = game.GetService<GameSetup>();
        }
        if (gs is not { isGameOn: true }) throw new InvalidOperationException("the match did not start");
        float start = game.Clock.Time;
        int killed = 0, escaped = 0;
        while (game.Clock.Time - start < maxSeconds)
        {
            // Survivors are counted every 30 frames, so a length can be up to half a second over.
            for (int k = 0; k < 30; k++) Step();
            var states = game.FindObjectsOfType<SurvivorVitals>().Select(v => v.PlayerState).ToList();
            // Counted afresh at each check, not added up. A body that has been removed drops out
            // of the states and is picked up by DeadAndGone, which looks through both bots and
            // players.
            killed = states.Count(s => s == StatesOfPlayer.Dead) + DeadAndGone(gs);
            escaped = states.Count(s => s == StatesOfPlayer.Escaped);
            // Leaving the room also ends the match, with the counts as they stand.
            if (killed + escaped >= MatchTuning.SurvivorsPerMatch || !client.InRoom) break;
        }
        float seconds = game.Clock.Time - start;
        chases.Add(game.Log.Lines.Select(l => (l.GameTime, l.Text)));
        if (logPath is not null) File.WriteAllLines(logPath, game.Log.Lines.Select(l => $"{l.GameTime,8:0.0} {l.Text}"));
        client.Dispose();
        // One escape is enough to deny the win, and so is a survivor still alive when time runs
        // out.
        return new Result(Win: escaped == 0 && killed >= MatchTuning.SurvivorsPerMatch, killed, escaped, seconds);
    }

    /// <summary>Bodies that died and were removed after their dissolve.</summary>
    private static int DeadAndGone(GameSetup gs) => gs.AllBots.Count(b => b is null || b.IsDestroyed) + gs.AllPlayers.Count(p => p is null || p.IsDestroyed);
}
