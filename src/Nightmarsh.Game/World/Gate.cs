using System.Collections;
using System.Numerics;
using Nightmarsh.Engine.Audio;
using Nightmarsh.Engine.Core;
using Nightmarsh.Engine.Physics;
using Nightmarsh.Engine.Rendering;
using Nightmarsh.Engine.Timing;
using Nightmarsh.Game.Match;
using Nightmarsh.Game.Platform;
using Nightmarsh.Game.Shared;
using Nightmarsh.Game.Survivor;

namespace Nightmarsh.Game.World;

/// <summary>
/// A gate opener other than the human survivor's controller (the bot's): what a gate and its escape
/// volume ask of it. The human survivor's controller is reached directly.
/// </summary>
public interface IGateOpener
{
    StatesOfPlayer PlayerState { get; }
    /// <summary>The gate in reach, set and cleared by the gate's device volume.</summary>
    Gate? GateObj { get; set; }
    bool isOpenningGate { get; set; }
    /// <summary>Starts opening the gate in <see cref="GateObj"/> (acts on the bot's owner only).</summary>
    void OpenGates();
    /// <summary>The gate opened: stop opening and walk out through <paramref name="point"/>.</summary>
    void GateOpenningAfter(Transform? point);
    /// <summary>The escape volume took this survivor.</summary>
    void PlayerDoorEscaped();
}

