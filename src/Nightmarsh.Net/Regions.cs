namespace Nightmarsh.Net;

/// <summary>The four region codes of the room service, in the order of their stored numbers 0..3.</summary>
public static class Regions
{
    public const string Asia = "asia", Us = "us", Eu = "eu", Au = "au";
    public static readonly IReadOnlyList<string> All = new[] { Asia, Us, Eu, Au };
    public static bool IsKnown(string? region) => region is not null && All.Contains(region);
}
