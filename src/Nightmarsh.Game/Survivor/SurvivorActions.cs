using Nightmarsh.Engine.Core;
using Nightmarsh.Game.Bots;

namespace Nightmarsh.Game.Survivor;

/// <summary>What a survivor does when a button, a key, a scripted player or a bot's choice asks for it.</summary>
public enum SurvivorAction
{
    /// <summary>Starts repairing the generator a repair position offers.</summary>
    Repair,
    /// <summary>Walks off the generator (or the gate's lever): the repair or the opening ends without a blast. No button: the stick does it.</summary>
    StopRepair,
    /// <summary>Stops the skill-check needle.</summary>
    SkillCheckStop,
    /// <summary>One struggle on the killer's shoulder.</summary>
    Struggle,
    /// <summary>Starts freeing the team-mate on the hook in reach.</summary>
    FreeTeamMate,
    /// <summary>Starts reviving the wounded team-mate in reach.</summary>
    Revive,
    /// <summary>Takes hold of the gate's lever.</summary>
    OpenGate,
    /// <summary>Crouches, or stands up again.</summary>
    Crouch,
    /// <summary>Vaults the half wall in reach.</summary>
    Vault,
}

/// <summary>
/// The one place a survivor action reaches an avatar: the human survivor's controller or the bot's,
/// by a direct call to the controller's own step. Every step checks for itself whether it may start
/// now (the owner, the state, what is in reach), so an action asked for at the wrong moment does nothing.
/// </summary>
public static class SurvivorActions
{
    public static readonly SurvivorAction[] All = Enum.GetValues<SurvivorAction>();

    /// <summary>The HUD button that offers the action (shown while the action can be taken); null for one the stick takes.</summary>
    public static string? ButtonOf(SurvivorAction action) => action switch
    {
        SurvivorAction.Repair => HudControls.Btn_Repair,
        SurvivorAction.StopRepair => null,
        SurvivorAction.SkillCheckStop => HudControls.Btn_StopArrow,
        SurvivorAction.Struggle => HudControls.Btn_Wiggle,
        SurvivorAction.FreeTeamMate => HudControls.Btn_TPSFreePlayer,
        SurvivorAction.Revive => HudControls.Btn_TpsReviewPlayer,
        SurvivorAction.OpenGate => HudControls.Btn_TpsOpenGateOpen,
        SurvivorAction.Crouch => HudControls.Btn_TPSCrouchPlayer,
        SurvivorAction.Vault => HudControls.Btn_Jump,
        _ => throw new ArgumentOutOfRangeException(nameof(action), action, null),
    };

    /// <summary>Performs the action on the survivor behind an avatar object; false when it has no survivor controller or no such action.</summary>
    public static bool Perform(GameObject avatar, SurvivorAction action)
    {
        if (avatar.GetComponent<ThirdPersonCharacterController>() is { } human)
        {
            Perform(human, action);
            return true;
        }
        return avatar.GetComponent<AIPlayer>() is { } bot && Perform(bot, action);
    }

    /// <summary>A human survivor's action: a press of its own player.</summary>
    public static void Perform(ThirdPersonCharacterController survivor, SurvivorAction action)
    {
        switch (action)
        {
            case SurvivorAction.Repair: survivor.RepairGenerator(); break;
            case SurvivorAction.StopRepair: survivor.StopRepairing_WalkPressed(); break;
            case SurvivorAction.SkillCheckStop: survivor.StopArrow(); break;
            case SurvivorAction.Struggle: survivor.Fun_WiggleValue(); break;
            case SurvivorAction.FreeTeamMate: survivor.Freeplayer(); break;
            case SurvivorAction.Revive:
                // The button goes at once; the volume offers it again while the revive has not started.
                HudControls.Show(HudControls.Btn_TpsReviewPlayer, false);
                survivor.Reviev_Player();
                break;
            case SurvivorAction.OpenGate: survivor.OpenGates(); break;
            case SurvivorAction.Crouch: survivor.CharacterCrouch(); break;
            case SurvivorAction.Vault: survivor.Jump(); break;
            default: throw new ArgumentOutOfRangeException(nameof(action), action, null);
        }
    }

    /// <summary>
    /// A bot takes the actions its own choices lead to: leaving a repair, reviving, freeing and opening a gate.
    /// It repairs when a repair position takes it, never meets a skill check, and does not struggle, crouch or vault.
    /// </summary>
    public static bool Perform(AIPlayer bot, SurvivorAction action)
    {
        switch (action)
        {
            case SurvivorAction.StopRepair: bot.StopRepairing_WalkPressed(); return true;
            case SurvivorAction.Revive: bot.Reviev_Player(); return true;
            case SurvivorAction.FreeTeamMate: bot.Freeplayer(); return true;
            case SurvivorAction.OpenGate: bot.OpenGates(); return true;
            default: return false;
        }
    }
}
