using System.Numerics;
using Nightmarsh.Engine.Core;
using Nightmarsh.Engine.Scenes;
using Nightmarsh.Net;
using Nightmarsh.Game.Shared;

namespace Nightmarsh.Game.Platform;

/// <summary>
/// Ties one game instance to its room service client: pumps the client every frame, builds the
/// objects other clients spawn from their templates, delivers remote calls to the components of
/// the right object, and loads the scene the room's master client loads.
/// </summary>
public sealed class RoomConnection : IRoomListener
{
    private readonly GameInstance instance;
    private readonly Dictionary<int, NetView> views = new();
    private readonly List<NetObject> spawnsWaitingForScene = new();
    private SceneLoadOperation? sceneLoad;

    public RoomConnection(GameInstance instance, RoomClient client, TemplateRegistry templates)
    {
        this.instance = instance;
        Client = client;
        Templates = templates;
        client.AddListener(this); // first listener: objects exist before game code hears of them
        instance.SetService(this);
        instance.Run(() =>
        {
            var driver = new GameObject("Room service");
            driver.DontDestroyOnLoad();
            driver.AddComponent<RoomServiceDriver>();
        });
    }

    public RoomClient Client { get; }
    /// <summary>The allow-list every delivered remote call passes, with its refusal counts.</summary>
    public RemoteCallGate Calls { get; } = new();
    public TemplateRegistry Templates { get; }

    /// <summary>The local-only fields of a player of the current room (the local player's last the whole run).</summary>
    public static PlayerRecord RecordOf(RoomPlayer player) => player.LocalTag as PlayerRecord ?? (PlayerRecord)(player.LocalTag = new PlayerRecord());

    public NetView? Find(int viewId) => views.TryGetValue(viewId, out var v) && !v.IsDestroyed ? v : null;

    public IEnumerable<NetView> Views => views.Values.Where(v => !v.IsDestroyed);

    /// <summary>Every registered view, destroyed ones included, walked without allocating (sender rules run per message).</summary>
    public Dictionary<int, NetView>.ValueCollection ViewTable => views.Values;

    /// <summary>
    /// Spawns a template for the whole room; returns this client's copy, or null when not in a room or unknown. A
    /// hand-over object passes to the master client when this client leaves (the room's objects: bots, computer killer).
    /// </summary>
    public GameObject? Instantiate(string templatePath, Vector3 position, Quaternion rotation, byte group = 0, object?[]? data = null, bool handOver = false)
    {
        if (!Templates.Has(templatePath))
        {
            instance.Log.Error($"No object template '{templatePath}'");
            return null;
        }
        var obj = Client.Spawn(templatePath, position, rotation, group, data, handOver);
        return obj?.LocalTag as GameObject;
    }

    /// <summary>Removes a networked object on every client (owner, or master client for room objects).</summary>
    public void Destroy(GameObject go)
    {
        var view = go.GetComponent<NetView>();
        if (view?.Object is null) { go.Destroy(); return; }
        if (!Client.Destroy(view.ViewId)) instance.Log.Warn($"Destroy of view {view.ViewId} refused locally");
    }

    internal void Register(NetView view)
    {
        if (view.ViewId <= 0) return;
        if (views.TryGetValue(view.ViewId, out var other) && other != view && !other.IsDestroyed)
            instance.Log.Warn($"Two objects claim view {view.ViewId}: '{other.GameObject.Name}' and '{view.GameObject.Name}'");
        views[view.ViewId] = view;
    }

    internal void Unregister(NetView view)
    {
        if (views.TryGetValue(view.ViewId, out var v) && v == view) views.Remove(view.ViewId);
    }

    /// <summary>Runs once per frame, first of all behaviours.</summary>
    /// <summary>A scene load for the room is under way; objects spawned meanwhile are built once it is done.</summary>
    public bool SceneLoading => sceneLoad is { IsDone: false };

    internal void Pump()
    {
        if (sceneLoad is { IsDone: false } op) Client.SceneLoadProgress = op.Progress;
        Client.Service();
    }

    // ---- room service callbacks ----

