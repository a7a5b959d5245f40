using System.Numerics;

namespace Nightmarsh.Engine.Navigation;

/// <summary>A* over the cells of a surface with eight neighbours, then straightening by line of sight.</summary>
internal sealed class NavPathFinder
{
    internal static readonly (int Dx, int Dz, float Cost)[] Steps =
    {
        (1, 0, 1f), (-1, 0, 1f), (0, 1, 1f), (0, -1, 1f),
        (1, 1, MathF.Sqrt(2)), (1, -1, MathF.Sqrt(2)), (-1, 1, MathF.Sqrt(2)), (-1, -1, MathF.Sqrt(2)),
    };

    private readonly NavSurface surface;
    /// <summary>What one search knows of a cell, kept together so a look at a neighbour reads one place.</summary>
    private struct CellState
    {
        public int VisitStamp;
        public int CameFrom;
        public float Cost;
        public bool Closed;
    }

    private readonly CellState[] cells;
    private readonly CellQueue open = new();
    private int stamp;

    public NavPathFinder(NavSurface surface)
    {
        this.surface = surface;
        int n = surface.Width * surface.Depth;
        cells = new CellState[n];
    }

    /// <summary>How much more the estimate to the goal weighs in a <see cref="NavSearch.Quick"/> search.</summary>
    public const float QuickGoalWeight = 1e-3f;

    private readonly Vector3[] oneGoal = new Vector3[1];
    // Kept between searches (the corners handed out are always a fresh list).
    private readonly List<int> routeCells = new();
    private readonly List<Vector3> routePoints = new();
    private int[] goalCells = new int[4];
    private int[] goalIndex = new int[4], goalX = new int[4], goalZ = new int[4];

    public NavPath Find(Vector3 from, Vector3 to, NavSearch search = NavSearch.Exact)
    {
        oneGoal[0] = to;
        return FindNearest(from, oneGoal, search, out _);
    }

    /// <summary>
    /// The shortest route to whichever of <paramref name="goals"/> is nearest along the surface, in one search; the
    /// chosen goal's index in <paramref name="reached"/> (-1 for a partial route or none). Goals off the surface are
    /// left out; with one goal this is the ordinary search.
    /// </summary>
    public NavPath FindNearest(Vector3 from, ReadOnlySpan<Vector3> goals, NavSearch search, out int reached)
    {
        reached = -1;
        int w = surface.Width;
        var (sx, sz) = surface.CellOf(from);
        if (!surface.IsWalkable(sx, sz)) return NavPath.None;
        int start = sz * w + sx;
        if (goalCells.Length < goals.Length)
        {
            goalCells = new int[goals.Length];
            goalIndex = new int[goals.Length];
            goalX = new int[goals.Length];
            goalZ = new int[goals.Length];
        }
        int goalCount = 0, straightest = -1;
        float straightestDistance = float.MaxValue;
        for (int i = 0; i < goals.Length; i++)
        {
            var (gx, gz) = surface.CellOf(goals[i]);
            if (!surface.IsWalkable(gx, gz)) continue;
            int cell = gz * w + gx;
            if (cell == start) { reached = i; return new NavPath(new[] { from, goals[i] }, NavPathStatus.Complete); }
            goalCells[goalCount] = cell;
            goalX[goalCount] = gx;
            goalZ[goalCount] = gz;
            goalIndex[goalCount++] = i;
            // No route to another goal is shorter than the line to it: a straight walk to the nearest goal wins.
            float d = Vector3.Distance(from, goals[i]);
            if (d < straightestDistance) { straightestDistance = d; straightest = i; }
        }
        if (goalCount == 0) return NavPath.None;
        if (surface.IsStraightWalkable(from, goals[straightest]))
        {
            reached = straightest;
            return new NavPath(new[] { from, goals[straightest] }, NavPathStatus.Complete);
        }

        var allowed = surface.Moves;
        float weight = search == NavSearch.Quick ? 1f + QuickGoalWeight : 1f;
        stamp++;
        open.Clear();
        Visit(start, 0, -1);
        float hStart = Estimate(sx, sz, goalCount);
        open.Enqueue(start, weight * hStart);
        int searched = 0;
        int nearest = start, end = -1;
        float nearestH = hStart;
        var steps = Steps;
        while (open.TryDequeue(out int node))
        {
            if (cells[node].Closed) continue;
            cells[node].Closed = true;
            searched++;
            if ((end = GoalAt(node, goalCount)) >= 0) break;
            int x = node % w, z = node / w;
            float hNode = Estimate(x, z, goalCount);
            if (hNode < nearestH) { nearestH = hNode; nearest = node; }
            float cost = cells[node].Cost;
            // The allowed moves, lowest bit (first step) first.
            for (int mask = allowed[node]; mask != 0; mask &= mask - 1)
            {
                int k = System.Numerics.BitOperations.TrailingZeroCount(mask);
                var (dx, dz, stepCost) = steps[k];
                int nx = x + dx, nz = z + dz;
                int next = nz * w + nx;
                float g = cost + stepCost;
                ref var seen = ref cells[next];
                if (seen.VisitStamp == stamp && (seen.Closed || g >= seen.Cost)) continue;
                Visit(next, g, node);
                open.Enqueue(next, g + weight * Estimate(nx, nz, goalCount));
            }
        }

        int last = end >= 0 ? goalCells[end] : nearest;
        var route = routeCells;
        route.Clear();
        for (int n = last; n != -1; n = cells[n].CameFrom) route.Add(n);
        route.Reverse();
        if (end >= 0) reached = goalIndex[end];
        var endPoint = end >= 0 ? goals[reached] : surface.CellCenter(last % w, last / w);
        return new NavPath(Straighten(from, endPoint, route, search), end >= 0 ? NavPathStatus.Complete : NavPathStatus.Partial) { CellsSearched = searched };
    }

