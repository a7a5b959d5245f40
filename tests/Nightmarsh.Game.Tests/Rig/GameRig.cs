using Nightmarsh.Engine.Core;
using Nightmarsh.Net;
using Nightmarsh.Net.Server;
using Nightmarsh.Net.Testing;
using Nightmarsh.Net.Transport;
using Nightmarsh.Game.Platform;

namespace Nightmarsh.Game.Tests.Rig;

/// <summary>
/// A room server and several game instances in one process over the in-memory transport. Each tick
/// polls the server, steps every instance one 1/60 s frame (which services its room client) and
/// moves the shared clock. Waits are conditions with a tick limit and a description.
/// </summary>
public sealed class GameRig : IDisposable
{
    public const float Frame = 1f / 60f;
    private readonly NetTestRig net = new();
    private readonly List<RoomServer> servers = new();
    private readonly List<GameInstance> games = new();

    public GameRig(bool startServer = true)
    {
        if (startServer) StartServer();
    }

    public ManualClock Clock => net.Clock;
    public InMemoryNetwork Network => net.Network;
    public List<string> ServerLog => net.ServerLog;
    public IReadOnlyList<GameInstance> Games => games;
    public long Ticks { get; private set; }
    public RoomServer Server => servers[0];

    /// <summary>The templates every instance of the rig spawns from.</summary>
    public TemplateRegistry Templates { get; } = new();

    public RoomServer StartServer()
    {
        var s = net.StartServer();
        servers.Add(s);
        return s;
    }

    public void StopServer()
    {
        foreach (var s in servers) net.StopServer(s);
        servers.Clear();
    }

    /// <summary>A game instance with its own room client (fixed region "asia" unless given) and a fixed seed.</summary>
    public GameInstance AddGame(string name, string region = "asia", Action<GameInstance>? install = null)
    {
        var game = new GameInstance(name, seed: 1000 + games.Count);
        var client = new RoomClient(Network, new ClientSettings { FixedRegion = region, DefaultAddress = NetTestRig.DefaultAddress, Clock = Clock })
        {
            NickName = name,
        };
        _ = new RoomConnection(game, client, Templates);
        install?.Invoke(game);
        games.Add(game);
        return game;
    }

    /// <summary>Games that skip their frames for now (a slow client); their messages wait for them meanwhile.</summary>
    public HashSet<GameInstance> Held { get; } = new();

    public void Step()
    {
        foreach (var s in servers.ToArray()) s.Poll();
        foreach (var g in games.ToArray())
            if (!Held.Contains(g)) g.Step(Frame);
        Clock.Advance(Frame * 1000.0);
        Ticks++;
    }

    public void Step(int ticks) { for (int i = 0; i < ticks; i++) Step(); }

    /// <summary>Steps until <paramref name="condition"/> holds; fails with the description after <paramref name="maxTicks"/>.</summary>
    public int RunUntil(Func<bool> condition, string description, int maxTicks = 900)
    {
        for (int i = 0; i <= maxTicks; i++)
        {
            if (condition()) return i;
            Step();
        }
        throw new RigTimeoutException($"timed out after {maxTicks} ticks ({maxTicks * Frame:0.0} s) waiting until: {description}");
    }

    /// <summary>Steps the given game time.</summary>
    public void RunFor(float seconds) => Step((int)MathF.Ceiling(seconds / Frame));

    /// <summary>Fails the test when any instance logged an error.</summary>
    public void AssertNoErrors()
    {
        var errors = games.SelectMany(g => g.Log.Errors.Select(e => $"{g.Name}: {e.Text}")).ToList();
        Assert.True(errors.Count == 0, "errors were logged:\n" + string.Join("\n", errors));
    }

    public void Dispose()
    {
        foreach (var g in games) g.GetService<RoomConnection>()?.Client.Dispose();
        net.Dispose();
    }
}

public static class GameInstanceExtensions
{
    public static RoomClient Client(this GameInstance game) => game.GetService<RoomConnection>()!.Client;
    public static RoomConnection Connection(this GameInstance game) => game.GetService<RoomConnection>()!;
}
