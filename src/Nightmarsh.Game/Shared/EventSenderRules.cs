using Nightmarsh.Game.Match;
using Nightmarsh.Game.Platform;
using Nightmarsh.Game.World;

namespace Nightmarsh.Game.Shared;

/// <summary>Who may raise an event; every event code of the match names one in <see cref="EventSenderRules.Table"/>.</summary>
public enum EventSender
{
    /// <summary>Only the client itself: events a client sends to its own actor only.</summary>
    SelfOnly,
    /// <summary>Only the owner of the object whose view id is in slot 0.</summary>
    OwnerOfSlot0,
    /// <summary>Only the owner of the object whose view id is in slot 1.</summary>
    OwnerOfSlot1,
    /// <summary>The owner of the object in slot 0 or of the one in slot 1.</summary>
    OwnerOfEitherSlot,
    /// <summary>Any member of the room; the rule's reason says why that is safe.</summary>
    AnyMember,
    /// <summary>The rule's check decides from this client's copies.</summary>
    Judged,
}

/// <summary>One code's rule: who may send it and why, with the check of a judged rule (content, sender) → allowed.</summary>
public sealed record EventRule(EventSender Sender, string Why, Func<object?[], int, bool>? Check = null);

/// <summary>
/// Raised events are applied only when the server-stamped sender passes the code's rule. Every code of the
/// match has one; a code without one (3, 18, 20 and anything unknown) is refused, as it changes nothing anyway.
/// A view id that names no object here passes an owner rule, because every handler already ignores such an event.
/// </summary>
public static class EventSenderRules
{
    public static readonly IReadOnlyDictionary<byte, EventRule> Table = new Dictionary<byte, EventRule>
    {
        // Generator
        [EventCodes.SetHealth] = new(EventSender.Judged, "the client of a survivor or bot at that generator (its repairer)", RepairerAtGeneratorInSlot0),
        [EventCodes.GenRepaired] = new(EventSender.Judged, "the client of a survivor or bot at that generator (its repairer)", RepairerAtGeneratorInSlot0),
        [EventCodes.BlastHappen] = new(EventSender.OwnerOfSlot1, "the survivor who missed the check"),
        [EventCodes.AssignGenerator] = new(EventSender.OwnerOfSlot0, "the survivor who left a repair position"),
        [EventCodes.PositionReserveVariable] = new(EventSender.AnyMember,
            "every client's repair positions and blast step release a reservation and the repairer's client takes it; the content names no survivor, and a wrong flag only changes the two-repairer bonus"),
        // Survivor controllers
        [EventCodes.ReviveProcess] = new(EventSender.OwnerOfSlot0, "the reviver"),
        [EventCodes.CancelReviveProcess] = new(EventSender.OwnerOfEitherSlot, "either side of a revive may end it (slot 0 reviver, slot 1 revived)"),
        [EventCodes.CompleteReviveProcess] = new(EventSender.OwnerOfSlot0, "the revived survivor"),
        [EventCodes.InjuredControllerSize] = new(EventSender.OwnerOfSlot1, "the survivor whose downed-body box it switches"),
        [EventCodes.GeneratorStartRepair] = new(EventSender.SelfOnly, "sent to the survivor's own client only"),
        [EventCodes.SurvivorPlayerHitted] = new(EventSender.Judged,
            "any client, because every client's weapon runs the hit test and reports what it saw, but only naming the killer's own object in slot 1 (the struck survivor's owner applies it through its hit guard)", NamesTheKillerInSlot1),
        [EventCodes.GeneratorStopCircle] = new(EventSender.SelfOnly, "sent to the survivor's own client only"),
        [EventCodes.GeneratorMissedSafeArea] = new(EventSender.SelfOnly, "sent to the survivor's own client only"),
        // Match controller
        [EventCodes.PlayerWiggle] = new(EventSender.Judged, "breaking free: the carried survivor's client; a pick that found nobody: the killer's client", WiggleSender),
        [EventCodes.ChangeHookShaderOutline] = new(EventSender.SelfOnly, "the killer's own client only"),
        [EventCodes.ChangeHookShaderNormal] = new(EventSender.SelfOnly, "the killer's own client only"),
        [EventCodes.DissolveShader] = new(EventSender.OwnerOfSlot0, "the dead survivor's hook-health meter"),
        [EventCodes.FpsWiggleAnimFalse] = new(EventSender.OwnerOfSlot0, "the end of the killer's own stun"),
        // Killer
        [EventCodes.FpsSetCaminHead] = new(EventSender.AnyMember,
            "every client's copy of the killer runs the swing and stun sequences and tells the killer's client; it only switches that client's camera between head and body"),
        // Exit gate
        [EventCodes.SyncronizeValue] = new(EventSender.Judged, "the client of the survivor or bot holding that gate's device, once the gates are activated", OpenerOfGateInSlot1),
    };

    /// <summary>Events refused on this process since start (all instances), for diagnostics.</summary>
    public static long Refused => Interlocked.Read(ref refused);
    private static long refused;

    public static EventRule? RuleOf(byte code) => Table.GetValueOrDefault(code);

    /// <summary>Whether the event may be applied here; counts a refusal.</summary>
    public static bool Allows(byte code, object?[] content, int senderActor, RoomConnection? connection)
    {
        if (connection is null) return true;
        bool ok = RuleOf(code) is { } rule && rule.Sender switch
        {
            EventSender.OwnerOfSlot0 => SenderOwns(content, 0, senderActor, connection),
            EventSender.OwnerOfSlot1 => SenderOwns(content, 1, senderActor, connection),
            EventSender.OwnerOfEitherSlot => SenderOwns(content, 0, senderActor, connection) || SenderOwns(content, 1, senderActor, connection),
            EventSender.SelfOnly => senderActor == connection.Client.LocalPlayer.ActorNumber,
            EventSender.Judged => rule.Check is { } check && Judge(check, content, senderActor),
            _ => true,
        };
        if (!ok) Interlocked.Increment(ref refused);
        return ok;
    }

    private static bool Judge(Func<object?[], int, bool> check, object?[] content, int sender)
    {
        try { return check(content, sender); }
        catch (Exception) { return false; }
    }

    private static bool SenderOwns(object?[] content, int slot, int senderActor, RoomConnection connection)
    {
        if (content.Length <= slot || content[slot] is not int viewId) return true; // malformed: the handler ignores it
        return connection.Find(viewId) is not { } view || view.OwnerActor == senderActor;
    }

    private static T? At<T>(object?[] content, int slot) where T : class =>
        content.Length > slot && content[slot] is int id ? RoomService.Find(id)?.GetComponent<T>() : null;

    private static bool RepairerAtGeneratorInSlot0(object?[] content, int sender) =>
        At<Generator>(content, 0) is { } gen && SenderChecks.OwnsSurvivorNear(sender, gen.Transform.Position, MatchTuning.GeneratorRepairerReach);

    private static bool NamesTheKillerInSlot1(object?[] content, int sender) => At<Killer.FirstPersonCharacterController>(content, 1) is not null;

    private static bool WiggleSender(object?[] content, int sender) =>
        content.Length >= 2 && content[1] is bool free && content[0] is int id
        && (free ? SenderChecks.OwnerOfView(id) == sender : SenderChecks.KillerOwnedBy(sender) is not null);

    private static bool OpenerOfGateInSlot1(object?[] content, int sender) => At<Gate>(content, 1) is { } gate && gate.IsOpenedBy(sender);
}
