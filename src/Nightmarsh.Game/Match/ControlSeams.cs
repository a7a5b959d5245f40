namespace Nightmarsh.Game.Match;

/// <summary>
/// What the match controller's touch buttons call on the local killer avatar. The killer's
/// controller implements it; the match controller finds it on its <c>_Player</c>.
/// </summary>
public interface IKillerControls
{
    /// <summary>The killer carries a survivor.</summary>
    bool ispickUp { get; }
    void HitPlayer();
    void PickPlayer();
    void HangPlayer();
}

/// <summary>What the match controller's touch buttons call on the local survivor avatar.</summary>
public interface ISurvivorControls
{
    void CharacterCrouch();
    void Jump();
    void Fun_WiggleValue();
    void Freeplayer();
    void Reviev_Player();
    void OpenGates();
    void RepairGenerator();
    void StopArrow();
    /// <summary>The body has dissolved: the owner announces the state Dead and ends its match.</summary>
    void YouDied();
}
