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

    public NavPath Find(Vector3 from, Vector3 to)
    {
        int w = surface.Width;
        var (sx, sz) = surface.CellOf(from);
        var (gx, gz) = surface.CellOf(to);
        if (!surface.IsWalkable(sx, sz) || !surface.IsWalkable(gx, gz)) return NavPath.None;
        int start = sz * w + sx, goal = gz * w + gx;
        if (start == goal || surface.IsStraightWalkable(from, to)) return new NavPath(new[] { from, to }, NavPathStatus.Complete);

        var allowed = surface.Moves;
        stamp++;
        open.Clear();
        Visit(start, 0, -1);
        open.Enqueue(start, Heuristic(sx, sz, gx, gz));
        int nearest = start;
        float nearestH = Heuristic(sx, sz, gx, gz);
        bool reached = false;
        while (open.TryDequeue(out int node))
        {
            if (cells[node].Closed) continue;
            cells[node].Closed = true;
            if (node == goal) { reached = true; break; }
            int x = node % w, z = node / w;
            float hNode = Heuristic(x, z, gx, gz);
            if (hNode < nearestH) { nearestH = hNode; nearest = node; }
            int mask = allowed[node];
            for (int k = 0; k < Steps.Length; k++)
            {
                if ((mask & (1 << k)) == 0) continue;
                var (dx, dz, stepCost) = Steps[k];
                int nx = x + dx, nz = z + dz;
                int next = nz * w + nx;
                float g = cells[node].Cost + stepCost;
                ref var seen = ref cells[next];
                if (seen.VisitStamp == stamp && (seen.Closed || g >= seen.Cost)) continue;
                Visit(next, g, node);
                open.Enqueue(next, g + Heuristic(nx, nz, gx, gz));
            }
        }

        int end = reached ? goal : nearest;
        var route = new List<int>();
        for (int n = end; n != -1; n = cells[n].CameFrom) route.Add(n);
        route.Reverse();
        var endPoint = reached ? to : surface.CellCenter(end % w, end / w);
        return new NavPath(Straighten(from, endPoint, route), reached ? NavPathStatus.Complete : NavPathStatus.Partial);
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

    private static float Heuristic(int x, int z, int gx, int gz)
    {
        int dx = Math.Abs(x - gx), dz = Math.Abs(z - gz);
        return Math.Max(dx, dz) + (MathF.Sqrt(2) - 1) * Math.Min(dx, dz);
    }

    /// <summary>Keeps only the cells where the route must turn: each corner sees the next one in a straight line.</summary>
    private List<Vector3> Straighten(Vector3 from, Vector3 to, List<int> cells)
    {
        int w = surface.Width;
        var points = new List<Vector3>(cells.Count + 2) { from };
        for (int i = 1; i < cells.Count - 1; i++) points.Add(surface.CellCenter(cells[i] % w, cells[i] / w));
        points.Add(to);

        var corners = new List<Vector3> { from };
        int anchor = 0;
        while (anchor < points.Count - 1)
        {
            int farthest = anchor + 1;
            while (farthest + 1 < points.Count && surface.IsStraightWalkable(points[anchor], points[farthest + 1])) farthest++;
            corners.Add(points[farthest]);
            anchor = farthest;
        }
        return corners;
    }
}
