using Nightmarsh.Game.Survivor;

namespace Nightmarsh.Game.Killer;

/// <summary>What the killer does when a button, a key, a scripted player or the computer killer asks for it.</summary>
public enum KillerAction
{
    /// <summary>Swings the weapon.</summary>
    Hit,
    /// <summary>Picks up the downed survivor in reach.</summary>
    PickUp,
    /// <summary>Hangs the carried survivor on the hook in reach.</summary>
    Hang,
}

/// <summary>The one place a killer action reaches the killer's controller, by a direct call.</summary>
public static class KillerActions
{
    public static readonly KillerAction[] All = Enum.GetValues<KillerAction>();

    /// <summary>The HUD button that offers the action.</summary>
    public static string ButtonOf(KillerAction action) => action switch
    {
        KillerAction.Hit => HudControls.Btn_FPSHitPlayer,
        KillerAction.PickUp => HudControls.Btn_FPSPickPlayer,
        KillerAction.Hang => HudControls.Btn_FPSHangPlayer,
        _ => throw new ArgumentOutOfRangeException(nameof(action), action, null),
    };

    public static void Perform(FirstPersonCharacterController killer, KillerAction action)
    {
        switch (action)
        {
            case KillerAction.Hit: killer.HitPlayer(); break;
            case KillerAction.PickUp: killer.PickPlayer(); break;
            case KillerAction.Hang: killer.HangPlayer(); break;
            default: throw new ArgumentOutOfRangeException(nameof(action), action, null);
        }
    }
}
