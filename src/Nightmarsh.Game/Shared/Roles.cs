namespace Nightmarsh.Game.Shared;

/// <summary>
/// The lobby's role choice (0 to 3) and the role flag carried by the player property "isKiller".
/// </summary>
public static class Roles
{
    /// <summary>Survivor, from the custom-rooms entry: the browser lists every room.</summary>
    public const int SurvivorWithFriends = 0;
    /// <summary>Survivor, from quick match: the browser lists every room.</summary>
    public const int SurvivorWithAnyOne = 1;
    /// <summary>Killer, quick match: random join of a room without killer, else a new room.</summary>
    public const int KillerWithAnyOne = 2;
    /// <summary>Killer, custom rooms: the browser lists only rooms without killer.</summary>
    public const int KillerWithFriends = 3;

    public const string KillerFlag = "1";
    public const string SurvivorFlag = "0";

    /// <summary>Role choices 2 and 3 are the killer's.</summary>
    public static bool ChoiceIsKiller(int choice) => choice is KillerWithAnyOne or KillerWithFriends;

    /// <summary>The "isKiller" text a joining client writes for a role choice.</summary>
    public static string FlagFor(int choice) => ChoiceIsKiller(choice) ? KillerFlag : SurvivorFlag;

    /// <summary>True when the role flag's text is "1"; a flag that has not arrived is neither role.</summary>
    public static bool IsKillerFlag(object? flag) => PropertyValues.AsText(flag) == KillerFlag;

    public static bool IsSurvivorFlag(object? flag) => PropertyValues.AsText(flag) == SurvivorFlag;
}
