using System.Numerics;
using Nightmarsh.Engine.Core;
using Nightmarsh.Engine.Physics;

namespace Nightmarsh.Engine.Navigation;

/// <summary>
/// The walkable surface of a scene, baked from its static solid colliders (those not moved by a
/// character controller or a rigid body) as a grid of square cells seen from above. A cell is
/// walkable where ground lies under it, no steeper than the slope limit, with room above for an
/// agent of the baked radius and height; patches cut off from the main ground (wall tops, roofs) are dropped. Neighbouring cells connect when their heights differ by at
/// most the step height. One surface per instance, kept as its service.
/// </summary>
public sealed class NavSurface
{
    private readonly float[] heights; // NaN where not walkable
    private readonly NavPathFinder finder;

    private NavSurface(Aabb bounds, float agentRadius, float agentHeight, float cellSize, float stepHeight, float maxSlope, int width, int depth)
    {
        Bounds = bounds;
        AgentRadius = agentRadius;
        AgentHeight = agentHeight;
        CellSize = cellSize;
        StepHeight = stepHeight;
        MaxSlope = maxSlope;
        Width = width;
        Depth = depth;
        heights = new float[width * depth];
        finder = new NavPathFinder(this);
    }

    public Aabb Bounds { get; }
    public float AgentRadius { get; }
    public float AgentHeight { get; }
    public float CellSize { get; }
    public float StepHeight { get; }
    public float MaxSlope { get; }
    /// <summary>Cells along x.</summary>
    public int Width { get; }
    /// <summary>Cells along z.</summary>
    public int Depth { get; }
    public int WalkableCellCount { get; private set; }

    /// <summary>The surface of the current instance, or null before one is baked.</summary>
    public static NavSurface? Current => GameInstance.Current.GetService<NavSurface>();

    public static NavSurface? Of(GameInstance instance) => instance.GetService<NavSurface>();

    /// <summary>
    /// Bakes the current instance's surface over <paramref name="bounds"/> and keeps it as the instance's surface.
    /// Only colliders on <paramref name="layerMask"/> count, so that doors which open later can be left out.
    /// </summary>
    public static NavSurface Bake(Aabb bounds, float agentRadius = 0.5f, float agentHeight = 2f, float cellSize = 0.5f,
        float stepHeight = 0.4f, float maxSlope = 45f, int layerMask = -1) =>
        Bake(GameInstance.Current, bounds, agentRadius, agentHeight, cellSize, stepHeight, maxSlope, layerMask);

    public static NavSurface Bake(GameInstance instance, Aabb bounds, float agentRadius = 0.5f, float agentHeight = 2f,
        float cellSize = 0.5f, float stepHeight = 0.4f, float maxSlope = 45f, int layerMask = -1)
    {
        if (!(cellSize > 0.01f)) throw new ArgumentOutOfRangeException(nameof(cellSize), cellSize, "A cell is larger than 0.01 units.");
        if (!(agentRadius >= 0) || !(agentHeight > 0)) throw new ArgumentOutOfRangeException(nameof(agentHeight), "An agent has a radius of at least 0 and a positive height.");
        var size = bounds.Size;
        if (!(size.X > 0) || !(size.Z > 0) || !(size.Y >= 0)) throw new ArgumentException("The bounds must have a positive width and depth.", nameof(bounds));
        long cells = (long)MathF.Ceiling(size.X / cellSize) * (long)MathF.Ceiling(size.Z / cellSize);
        if (cells > 16_000_000) throw new ArgumentException($"The bounds hold {cells} cells; use larger cells or smaller bounds.", nameof(bounds));

        var surface = new NavSurface(bounds, agentRadius, agentHeight, cellSize, stepHeight, maxSlope,
            (int)MathF.Ceiling(size.X / cellSize), (int)MathF.Ceiling(size.Z / cellSize));
        using (instance.Enter()) surface.Fill(instance.Physics, layerMask);
        instance.SetService(surface);
        return surface;
    }

