using Nightmarsh.Engine.Core;
using Nightmarsh.Net;

namespace Nightmarsh.Game.Platform;

/// <summary>
/// The network identity of an object: its view id and owner. Spawned objects get theirs from the
/// room service; scene objects (generators, gates, hooks, the match controller) carry a fixed view
/// id below 1000 and belong to the room, that is to the master client.
/// </summary>
public sealed class NetView : Component
{
    public const int FirstSpawnedViewId = 1000;

    private int viewId;

    /// <summary>The view id; an enabled view re-registers under a new one.</summary>
    public int ViewId
    {
        get => viewId;
        set
        {
            if (value == viewId) return;
            Connection?.Unregister(this);
            viewId = value;
            if (IsActiveAndEnabled) Connection?.Register(this);
        }
    }

    /// <summary>The spawned object, or null for a scene object.</summary>
    public NetObject? Object { get; internal set; }

    public bool IsRoomObject => ViewId is > 0 and < FirstSpawnedViewId;

    /// <summary>Actor number of the owner; the master client for a room object.</summary>
    public int OwnerActor => Object?.OwnerActor ?? Connection?.Client.CurrentRoom?.MasterClientActor ?? 0;

    /// <summary>True on the client that owns this object (the master client for room objects).</summary>
    public bool IsMine => Object?.IsMine ?? (Connection?.Client.IsMasterClient ?? false);

    /// <summary>The spawner's data, empty for scene objects.</summary>
    public object?[] InstantiationData => Object?.Data ?? Array.Empty<object?>();

    private RoomConnection? Connection => Instance.GetService<RoomConnection>();

    protected override void OnEnable() => Connection?.Register(this);

    protected override void OnDestroy() => Connection?.Unregister(this);

    /// <summary>
    /// Calls <paramref name="method"/> on this object's copies on the target clients. A client that would not pass
    /// the call's sender rule itself (a copy that is not the owner's, say) does not send it: the copies would refuse
    /// it, and the right client sends its own.
    /// </summary>
    public void Rpc(string method, CallTarget target, params object?[] args)
    {
        if (Connection is { Client.CurrentRoom: { } room } conn
            && !RemoteCallGate.MaySend(GameObject.Components, method, args, conn.Client.LocalPlayer.ActorNumber, OwnerActor, room.MasterClientActor))
        {
            conn.Calls.CountWithheld();
            return;
        }
        if (Connection is not { } c || !c.Client.Rpc(ViewId, method, target, args))
            Instance.Log.Warn($"Remote call {method} on view {ViewId} was not sent (not in a room)");
    }

    /// <summary>
    /// Runs a delivered remote call on every component of this object whose method of that name
    /// is marked <see cref="RemoteCallAttribute"/>, whether or not the component is enabled, when
    /// <paramref name="senderActor"/> passes the method's sender rule. A method whose
    /// last parameter is a <see cref="RemoteCallSender"/> gets the sender there. Unmarked
    /// methods and wrong senders are refused and counted; unknown methods and argument mismatches
    /// are logged, not thrown.
    /// </summary>
    internal void Deliver(string method, object?[] args, int senderActor, RemoteCallGate gate)
    {
        bool found = false;
        var refusal = RemoteCallGate.Verdict.NoSuchMethod;
        int owner = OwnerActor;
        int master = Connection?.Client.CurrentRoom?.MasterClientActor ?? 0;
        // The components as they stand when the call arrives, in a rented array: a target that adds or removes
        // components does not disturb the walk, and a call made from inside a call gets its own.
        var list = GameObject.Components;
        int count = list.Count;
        var components = System.Buffers.ArrayPool<Component>.Shared.Rent(count);
        for (int i = 0; i < count; i++) components[i] = list[i];
        try
        {
            for (int i = 0; i < count; i++) found |= DeliverTo(components[i], method, args, senderActor, owner, master, ref refusal);
        }
        finally
        {
            Array.Clear(components, 0, count);
            System.Buffers.ArrayPool<Component>.Shared.Return(components);
        }
        if (found) return;
        if (refusal != RemoteCallGate.Verdict.NoSuchMethod) gate.Count(refusal, method, ViewId, senderActor, Instance.Log);
        else gate.Count(RemoteCallGate.Verdict.Unlisted, method, ViewId, senderActor, Instance.Log);
    }

    /// <summary>Runs the call on one component if the gate lets it through; false (with the refusal kept) otherwise.</summary>
    private bool DeliverTo(Component c, string method, object?[] args, int senderActor, int owner, int master, ref RemoteCallGate.Verdict refusal)
    {
        if (c is not Behaviour b || b.IsDestroyed) return false;
        var verdict = RemoteCallGate.Judge(b, method, args, senderActor, owner, master, out var m, out var callArgs);
        if (verdict != RemoteCallGate.Verdict.Run)
        {
            if (verdict > refusal) refusal = verdict;
            return false;
        }
        try
        {
            m!.Invoke(b, callArgs);
        }
        catch (System.Reflection.TargetInvocationException ex)
        {
            Instance.Log.Error($"Remote call {method} on view {ViewId} threw: {ex.InnerException}");
        }
        return true;
    }
}
