using Nightmarsh.Content.Animation;
using Nightmarsh.Engine.Animation;
using Nightmarsh.Engine.Core;
using Nightmarsh.Game.Platform;
using Nightmarsh.Game.Shared;

namespace Nightmarsh.Game.Survivor;

/// <summary>
/// A survivor, human or bot, as the revive sees it: what decides whether a team-mate may revive it,
/// its revive progress (which the reviver's panel shows) and the call that stops its revive pose and
/// loop. The human survivor's controller and the bot's controller both implement it.
/// </summary>
public interface IReviveTarget
{
    GameObject GameObject { get; }
    NetView? PV { get; }
    StatesOfPlayer PlayerState { get; }

    /// <summary>Reviving someone or being revived.</summary>
    bool InRevive { get; }

    /// <summary>At a generator, repairing.</summary>
    bool IsRepairing { get; }

    /// <summary>Revive progress as this copy last heard it, and the value that completes it.</summary>
    float ReviveHealth { get; }
    float FullReviveHealth { get; }

    /// <summary>The hook-health meter: a crawling survivor whose meter is full cannot be revived.</summary>
    IHookHealth? HookHealth { get; }

    /// <summary>The revive pose ends; the owner also switches the revive loop off on every copy.</summary>
    void SetSelfReviveProcessFalse();
}

/// <summary>What a bot's revive detector sees of the bot and of a wounded human in its volume.</summary>
/// <param name="Detecting">The bot's target choice lets it stop for a revive.</param>
/// <param name="BotRuns">The bot is this client's and its controller runs.</param>
/// <param name="BotState">The bot's life state.</param>
/// <param name="BotBusy">The bot is at a generator or in flight.</param>
/// <param name="BotReviving">The bot is in a revive.</param>
/// <param name="BotAsked">The bot has already asked to revive (its start is under way).</param>
/// <param name="Wounded">The human's life state.</param>
/// <param name="WoundedBusy">The human repairs, or is already being revived (its pose says so).</param>
public readonly record struct BotReviveView(bool Detecting, bool BotRuns, StatesOfPlayer BotState, bool BotBusy, bool BotReviving, bool BotAsked,
    StatesOfPlayer Wounded, bool WoundedBusy);

/// <summary>What the bot does about the human in its revive volume.</summary>
public enum BotReviveOrder
{
    /// <summary>Nothing now.</summary>
    None,
    /// <summary>The human is no longer wounded: a revive of it stops its pose.</summary>
    LetGo,
    /// <summary>The human is the one to revive; the start already asked for goes on.</summary>
    Aim,
    /// <summary>The human is the one to revive, and the bot asks to start.</summary>
    Start,
}

/// <summary>What a survivor's owner knows of its revive when it calls the revive off.</summary>
/// <param name="Me">The survivor's view.</param>
/// <param name="RevivedBy">The view of the survivor reviving it; 0 when nobody does.</param>
/// <param name="Reviving">The view of the survivor it revives, or stands by to revive; 0 when none.</param>
public readonly record struct ReviveCallOffView(int Me, int RevivedBy, int Reviving);

public static class ReviveRules
{
    /// <summary>A bot revives a wounded human who comes into its volume while it stands free and nobody is busy.</summary>
    public static BotReviveOrder ForBot(BotReviveView v)
    {
        if (!v.Detecting || !v.BotRuns || v.BotState is not (StatesOfPlayer.Normal or StatesOfPlayer.Injured) || v.BotBusy) return BotReviveOrder.None;
        if (v.Wounded is not (StatesOfPlayer.Injured or StatesOfPlayer.Crawling)) return BotReviveOrder.LetGo;
        if (v.BotReviving || v.WoundedBusy) return BotReviveOrder.None;
        return v.BotAsked ? BotReviveOrder.Aim : BotReviveOrder.Start;
    }

