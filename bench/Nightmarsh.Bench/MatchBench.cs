/*
 * Plays one match without a window as fast as the machine allows and reports how fast it went. Run
 * builds a server, a killer client and one to four survivor clients on one manual clock and one
 * in-memory network, and a FrameStepper advances them all. IntoRoom brings the clients into a
 * room; then the autoplay drivers are installed, the first client loads the match scene, and
 * unmeasured frames run until the match is on everywhere. Only then do the timed frames start, and
 * the figures are printed from the stepper's totals afterwards.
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
using Nightmarsh.Net.Transport;
using Nightmarsh.Net.Testing;

namespace Nightmarsh.Bench;

/// <summary>
/// A whole match headless and unpaced in one process: the room service and five game instances (a killer and four
/// survivors, each played by the scripted player) over the in-memory network, every instance stepped one 1/60 s
/// frame per tick, on one thread or with the clients in parallel between the server's polls. Prints game seconds per
/// real second and the real cost of one frame step per client.
/// </summary>
public static class MatchBench
{
    /// <summary>
    /// The text is also printed when an option is unknown, so it has to be kept in step with the
    /// parsing in Run.
    /// </summary>
    public const string OptionsHelp = "--seconds S (game seconds of play after the start at most; default 900, the match usually ends before), --survivors N (1-4, default 4; the other places are bots), --threads N (threads stepping the clients, default one per client up to the cores; 1 = all on one thread), --alloc-types (the types allocated most while playing), --logs DIR (each client's log lines with their game times, written to DIR/<client>.log, to compare runs)";
    private const float Frame = 1f / 60f;

    public static void Run(string[] args)
    {
        double seconds = 900; // a whole match: it stops earlier when the match is over
        int survivors = 4;
        int? threads = null;
        string? logDir = null;
        // This switch has no value, so it is taken out before the loop below, which reads the
        // arguments in pairs and would otherwise pair it with the next option.
        bool allocTypes = args.Contains("--alloc-types");
        args = args.Where(a => a != "--alloc-types").ToArray();
        for (int i = 0; i + 1 < args.Length; i += 2)
        {
            if (args[i] == "--seconds") seconds = double.Parse(args[i + 1], CultureInfo.InvariantCulture);
            else if (args[i] == "--survivors") survivors = Math.Clamp(int.Parse(args[i + 1], CultureInfo.InvariantCulture), 1, 4);
            else if (args[i] == "--logs") logDir = args[i + 1];
            else if (args[i] == "--threads")
            {
                // NumberStyles.None accepts digits only, so a sign or a space is refused as well
                // as 0. A bad value ends the run before anything is built.
                if (!int.TryParse(args[i + 1], NumberStyles.None, CultureInfo.InvariantCulture, out int n) || n < 1)
                {
                    Console.Error.WriteLine($"--threads takes a whole number of at least 1, not '{args[i + 1]}'.");
                    return;
                }
                threads = n;
            }
            else { Console.Error.WriteLine($"Unknown option '{args[i]}'. Options: {OptionsHelp}"); return; }
        }

        // One clock serves the network, the server and every client, and the stepper receives it
        // too. Game time therefore does not depend on how fast the real frames go.
        var clock = new ManualClock();
        // Each client's messages wait in its own queue until the server's poll, so both thread modes play the same match.
        var network = new InMemoryNetwork(clock) { ClientsOnThreads = true };
        var server = new RoomServer(network.Listen("bench"), new ServerOptions { Clock = clock, Log = line => { if (line.Contains("rejected", StringComparison.Ordinal)) Console.WriteLine("server: " + line); } });
        var templates = new TemplateRegistry();
        MatchTemplates.Register(templates);
        var games = new List<GameInstance>();
        var setup = Stopwatch.StartNew();
        // The killer comes first, and the rest of the code relies on it: games[0] is the killer,
        // creates the room and loads the level. With two survivors the names are killer, survivor1
        // and survivor2.
        var names = new[] { "killer" }.Concat(Enumerable.Range(1, survivors).Select(i => "survivor" + i)).ToArray();
        foreach (var name in names)
        {
            // The count is read before the game is added, so the killer gets seed 1000, the first
            // survivor 1001 and so on: different for each client, the same in every run.
            var game = new GameInstance(name, seed: 1000 + games.Count);
            var client = new RoomClient(network, new ClientSettings { FixedRegion = Regions.Asia, DefaultAddress = "bench", Clock = clock }) { NickName = name };
            // The connection is not kept in a variable; Client fetches it later from the game's
            // services.
            _ = new RoomConnection(game, client, templates);
            game.Run(() =>
            {
                game.Scenes.Register(0, _ => new GameObject("menu"));
                MatchScene.Register(game);
                new GameObject("MultiplayerSettings").AddComponent<MultiplayerSettings>();
                game.Scenes.LoadScene(0);
            });
            games.Add(game);
        }

        // Without --threads there is one thread per client, but no more than the cores: five
        // clients on four cores give four.
        using var stepper = new FrameStepper(server, clock, games, Frame, threads ?? Math.Min(games.Count, Environment.ProcessorCount));
        var sw = new Stopwatch();
        void Tick(bool measure) => stepper.Tick(measure);
        // The condition is tested before each tick, so one that already holds costs no frame. 3000
        // ticks are 50 game seconds; after that the exception names what was being waited for
        // instead of hanging. These ticks pass false and stay out of the measurement.
        void Until(Func<bool> condition, string what, int maxTicks = 3000)
        {
            for (int i = 0; !condition(); i++)
            {
                if (i >= maxTicks) throw new TimeoutException($"the match bench waited {maxTicks} frames until {what}");
                Tick(false);
            }
        }

        IntoRoom(games, survivors, Tick, Until);
        // The drivers go in once everyone is in the room and before the level loads. The roles
        // follow the order of the list and must agree with the player properties set in IntoRoom.
        AutoplayDriver.Install(games[0], AutoplayRole.Killer);
        for (int i = 1; i < games.Count; i++) AutoplayDriver.Install(games[i], AutoplayRole.Survivor);
        // Only the room's creator loads the level; the others have FollowMasterScene set.
        games[0].Run(() => RoomService.LoadLevel(MatchScene.BuildIndex));
        // GS can be null while a client is still loading, and the property pattern then simply
        // gives false.
        Until(() => games.All(g => g.Run(() => GameSetup.GS) is { isGameOn: true }), "every client's match is running");
        setup.Stop();

        using var sampler = allocTypes ? new AllocationSampler() : null;
        // Passing true asks for a precise count across all threads. The baselines are taken after
        // the setup, so connecting and loading do not weigh on the figures.
        long alloc0 = GC.GetTotalAllocatedBytes(true);
        int gen0 = GC.CollectionCount(0), gen2 = GC.CollectionCount(2);
        sw.Start();
        // Rounded up so that a fraction of a frame still counts: 900 seconds become 54000 frames.
        int frames = (int)Math.Ceiling(seconds / Frame);
        bool over = false;
        for (int f = 0; f < frames && !over; f++)
        {
            Tick(true);
            // The clients are asked only on every 60th frame, which keeps the check cheap. The end
            // is noticed up to 59 frames late, and those frames are counted in the result.
            if (f % 60 == 0) over = games.Any(g => g.Run(() => GameSetup.GS) is { isGameOver: true });
        }
        sw.Stop();
        // Read before the report below starts building strings, which would otherwise be counted
        // as the match's allocations.
        long alloc = GC.GetTotalAllocatedBytes(true) - alloc0;
        long ticks = stepper.Frames;
        // Game time comes from the number of frames, not from a clock: 36000 frames are 600 game
        // seconds, and if they took 20 real seconds the report says 30.0 per second.
        double gameSeconds = ticks * Frame, real = sw.Elapsed.TotalSeconds;
        var frameCost = stepper.StepMs;

        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"match bench: server and {games.Count} clients (killer + {survivors} survivors, {4 - survivors} bots) in one process over the in-memory network, unpaced, {Environment.ProcessorCount} cores, load average {LoadAverage()}"));
        Console.WriteLine("JIT: " + JitMode());
        Console.WriteLine(stepper.Threads == 1
            ? "mode: one thread (the server's poll and every client's step one after another)"
            : $"mode: {stepper.Threads} threads (the server polls, then the clients step in parallel, client i on thread i mod {stepper.Threads} unless another thread is free first; one barrier per frame)");
        // Without a readable load average the pattern fails and no note is printed. With 16 cores
        // and 5 threads, a load of 11.5 gives 16.5 and brings the note; a load of 11 gives exactly
        // 16 and does not.
        if (stepper.Threads > 1 && OneMinuteLoad() is { } load && load + stepper.Threads > Environment.ProcessorCount)
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"note: the load average ({load:F1}) leaves fewer than {stepper.Threads} cores free; every frame waits for the slowest thread to get a core, so the parallel figures suffer"));
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"setup and match start: {setup.Elapsed.TotalSeconds:F1} s real"));
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"{gameSeconds:F1} game seconds in {real:F2} real seconds: {gameSeconds / real:F1} game seconds per real second{(over ? " (the match ended)" : "")}"));
        for (int i = 0; i < games.Count; i++)
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"  {games[i].Name,-10} step {frameCost[i] / ticks:F3} ms per frame"));
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"  server     poll {stepper.PollMs / ticks:F3} ms per frame; all together {1000 * real / ticks:F3} ms per frame; allocated {alloc / (double)ticks / 1024:F1} KB per frame; GCs gen0 {GC.CollectionCount(0) - gen0} gen2 {GC.CollectionCount(2) - gen2}"));
        // The share is taken over all client steps: 1000 frames of five clients are 5000 steps, so
        // 4000 of them on workers print as 80 %.
        if (stepper.Threads > 1)
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"  the calling thread waited {stepper.WaitMs / ticks:F3} ms per frame for the others; {100.0 * stepper.StepsOnWorkers / (ticks * games.Count):F0} % of the client steps ran on the worker threads"));
        // At most three errors per client are shown, enough to reveal that a run went wrong
        // without burying the figures.
        foreach (var g in games)
            foreach (var e in g.Log.Errors.Take(3)) Console.WriteLine($"  error in {g.Name}: {e.Text}");
        if (sampler is not null)
            foreach (var (type, kb) in sampler.Top(25)) Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"  allocated about {kb / ticks:F1} KB per frame of {type}"));
        Console.WriteLine("load average at the end: " + LoadAverage());
        if (logDir is not null) WriteLogs(games, logDir);
    }

    /// <summary>Connects the clients into one room with the match properties the room flow sets, the first as killer and master.</summary>
    internal static void IntoRoom(List<GameInstance> games, int survivors, Action<bool> tick, Action<Func<bool>, string, int> until, Action<PropertyTable>? adjust = null)
    {
        // The first 4 - survivors names are used, so the room always adds up to four survivors:
        // with one real survivor the bots are Ash, Bea and Cy.
        string[] botNames = { "Ash", "Bea", "Cy", "Dee" };
        int bots = 4 - survivors;
        // The clients enter one at a time, each waiting until it is in the room. The first has to
        // finish creating the room before the others can join it by name.
        for (int i = 0; i < games.Count; i++)
        {
            var c = Client(games[i]);
            c.FollowMasterScene = true;
            c.Connect();
            until(() => c.IsConnectedAndReady, games[i].Name + " connects", 3000);
            if (i == 0)
            {
                var props = RoomProperties(botNames.Take(bots).ToArray());
                // The caller's changes are made before the room is created, so the room starts
                // with them and no client sees the earlier values.
                adjust?.Invoke(props);
                c.CreateRoom("match", new RoomSetup { MaxPlayers = 5, CustomProperties = props, LobbyListedKeys = RoomKeys.LobbyListed });
            }
            else c.JoinRoom("match");
            until(() => c.InRoom, games[i].Name + " is in the room", 3000);
        }
        // Counts survivor spawns only, as next++ is not evaluated for the killer. The client at
        // index 2 gets character number 1 and spawn 1; the killer has 0 for both.
        int next = 0;
        for (int i = 0; i < games.Count; i++)
        {
            bool killer = i == 0;
            Client(games[i]).SetLocalPlayerProperties(RoomService.Props(
                (PlayerKeys.IsKiller, killer ? Roles.KillerFlag : Roles.SurvivorFlag),
                (PlayerKeys.IsReady, true),
                (PlayerKeys.CharacterNumber, killer ? 0 : i - 1),
                (PlayerKeys.Spawn, killer ? 0 : next++)));
        }
        // Each client holds its own view of the players, so the check runs over every client and
        // every player in it. Returning earlier could let the level load on a client that does not
        // know all the spawns yet.
        until(() => games.All(g => Client(g).CurrentRoom!.Players.All(p => p.CustomProperties[PlayerKeys.Spawn] is not null)), "every client sees every spawn number", 3000);
    }

    private static RoomClient Client(GameInstance g) => g.GetService<RoomConnection>()!.Client;

    /// <summary>
    /// All values are fixed apart from those about the bots, so runs with the same number of
    /// survivors start from the same room.
    /// </summary>
    private static PropertyTable RoomProperties(string[] bots)
    {
        var t = new PropertyTable();
        t[RoomKeys.IsKiller] = 1;
        t[RoomKeys.IsPlayer] = 0;
        t[RoomKeys.Password] = "";
        t[RoomKeys.Ping] = 0;
        t[RoomKeys.IsGameStart] = RoomKeys.GameStartedYes;
        t[RoomKeys.Killers] = 1;
        t[RoomKeys.Survivers] = 4;
        // The value's type depends on the case: a terminated list of names when there are bots,
        // the number 0 when there are none. The count below does the same, as text or as the
        // number 0.
        t[RoomKeys.BotsName] = bots.Length == 0 ? 0 : PropertyValues.JoinListTerminated(bots);
        t[RoomKeys.NumberofBots] = bots.Length == 0 ? 0 : bots.Length.ToString(CultureInfo.InvariantCulture);
        t[RoomKeys.BotGenders] = PropertyValues.JoinList(Enumerable.Range(0, bots.Length).Select(x => x.ToString(CultureInfo.InvariantCulture)));
        t[RoomKeys.GenPos] = "3|7|1|12|0|9|5|14";
        t[RoomKeys.SpawnGroup] = 2;
        return t;
    }

    /// <summary>Each client's log as "game time  text" lines, so that two runs can be compared line by line.</summary>
    private static void WriteLogs(List<GameInstance> games, string dir)
    {
        // An existing directory is accepted, and log files of the same names in it are
        // overwritten.
        Directory.CreateDirectory(dir);
        foreach (var g in games)
        {
            var path = Path.Combine(dir, g.Name + ".log");
            File.WriteAllLines(path, g.Log.Lines.Select(l => string.Create(CultureInfo.InvariantCulture, $"{l.GameTime:F3}  {l.Text}")));
        }
        Console.WriteLine($"client logs written to {Path.GetFullPath(dir)}");
    }

    /// <summary>
    /// Whether methods start unoptimised and are compiled again once hot, and when the runtime starts counting their
    /// calls. In a run of a few real seconds that warm-up is a visible part of the figure.
    /// </summary>
    private static string JitMode()
    {
        // The environment variable wins over the program's setting, which may be stored as a bool
        // or as text. With neither present, the mode counts as tiered.
        string? env = Environment.GetEnvironmentVariable("DOTNET_TieredCompilation");
        bool tiered = env is null ? AppContext.GetData("System.Runtime.TieredCompilation") is not (false or "false") : env != "0";
        if (!tiered) return "not tiered (every method fully optimised when first compiled)";
        // The runtime reads the variable (hexadecimal) before the program's own setting.
        string? delayEnv = Environment.GetEnvironmentVariable("DOTNET_TC_CallCountingDelayMs");
        // Read as hexadecimal, so "64" means 100 ms. Text that does not parse falls through to the
        // program's setting, and then to 100.
        string delay = delayEnv is not null && int.TryParse(delayEnv, NumberStyles.HexNumber, CultureInfo.InvariantCulture, out int d) ? d.ToString(CultureInfo.InvariantCulture)
            : AppContext.GetData("System.Runtime.TieredCompilation.CallCountingDelayMs")?.ToString() ?? "100";
        return delay == "0"
            ? "tiered, counting calls from the start (hot methods are compiled again after 30 calls while the match runs)"
            : $"tiered, counting calls after {delay} ms without a new compile (the runtime's default; hot code can stay unoptimised for seconds)";
    }

    /// <summary>
    /// Gives null where the file does not exist or its first field is not a number; the note about
    /// busy cores is then left out.
    /// </summary>
    private static double? OneMinuteLoad() =>
        File.Exists("/proc/loadavg") && double.TryParse(File.ReadAllText("/proc/loadavg").Split(' ')[0], NumberStyles.Float, CultureInfo.InvariantCulture, out var l) ? l : null;

    private static string LoadAverage() => File.Exists("/proc/loadavg") ? string.Join(" ", File.ReadAllText("/proc/loadavg").Split(' ').Take(3)) : "n/a";
}
