using Nightmarsh.Engine.Core;
using Nightmarsh.Engine.Physics;
using Nightmarsh.Game.Platform;

namespace Nightmarsh.Game.Survivor;

/// <summary>
/// The revive volume around a survivor (human or bot): a human team-mate standing in it is offered
/// the revive while the survivor can be revived, and walking out of it calls a running revive off.
/// Bots standing in it are not offered anything (they revive through their own detector). Runs on
/// every client; the offer shows on the team-mate's own HUD only.
/// </summary>
public sealed class Revive : Behaviour
{
    /// <summary>The survivor this volume belongs to.</summary>
    public IReviveTarget? _tps;

    protected override void Awake() => _tps ??= ReviveRules.Of(OwnAvatar);

    private GameObject? OwnAvatar => GameObject.GetComponentInParent<NetView>()?.GameObject ?? Transform.Parent?.GameObject;

    /// <summary>The human survivor whose body the collider belongs to, other than this volume's own.</summary>
    private ThirdPersonCharacterController? HumanOf(Collider other)
    {
        if (other.GameObject.GetComponentInParent<NetView>() is not { } view || view.GameObject.Tag != "Player") return null;
        var r = view.GetComponent<ThirdPersonCharacterController>();
        return r is null || _tps is null || ReferenceEquals(r, _tps) ? null : r;
    }

    protected override void OnTriggerStay(Collider other)
    {
        if (_tps is not { } x || HumanOf(other) is not { } r) return;
        if (ReviveRules.Offered(r, x))
        {
            r.isActiveReviveButton(true);
            r._otherPlayerRevive = x.GameObject;
        }
        // Only the volume it is offered for withdraws the offer (a reviver may stand in two).
        else if (r._otherPlayerRevive is null || r._otherPlayerRevive == x.GameObject) r.isActiveReviveButton(false);
    }

    protected override void OnTriggerExit(Collider other)
    {
        if (_tps is not { } x || HumanOf(other) is not { } r || r._otherPlayerRevive != x.GameObject) return;
        r.isActiveReviveButton(false);
        r.SetSelfReviveProcessFalse();
        if (r.isReviveplayer && r.IsMine && !r.IsBeingRevived)
        {
            r.isReviveplayer = false;
            r.Fun_CancelReviveProcess();
        }
        else r._otherPlayerRevive = null;
    }
}
