using Nightmarsh.Engine.Core;
using Nightmarsh.Game.Shared;

namespace Nightmarsh.Game.Match;

/// <summary>
/// The part of a survivor body (human or bot) that the rest of the match reads: its state, its hook
/// health and, for a bot, its name. The survivor and bot controllers keep it current on every
/// copy; the status panel, the highlights and the end checks read it.
/// </summary>
public sealed class SurvivorVitals : Behaviour
{
    public StatesOfPlayer PlayerState = StatesOfPlayer.Normal;
    /// <summary>Hook health: rises while hanging or crawling; the survivor dies at <see cref="TotalHealth"/>.</summary>
    public float CurrentHealth;
    public float TotalHealth = MatchTuning.TotalHookHealth;
    public bool IsBot;
    public string BotName = "";
    public bool ismale = true;
    public int CharacterNumber;

    /// <summary>Hook health as a share of the total, 0..1 (0 when the total is not positive).</summary>
    public float HookHealthShare => TotalHealth > 0 ? CurrentHealth / TotalHealth : 0f;

    /// <summary>Still alive on the hook (or crawling): the hook health has not reached its total.</summary>
    public bool AliveOnHook => CurrentHealth < TotalHealth;
}
