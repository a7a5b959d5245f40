using Nightmarsh.Game.Killer;
using Nightmarsh.Game.Survivor;

namespace Nightmarsh.Game.Match;

/// <summary>
/// One action of the local avatar as the HUD offers it, a survivor's or the killer's: what a key or the
/// scripted player asks the match controller for, once the action's button shows.
/// </summary>
public readonly record struct HudAction(SurvivorAction? Survivor, KillerAction? Killer)
{
    public static implicit operator HudAction(SurvivorAction action) => new(action, null);
    public static implicit operator HudAction(KillerAction action) => new(null, action);

    /// <summary>The button that offers the action; null for a survivor action the stick takes.</summary>
    public string? Button => Survivor is { } s ? SurvivorActions.ButtonOf(s) : KillerActions.ButtonOf(Killer!.Value);

    public override string ToString() => Survivor?.ToString() ?? Killer?.ToString() ?? "none";
}
