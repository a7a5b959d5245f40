using System.Collections;
using System.Numerics;
using Nightmarsh.Content.Animation;
using Nightmarsh.Engine.Core;
using Nightmarsh.Engine.Physics;
using Nightmarsh.Engine.Timing;
using Nightmarsh.Game.Match;
using Nightmarsh.Game.Platform;
using Nightmarsh.Game.Shared;
using Nightmarsh.Game.Survivor;
using Nightmarsh.Game.World;
using Nightmarsh.Net;
using PhysicsQuery = Nightmarsh.Engine.Physics.Physics;

namespace Nightmarsh.Game.Killer;

/// <summary>
/// The killer's carry road: choose a downed body near the wall sensor, pick it up onto the shoulder,
/// carry it to a free hook, hold it up there and leave it on the hook; and the 5-second stun when a
/// carried body struggles free. The buttons act on the killer's own client; the remote calls keep
/// every copy of the killer in step. The steps bound to the pick and hang clips (animation events)
/// act on the killer's own client only, so each is announced once whatever every copy's clip does.
/// Bodies are reached through <see cref="ISurvivorBody"/>, so a bot and a human are carried alike.
/// </summary>
public sealed partial class FirstPersonCharacterController
{
    /// <summary>Seconds a struggle-free stuns the killer.</summary>
    public const float StunSeconds = 5f;
    /// <summary>Seconds after a hang starts before the killer's joystick comes back.</summary>
    public const float HangJoystickWait = 2.5f;

    /// <summary>The hook of the hang under way (view id), kept apart from the hook the volumes last offered.</summary>
    private int hangHookId;

    /// <summary>The body and hook of the last hang this copy completed (view ids): the hook takes "Set_go" for that body only.</summary>
    public (int Body, int Hook) LastHang { get; private set; }
    private readonly List<Collider> nearBodies = new();

    private static RoomConnection? Connection => GameInstance.CurrentOrNull?.GetService<RoomConnection>();

    private static GameObject? FindObject(int viewId) => viewId == 0 ? null : Connection?.Find(viewId)?.GameObject;

    private static int ViewIdOf(GameObject? go) => go?.GetComponent<NetView>()?.ViewId ?? 0;

    // ---- pick-up ----

    /// <summary>The pick-up button (killer's client): chooses a body and starts the pick animation.</summary>
    public void PickPlayer()
    {
        if (!IsMine) return;
        // Not while a landed hit still holds the killer: the body would struggle on a shoulder that cannot walk yet.
        if (!KillerMoving) return;
        CharacterDead();
        if (PickedPlayer is null) return;
        IsPlayerPickUpPlayed = true;
        if (IsPlayerRun) GameSetup.GS?.ChangeHookShader_Outline(PV!.OwnerActor);
        _PlayerLocoScript?.PlayerAnimation(BodyAnimationCodes.PickUp);
        Instance.Log.Info($"Killer picks up view {ViewIdOf(PickedPlayer)}");
    }

    /// <summary>Unless already carrying, every copy of the killer chooses its body near the wall sensor.</summary>
    public void CharacterDead()
    {
        if (JsonAnimation != StatesOfAnimation.PickAnim) PV?.Rpc(RpcNames.GetOtherPlayer, CallTarget.All);
    }

    /// <summary>Remote call "GEtotherPlayer": walks the colliders within reach of the wall sensor.</summary>
    [RemoteCall(OwnerOnly = true)]
    private void GEtotherPlayer()
    {
        var centre = (WallSensor ?? Transform).Position;
        PhysicsQuery.OverlapSphere(centre, MatchTuning.PickUpReach, nearBodies);
        PickedPlayer = ChooseBody(nearBodies.Select(c => c.GameObject), PickedPlayer);
    }

    /// <summary>
    /// The body choice over colliders in the order found: non-"Player" ones are skipped; a body that
    /// is down (Crawling, Dead or Picked) and not on a hook is chosen and ends the walk; any other
    /// body clears the choice and the walk goes on. Without a match the choice is what it is then.
    /// </summary>
    public static GameObject? ChooseBody(IEnumerable<GameObject> found, GameObject? current)
    {
        foreach (var go in found)
        {
            if (go.Tag != "Player" || go.GetComponent<ISurvivorBody>() is not { } body) continue;
            if ((body.PlayerState is StatesOfPlayer.Crawling or StatesOfPlayer.Dead or StatesOfPlayer.Picked) && !body.PlayerisonHook)
                return go;
            current = null;
        }
        return current;
    }

