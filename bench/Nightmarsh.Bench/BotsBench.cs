/*
 * Plays a run of seeded matches one after another and prints a row for each, then a sum. Run reads
 * the options and calls PlayOne once per seed. PlayOne builds a fresh clock, in-memory network,
 * server and game, ticks them through a FrameStepper until the match ends or its time is up, and
 * boils it down to a Result. Match lengths are game time, while the sum's last figure is real
 * time. One ChaseTimes is passed through all matches, so its summary is printed after the last.
 */
using System.Diagnostics;
using System.Globalization;
using Nightmarsh.Engine.Core;
using Nightmarsh.Game.Autoplay;
using Nightmarsh.Game.Match;
using Nightmarsh.Game.Platform;
using Nightmarsh.Game.Scenes;
using Nightmarsh.Game.Shared;
using Nightmarsh.Game.Templates;
using Nightmarsh.Net;
using Nightmarsh.Net.Server;
using Nightmarsh.Net.Testing;
using Nightmarsh.Net.Transport;

namespace Nightmarsh.Bench;

/// <summary>
/// Whole matches of four bots against the scripted killer (which goes for the nearest survivor), or against a killer
/// who stands still at its spawn ("none"), headless and unpaced, one client and the room service per match. Each seed
/// draws its own generator places and spawn group. Prints per match and in sum: the killer's wins, hangs, deaths,
/// escapes, the match length and when the fifth generator was repaired.
/// </summary>
public static class BotsBench
{
    public const string OptionsHelp = "[--killer scripted|none] [--matches N] [--first-seed N] [--max-minutes M] [--logs DIR]";
    /// <summary>
    /// In seconds; at this step a limit of 60 * 120 ticks is 120 seconds of game time.
    /// </summary>
    private const float Frame = 1f / 60f;

