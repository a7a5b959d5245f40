using Nightmarsh.Engine.Core;
using Nightmarsh.Engine.Physics;
using Nightmarsh.Game.Platform;
using Nightmarsh.Game.Shared;
using Nightmarsh.Game.Survivor;

namespace Nightmarsh.Game.Bots;

/// <summary>
/// The bot's revive detector: a trigger volume around the bot. While <see cref="isDetect"/> is set
/// (the target choice sets it; a flight or a repair keeps the bot from stopping), a wounded human
/// survivor who comes into the volume is revived by the bot; walking out of it calls the revive off.
/// Bots never revive bots.
/// </summary>
public sealed class AIRevive : Behaviour
{
    public AIPlayer? _tps;
    public bool isDetect;

    protected override void Awake() => _tps ??= GameObject.GetComponentInParent<AIPlayer>();

    private static ThirdPersonCharacterController? HumanOf(Collider other)
    {
        if (other.GameObject.GetComponentInParent<NetView>() is not { } view || view.GameObject.Tag != "Player") return null;
        return view.GetComponent<ThirdPersonCharacterController>();
    }

    protected override void OnTriggerEnter(Collider other) => EnterOrStay(other);
    protected override void OnTriggerStay(Collider other) => EnterOrStay(other);

    private void EnterOrStay(Collider other)
    {
        if (!isDetect || _tps is not { } bot || HumanOf(other) is not { } human) return;
        var order = ReviveRules.ForBot(new BotReviveView(isDetect, bot is { IsMine: true, IsActiveAndEnabled: true }, bot.PlayerState,
            BotBusy: bot.isPlayerRepairGenerator || bot._setpoint is { isWander: true }, bot.isReviveplayer, bot.isplayerRevived, human.PlayerState,
            WoundedBusy: human.isPlayerRepairGenerator || human.PlayerAnimation == ThirdPersonCharacterController.StatesOfAnimation.ReviveAnim));
        if (order == BotReviveOrder.LetGo && bot._otherPlayerRevive == human.GameObject) bot.SetSelfReviveProcessFalse();
        if (order is not (BotReviveOrder.Aim or BotReviveOrder.Start)) return;
        bot._otherPlayerRevive = human.GameObject;
        if (order == BotReviveOrder.Aim) return;
        bot.isplayerRevived = true;
        SurvivorActions.Perform(bot, SurvivorAction.Revive);
    }

    protected override void OnTriggerExit(Collider other)
    {
        if (!isDetect || _tps is not { } bot || HumanOf(other) is not { } human || bot._otherPlayerRevive != human.GameObject) return;
        bot.SetSelfReviveProcessFalse();
        if (bot.isReviveplayer) bot.isReviveplayer = false;
        bot.Fun_CancelReviveProcess();
    }
}