    public bool IsWalkable(int x, int z) => x >= 0 && z >= 0 && x < Width && z < Depth && !float.IsNaN(heights[z * Width + x]);

    /// <summary>Ground height of a walkable cell (NaN when not walkable).</summary>
    public float HeightAt(int x, int z) => x >= 0 && z >= 0 && x < Width && z < Depth ? heights[z * Width + x] : float.NaN;

    public Vector3 CellCenter(int x, int z) =>
        new(Bounds.Min.X + (x + 0.5f) * CellSize, HeightAt(x, z), Bounds.Min.Z + (z + 0.5f) * CellSize);

    public (int X, int Z) CellOf(Vector3 p) =>
        ((int)MathF.Floor((p.X - Bounds.Min.X) / CellSize), (int)MathF.Floor((p.Z - Bounds.Min.Z) / CellSize));

    /// <summary>The nearest point of the walkable surface within <paramref name="maxDistance"/> of <paramref name="point"/>.</summary>
    public bool SamplePosition(Vector3 point, float maxDistance, out Vector3 nearest)
    {
        nearest = point;
        if (!float.IsFinite(point.X) || !float.IsFinite(point.Y) || !float.IsFinite(point.Z) || !(maxDistance >= 0)) return false;
        var (cx, cz) = CellOf(point);
        int reach = (int)MathF.Ceiling(MathF.Min(maxDistance, (Width + Depth) * CellSize) / CellSize) + 1;
        float best = float.PositiveInfinity;
        bool found = false;
        int x0 = Math.Max(cx - reach, 0), x1 = Math.Min(cx + reach, Width - 1);
        int z0 = Math.Max(cz - reach, 0), z1 = Math.Min(cz + reach, Depth - 1);
        for (int z = z0; z <= z1; z++)
            for (int x = x0; x <= x1; x++)
            {
                if (!IsWalkable(x, z)) continue;
                var candidate = ClosestInCell(x, z, point);
                float d = Vector3.DistanceSquared(candidate, point);
                if (d < best) { best = d; nearest = candidate; found = true; }
            }
        if (!found || MathF.Sqrt(best) > maxDistance) { nearest = point; return false; }
        return true;
    }

    /// <summary>
    /// A route over the surface from <paramref name="start"/> to <paramref name="goal"/>, both first snapped to the surface.
    /// <paramref name="search"/> says how: <see cref="NavSearch.Exact"/> (the same route every time) or <see cref="NavSearch.Quick"/> (about the same route for much less work).
    /// </summary>
    public NavPath FindPath(Vector3 start, Vector3 goal, float snapDistance = 2f, NavSearch search = NavSearch.Exact)
    {
        if (!SamplePosition(start, snapDistance, out var from)) return NavPath.None;
        if (!SamplePosition(goal, snapDistance, out var to)) return NavPath.None;
        return finder.Find(from, to, search);
    }

    /// <summary>
    /// One search for the shortest route to whichever of <paramref name="goals"/> is nearest along the surface, all first
    /// snapped to the surface (goals that cannot be snapped are left out); <paramref name="reached"/> is that goal's index
    /// in <paramref name="goals"/>, or -1 when no goal is reached.
    /// </summary>
    public NavPath FindPathToNearest(Vector3 start, ReadOnlySpan<Vector3> goals, out int reached, float snapDistance = 2f,
        NavSearch search = NavSearch.Exact)
    {
        reached = -1;
        if (!SamplePosition(start, snapDistance, out var from)) return NavPath.None;
        Span<Vector3> snapped = goals.Length <= 16 ? stackalloc Vector3[goals.Length] : new Vector3[goals.Length];
        Span<int> original = goals.Length <= 16 ? stackalloc int[goals.Length] : new int[goals.Length];
        int count = 0;
        for (int i = 0; i < goals.Length; i++)
        {
            if (!SamplePosition(goals[i], snapDistance, out var to)) continue;
            snapped[count] = to;
            original[count++] = i;
        }
        if (count == 0) return NavPath.None;
        var path = finder.FindNearest(from, snapped[..count], search, out int found);
        if (found >= 0) reached = original[found];
        return path;
    }