    /// <summary>The estimate to the nearest goal cell (never more than the true cost, so routes stay shortest).</summary>
    private float Estimate(int x, int z, int goalCount)
    {
        if (goalCount == 1) return Heuristic(x, z, goalX[0], goalZ[0]);
        float best = Heuristic(x, z, goalX[0], goalZ[0]);
        for (int i = 1; i < goalCount; i++) best = MathF.Min(best, Heuristic(x, z, goalX[i], goalZ[i]));
        return best;
    }

    /// <summary>Which goal (its place in the goal cells) lies on this cell, or -1.</summary>
    private int GoalAt(int node, int goalCount)
    {
        for (int i = 0; i < goalCount; i++)
            if (goalCells[i] == node) return i;
        return -1;
    }

    /// <summary>
    /// The moves allowed from each cell, bit k for <see cref="Steps"/>[k]: onto a walkable cell within a step's height,
    /// and diagonally only past two walkable sides.
    /// </summary>
    internal static byte[] BuildMoves(NavSurface surface)
    {
        int w = surface.Width, d = surface.Depth;
        var result = new byte[w * d];
        for (int z = 0; z < d; z++)
            for (int x = 0; x < w; x++)
            {
                float h0 = surface.HeightAt(x, z);
                if (float.IsNaN(h0)) continue;
                int mask = 0;
                for (int k = 0; k < Steps.Length; k++)
                {
                    var (dx, dz, _) = Steps[k];
                    int nx = x + dx, nz = z + dz;
                    if (!surface.IsWalkable(nx, nz)) continue;
                    if (MathF.Abs(surface.HeightAt(nx, nz) - h0) > surface.StepHeight) continue;
                    if (dx != 0 && dz != 0 && (!surface.IsWalkable(x + dx, z) || !surface.IsWalkable(x, z + dz))) continue;
                    mask |= 1 << k;
                }
                result[z * w + x] = (byte)mask;
            }
        return result;
    }

    /// <summary>The index in <see cref="Steps"/> of the move to a neighbouring cell, -1 for anything else.</summary>
    internal static int StepIndex(int dx, int dz)
    {
        for (int k = 0; k < Steps.Length; k++)
            if (Steps[k].Dx == dx && Steps[k].Dz == dz) return k;
        return -1;
    }

    private void Visit(int node, float g, int parent)
    {
        ref var cell = ref cells[node];
        if (cell.VisitStamp != stamp) cell.Closed = false;
        cell.VisitStamp = stamp;
        cell.Cost = g;
        cell.CameFrom = parent;
    }

    private static readonly float DiagonalExtra = MathF.Sqrt(2) - 1;

    private static float Heuristic(int x, int z, int gx, int gz)
    {
        int dx = Math.Abs(x - gx), dz = Math.Abs(z - gz);
        return Math.Max(dx, dz) + DiagonalExtra * Math.Min(dx, dz);
    }

    /// <summary>Keeps only the cells where the route must turn: each corner sees the next one in a straight line.</summary>
    private List<Vector3> Straighten(Vector3 from, Vector3 to, List<int> cells, NavSearch search)
    {
        int w = surface.Width;
        var points = routePoints;
        points.Clear();
        points.Add(from);
        for (int i = 1; i < cells.Count - 1; i++) points.Add(surface.CellCenter(cells[i] % w, cells[i] / w));
        points.Add(to);

        var corners = new List<Vector3> { from };
        int anchor = 0;
        while (anchor < points.Count - 1)
        {
            int farthest = anchor + 1;
            if (search == NavSearch.Quick) farthest = FarthestSeenByHalving(points, anchor);
            else
                while (farthest + 1 < points.Count && surface.IsStraightWalkable(points[anchor], points[farthest + 1])) farthest++;
            corners.Add(points[farthest]);
            anchor = farthest;
        }
        return corners;
    }

    /// <summary>
    /// A point of the route seen from the anchor in a straight line whose next point is not (or the end): the look-ahead
    /// doubles until a point is not seen, then the gap is halved. A few line checks instead of one per point.
    /// </summary>
    private int FarthestSeenByHalving(List<Vector3> points, int anchor)
    {
        int seen = anchor + 1, last = points.Count - 1;
        if (seen == last || surface.IsStraightWalkable(points[anchor], points[last])) return last;
        int hidden = last;
        for (int step = 2; anchor + step < hidden; step *= 2)
        {
            if (surface.IsStraightWalkable(points[anchor], points[anchor + step])) seen = anchor + step;
            else { hidden = anchor + step; break; }
        }
        while (hidden - seen > 1)
        {
            int middle = (seen + hidden) / 2;
            if (surface.IsStraightWalkable(points[anchor], points[middle])) seen = middle;
            else hidden = middle;
        }
        return seen;
    }
}
