using System.Numerics;

namespace Nightmarsh.Engine.Navigation;

public enum NavPathStatus
{
    /// <summary>The path reaches the goal.</summary>
    Complete,
    /// <summary>The goal cannot be reached; the path ends at the reachable point nearest to it.</summary>
    Partial,
    /// <summary>No path: the start or the goal is off the walkable surface.</summary>
    Invalid,
}

/// <summary>A walkable route as its corners, from the start to the end.</summary>
public sealed class NavPath
{
    public static readonly NavPath None = new(Array.Empty<Vector3>(), NavPathStatus.Invalid);

    public NavPath(IReadOnlyList<Vector3> corners, NavPathStatus status)
    {
        Corners = corners;
        Status = status;
    }

    public IReadOnlyList<Vector3> Corners { get; }
    public NavPathStatus Status { get; }

    public float Length
    {
        get
        {
            float sum = 0;
            for (int i = 1; i < Corners.Count; i++) sum += Vector3.Distance(Corners[i - 1], Corners[i]);
            return sum;
        }
    }
}