    /// <summary>
    /// Whether <paramref name="x"/> can be revived at all: Injured, or Crawling with hook health left.
    /// </summary>
    public static bool CanBeRevived(IReviveTarget x) =>
        x.PlayerState == StatesOfPlayer.Injured
        || (x.PlayerState == StatesOfPlayer.Crawling && (x.HookHealth is not { } h || h.CurrentHealth < h.TotalHealth));

    /// <summary>
    /// Whether the reviver <paramref name="r"/> is offered the revive of <paramref name="x"/>: a
    /// standing reviver, a survivor that can be revived, nobody in a revive or repairing.
    /// </summary>
    public static bool Offered(ThirdPersonCharacterController r, IReviveTarget x) =>
        r.PlayerState is StatesOfPlayer.Normal or StatesOfPlayer.Injured
        && CanBeRevived(x)
        && !r.isReviveplayer && !x.InRevive
        && !r.isPlayerRepairGenerator && !x.IsRepairing;

    /// <summary>One fill of the revived survivor's revive health, every 0.1 seconds on its owner.</summary>
    public static float Filled(float health, float speed) => health + speed;

    /// <summary>The revive is complete once the revive health is above the full value.</summary>
    public static bool Complete(float health, float full) => health > full;

    /// <summary>The survivor behind an avatar object, human or bot.</summary>
    public static IReviveTarget? Of(GameObject? avatar)
    {
        if (avatar is null || avatar.IsDestroyed) return null;
        return avatar.GetComponent<IReviveTarget>();
    }

    // ---- calling a revive off (event 5) ----

    /// <summary>
    /// The cancel a survivor sends when it calls its revive off: being revived, it names its reviver; reviving, the
    /// one it revives; in no revive, none.
    /// </summary>
    public static ReviveCancel? CallOff(ReviveCallOffView v) =>
        v.RevivedBy != 0 ? new ReviveCancel(v.RevivedBy, v.Me)
        : v.Reviving != 0 ? new ReviveCancel(v.Me, v.Reviving)
        : null;

    /// <summary>The survivor on the other side of a cancel from <paramref name="me"/>.</summary>
    public static int OtherSide(ReviveCancel cancel, int me) => cancel.Reviver == me ? cancel.Revived : cancel.Reviver;

    /// <summary>Sends a cancel to the owners of both survivors it names.</summary>
    public static void SendCancel(NetView me, ReviveCancel cancel) =>
        RoomService.RaiseEvent(EventCodes.CancelReviveProcess, cancel.ToContent(), Owners(me, RoomService.Find(OtherSide(cancel, me.ViewId))));

    /// <summary>
    /// Whether a cancel that arrives ends this survivor's revive: it names it as the reviver, or as the revived one
    /// and comes from its current reviver (<paramref name="currentReviver"/>, 0 when none is known), so a refused
    /// second reviver's cancel leaves the revive under way alone.
    /// </summary>
    public static bool CancelCounts(ReviveCancel cancel, int me, int currentReviver) =>
        cancel.Reviver == me || (cancel.Revived == me && (currentReviver == 0 || currentReviver == cancel.Reviver));

    /// <summary>A called-off revive's poses end on this copy: the reviver's and the revived survivor's.</summary>
    public static void PosesOff(Animator? a)
    {
        if (a is null) return;
        a.SetBool(AnimationParameters.IsReviving, false);
        a.SetBool(AnimationParameters.ReviveProcess0, false);
        a.SetBool(AnimationParameters.Reviving, false);
    }

    /// <summary>
    /// The animation state a survivor goes back to when its revive is called off in the revive state: crouching if
    /// it crouched before, standing otherwise; none when it is not in the revive state.
    /// </summary>
    public static string? StateAfterCancel(bool inReviveState, bool crouchedBefore) =>
        !inReviveState ? null : crouchedBefore ? "CrouchAnim" : "NormalAnim";

    /// <summary>The actors to list for a revive event between two survivors' owners (each once).</summary>
    public static int[] Owners(NetView a, NetView? b) =>
        b is null || b.OwnerActor == a.OwnerActor ? new[] { a.OwnerActor } : new[] { a.OwnerActor, b.OwnerActor };
}