    void IRoomListener.OnObjectSpawned(NetObject obj)
    {
        if (sceneLoad is { IsDone: false }) { spawnsWaitingForScene.Add(obj); return; }
        Build(obj);
    }

    private void Build(NetObject obj)
    {
        using var _ = instance.Enter();
        var go = Templates.Build(obj.TemplatePath, obj.Position, obj.Rotation);
        if (go is null)
        {
            instance.Log.Error($"Spawn of unknown template '{obj.TemplatePath}' (view {obj.ViewId}) ignored");
            return;
        }
        var view = go.GetComponent<NetView>() ?? go.AddComponent<NetView>();
        view.Object = obj;
        view.ViewId = obj.ViewId;
        obj.LocalTag = go;
        Register(view);
    }

    void IRoomListener.OnObjectDestroyed(NetObject obj)
    {
        spawnsWaitingForScene.Remove(obj);
        if (obj.LocalTag is GameObject go)
        {
            using var _ = instance.Enter();
            go.Destroy();
        }
    }

    private RaisedEvent? judgedEvent;
    private bool judgedAllowed, judgedLogged;

    /// <summary>
    /// The first listener judges each raised event once against its sender rule; the game's handlers, which all see
    /// every event, ask here instead of judging again. Returns whether it may be applied, and whether this asker is
    /// the first to hear of a refusal (the one that logs it).
    /// </summary>
    public bool EventAllowed(RaisedEvent ev, out bool firstToHearOfRefusal)
    {
        if (!ReferenceEquals(ev, judgedEvent)) Judge(ev); // delivered from inside another delivery: judged afresh
        firstToHearOfRefusal = !judgedAllowed && !judgedLogged;
        if (firstToHearOfRefusal) judgedLogged = true;
        return judgedAllowed;
    }

    private void Judge(RaisedEvent ev)
    {
        judgedEvent = ev;
        judgedLogged = false;
        using var _ = instance.Enter();
        judgedAllowed = EventSenderRules.Allows(ev.Code, ev.Content, ev.SenderActor, this);
        if (!judgedAllowed) EventsRefused++;
    }

    /// <summary>Raised events this client refused because their sender failed the code's rule.</summary>
    public long EventsRefused { get; private set; }

    void IRoomListener.OnEvent(RaisedEvent ev) => Judge(ev);

    void IRoomListener.OnRpc(RpcCall call)
    {
        using var _ = instance.Enter();
        if (Find(call.ViewId) is { } view) view.Deliver(call.Method, call.Args, call.SenderActor, Calls);
        // A call for an object that does not exist here has no effect.
    }

    void IRoomListener.OnLoadSceneRequested(int buildIndex)
    {
        using var _ = instance.Enter();
        if (!instance.Scenes.HasScene(buildIndex))
        {
            instance.Log.Error($"Scene load of unknown build index {buildIndex} ignored");
            return;
        }
        // Hold further messages until the new scene stands, so nothing lands in the old one.
        Client.DeliverMessages = false;
        Client.SceneLoadProgress = 0;
        sceneLoad = instance.Scenes.LoadSceneAsync(buildIndex);
        sceneLoad.Completed += _ =>
        {
            Client.SceneLoadProgress = 1;
            Client.DeliverMessages = true;
            var waiting = spawnsWaitingForScene.ToList();
            spawnsWaitingForScene.Clear();
            foreach (var o in waiting) Build(o);
        };
    }

    void IRoomListener.OnRoomLeft()
    {
        using var _ = instance.Enter();
        foreach (var v in views.Values.Where(v => v.Object is not null).ToList()) v.GameObject.Destroy();
        spawnsWaitingForScene.Clear();
    }

    void IRoomListener.OnDisconnected(DisconnectCause cause)
    {
        ((IRoomListener)this).OnRoomLeft();
        Client.DeliverMessages = true;
    }
}

/// <summary>Pumps the room service client once per frame; survives scene loads.</summary>
internal sealed class RoomServiceDriver : Behaviour
{
    protected override void Update() => Instance.GetService<RoomConnection>()?.Pump();
}