    /// <summary>
    /// Ground height under a point, blended between the centres of the walkable cells around it so
    /// that agents glide over slopes; NaN when the point's own cell is not walkable.
    /// </summary>
    public float SurfaceHeight(Vector3 point)
    {
        var (x, z) = CellOf(point);
        float own = HeightAt(x, z);
        if (float.IsNaN(own)) return float.NaN;
        float fx = (point.X - Bounds.Min.X) / CellSize - 0.5f, fz = (point.Z - Bounds.Min.Z) / CellSize - 0.5f;
        int x0 = (int)MathF.Floor(fx), z0 = (int)MathF.Floor(fz);
        float tx = fx - x0, tz = fz - z0;
        float Corner(int cx, int cz)
        {
            float h = HeightAt(cx, cz);
            return float.IsNaN(h) || MathF.Abs(h - own) > StepHeight ? own : h;
        }
        float bottom = Corner(x0, z0) + (Corner(x0 + 1, z0) - Corner(x0, z0)) * tx;
        float top = Corner(x0, z0 + 1) + (Corner(x0 + 1, z0 + 1) - Corner(x0, z0 + 1)) * tx;
        return bottom + (top - bottom) * tz;
    }

    /// <summary>Whether an agent can walk straight from a to b over walkable cells.</summary>
    private byte[]? moves;

    /// <summary>The route search's moves from each cell, built at first use (the surface no longer changes once baked).</summary>
    internal byte[] Moves => moves ??= NavPathFinder.BuildMoves(this);

    /// <summary>Index into the route search's steps by (dx + 1) * 3 + (dz + 1); -1 for staying put.</summary>
    private static readonly int[] NeighbourStep = BuildNeighbourSteps();

    private static int[] BuildNeighbourSteps()
    {
        var table = new int[9];
        for (int dx = -1; dx <= 1; dx++)
            for (int dz = -1; dz <= 1; dz++)
                table[(dx + 1) * 3 + (dz + 1)] = NavPathFinder.StepIndex(dx, dz);
        return table;
    }

    public bool IsStraightWalkable(Vector3 a, Vector3 b)
    {
        var delta = new Vector2(b.X - a.X, b.Z - a.Z);
        float len = delta.Length();
        int samples = Math.Max(1, (int)MathF.Ceiling(len / (CellSize * 0.25f)));
        var (px, pz) = CellOf(a);
        if (!IsWalkable(px, pz)) return false;
        float prevH = HeightAt(px, pz);
        var moves = Moves;
        for (int i = 1; i <= samples; i++)
        {
            float t = (float)i / samples;
            var (x, z) = CellOf(new Vector3(a.X + delta.X * t, 0, a.Z + delta.Y * t));
            if (x == px && z == pz) continue;
            // Samples a quarter cell apart step to a neighbouring cell: the route search's move table says whether
            // that step is allowed (the same checks as below).
            int k = Math.Abs(x - px) <= 1 && Math.Abs(z - pz) <= 1 ? NeighbourStep[(x - px + 1) * 3 + (z - pz + 1)] : -1;
            if (k >= 0)
            {
                if ((moves[pz * Width + px] & (1 << k)) == 0) return false;
                px = x; pz = z; prevH = HeightAt(x, z);
                continue;
            }
            if (!IsWalkable(x, z)) return false;
            float h = HeightAt(x, z);
            if (MathF.Abs(h - prevH) > StepHeight) return false;
            // Moving diagonally between cells must not squeeze past a blocked corner.
            if (x != px && z != pz && (!IsWalkable(px, z) || !IsWalkable(x, pz))) return false;
            px = x; pz = z; prevH = h;
        }
        return true;
    }

