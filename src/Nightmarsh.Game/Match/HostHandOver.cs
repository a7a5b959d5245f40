using Nightmarsh.Engine.Core;
using Nightmarsh.Game.Bots;
using Nightmarsh.Game.Killer;
using Nightmarsh.Game.Killer.Computer;
using Nightmarsh.Game.Platform;
using Nightmarsh.Net;

namespace Nightmarsh.Game.Match;

/// <summary>
/// The match goes on when the client that ran it leaves or drops: the room service names the next master
/// client and passes it the leaver's bots and computer killer (only the server picks the new owner). On the
/// new master this switches on the pilot and the bot controllers it now owns and rebuilds what only the old
/// host held; every other client notes who runs the match now. Runs on the frame after the service's news, once
/// the master change that comes with it has arrived too.
/// </summary>
public sealed class HostHandOver : Behaviour, IRoomListener
{
    private RoomClient? client;
    private readonly List<NetObject> received = new();
    private bool masterChanged;
    private int newOwner;

    /// <summary>What this client took at its last hand-over, as the log named it; empty when it took nothing.</summary>
    public string LastTaken { get; private set; } = "";

    protected override void OnEnable()
    {
        client = Instance.GetService<RoomConnection>()?.Client;
        client?.AddListener(this);
    }

    protected override void OnDisable()
    {
        client?.RemoveListener(this);
        client = null;
    }

    void IRoomListener.OnObjectsHandedOver(IReadOnlyList<NetObject> objects, int fromActor, int toActor)
    {
        received.AddRange(objects);
        newOwner = toActor;
    }

    void IRoomListener.OnMasterChanged(RoomPlayer newMaster)
    {
        masterChanged = true;
        newOwner = newMaster.ActorNumber;
    }

    protected override void Update()
    {
        if (!masterChanged && received.Count == 0) return;
        var objects = received.Where(o => o.LocalTag is GameObject { IsDestroyed: false }).ToList();
        received.Clear();
        bool announce = masterChanged;
        masterChanged = false;
        if (client is not { InRoom: true } c || GameSetup.GS is not { } gs) return;
        if (newOwner == c.LocalPlayer.ActorNumber) TakeOver(gs, objects.Where(o => o.IsMine).Select(o => (GameObject)o.LocalTag!).ToList());
        else if (announce || objects.Count > 0) Instance.Log.Info($"Host hand-over: actor {newOwner} runs the match");
    }

    /// <summary>Only the first master named its bots: the new one names them the same way, after their place in the bot list.</summary>
    private void NameBot(GameSetup gs, AIPlayer bot)
    {
        int i = gs.AllBots.IndexOf(bot.GameObject);
        if (i < 0) return;
        bot.GameObject.Name = "AI" + i;
        var names = Shared.PropertyValues.AsList(client!.CurrentRoom!.CustomProperties[Shared.RoomKeys.BotsName]);
        if (i >= names.Length) return;
        if (bot.BotName.Length == 0) bot.BotName = names[i];
        if (bot.GetComponent<SurvivorVitals>() is { BotName.Length: 0 } vitals) vitals.BotName = names[i];
    }

    private void TakeOver(GameSetup gs, List<GameObject> mine)
    {
        var taken = new List<string>();
        var level = ComputerLevels.OfRoom(client!.CurrentRoom!.CustomProperties) ?? ComputerLevel.Normal;
        foreach (var go in mine)
        {
            if (go.GetComponent<FirstPersonCharacterController>() is { } killer) taken.Insert(0, killer.TakeOverAsComputer(level, gs));
            else if (go.GetComponent<AIPlayer>() is { } bot)
            {
                NameBot(gs, bot);
                taken.Add(bot.TakeOver());
            }
        }
        gs.TookOverMatch();
        LastTaken = taken.Count == 0 ? "the match" : "the match, " + string.Join("; ", taken);
        Instance.Log.Info($"Host hand-over: this client now runs {LastTaken}");
    }
}
