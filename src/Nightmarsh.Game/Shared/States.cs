namespace Nightmarsh.Game.Shared;

/// <summary>
/// A survivor's (human or bot) state. State-change remote calls carry the member name as text,
/// raised events carry the integer value.
/// </summary>
public enum StatesOfPlayer
{
    Normal = 0,
    Injured = 1,
    Crawling = 2,
    Dead = 3,
    Picked = 4,
    Hanged = 5,
    Escaped = 6,
}

/// <summary>
/// The numbering of the room player record's <c>Status</c> field; it differs from
/// <see cref="StatesOfPlayer"/> from Dead on.
/// </summary>
public enum PlayerStatus
{
    Normal = 0,
    Injured = 1,
    Crawling = 2,
    Picked = 3,
    Hanged = 4,
    Escaped = 5,
    Dead = 6,
}

public static class PlayerStates
{
    public static PlayerStatus ToStatus(this StatesOfPlayer state) => state switch
    {
        StatesOfPlayer.Normal => PlayerStatus.Normal,
        StatesOfPlayer.Injured => PlayerStatus.Injured,
        StatesOfPlayer.Crawling => PlayerStatus.Crawling,
        StatesOfPlayer.Picked => PlayerStatus.Picked,
        StatesOfPlayer.Hanged => PlayerStatus.Hanged,
        StatesOfPlayer.Escaped => PlayerStatus.Escaped,
        StatesOfPlayer.Dead => PlayerStatus.Dead,
        _ => throw new ArgumentOutOfRangeException(nameof(state), state, null),
    };

    /// <summary>Parses a state name carried by a remote call ("Injured"); false for anything else.</summary>
    public static bool TryParse(string? name, out StatesOfPlayer state)
    {
        state = StatesOfPlayer.Normal;
        return name is not null && Enum.TryParse(name, ignoreCase: false, out state) && Enum.IsDefined(state)
               && !int.TryParse(name, out _);
    }
}