    private Vector3 ClosestInCell(int x, int z, Vector3 p)
    {
        // Kept short of the far edges: a point on them belongs to the next cell, which may not be
        // walkable, and no route to it would be found.
        float minX = Bounds.Min.X + x * CellSize, minZ = Bounds.Min.Z + z * CellSize, inset = CellSize * 1e-3f;
        return new Vector3(Math.Clamp(p.X, minX, minX + CellSize - inset), HeightAt(x, z),
            Math.Clamp(p.Z, minZ, minZ + CellSize - inset));
    }

    private void Fill(PhysicsWorld world, int layerMask)
    {
        world.SyncTransforms();
        float top = Bounds.Max.Y;
        float span = Bounds.Size.Y + 0.001f;
        float floorCos = MathF.Cos(MaxSlope * MathUtil.Deg2Rad);
        float lift = MathF.Max(StepHeight, 0.05f);
        int count = 0;
        for (int z = 0; z < Depth; z++)
            for (int x = 0; x < Width; x++)
            {
                float cx = Bounds.Min.X + (x + 0.5f) * CellSize, cz = Bounds.Min.Z + (z + 0.5f) * CellSize;
                float h = float.NaN;
                if (world.RaycastStatic(new Vector3(cx, top, cz), -new Vector3(0, 1, 0), span, layerMask, out var hit) && hit.Normal.Y >= floorCos)
                {
                    float bottom = hit.Point.Y + lift + AgentRadius;
                    float upper = hit.Point.Y + AgentHeight - AgentRadius;
                    if (upper < bottom) upper = bottom;
                    var body = new Vector3(cx, 0, cz);
                    if (!world.OverlapsStatic(body with { Y = bottom }, body with { Y = upper }, AgentRadius, layerMask))
                        h = hit.Point.Y;
                }
                heights[z * Width + x] = h;
                if (!float.IsNaN(h)) count++;
            }
        WalkableCellCount = count - DropSmallRegions();
        moves = null; // built again from the finished cells at the next use
    }

    /// <summary>
    /// Removes walkable patches that no agent can reach from the main ground, such as wall tops and
    /// roofs: connected regions smaller than a tenth of the largest one that lie higher than the
    /// largest one's lowest point by half an agent height. Returns the cells removed.
    /// </summary>
    private int DropSmallRegions()
    {
        var region = new int[heights.Length];
        var sizes = new List<int> { 0 };
        var stack = new Stack<int>();
        for (int start = 0; start < heights.Length; start++)
        {
            if (float.IsNaN(heights[start]) || region[start] != 0) continue;
            int id = sizes.Count, size = 0;
            region[start] = id;
            stack.Push(start);
            while (stack.Count > 0)
            {
                int cell = stack.Pop();
                size++;
                int x = cell % Width, z = cell / Width;
                float h = heights[cell];
                for (int dir = 0; dir < 4; dir++)
                {
                    int nx = x + (dir == 0 ? 1 : dir == 1 ? -1 : 0), nz = z + (dir == 2 ? 1 : dir == 3 ? -1 : 0);
                    if (!IsWalkable(nx, nz)) continue;
                    int next = nz * Width + nx;
                    if (region[next] != 0 || MathF.Abs(heights[next] - h) > StepHeight) continue;
                    region[next] = id;
                    stack.Push(next);
                }
            }
            sizes.Add(size);
        }
        if (sizes.Count <= 2) return 0;
        int main = sizes.IndexOf(sizes.Max());
        var lowest = new float[sizes.Count];
        Array.Fill(lowest, float.PositiveInfinity);
        for (int i = 0; i < heights.Length; i++)
            if (region[i] != 0) lowest[region[i]] = MathF.Min(lowest[region[i]], heights[i]);
        int removed = 0;
        for (int i = 0; i < heights.Length; i++)
        {
            int id = region[i];
            if (id == 0 || id == main || sizes[id] * 10 >= sizes[main]) continue;
            if (lowest[id] < lowest[main] + AgentHeight / 2) continue; // a pen or a room at ground level stays

            heights[i] = float.NaN;
            removed++;
        }
        return removed;
    }
}
