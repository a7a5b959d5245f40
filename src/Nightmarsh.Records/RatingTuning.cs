namespace Nightmarsh.Records;

/// <summary>The rating method's constants and the fixed ratings of the places no person holds.</summary>
public static class RatingTuning
{
    /// <summary>Glicko-2's system constant: how much a player's volatility may move per match (0.3 to 1.2 are usual).</summary>
    public const double Tau = 0.5;
    /// <summary>Convergence tolerance of the volatility search.</summary>
    public const double Epsilon = 0.000001;
    /// <summary>Deviation of a fixed opponent: its rating is known well, not exactly.</summary>
    public const double FixedDeviation = 50;

    /// <summary>The bots, whatever the room's level: they play one way.</summary>
    public static readonly Rating Bot = new(1300, FixedDeviation, 0.06);

    /// <summary>The computer killer by level: easy, normal, hard.</summary>
    public static Rating ComputerKiller(string level) => level switch
    {
        "easy" => new(1200, FixedDeviation, 0.06),
        "hard" => new(1800, FixedDeviation, 0.06),
        _ => new(1500, FixedDeviation, 0.06),
    };
}
