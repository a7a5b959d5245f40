using Nightmarsh.Engine.Audio;
using Nightmarsh.Engine.Core;
using Nightmarsh.Engine.Physics;
using Nightmarsh.Engine.Rendering;
using Nightmarsh.Game.Killer;
using Nightmarsh.Game.Match;
using Nightmarsh.Game.Platform;
using Nightmarsh.Game.Shared;
using Nightmarsh.Game.Survivor;
using Nightmarsh.Net;

namespace Nightmarsh.Game.World;

/// <summary>
/// A hook on a pole where the killer hangs a carried survivor. It knows whether it is free, attaches
/// the hung body to its hang point (which starts the body's hook health), plays the hook sound,
/// shows the snap effect while a hung body dies and switches between its plain and outline look.
/// Its volume offers the hang to a carrying killer at a free hook and the freeing of the occupant
/// to a standing survivor; the same rules run on every client, the buttons change where the avatar
/// is owned.
/// </summary>
public sealed class Hooks : Behaviour
{
    public bool isHookFree = true;
    /// <summary>The body last attached to the hook (kept after the hook is free again).</summary>
    public GameObject? _player;
    /// <summary>The hang point; a hung survivor becomes its child.</summary>
    public GameObject? PlayerPositon;
    public Material? OutLineMat, OriginalMat;
    public MeshRenderer? _mesh;
    public AudioSource? Aud;
    public AudioClip? Sound_InHookSound;
    public GameObject? _SnapEffect;
    public NetView? pv;

    protected override void Awake()
    {
        pv = GetComponent<NetView>();
        Aud = GetComponent<AudioSource>();
    }

    private bool InRoom => RoomService.InRoom && pv is not null;

    // ---- attaching ----

    /// <summary>Inside the killer's hang completion: asks every client to attach the body (only the killer's client sends it).</summary>
    public void SetGameObject(int _userId)
    {
        if (InRoom) pv!.Rpc(RpcNames.SetGo, CallTarget.All, _userId);
    }

    /// <summary>
    /// Remote call "Set_go": the body becomes the hang point's child. Only the killer's client sends it, once per
    /// hang; a repeat leaves the body attached once and its meter started once.
    /// </summary>
    [RemoteCall(Sender = CallSender.Judged, Check = nameof(MayAttach))]
    public void Set_go(int id)
    {
        AttachRequests++;
        if (Instance.GetService<RoomConnection>()?.Find(id) is not { } view) return;
        var body = view.GameObject;
        LastHungViewId = id;
        var point = PlayerPositon?.Transform ?? Transform;
        bool alreadyHere = _player == body && body.Transform.Parent == point;
        _player = body;
        body.Transform.SetParent(point, worldPositionStays: false);
        body.Transform.LocalPosition = System.Numerics.Vector3.Zero;
        body.Transform.LocalRotation = System.Numerics.Quaternion.Identity;
        if (alreadyHere) return;
        Instance.Log.Info($"Hook {GameObject.Name} holds view {id}");
        body.GetComponent<ISurvivorBody>()?.HookHealth?.DecreaseHeath(true, "Hook");
    }

    /// <summary>"Set_go" calls this copy ran (one per hang), for tools and tests.</summary>
    public int AttachRequests { get; private set; }

    /// <summary>View id of the body last attached here; kept after the hook is free again (its owner speaks for the hook's death effects).</summary>
    public int LastHungViewId { get; private set; }

    // ---- who may send what ----

    /// <summary>Sender rule of "Set_go": the killer's client, for the body its hang just left on this hook.</summary>
    private bool MayAttach(int senderActor, object?[] args) =>
        args is [int id] && SenderChecks.KillerOwnedBy(senderActor) is { } killer && killer.LastHang == (id, pv?.ViewId ?? 0);

    /// <summary>
    /// Sender rule of "Set_Ishook": freeing (true) comes from the owner of the body hung here (its death) or from the
    /// owner of a survivor at the hook (a rescue); occupying (false) only from the killer's client.
    /// </summary>
    private bool MayMarkFree(int senderActor, object?[] args) => args is [bool free] && (free
        ? OwnsLastHung(senderActor) || SenderChecks.OwnsSurvivorNear(senderActor, Transform.Position, MatchTuning.HookRescuerReach)
        : SenderChecks.KillerOwnedBy(senderActor) is not null);

