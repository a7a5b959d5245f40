using System.Numerics;
using Nightmarsh.Engine.Core;
using Nightmarsh.Game.Bots;
using Nightmarsh.Game.Match;
using Nightmarsh.Game.Platform;
using Nightmarsh.Game.Tests.Rig;

namespace Nightmarsh.Game.Tests.Bots;

/// <summary>
/// A running match over the in-memory rig: the killer's client is the master and runs three bots
/// beside one human survivor. Bots can be held still, placed and let go one by one.
/// </summary>
public sealed class BotMatch : IDisposable
{
    public static readonly MatchPlayer[] Players =
    {
        new("killer", Killer: true),
        new("survivor", Killer: false, Character: 2),
    };

    public static readonly MatchRoomSetup ThreeBots = new(BotNames: new[] { "Ash", "Bea", "Cy" }, BotGenders: new[] { 1, 0, 3 });

    public MatchRig M { get; } = new();
    public GameInstance Master => M.Master;
    public GameInstance Survivor => M.Games[1];
    public GameSetup Gs => M.GS(Master);

    /// <summary>Starts the match; with <paramref name="holdBots"/> every bot stands still until <see cref="Release"/>.</summary>
    public BotMatch(bool holdBots = true, MatchRoomSetup? setup = null)
    {
        M.IntoRoom(Players, setup ?? ThreeBots);
        M.LoadMatch();
        M.RunUntilGameOn();
        if (holdBots) foreach (var b in Bots) Hold(b);
    }

    public List<AIPlayer> Bots => Gs.AllBots.Select(b => b!.GetComponent<AIPlayer>()!).ToList();

    /// <summary>Every bot of a running rig match stands still where it is (for tests about the humans and the world).</summary>
    public static void HoldAll(MatchRig m)
    {
        var gs = m.GS(m.Master);
        foreach (var bot in gs.AllBots.Select(b => b?.GetComponent<AIPlayer>()).OfType<AIPlayer>()) Hold(m.Master, bot);
    }

    private static void Hold(GameInstance master, AIPlayer bot) => master.Run(() =>
    {
        bot.StopAllCoroutines();
        bot._setpoint!.Enabled = false;
        bot._nv!.ResetPath();
        bot.Moving(4);
    });

    public AIPlayer Bot(int i) => Bots[i];

    /// <summary>The bot's copy on another client.</summary>
    public AIPlayer CopyOn(GameInstance g, AIPlayer bot) => g.Connection().Find(bot.PV!.ViewId)!.GetComponent<AIPlayer>()!;

    public float Time => Master.Clock.Time;

    public T Run<T>(Func<T> f) => Master.Run(f);
    public void Run(Action a) => Master.Run(a);

    /// <summary>The bot stops choosing targets (its start delay is cancelled) and stands where it is.</summary>
    public void Hold(AIPlayer bot) => Hold(Master, bot);

    /// <summary>The bot chooses a target on its next frame.</summary>
    public void Release(AIPlayer bot) => Run(() =>
    {
        bot._setpoint!.isPointset = false;
        bot._setpoint.Enabled = true;
    });

    public void Place(AIPlayer bot, Vector3 at) => Run(() => bot._nv!.Warp(at));

    public int RunUntil(Func<bool> condition, string what, int maxTicks = 1800)
    {
        try
        {
            return M.Rig.RunUntil(() => Master.Run(condition), what, maxTicks);
        }
        catch (Net.Testing.RigTimeoutException ex)
        {
            throw new Xunit.Sdk.XunitException(ex.Message + "\n" + string.Join("\n", Master.Log.Lines.TakeLast(25).Select(l => l.ToString())));
        }
    }

    public void RunFor(float seconds) => M.Rig.RunFor(seconds);

    /// <summary>Log lines of the master that mention the text.</summary>
    public List<string> LogLines(string text) => Master.Log.Lines.Select(l => l.ToString()).Where(l => l.Contains(text)).ToList();

    public void Dispose() => M.Dispose();
}
