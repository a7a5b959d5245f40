namespace Nightmarsh.Content.Animation;

/// <summary>The animation parameter names the game sets on the bodies and machines.</summary>
public static class AnimationParameters
{
    // Walking: forward and sideways input, -1..1 (their length is the speed).
    public const string Ver = "Ver";
    public const string Hor = "Hor";

    // Survivor bools.
    public const string IsCrouch = "IsCrouch";
    public const string IsJump = "IsJump";
    public const string IsInjured = "IsInjured";
    public const string IsCrawling = "IsCrawling";
    public const string IsRepair = "IsRepair";
    public const string IsGenBlast = "IsGenBlast";
    public const string ReviveProcess0 = "ReviveProcess0";
    public const string Reviving = "Reviving";
    public const string Reviving0 = "Reviving0";
    public const string IsReviving = "IsReviving";
    public const string IsPickUp = "IsPickUp";
    public const string IsHang = "IsHang";
    public const string IsHangFinal = "IsHangFinal";
    public const string IsDeath = "IsDeath";
    public const string OpeningGate = "OpeningGate";
    public const string FreeHook = "FreeHook";
    /// <summary>Float 0..1: how hard a carried or hooked survivor struggles (kicks and flails).</summary>
    public const string Struggle = "Struggle";

    // Killer bools.
    public const string IsHit = "IsHit";
    public const string IsTouch = "IsTouch";
    public const string IsPick = "IsPick";
    public const string IsWiggled = "IsWiggled";

    // Generator stage bools.
    public const string First = "1st";
    public const string Second = "2nd";
    public const string Third = "3rd";
    public const string Fourth = "4th";
}
