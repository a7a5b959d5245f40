using Nightmarsh.Game.Killer.Computer;
using Nightmarsh.Game.Match;
using Nightmarsh.Game.Shared;
using Nightmarsh.Game.Templates;
using Nightmarsh.Net;

namespace Nightmarsh.Game.Killer;

/// <summary>
/// Taking over a computer killer that another client ran: this copy was never switched on, so what only
/// the old owner held is rebuilt from what every copy saw (the carry, the hang under way, the stun, the
/// last swing) before the pilot and the controllers go on here.
/// </summary>
public sealed partial class FirstPersonCharacterController
{
    /// <summary>When this copy last saw a swing start, on the match clock.</summary>
    public float LastSwingAt { get; private set; } = float.NegativeInfinity;
    /// <summary>Until when this copy saw the killer stunned by a struggle-free.</summary>
    public float StunnedUntil { get; private set; } = float.NegativeInfinity;

    /// <summary>
    /// This client now owns the computer killer: the pilot and the controllers go on, the carry or hang under way
    /// carries on, a stun keeps its rest and the swing cooldown its rest. Returns what it took, for the log.
    /// </summary>
    public string TakeOverAsComputer(ComputerLevel level, GameSetup gs)
    {
        float now = Instance.Clock.Time;
        // Sequences a switched-off copy started never ran on; they stand for nothing here.
        StopAllCoroutines();
        if (GetComponent<ComputerKiller>() is null) GameObject.AddComponent<ComputerKiller>().Configure(level);
        MatchTemplates.EnableKillerControllers(GameObject);
        isSpeedLow = false;
        tmpspeed = Speed;
        if (Axe is { } axe) axe.Enabled = false;
        string doing = ResumeCarry();
        if (now < StunnedUntil)
        {
            StartCoroutine(StunRest(StunnedUntil - now));
            doing += $", stunned {StunnedUntil - now:0.0} s more";
        }
        float cooldownLeft = MatchTuning.SwingCooldown - (now - LastSwingAt);
        if (cooldownLeft > gs.cooldowntime) gs.cooldowntime = cooldownLeft;
        return $"the computer killer ({ComputerLevels.Name(level)}{doing})";
    }

    private System.Collections.IEnumerator StunRest(float seconds)
    {
        tmpspeed = 0;
        yield return Engine.Timing.Wait.Seconds(seconds);
        tmpspeed = Speed;
        GameSetup.GS?.FalseWiggleAnim_fps(PV?.ViewId ?? 0);
    }

    /// <summary>A carry goes on to a hook; a hang under way is finished; a pick that had not taken its body starts again.</summary>
    private string ResumeCarry()
    {
        IsPlayerPickUpPlayed = false;
        IsDigAnim = false;
        if (!ispickUp)
        {
            PickedPlayer = null;
            if (JsonAnimation == StatesOfAnimation.PickAnim) ChangeAnimStates("NormalAnim");
            return "";
        }
        if (PickedPlayer is not { IsDestroyed: false } body)
        {
            DropVanishedBody();
            return ", the carried body was gone";
        }
        int bodyId = ViewIdOf(body);
        if (hangHookId != 0)
        {
            // The hang's clip ran on the old owner: the body is left on its hook at once.
            int hookId = hangHookId;
            ChangeAnimStates("NormalAnim");
            PV!.Rpc(RpcNames.SetPickPlayerOnhook, CallTarget.All, bodyId, hookId);
            return $", finished hanging view {bodyId}";
        }
        if (JsonAnimation != StatesOfAnimation.PickAnim) ChangeAnimStates("PickAnim");
        return $", carrying view {bodyId}";
    }
}