    /// <summary>The killer holds the body with view id <paramref name="viewId"/> on its shoulder now (not yet left on a hook).</summary>
    public bool Carries(int viewId) =>
        ispickUp && PickedPlayer is { IsDestroyed: false } body && ViewIdOf(body) == viewId
        && body.GetComponent<ISurvivorBody>() is { PlayerisonHook: false };

    /// <summary>Pick clip event: the body is taken; the killer carries from now on.</summary>
    public void IsPickUp()
    {
        if (!IsMine || PickedPlayer is null) return;
        ChangeAnimStates("PickAnim");
        PV!.Rpc(RpcNames.PickPlayer, CallTarget.All, ViewIdOf(PickedPlayer));
    }

    /// <summary>Remote call "_PickPlayer": every copy takes hold of the body on its shoulder mark.</summary>
    [RemoteCall(OwnerOnly = true)]
    private void _PickPlayer(int _pickedPlayerId)
    {
        if (FindObject(_pickedPlayerId)?.GetComponent<ISurvivorBody>() is not { } body) return;
        PickedPlayer = body.GameObject;
        ispickUp = true;
        body.SetPlayerAfterCrawling();
        var mark = OppositePerson ?? Transform;
        body.Transform.SetParent(mark, worldPositionStays: false);
        body.Transform.LocalPosition = IsPlayerRun ? MatchTuning.CarryOwnViewOffset : Vector3.Zero;
        body.Transform.LocalRotation = Quaternion.Identity;
        Instance.Log.Info($"Killer carries view {_pickedPlayerId}");
    }

    /// <summary>Pick clip event: the pick-up animation is over.</summary>
    public void PlayerPickedUpFalse()
    {
        if (IsMine) IsPlayerPickUpPlayed = false;
    }

    /// <summary>Clip event: a pick that ended carrying nobody resets and stuns the killer on every client.</summary>
    public void CheckPlayer()
    {
        if (!IsMine || JsonAnimation != StatesOfAnimation.PickAnim || PickedPlayer is not null) return;
        GameSetup.GS?.WiggleRaise(0, false);
    }

    // ---- hang ----

    /// <summary>A hook volume offers the hang (its object and true) or withdraws it (nothing, false), on every copy.</summary>
    public void HangButton(GameObject? G, bool b)
    {
        _hook = G?.Transform;
        Hang_BtnPlayer_Status(b);
    }

    /// <summary>The hang button (killer's client): every copy holds the body up at the hook.</summary>
    public void HangPlayer()
    {
        if (!IsMine || IsDigAnim || !ispickUp || PickedPlayer is null) return;
        if (_hook?.GameObject.GetComponent<Hooks>() is not { isHookFree: true } hook) return;
        IsDigAnim = true;
        if (IsPlayerRun) Match.MatchTally.Mine(Match.MatchTally.Count.Hook); else Match.MatchTally.Computer(Match.MatchTally.Count.Hook);
        PV!.Rpc(RpcNames.SetHook, CallTarget.All, ViewIdOf(hook.GameObject));
        if (IsPlayerRun) HudControls.Show(HudControls.JoyStick_MovePlayer, false);
        Hang_BtnPlayer_Status(false);
        PV.Rpc(RpcNames.OtherPlayerPicked, CallTarget.All, ViewIdOf(PickedPlayer));
        if (IsPlayerRun) GameSetup.GS?.ChangeHookShader_Normal(PV.OwnerActor);
        Instance.Log.Info($"Killer hangs view {ViewIdOf(PickedPlayer)} on {hook.GameObject.Name}");
    }

    /// <summary>Remote call "SetHook": the hook of this hang.</summary>
    [RemoteCall(OwnerOnly = true)]
    private void SetHook(int id)
    {
        _hook = FindObject(id)?.Transform;
        hangHookId = id;
    }

    /// <summary>Remote call "OtherPlayerPicked": the body is held up at the hook and becomes Hanged.</summary>
    [RemoteCall(OwnerOnly = true)]
    private void OtherPlayerPicked(int _otherPlayerId)
    {
        _PlayerLocoScript?.PlayerAnimation(BodyAnimationCodes.Hang);
        if (FindObject(_otherPlayerId)?.GetComponent<ISurvivorBody>() is { } body)
        {
            var hold = PlayerHoldingPosition ?? Transform;
            body.Transform.SetParent(hold);
            body.Transform.SetPositionAndRotation(hold.Position, hold.Rotation);
            body.BodyAnimator?.SetBool(AnimationParameters.IsHang, true);
            body.PlayerisonHook = true;
            body.ScreamSoundPlay_2();
            body.ChangePlayerStates("Hanged", 0);
        }
        HudControls.Show(HudControls.Btn_TpsWigglePanel, false);
        StartCoroutine(JoystickBackAfterHang());
    }