/// <summary>
/// An exit gate on the map's edge. It stays shut until the gates are activated; then a survivor
/// at its device holds it open, every client that sees the opener counts its own progress and
/// shares it by event 22, and above <see cref="totalValue"/> the gate opens for everyone. The
/// device volume is a <see cref="GateDevice"/>, the escape volume behind the gate a <see cref="DoorCollider"/>.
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
    public readonly byte Event_SyncronizeValue = EventCodes.SyncronizeValue;
    public float tmpval;
    /// <summary>The device's signal lamp: red while the gate is shut to everyone, green once it may open.</summary>
    public MeshRenderer? DeviceSignal;
    /// <summary>The leaf that slides aside when the gate opens (its motion is the opening animation).</summary>
    public Transform? Leaf;
    public AudioSource? Aud;

    protected override void Awake()
    {
        Pv = GetComponent<NetView>();
        Aud = GetComponent<AudioSource>();
        if (Aud is not null) Aud.Enabled = false;
    }

    public int ViewId => Pv?.ViewId ?? 0;

    // ---- activation ----

    /// <summary>Activation: from now on a qualifying survivor at the device can open the gate.</summary>
    public void GateOnEffect()
    {
        if (isAllowedtoOpen || Instance.GetService<RoomConnection>()?.Client.InRoom != true) return;
        isAllowedtoOpen = true;
        ChangeToOutlineMaterial();
        if (DeviceSignal is not null) DeviceSignal.Material = WorldLooks.SignalGreen();
        Instance.Log.Info($"Gate activated: {GameObject.Name}");
        StartCoroutine(PlainAfterActivation());
    }

    /// <summary>Survivors see the activated gate outlined for a while; the killer's outline stays (the highlight check takes over).</summary>
    private IEnumerator PlainAfterActivation()
    {
        yield return Wait.Seconds(MatchTuning.GateActivationOutlineSeconds);
        if (!GameSetup.LocalIsKiller) ChangeToNormalMaterial();
    }

    /// <summary>
    /// Outlined while shut; an open gate's leaf has slid into the wall beside the opening, where an
    /// outline through the wall would draw it as a slab, so an open gate is never outlined.
    /// </summary>
    public void ChangeToOutlineMaterial()
    {
        if (isOpend) { ChangeToNormalMaterial(); return; }
        if (_mesh is not null && OutlineMat is not null) _mesh.Material = OutlineMat;
    }

    public void ChangeToNormalMaterial()
    {
        if (_mesh is not null && NormalMat is not null) _mesh.Material = NormalMat;
    }

    /// <summary>The gate body shows its outline now.</summary>
    public bool IsOutlined => _mesh is not null && OutlineMat is not null && _mesh.Material == OutlineMat;

    // ---- the device volume ----

    /// <summary>Injured always; Normal only while the gate is still shut.</summary>
    public bool Qualifies(StatesOfPlayer state) => state == StatesOfPlayer.Injured || (state == StatesOfPlayer.Normal && !isOpend);

    /// <summary>The human survivor or the bot a collider belongs to, or neither.</summary>
    public static (ThirdPersonCharacterController? Human, IGateOpener? Bot) Opener(Collider c)
    {
        if (!IsSurvivorCollider(c)) return (null, null);
        var view = c.GameObject.GetComponentInParent<NetView>();
        if (view is null) return (null, null);
        var human = view.GetComponent<ThirdPersonCharacterController>();
        return human is not null ? (human, null) : (null, view.GetComponent<IGateOpener>());
    }

    private static bool IsSurvivorCollider(Collider c) =>
        c.GameObject.Tag == Templates.MatchTemplates.SurvivorTag || c.GameObject.GetComponentInParent<NetView>()?.GameObject.Tag == Templates.MatchTemplates.SurvivorTag;

    public void DeviceEnter(Collider other)
    {
        if (!isAllowedtoOpen || isOpening) return;
        Offer(other, stay: false);
    }

    public void DeviceStay(Collider other)
    {
        if (!isAllowedtoOpen) return;
        var (human, bot) = Opener(other);
        if (human is not null)
        {
            if (isOpening) human.GateOpenbutton(false);
            else Offer(other, stay: true);
        }
        else if (bot is not null && !isOpening) Offer(other, stay: true);
    }

    private void Offer(Collider other, bool stay)
    {
        var (human, bot) = Opener(other);
        if (human is not null)
        {
            if (Qualifies(human.PlayerState))
            {
                _player = human.GameObject;
                human.GateObj = this;
                human.GateOpenbutton(true);
            }
            else
            {
                human.GateOpenbutton(false);
                human.GateObj = null;
            }
        }
        else if (bot is not null)
        {
            if (Qualifies(bot.PlayerState))
            {
                bot.GateObj = this;
                _player = ((Component)bot).GameObject;
                if (stay) SurvivorActions.Perform(((Component)bot).GameObject, SurvivorAction.OpenGate);
            }
            else bot.GateObj = null;
        }
    }

    public void DeviceExit(Collider other)
    {
        if (!isAllowedtoOpen) return;
        var (human, bot) = Opener(other);
        var leaving = human?.GameObject ?? (bot as Component)?.GameObject;
        if (leaving is null || leaving != _player) return;
        isOpening = false;
        if (human is not null)
        {
            human.GateOpenbutton(false);
            human.GateObj = null;
        }
        else if (bot is not null)
        {
            bot.isOpenningGate = false;
            bot.GateObj = null;
        }
    }

    // ---- progress ----

    protected override void Update()
    {
        if (!isAllowedtoOpen || !isOpening) return;
        if (Alive(_player)?.GetComponent<ThirdPersonCharacterController>() is { } human) human.GateopenProces();
        // Per frame, not scaled by the frame time; never reset, so an interrupted opening resumes here.
        tmpval += OpenningSpeed;
        // Only the opener's own client shares its progress: the copies take it from no one else.
        if (RoomService.InRoom && IsOpenedBy(RoomService.LocalPlayer.ActorNumber))
            RoomService.RaiseEvent(Event_SyncronizeValue, new object?[] { tmpval, ViewId });
    }

    // ---- who may open it ----

    /// <summary>
    /// The gate is activated and <paramref name="actor"/> owns a survivor or bot holding this gate's device right now:
    /// the only client whose progress (event 22) and completion ("Complete") count.
    /// </summary>
    public bool IsOpenedBy(int actor) =>
        isAllowedtoOpen && SenderChecks.OwnsSurvivorNear(actor, (DeviceOnPosition ?? Transform).Position, MatchTuning.GateOpenerReach, SenderChecks.IsOpeningAGate);

    /// <summary>Sender rule of "Complete": the opener's client, once the progress it shared has passed the total.</summary>
    private bool MayComplete(int senderActor, object?[] args) => val_GateOpen > totalValue && IsOpenedBy(senderActor);

    protected override void OnMatchEvent(byte code, object?[] content, int senderActor)
    {
        if (code != Event_SyncronizeValue) return;
        if (!EventContent.TryFloat(content, 0, out var value) || !EventContent.TryInt(content, 1, out var id) || id != ViewId) return;
        val_GateOpen = value;
        if (val_GateOpen <= totalValue) return;
        // Values still in flight after the gate opened would each send the call again; only a gate
        // still shut, or one being opened again, needs it.
        bool wanted = !isOpend || isOpening;
        isOpend = true;
        if (wanted && Pv is not null && RoomService.InRoom) Pv.Rpc(RpcNames.Complete, Net.CallTarget.All);
    }

    /// <summary>Remote call "Complete": the gate finishes opening; the opener steps back and the leaf slides aside.</summary>
    [RemoteCall(Sender = CallSender.Judged, Check = nameof(MayComplete))]
    public void Complete()
    {
        isOpend = true;
        ChangeToNormalMaterial();
        if (Alive(_player) is { } opener)
        {
            if (opener.GetComponent<ThirdPersonCharacterController>() is { } human) human.GateOpenningAfter();
            else if (opener.GetComponent<IGateOpener>() is { } bot) bot.GateOpenningAfter(Escapedpoint);
        }
        if (Leaf?.GameObject.GetComponent<Content.Models.GateDoorMotion>() is { Enabled: false } motion)
        {
            motion.Enabled = true;
            Instance.Log.Info($"Gate opened: {GameObject.Name}");
        }
        if (Aud is { Enabled: false } aud)
        {
            aud.Enabled = true;
            aud.Play();
        }
    }

    /// <summary>Half the width of the way through a gate (its opening and pillars), in the gate's own frame.</summary>
    public const float PassageHalfWidth = 3.4f;
    /// <summary>How far behind the gate line the escape area reaches.</summary>
    public const float EscapeAreaDepth = 14f;

    /// <summary>
    /// The place nearest to <paramref name="position"/> that keeps a body of <paramref name="radius"/> on
    /// the map's side of this gate: the escape area behind it is for survivors only.
    /// </summary>
    public Vector3 KeptInside(Vector3 position, float radius)
    {
        var p = Transform.InverseTransformPoint(position);
        if (MathF.Abs(p.X) >= PassageHalfWidth || p.Z >= radius || p.Z < -EscapeAreaDepth) return position;
        p.Z = radius;
        return Transform.TransformPoint(p);
    }

    /// <summary>How far the leaf has slid aside, 0 to 1.</summary>
    public float LeafOpenShare => Leaf?.GameObject.GetComponent<Content.Models.GateDoorMotion>()?.Progress ?? 0f;

    private static GameObject? Alive(GameObject? go) => go is { IsDestroyed: false } ? go : null;
}

/// <summary>The volume at a gate's lever box: passes its trigger callbacks to the gate.</summary>
public sealed class GateDevice : Behaviour
{
    public Gate? Gate;

    protected override void OnTriggerEnter(Collider other) => Gate?.DeviceEnter(other);
    protected override void OnTriggerStay(Collider other) => Gate?.DeviceStay(other);
    protected override void OnTriggerExit(Collider other) => Gate?.DeviceExit(other);
}

/// <summary>The escape volume behind a gate: a survivor or bot who walks in has escaped.</summary>
public sealed class DoorCollider : Behaviour
{
    public Gate? Gate;

    protected override void OnTriggerEnter(Collider other)
    {
        var (human, bot) = Gate.Opener(other);
        if (human is not null) human.PlayerDoorEscaped();
        else bot?.PlayerDoorEscaped();
    }
}
