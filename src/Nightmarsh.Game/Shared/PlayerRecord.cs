namespace Nightmarsh.Game.Shared;

/// <summary>
/// The local-only fields every client keeps beside the room service's entry of each player.
/// They are never sent; each client sets them from callbacks and remote calls it receives.
/// </summary>
public sealed class PlayerRecord
{
    /// <summary>Set on the local player's record only (stored "SelectedCharacter", character selection).</summary>
    public int CharacterNumber;
    public bool isDead;
    public bool isEscaped;
    /// <summary>Set when the player leaves during the match while neither dead nor escaped.</summary>
    public bool isleftgame;
    /// <summary>The <see cref="PlayerStatus"/> numbering.</summary>
    public int Status;
}