    public static void Run(string[] args)
    {
        bool scripted = true;
        int matches = 8, firstSeed = 100;
        float maxMinutes = 20f;
        string? logs = null;
        for (int i = 0; i < args.Length; i++)
        {
            // Moves i on to the value, so the loop's own i++ reaches the next option. With no
            // value left i stays put, and the message names the option.
            string Next() => i + 1 < args.Length ? args[++i] : throw new ArgumentException($"{args[i]} needs a value");
            switch (args[i])
            {
                case "--killer": scripted = Next() switch { "scripted" => true, "none" => false, var v => throw new ArgumentException($"'{v}' is not scripted or none") }; break;
                case "--matches": matches = int.Parse(Next(), CultureInfo.InvariantCulture); break;
                case "--first-seed": firstSeed = int.Parse(Next(), CultureInfo.InvariantCulture); break;
                case "--max-minutes": maxMinutes = float.Parse(Next(), CultureInfo.InvariantCulture); break;
                case "--logs": logs = Next(); Directory.CreateDirectory(logs); break;
                default: throw new ArgumentException($"unknown option {args[i]}; options: {OptionsHelp}");
            }
        }
        // The sum line needs at least one match, because Average throws on an empty list.
        if (matches < 1 || maxMinutes <= 0) throw new ArgumentException("--matches and --max-minutes must be positive");
        string against = scripted ? "the scripted killer" : "a killer standing still";
        Console.WriteLine($"bots: four bots against {against}, {matches} headless unpaced matches, seeds {firstSeed} to {firstSeed + matches - 1}, at most {maxMinutes} minutes each");
        Console.WriteLine($"{"seed",5} {"outcome",-22} {"hangs",5} {"killed",6} {"escaped",7} {"length s",8} {"5 gens s",8}");
        var results = new List<Result>();
        var chases = new ChaseTimes();
        var clock = Stopwatch.StartNew();
        for (int n = 0; n < matches; n++)
        {
            // Each match gets the next seed: with the defaults, 100 to 107. The limit goes from
            // minutes to seconds here.
            var r = PlayOne(firstSeed + n, scripted, maxMinutes * 60f, logs is null ? null : Path.Combine(logs, $"{(scripted ? "scripted" : "none")}-{firstSeed + n}.log"), chases);
            results.Add(r);
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"{r.Seed,5} {r.Outcome,-22} {r.Hangs,5} {r.Killed,6} {r.Escaped,7} {r.Seconds,8:0} {(r.FiveGensAt is { } t ? t.ToString("0", CultureInfo.InvariantCulture) : "-"),8}"));
        }
        // Matches that never got there are left out, so the median speaks only for those counted
        // beside it.
        var gens = results.Where(r => r.FiveGensAt is not null).Select(r => r.FiveGensAt!.Value).OrderBy(x => x).ToList();
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"sum: killer wins {results.Count(r => r.KillerWon)} of {results.Count}, hangs {results.Sum(r => r.Hangs)} ({results.Average(r => r.Hangs):0.00} per match), killed {results.Sum(r => r.Killed)}, escaped {results.Sum(r => r.Escaped)}, median length {Median(results.Select(r => r.Seconds).ToList()):0} s, five generators in {gens.Count} matches, median at {Median(gens):0} s; {clock.Elapsed.TotalSeconds:0} s real"));
        if (scripted) Console.WriteLine(chases.Summary());
    }

    /// <summary>
    /// Both times are game seconds since the match was seen running. FiveGensAt is null, printed as
    /// "-", when the repairs were not seen before the end.
    /// </summary>
    private readonly record struct Result(int Seed, string Outcome, bool KillerWon, int Hangs, int Killed, int Escaped, float Seconds, float? FiveGensAt);

    /// <summary>
    /// Sorts the caller's list in place and gives 0 for an empty one. Lengths 300, 500, 400, 700
    /// sort to 300, 400, 500, 700, and the middle pair gives 450.
    /// </summary>
    private static float Median(List<float> xs)
    {
        if (xs.Count == 0) return 0;
        xs.Sort();
        return xs.Count % 2 == 1 ? xs[xs.Count / 2] : (xs[xs.Count / 2 - 1] + xs[xs.Count / 2]) / 2;
    }

    private static Result PlayOne(int seed, bool scripted, float maxSeconds, string? logPath, ChaseTimes chases)
    {
        var clock = new ManualClock();
        var network = new InMemoryNetwork(clock) { ClientsOnThreads = true };
        // The name listened on here has to match the client's DefaultAddress below. Server,
        // network and client share the one manual clock, which moves only when the stepper ticks.
        var server = new RoomServer(network.Listen("bench"), new ServerOptions { Clock = clock, Log = _ => { } });
        var templates = new TemplateRegistry();
        MatchTemplates.Register(templates);
        var game = new GameInstance("killer", seed);
        var client = new RoomClient(network, new ClientSettings { FixedRegion = Regions.Asia, DefaultAddress = "bench", Clock = clock }) { NickName = "killer" };
        _ = new RoomConnection(game, client, templates);
        game.Run(() =>
        {
            game.Scenes.Register(0, _ => new GameObject("menu"));
            MatchScene.Register(game);
            new GameObject("MultiplayerSettings").AddComponent<MultiplayerSettings>();
            game.Scenes.LoadScene(0);
        });
        var games = new List<GameInstance> { game };
        // With one thread the stepper starts no workers, so an exception in the game's step comes
        // straight out of Tick.
        using var stepper = new FrameStepper(server, clock, games, Frame, 1);
        void Tick(bool measure) => stepper.Tick(measure);
        // Tests before each tick, so a condition that already holds costs no frame; after maxTicks
        // frames without it, it throws.
        void Until(Func<bool> condition, string what, int maxTicks)
        {
            for (int i = 0; !condition(); i++)
            {
                if (i >= maxTicks) throw new TimeoutException($"the bots bench waited {maxTicks} frames until {what}");
                Tick(false);
            }
        }
        // A generator of its own, so the draws below depend on the seed alone and not on what the
        // game has drawn.
        var draw = new Random(seed);
        MatchBench.IntoRoom(games, 0, Tick, Until, props =>
        {
            // Random sort keys shuffle 0 to 14 and the first few are kept, so no place comes
            // twice; the text looks like "4|11|0". Its draws come before the spawn group's, and
            // swapping the two lines would change the setup of every seed.
            props[RoomKeys.GenPos] = string.Join("|", Enumerable.Range(0, 15).OrderBy(_ => draw.Next()).Take(MatchTuning.GeneratorCount));
            props[RoomKeys.SpawnGroup] = draw.Next(0, 6);
        });
        if (scripted) AutoplayDriver.Install(game, AutoplayRole.Killer);
        game.Run(() => RoomService.LoadLevel(MatchScene.BuildIndex));
        // The pattern also fails while GS is still null, so this waits both for the object to
        // exist and for the game to be on.
        Until(() => game.Run(() => GameSetup.GS) is { isGameOn: true }, "the match is running", 60 * 120);
        var gs = game.Run(() => GameSetup.GS)!;
        // Taken only now, so joining the room and loading the level do not count towards the
        // length.
        float start = game.Clock.Time;
        float? fiveGens = null;
        while (!gs.isGameOver && game.Clock.Time - start < maxSeconds)
        {
            // The end, the time limit and the repairs are checked every 30 frames, so recorded
            // times can be up to half a second late.
            for (int k = 0; k < 30; k++) Tick(false);
            if (fiveGens is null && gs._Generators.Count(g => g.isGenerateRepaired) >= MatchTuning.TotalGen) fiveGens = game.Clock.Time - start;
        }
        var states = game.FindObjectsOfType<SurvivorVitals>().Select(v => v.PlayerState).ToList();
        int escaped = states.Count(s => s == StatesOfPlayer.Escaped);
        // Dead bodies are removed after their dissolve.
        int killed = states.Count(s => s == StatesOfPlayer.Dead) + gs.AllBots.Count(b => b is null || b.IsDestroyed);
        // Hangs are counted from the wording of the game's log; if that text changes, this must
        // change with it.
        int hangs = game.Log.Lines.Count(l => l.Text.Contains(" holds view ", StringComparison.Ordinal));
        // An outcome outside the table means that the loop stopped on the time limit.
        string outcome = gs.Outcome >= 0 && gs.Outcome < GameSetup.Outcomes.Length ? GameSetup.Outcomes[gs.Outcome].GameOverText : "no end (time limit)";
        // Add starts each call with no open chases, so a bot name that returns in the next match
        // cannot join two matches into one chase.
        chases.Add(game.Log.Lines.Select(l => (l.GameTime, l.Text)));
        if (logPath is not null) File.WriteAllLines(logPath, game.Log.Lines.Select(l => string.Create(CultureInfo.InvariantCulture, $"{l.GameTime,8:0.0} {l.Text}")));
        client.Dispose();
        // Outcome 3 is the entry of GameSetup.Outcomes counted as the killer's win, so reordering
        // that table would change this figure.
        return new Result(seed, outcome, gs.Outcome == 3, hangs, killed, escaped, game.Clock.Time - start, fiveGens);
    }
}
