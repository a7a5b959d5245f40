using Nightmarsh.Engine.Audio;
using Nightmarsh.Engine.Core;
using Nightmarsh.Engine.Rendering;
using Nightmarsh.Game.Match;
using Nightmarsh.Game.Platform;
using Nightmarsh.Game.Shared;

namespace Nightmarsh.Game.World;

/// <summary>
/// An exit gate on the map's edge. It stays shut until the gates are activated; then a survivor
/// at its device holds it open, the progress travels by event 22, and above <see cref="totalValue"/>
/// the gate opens for everyone. The escape volume behind it is a <see cref="DoorCollider"/>.
/// </summary>
public sealed class Gate : MatchEventListener
{
    public MeshRenderer? _mesh;
    public Material? OutlineMat, NormalMat;
    public bool isAllowedtoOpen;
    public bool isOpening;
    public float totalValue = MatchTuning.GateTotalValue;
    public float val_GateOpen;
    public GameObject? _player;
    public float OpenningSpeed = MatchTuning.GateOpeningSpeed;
    public Transform? DeviceOnPosition;
    public bool isOpend;
    public NetView? Pv;
    public Transform? Escapedpoint;
    public byte Event_SyncronizeValue = EventCodes.SyncronizeValue;
    public float tmpval;
    /// <summary>The device's signal lamp: red while the gate is shut to everyone, green once it may open.</summary>
    public MeshRenderer? DeviceSignal;
    /// <summary>The leaf that slides aside when the gate opens.</summary>
    public Transform? Leaf;
    public AudioSource? Aud;

    protected override void Awake()
    {
        Pv = GetComponent<NetView>();
        Aud = GetComponent<AudioSource>();
    }

    public int ViewId => Pv?.ViewId ?? 0;

    /// <summary>Activation: from now on a survivor at the device can open the gate.</summary>
    public void ActivateGate()
    {
        if (isAllowedtoOpen || Instance.GetService<RoomConnection>()?.Client.InRoom != true) return;
        isAllowedtoOpen = true;
        if (DeviceSignal is not null) DeviceSignal.Material = WorldLooks.SignalGreen();
        Instance.Log.Info($"Gate activated: {GameObject.Name}");
    }

    protected override void OnMatchEvent(byte code, object?[] content, int senderActor)
    {
        if (code != Event_SyncronizeValue) return;
        if (!EventContent.TryFloat(content, 0, out var value) || !EventContent.TryInt(content, 1, out var id) || id != ViewId) return;
        val_GateOpen = value;
        if (val_GateOpen > totalValue && !isOpend && Pv is not null && RoomService.InRoom) Pv.Rpc(RpcNames.Complete, Net.CallTarget.All);
    }

    public void ShowOutline()
    {
        if (_mesh is not null && OutlineMat is not null) _mesh.Material = OutlineMat;
    }

    public void ShowPlain()
    {
        if (_mesh is not null && NormalMat is not null) _mesh.Material = NormalMat;
    }

    /// <summary>Remote call "Complete": the gate finishes opening.</summary>
    [RemoteCall]
    public void Complete()
    {
        if (isOpend) return;
        isOpend = true;
        if (Leaf?.GameObject.GetComponent<Content.Models.GateDoorMotion>() is { } motion) motion.Enabled = true;
        Instance.Log.Info($"Gate opened: {GameObject.Name}");
    }
}

/// <summary>The escape volume behind a gate: a survivor who walks in has escaped.</summary>
public sealed class DoorCollider : Behaviour
{
    public Gate? Gate;
}
