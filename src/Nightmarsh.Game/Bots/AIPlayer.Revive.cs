using System.Numerics;
using Nightmarsh.Content.Animation;
using Nightmarsh.Engine.Core;
using Nightmarsh.Game.Match;
using Nightmarsh.Game.Platform;
using Nightmarsh.Game.Shared;
using Nightmarsh.Game.Survivor;
using Nightmarsh.Net;

namespace Nightmarsh.Game.Bots;

/// <summary>
/// Revives on the bot's side: a team-mate reviving this downed bot (progress every 0.1 seconds on
/// the owner, done above <see cref="Health"/>), and this bot reviving a wounded human it meets.
/// </summary>
public sealed partial class AIPlayer : IReviveTarget
{
    /// <summary>The survivor this bot is reviving, and the one reviving it.</summary>
    public GameObject? _otherPlayerRevive, _Pl;
    /// <summary>A revive has been started for this bot or by it.</summary>
    public bool isplayerRevived;
    public float _improvehealthspeed, _health;
    public float Health = MatchTuning.BotReviveHealth;
    public float ReviveSpeed = MatchTuning.BotReviveSpeed;

    GameObject IReviveTarget.GameObject => GameObject;
    StatesOfPlayer IReviveTarget.PlayerState => PlayerState;
    /// <summary>The master knows (reviving or revived); another client's copy sees the pose its stream carries.</summary>
    bool IReviveTarget.InRevive => isReviveplayer || isplayerRevived
                                   || (!IsMine && _PlayerLocoScript?.m_animator is { } a && (a.GetBool(AnimationParameters.ReviveProcess0) || a.GetBool(AnimationParameters.Reviving)));
    bool IReviveTarget.IsRepairing => isPlayerRepairGenerator;
    float IReviveTarget.ReviveHealth => _health;
    float IReviveTarget.FullReviveHealth => Health;

    /// <summary>How near the reviver must be for this downed bot to be the one it revives (a start that does not name the revived survivor).</summary>
    public const float ReviveReach = MatchTuning.ReviveRadius * 2f;

    partial void OnReviveEvent(byte code, object?[] content)
    {
        int me = PV!.ViewId;
        if (code == Event_ReviveProcess)
        {
            if (!ReviveStart.TryRead(content, out var start) || start.Reviver == me) return;
            // A start that does not name the survivor being revived goes to the downed bot nearest the reviver.
            bool mine = start.Revived is { } revived ? revived == me && ReviveRules.CanBeRevived(this) : IsRevivedBy(start.Reviver);
            if (mine) BeingRevived(start.Reviver, start.Speed);
        }
        else if (code == Event_CancelReviveProcess)
        {
            if (ReviveCancel.TryRead(content, out var cancel) && ReviveRules.CancelCounts(cancel, me, CurrentReviver)) CancelRevive();
        }
        else if (code == Event_CompleteReviveProcess)
        {
            if (!ReviveComplete.TryRead(content, out var done)) return;
            if (done.Revived == me) RevivedDone();
            else if (done.Reviver == me) ReviverDone();
        }
    }

    /// <summary>The view of the survivor reviving this bot, 0 when none is known.</summary>
    private int CurrentReviver => isplayerRevived ? _Pl?.GetComponent<NetView>()?.ViewId ?? 0 : 0;

    /// <summary>
    /// Event 4 names only the reviver, and on the master client every bot hears it: the one revived
    /// is the downed bot nearest to the reviver, within reach.
    /// </summary>
    private bool IsRevivedBy(int reviverId)
    {
        if (PlayerState != StatesOfPlayer.Crawling || RoomService.Find(reviverId) is not { } reviver) return false;
        var at = reviver.Transform.Position;
        float mine = Vector3.Distance(Transform.Position, at);
        if (mine > ReviveReach) return false;
        foreach (var other in Instance.FindObjectsOfType<AIPlayer>())
            if (other != this && other.PlayerState == StatesOfPlayer.Crawling && Vector3.Distance(other.Transform.Position, at) < mine) return false;
        return true;
    }

    private void BeingRevived(int reviverId, float speed)
    {
        isReviveplayer = true;
        if (isplayerRevived) return; // already counting
        isplayerRevived = true;
        _Pl ??= RoomService.Find(reviverId)?.GameObject;
        _improvehealthspeed = speed;
        InvokeRepeating(nameof(FillHealth), 0f, 0.1f);
        Instance.Log.Info($"{Who} is being revived by view {reviverId}");
    }

    /// <summary>One step of revive progress (every 0.1 seconds on the owner).</summary>
    public void FillHealth()
    {
        _health = ReviveRules.Filled(_health, _improvehealthspeed);
        // Every copy follows the progress, so a reviver on another client shows it.
        PV!.Rpc(RpcNames.Hlt, CallTarget.All, _health);
        var a = _PlayerLocoScript?.m_animator;
        if (a is not null && !a.GetBool(AnimationParameters.ReviveProcess0))
        {
            PV!.Rpc(RpcNames.SetReviveProcess, CallTarget.All, true);
            LastAnimationState = AIPlayerAnimation;
            ChangeAnimStates("ReviveAnim");
        }
        if (!ReviveRules.Complete(_health, Health)) return;
        CancelInvoke(nameof(FillHealth));
        isReviveplayer = false;
        isplayerRevived = false;
        int me = PV!.ViewId;
        int reviver = _Pl?.GetComponent<NetView>()?.ViewId ?? 0;
        RoomService.RaiseEvent(Event_CompleteReviveProcess, new ReviveComplete(me, reviver).ToContent(), ReviveRules.Owners(PV, _Pl?.GetComponent<NetView>()));
        RoomService.RaiseEvent(Event_InjuredControllerSize, DownedBox.For(me, false).ToContent());
        StartCoroutine(WaitAndRunLater());
    }

