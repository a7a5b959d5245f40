using Nightmarsh.Engine.Core;
using Nightmarsh.Game.Platform;
using Nightmarsh.Net;

namespace Nightmarsh.Game.Shared;

/// <summary>
/// Base of the behaviours that handle raised events: the handler is registered with the room
/// service client while the component is enabled, and only then. Every registered handler sees
/// every event and passes over codes that are not its own.
/// </summary>
public abstract class MatchEventListener : Behaviour, IRoomListener
{
    private RoomClient? registeredWith;
    private static long failures;

    protected override void OnEnable()
    {
        if (Instance.GetService<RoomConnection>() is { } c)
        {
            registeredWith = c.Client;
            registeredWith.AddListener(this);
        }
    }

    protected override void OnDisable()
    {
        registeredWith?.RemoveListener(this);
        registeredWith = null;
    }

    void IRoomListener.OnEvent(RaisedEvent ev)
    {
        if (IsDestroyed) return;
        using var _ = Instance.Enter();
        if (!SenderPasses(Instance, ev, GetType().Name)) return;
        try { OnMatchEvent(ev.Code, ev.Content, ev.SenderActor); }
        catch (Exception ex)
        {
            // Another member's odd event must not flood this client's log: the first few in full, then one in a thousand.
            long n = Interlocked.Increment(ref failures);
            if (n <= RemoteCallGate.FullWarnings) Instance.Log.Error($"{GetType().Name} on '{GameObject.Name}' failed on event {ev.Code}: {ex}");
            else if (n % RemoteCallGate.WarnEvery == 0) Instance.Log.Error($"{GetType().Name} failed on event {ev.Code}: {ex.GetType().Name}: {ex.Message} ({n} event failures so far)");
        }
    }

    /// <summary>
    /// Whether the event's sender passes the code's rule (<see cref="EventSenderRules"/>), judged once per event by the
    /// room connection; the first handler to hear of a refusal logs it. Every event handler asks before it acts.
    /// </summary>
    public static bool SenderPasses(GameInstance instance, RaisedEvent ev, string handler)
    {
        if (instance.GetService<RoomConnection>() is not { } connection || connection.EventAllowed(ev, out bool firstToHear)) return true;
        if (firstToHear && (connection.EventsRefused <= RemoteCallGate.FullWarnings || connection.EventsRefused % RemoteCallGate.WarnEvery == 0))
            instance.Log.Warn($"Event {ev.Code} from actor {ev.SenderActor} refused by {handler}: that client may not send it");
        return false;
    }

    /// <summary>One raised event; codes this class does not know are ignored.</summary>
    protected abstract void OnMatchEvent(byte code, object?[] content, int senderActor);
}