    private IEnumerator JoystickBackAfterHang()
    {
        yield return Wait.Seconds(HangJoystickWait);
        if (Pilot is null) HudControls.Show(HudControls.JoyStick_MovePlayer, true);
    }

    /// <summary>Hang clip event: from now on a struggle cannot free the body.</summary>
    public void DontWiggleVarable()
    {
        if (IsMine) PV!.Rpc(RpcNames.DntWiggle, CallTarget.All);
    }

    /// <summary>Remote call "DntWiggle".</summary>
    [RemoteCall(OwnerOnly = true)]
    private void DntWiggle() => DontWiggle = true;

    /// <summary>Hang clip event: the body is left on the hook.</summary>
    public void FreeOtherPlayer()
    {
        if (!IsMine || PickedPlayer is null) return;
        int hookId = hangHookId != 0 ? hangHookId : ViewIdOf(_hook?.GameObject);
        ChangeAnimStates("NormalAnim");
        PV!.Rpc(RpcNames.SetPickPlayerOnhook, CallTarget.All, ViewIdOf(PickedPlayer), hookId);
    }

    /// <summary>Remote call "SetPickPlayerOnhook": every copy leaves the body on the hook and is free again.</summary>
    [RemoteCall(OwnerOnly = true)]
    private void SetPickPlayerOnhook(int _plid, int hookid)
    {
        var body = FindObject(_plid)?.GetComponent<ISurvivorBody>();
        var hook = FindObject(hookid)?.GetComponent<Hooks>();
        if (body is not null)
        {
            body.Transform.SetParent(null);
            body.BodyAnimator?.SetBool(AnimationParameters.IsHangFinal, true);
        }
        BodyAnimator?.SetBool(AnimationParameters.IsHang, false);
        // A body gone meanwhile (its player left) leaves the hook free.
        if (hook is not null && body is not null)
        {
            hook.PlayinHookSound();
            hook.isHookFree = false;
            LastHang = (_plid, hookid);
            hook.SetGameObject(_plid);
        }
        PickedPlayer = null;
        IsDigAnim = false;
        ispickUp = false;
        DontWiggle = false;
        _hook = null;
        hangHookId = 0;
    }

    /// <summary>
    /// The carried body vanished (its player left the room and the service removed it): the killer's
    /// own client lets go of nothing and walks on, without a stun.
    /// </summary>
    private void DropVanishedBody()
    {
        if (!IsMine || !ispickUp || PickedPlayer is not { IsDestroyed: true }) return;
        Instance.Log.Info("The carried body is gone; the killer walks on");
        PV!.Rpc(RpcNames.SetPickPlayerOnhook, CallTarget.All, 0, 0);
        ChangeAnimStates("NormalAnim");
        _PlayerLocoScript?.PlayerAnimation(BodyAnimationCodes.CarryOver);
        BodyAnimator?.SetBool(AnimationParameters.IsHang, false);
        if (IsPlayerRun)
        {
            HudControls.Show(HudControls.JoyStick_MovePlayer, true);
            GameSetup.GS?.ChangeHookShader_Normal(PV.OwnerActor);
        }
        Hang_BtnPlayer_Status(false);
    }

    // ---- struggle-free and stun ----

    /// <summary>
    /// A carried body struggled free (or a pick ended without one): on every client the killer lets go,
    /// walks normally again and stands stunned for 5 seconds. Not while <see cref="DontWiggle"/> holds.
    /// </summary>
    public void StruggledFree()
    {
        StunnedUntil = Instance.Clock.Time + StunSeconds;
        PickedPlayer = null;
        ispickUp = false;
        IsDigAnim = false;
        IsPlayerPickUpPlayed = false;
        hangHookId = 0;
        ChangeAnimStates("NormalAnim");
        BodyAnimator?.SetBool(AnimationParameters.IsWiggled, true);
        // The hooks were outlined for the carry; with nothing carried they return to plain.
        if (IsPlayerRun) GameSetup.GS?.ChangeHookShader_Normal(PV!.OwnerActor);
        StartCoroutine(Sp());
    }

    /// <summary>Starts the stun sequence.</summary>
    public void SpeedControl() => StartCoroutine(Sp());

    /// <summary>The stun: head camera on, standing still for 5 seconds, then the stun pose ends.</summary>
    public IEnumerator Sp()
    {
        caminhead(true);
        tmpspeed = 0;
        yield return Wait.Seconds(StunSeconds);
        tmpspeed = Speed;
        GameSetup.GS?.FalseWiggleAnim_fps(PV?.ViewId ?? 0);
        caminhead(false);
    }
}
