namespace Nightmarsh.Game.Shared;

/// <summary>
/// The codes of the survivor controller's <c>LocalPalyer_LocoScript(code)</c>: each sets a fixed group of the
/// body's bools (codes outside 0..17 do nothing). Named by what the body does once the code is applied.
/// </summary>
public static class SurvivorAnimationCodes
{
    /// <summary>Root motion on, "IsJump": the vault starts.</summary>
    public const int VaultStart = 0;
    /// <summary>"IsReviving" off: the get-up has ended.</summary>
    public const int GetUpEnd = 1;
    /// <summary>"IsReviving" on, off the ground and unhurt: getting up after a revive.</summary>
    public const int GetUp = 2;
    /// <summary>"ReviveProcess0" on, "Reviving" off: lying still while being revived.</summary>
    public const int BeingRevived = 3;
    /// <summary>"ReviveProcess0" and "Reviving" off: no revive on either side.</summary>
    public const int ReviveOff = 4;
    /// <summary>"Reviving" on, "ReviveProcess0" off: reviving a team-mate.</summary>
    public const int Reviving = 5;
    /// <summary>"IsInjured" on; repair, revive and vault off.</summary>
    public const int Injured = 6;
    /// <summary>Hook, last hook, pick-up and death all off: off the killer and off the hook.</summary>
    public const int OffHookAndShoulder = 7;
    /// <summary>"IsCrouch" off.</summary>
    public const int CrouchOff = 8;
    /// <summary>"IsInjured" off.</summary>
    public const int InjuredOff = 9;
    /// <summary>"IsCrawling" on; injury, repair, revive and vault off: down on the ground.</summary>
    public const int Crawl = 10;
    /// <summary>"IsPickUp" on: on the killer's shoulder.</summary>
    public const int PickedUp = 11;
    /// <summary>"IsCrawling" off.</summary>
    public const int CrawlOff = 12;
    /// <summary>"IsJump" off: the vault has ended.</summary>
    public const int VaultEnd = 13;
    /// <summary>"IsCrouch" on.</summary>
    public const int CrouchOn = 14;
    /// <summary>"Reviving" and "Reviving0" off: the reviver stops.</summary>
    public const int RevivingOff = 15;
    /// <summary>"OpeningGate" on.</summary>
    public const int OpeningGateOn = 16;
    /// <summary>"OpeningGate" off.</summary>
    public const int OpeningGateOff = 17;
}

/// <summary>
/// The codes of the body companion's <c>PlayerAnimation(code)</c> (on survivors, bots and the killer): each sets a
/// fixed group of the body's bools and its root-motion switch; any other code does nothing.
/// </summary>
public static class BodyAnimationCodes
{
    /// <summary>"IsJump" off, root motion off: the vault has ended.</summary>
    public const int VaultEnd = 0;
    /// <summary>Root motion on, "IsJump" on: the vault starts.</summary>
    public const int VaultStart = 10;
    /// <summary>Vault and hang off, "IsPick" on: the killer picks a body up.</summary>
    public const int PickUp = 13;
    /// <summary>Crouch, vault and pick off, root motion off.</summary>
    public const int StandClear = 14;
    /// <summary>Crouch, vault, pick and struggle off, root motion off: the carry is over.</summary>
    public const int CarryOver = 15;
    /// <summary>Vault and pick off, "IsHang" on: the killer hangs its load.</summary>
    public const int Hang = 16;
}