    /// <summary>Sender rule of "_efffectOn": the owner of the body hung here (its death on the hook and the end of its fade).</summary>
    private bool MayShowSnap(int senderActor, object?[] args) => args is [bool] && OwnsLastHung(senderActor);

    private bool OwnsLastHung(int actor) => LastHungViewId != 0 && SenderChecks.OwnerOfView(LastHungViewId) == actor;

    public void PlayinHookSound()
    {
        if (Aud is null) return;
        Aud.Clip = Sound_InHookSound;
        Aud.Play();
    }

    // ---- free or occupied ----

    /// <summary>Marks the hook free (true) or occupied on every client.</summary>
    public void Var_Hook(bool b)
    {
        if (InRoom) pv!.Rpc(RpcNames.SetIshook, CallTarget.All, b);
        else isHookFree = b;
    }

    /// <summary>Remote call "Set_Ishook".</summary>
    [RemoteCall(Sender = CallSender.Judged, Check = nameof(MayMarkFree))]
    public void Set_Ishook(bool b) => isHookFree = b;

    // ---- snap effect ----

    public void SnapEfffectOn(bool b)
    {
        if (InRoom) pv!.Rpc(RpcNames.EffectOn, CallTarget.All, b);
        else _efffectOn(b);
    }

    /// <summary>Remote call "_efffectOn": the snap effect on or off.</summary>
    [RemoteCall(Sender = CallSender.Judged, Check = nameof(MayShowSnap))]
    public void _efffectOn(bool b) => _SnapEffect?.SetActive(b);

    /// <summary>Whether the snap effect shows now.</summary>
    public bool SnapEffectShown => _SnapEffect is { ActiveSelf: true };

    // ---- looks ----

    public void ChangeInOutlineMat()
    {
        if (_mesh is not null && OutLineMat is not null) _mesh.Material = OutLineMat;
    }

    public void ChangeInOriginalMat()
    {
        if (_mesh is not null && OriginalMat is not null) _mesh.Material = OriginalMat;
    }

    /// <summary>Whether the hook shows its outline look now.</summary>
    public bool IsOutlined => _mesh is not null && OutLineMat is not null && _mesh.Material == OutLineMat;

    /// <summary>On the client that owns the hook (the master client): outline look.</summary>
    public void COut()
    {
        if (pv is { IsMine: true }) ChangeInOutlineMat();
    }

    /// <summary>On the client that owns the hook (the master client): plain look.</summary>
    public void COri()
    {
        if (pv is { IsMine: true }) ChangeInOriginalMat();
    }

    // ---- the volume ----

    protected override void OnTriggerEnter(Collider other) => Offer(other, entering: true);

    protected override void OnTriggerStay(Collider other) => Offer(other, entering: false);

    protected override void OnTriggerExit(Collider other)
    {
        var go = other.GameObject;
        if (go.Tag == "Killer") go.GetComponent<FirstPersonCharacterController>()?.HangButton(null, false);
        else if (go.Tag == "Player") go.GetComponent<ISurvivorBody>()?.Button_FreePlayer(false, GameObject);
    }

    private void Offer(Collider other, bool entering)
    {
        var go = other.GameObject;
        if (go.Tag == "Killer")
        {
            if (go.GetComponent<FirstPersonCharacterController>() is not { } killer) return;
            bool carrying = killer.JsonAnimation == FirstPersonCharacterController.StatesOfAnimation.PickAnim;
            if (isHookFree && carrying) killer.HangButton(GameObject, true);
            else killer.HangButton(null, false);
        }
        else if (go.Tag == "Player")
        {
            if (go.GetComponent<ISurvivorBody>() is not { } survivor) return;
            if (isHookFree)
            {
                survivor.Button_FreePlayer(false, GameObject);
                return;
            }
            bool standing = survivor.PlayerState is StatesOfPlayer.Normal or StatesOfPlayer.Injured;
            // On entry the occupant must still be alive; staying inside does not look again.
            bool occupantAlive = !entering || OccupantAlive;
            survivor.Button_FreePlayer(standing && occupantAlive, GameObject);
        }
    }

    /// <summary>The hung body still has hook health left.</summary>
    private bool OccupantAlive =>
        _player is { IsDestroyed: false } p && p.GetComponent<ISurvivorBody>()?.HookHealth is { } meter && meter.CurrentHealth < meter.TotalHealth;
}
