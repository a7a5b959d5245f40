namespace Nightmarsh.Game.Autoplay;

/// <summary>The side a scripted player takes.</summary>
public enum AutoplayRole { Killer, Survivor }

public static class AutoplayRoles
{
    /// <summary>Reads "killer" or "survivor" (any case); anything else is a clear error.</summary>
    public static AutoplayRole Parse(string text) => text.Trim().ToLowerInvariant() switch
    {
        "killer" => AutoplayRole.Killer,
        "survivor" => AutoplayRole.Survivor,
        _ => throw new FormatException($"'{text}' is not a role; use killer or survivor"),
    };
}
