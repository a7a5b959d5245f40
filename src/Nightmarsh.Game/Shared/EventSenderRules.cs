using Nightmarsh.Game.Platform;

namespace Nightmarsh.Game.Shared;

/// <summary>
/// Raised events whose sender the match fixes are applied only when the server-stamped sender is
/// that client: a survivor's announcements about itself come from its owner, and the events a
/// client sends only to itself come from itself. Every other code is open to any member. A view id
/// that names no object here passes, because every handler already ignores such an event.
/// </summary>
public static class EventSenderRules
{
    private enum Rule { Open, OwnerOfSlot0, OwnerOfSlot1, OwnerOfEitherSlot, SelfOnly, WiggleFree, AnyMember }

    private static Rule RuleOf(byte code) => code switch
    {
        EventCodes.BlastHappen => Rule.OwnerOfSlot1,            // the survivor who missed the check
        EventCodes.ReviveProcess => Rule.OwnerOfSlot0,          // the reviver
        EventCodes.CancelReviveProcess => Rule.OwnerOfEitherSlot, // either side of a revive may end it (slot 0 reviver, slot 1 revived)
        EventCodes.CompleteReviveProcess => Rule.OwnerOfSlot0,  // the revived survivor
        EventCodes.DissolveShader => Rule.OwnerOfSlot0,         // the dead survivor's hook-health meter
        EventCodes.InjuredControllerSize => Rule.OwnerOfSlot1,  // the survivor whose downed-body box it switches
        EventCodes.AssignGenerator => Rule.OwnerOfSlot0,        // the survivor who left a repair position
        // Every client's repair positions and blast step release a reservation, and the repairer's client takes
        // it; the content names no survivor, so any member of the room may send it.
        EventCodes.PositionReserveVariable => Rule.AnyMember,
        EventCodes.PlayerWiggle => Rule.WiggleFree,             // breaking free: the carried survivor
        EventCodes.GeneratorStartRepair or EventCodes.GeneratorStopCircle or EventCodes.GeneratorMissedSafeArea
            or EventCodes.ChangeHookShaderOutline or EventCodes.ChangeHookShaderNormal or EventCodes.FpsSetCaminHead => Rule.SelfOnly,
        _ => Rule.Open,
    };

    /// <summary>Events refused on this process since start (all instances), for diagnostics.</summary>
    public static long Refused => Interlocked.Read(ref refused);
    private static long refused;

    public static bool Allows(byte code, object?[] content, int senderActor, RoomConnection? connection)
    {
        if (connection is null) return true;
        bool ok = RuleOf(code) switch
        {
            Rule.OwnerOfSlot0 => SenderOwns(content, 0, senderActor, connection),
            Rule.OwnerOfSlot1 => SenderOwns(content, 1, senderActor, connection),
            Rule.OwnerOfEitherSlot => SenderOwns(content, 0, senderActor, connection) || SenderOwns(content, 1, senderActor, connection),
            Rule.SelfOnly => senderActor == connection.Client.LocalPlayer.ActorNumber,
            Rule.WiggleFree => content.Length < 2 || content[1] is not true || SenderOwns(content, 0, senderActor, connection),
            _ => true,
        };
        if (!ok) Interlocked.Increment(ref refused);
        return ok;
    }

    private static bool SenderOwns(object?[] content, int slot, int senderActor, RoomConnection connection)
    {
        if (content.Length <= slot || content[slot] is not int viewId) return true; // malformed: the handler ignores it
        return connection.Find(viewId) is not { } view || view.OwnerActor == senderActor;
    }
}
