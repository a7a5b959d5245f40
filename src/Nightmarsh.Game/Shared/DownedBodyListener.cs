using Nightmarsh.Engine.Core;
using Nightmarsh.Engine.Physics;
using Nightmarsh.Game.Platform;
using Nightmarsh.Net;

namespace Nightmarsh.Game.Shared;

/// <summary>
/// Every copy of a survivor, human or bot, enabled or not, follows the downed-body box event naming it
/// ("0" switches the low box on, anything else off): the killer's client runs no survivor controller, yet
/// its sight and pick-up need the box. <paramref name="ruleOwner"/> names the class whose sender rule the
/// event must pass.
/// </summary>
public sealed class DownedBodyListener(Behaviour owner, string ruleOwner, Func<NetView?> view, Func<BoxCollider?> box) : IRoomListener
{
    void IRoomListener.OnEvent(RaisedEvent ev)
    {
        if (ev.Code != EventCodes.InjuredControllerSize || owner.IsDestroyed) return;
        if (!MatchEventListener.SenderPasses(owner.Instance, ev, ruleOwner)) return;
        if (DownedBox.TryRead(ev.Content, out var downed) && view() is { } v && v.ViewId == downed.Survivor && box() is { } b)
        {
            using var _ = owner.Instance.Enter();
            b.Enabled = downed.Enabled;
        }
    }
}
