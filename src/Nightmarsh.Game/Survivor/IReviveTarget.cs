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

    /// <summary>The actors to list for a revive event between two survivors' owners (each once).</summary>
    public static int[] Owners(NetView a, NetView? b) =>
        b is null || b.OwnerActor == a.OwnerActor ? new[] { a.OwnerActor } : new[] { a.OwnerActor, b.OwnerActor };
}