    /// <summary>Event 6 naming this bot as the revived one: it stands up as Normal.</summary>
    private void RevivedDone()
    {
        _health = Health;
        _health = 0;
        _Pl = null;
        CancelInvoke(nameof(FillHealth));
        if (IsMine) PV!.Rpc(RpcNames.ChangeState, CallTarget.All);
        ChangeAnimStates("NormalAnim");
        SetReviveProcess(false);
        if (PositionSynchronizer is not null) PositionSynchronizer.Enabled = true;
        Wiggle_value = 0;
        isReviveplayer = false;
        Instance.Log.Info($"{Who} revived");
    }

    /// <summary>Event 6 naming this bot as the reviver: its revive pose ends and it goes on.</summary>
    private void ReviverDone()
    {
        SetBools(false, AnimationParameters.Reviving, AnimationParameters.Reviving0);
        isReviveplayer = false;
        isplayerRevived = false;
        _otherPlayerRevive = null;
        StartCoroutine(NewTargetSoon());
    }

    /// <summary>Event 5 naming this bot on either side: the revive is called off.</summary>
    private void CancelRevive()
    {
        CancelInvoke(nameof(FillHealth));
        ReviveRules.PosesOff(_PlayerLocoScript?.m_animator);
        _health = 0;
        isReviveplayer = false;
        isplayerRevived = false;
        SetReviveProcess(false);
        _Pl = null; // a later revive, maybe by someone else, starts afresh
        if (ReviveRules.StateAfterCancel(AIPlayerAnimation == StatesOfAnimation.ReviveAnim, LastAnimationState == StatesOfAnimation.CrouchAnim) is { } back)
            ChangeAnimStates(back);
    }

    /// <summary>Remote call "ChangeState": the revived bot stands as Normal.</summary>
    [RemoteCall(OwnerOnly = true)]
    public void ChangeState()
    {
        ChangePlayerStates("Normal", 0);
        TiredBreath(false);
        var a = _PlayerLocoScript?.m_animator;
        a?.SetBool(AnimationParameters.IsReviving, true);
        a?.SetBool(AnimationParameters.IsCrawling, false);
        a?.SetBool(AnimationParameters.IsInjured, false);
    }

    /// <summary>Remote call "hlt": the owner announces the bot's revive progress.</summary>
    [RemoteCall(OwnerOnly = true)]
    public void hlt(float hel) => _health = hel;

    [RemoteCall(OwnerOnly = true)]
    public void SetReviveProcess(bool b)
    {
        ReviveSoundisPlay(false);
        _PlayerLocoScript?.m_animator?.SetBool(AnimationParameters.ReviveProcess0, b);
    }

    [RemoteCall(OwnerOnly = true)]
    public void ReviveSoundisPlay(bool b)
    {
        if (Aud_ReviveSound is null) return;
        if (!b) { Aud_ReviveSound.Stop(); return; }
        if (Aud_ReviveSound.IsPlaying) return;
        Aud_ReviveSound.Clip = Sound_ReviveSound;
        Aud_ReviveSound.Loop = true;
        Aud_ReviveSound.Play();
    }

    // ---- this bot reviving another survivor ----

    /// <summary>The revive detector starts a revive of <see cref="_otherPlayerRevive"/>.</summary>
    public void Reviev_Player()
    {
        _PlayerLocoScript?.m_animator?.SetBool(AnimationParameters.Reviving, true);
        if (!IsMine || _otherPlayerRevive?.GetComponent<NetView>() is not { } other) return;
        PV!.Rpc(RpcNames.ReviveSoundisPlay, CallTarget.All, true);
        RoomService.RaiseEvent(Event_ReviveProcess, new ReviveStart(PV.ViewId, ReviveSpeed, other.ViewId).ToContent(), ReviveRules.Owners(PV, other));
        Instance.Log.Info($"{Who} revives view {other.ViewId}");
    }

    /// <summary>The revive this bot gives, or the one it is given, is called off on both sides.</summary>
    public void Fun_CancelReviveProcess()
    {
        int revivedBy = _Pl?.GetComponent<NetView>()?.ViewId ?? 0;
        isplayerRevived = false;
        if (IsMine && PV is not null
            && ReviveRules.CallOff(new ReviveCallOffView(PV.ViewId, revivedBy, _otherPlayerRevive?.GetComponent<NetView>()?.ViewId ?? 0)) is { } cancel)
            ReviveRules.SendCancel(PV, cancel);
        _otherPlayerRevive = null;
    }

    /// <summary>The revive pose and sound stop.</summary>
    public void SetSelfReviveProcessFalse()
    {
        SetBools(false, AnimationParameters.Reviving, AnimationParameters.Reviving0);
        if (IsMine) PV!.Rpc(RpcNames.ReviveSoundisPlay, CallTarget.All, false);
    }
}
