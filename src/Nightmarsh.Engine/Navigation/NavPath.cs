using System.Numerics;

namespace Nightmarsh.Engine.Navigation;

/// <summary>How a route is searched and straightened.</summary>
public enum NavSearch
{
    /// <summary>
    /// The shortest route, the same one every time: cells of equal promise in the order they were found, and each
    /// corner the last point of the route seen in a straight line before the first one that is not. On open ground the
    /// search fills the whole band of equally short routes between start and goal.
    /// </summary>
    Exact,
    /// <summary>
    /// Much less work for about the same route: cells nearer the goal first (the estimate to the goal weighs a
    /// thousandth more, so the route is at most a thousandth longer than the shortest on the grid), and each corner a
    /// point seen in a straight line whose next point is not, found by doubling and halving the look-ahead.
    /// </summary>
    Quick,
}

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

    /// <summary>How many cells the route search took out of its open set (0 for a straight route or none).</summary>
    public int CellsSearched { get; init; }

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
