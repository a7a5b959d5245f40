/*
 * Files colliders by the x/z columns their bounds cover, so that queries and ray walks look at few
 * of them. The dictionary holds the filled columns; the dense array mirrors it for quick reads
 * through Column and is kept in step by ColumnAdded and ColumnRemoved. Insert records on the
 * collider where it was filed, and Remove and Update depend on that record. Colliders in the large
 * list are not in any column, so code that uses Walk has to test Large separately.
 */
using System.Numerics;

namespace Nightmarsh.Engine.Physics;

/// <summary>
/// Broad-phase: colliders filed by the columns (x, z cells) their bounds cover. A collider that would
/// span very many columns (a ground plane) goes to a short list that every query tests.
/// </summary>
internal sealed class SpatialGrid
{
    /// <summary>
    /// A collider covering 16 by 16 columns is still filed by column; one covering 17 by 16 (272)
    /// goes to the large list.
    /// </summary>
    private const int MaxColumnsPerCollider = 256;
    private readonly Dictionary<long, List<Collider>> columns = new();
    private readonly List<Collider> large = new();
    private bool hasBounds;

    public SpatialGrid(float cellSize) => CellSize = cellSize;

    public float CellSize { get; }
    public List<Collider> Large => large;
    /// <summary>Box around everything ever filed (it only grows), used to clip endless rays.</summary>
    public Aabb Occupied { get; private set; }
    public bool HasBounds => hasBounds;

    /// <summary>
    /// The uint cast stops a negative z from sign-extending over the x half. RebuildDense unpacks
    /// the key with a shift for x and a plain int cast for z.
    /// </summary>
    public static long Key(int x, int z) => ((long)x << 32) | (uint)z;

    /// <summary>
    /// Floor keeps cells equally wide across zero: with size 2, -0.5 falls in cell -1, where a bare
    /// cast would give 0.
    /// </summary>
    public int Cell(float v) => (int)MathF.Floor(v / CellSize);

    public List<Collider>? Column(int x, int z)
    {
        if (denseValid)
        {
            // As unsigned numbers, columns below the minimum wrap to huge values, so one
            // comparison per axis rejects both sides.
            uint dx = (uint)(x - denseMinX), dz = (uint)(z - denseMinZ);
            return dx < (uint)denseWidth && dz < (uint)denseDepth ? dense[dz * denseWidth + dx] : null;
        }
        return columns.TryGetValue(Key(x, z), out var list) ? list : null;
    }

    // A plain array over the box of every column, kept beside the dictionary: a query reads dozens of columns, and
    // an array read is far cheaper than a hashed look-up. Given up (the dictionary alone) for a very spread-out world.
    private const int MaxDenseColumns = 1 << 20;
    /// <summary>
    /// Spare columns on each side let the filled area grow a little without a rebuild for every new
    /// column.
    /// </summary>
    private const int DenseMargin = 8;
    private List<Collider>?[] dense = Array.Empty<List<Collider>?>();
    private int denseMinX, denseMinZ, denseWidth, denseDepth;
    private bool denseValid = true;

    private void ColumnAdded(int x, int z, List<Collider> list)
    {
        uint dx = (uint)(x - denseMinX), dz = (uint)(z - denseMinZ);
        if (dx < (uint)denseWidth && dz < (uint)denseDepth) { dense[dz * denseWidth + dx] = list; return; }
        // The new column is already in the dictionary, so the rebuild picks it up. The first
        // column of all comes here too, as the array starts with zero width.
        RebuildDense();
    }

    private void ColumnRemoved(int x, int z)
    {
        uint dx = (uint)(x - denseMinX), dz = (uint)(z - denseMinZ);
        if (dx < (uint)denseWidth && dz < (uint)denseDepth) dense[dz * denseWidth + dx] = null;
    }

    private void RebuildDense()
    {
        int minX = int.MaxValue, minZ = int.MaxValue, maxX = int.MinValue, maxZ = int.MinValue;
        foreach (var key in columns.Keys)
        {
            int x = (int)(key >> 32), z = (int)key;
            minX = Math.Min(minX, x); maxX = Math.Max(maxX, x);
            minZ = Math.Min(minZ, z); maxZ = Math.Max(maxZ, z);
        }
        long width = (long)maxX - minX + 1 + 2 * DenseMargin, depth = (long)maxZ - minZ + 1 + 2 * DenseMargin;
        if (width * depth > MaxDenseColumns)
        {
            // From here on ColumnAdded is no longer called, so the grid stays on the dictionary
            // for good.
            denseValid = false;
            dense = Array.Empty<List<Collider>?>();
            denseWidth = denseDepth = 0;
            return;
        }
        denseValid = true;
        denseMinX = minX - DenseMargin; denseMinZ = minZ - DenseMargin;
        denseWidth = (int)width; denseDepth = (int)depth;
        dense = new List<Collider>?[denseWidth * denseDepth];
        foreach (var (key, list) in columns)
            dense[((int)key - denseMinZ) * denseWidth + ((int)(key >> 32) - denseMinX)] = list;
    }

    public void Insert(Collider c)
    {
        var b = c.CachedBounds;
        Occupied = hasBounds ? Occupied.Encapsulate(b) : b;
        hasBounds = true;
        int x0 = Cell(b.Min.X), x1 = Cell(b.Max.X), z0 = Cell(b.Min.Z), z1 = Cell(b.Max.Z);
        // Remove reads this range rather than the bounds, which may have changed since filing; a
        // range out of step would leave stale entries behind.
        c.CellMinX = x0; c.CellMaxX = x1; c.CellMinZ = z0; c.CellMaxZ = z1;
        long span = (long)(x1 - x0 + 1) * (z1 - z0 + 1);
        if (span > MaxColumnsPerCollider)
        {
            c.InLargeList = true;
            large.Add(c);
            return;
        }
        c.InLargeList = false;
        for (int x = x0; x <= x1; x++)
            for (int z = z0; z <= z1; z++)
            {
                long key = Key(x, z);
                if (!columns.TryGetValue(key, out var list))
                {
                    columns[key] = list = new List<Collider>(4);
                    if (denseValid) ColumnAdded(x, z, list);
                }
                list.Add(c);
            }
    }

    public void Remove(Collider c)
    {
        if (c.InLargeList)
        {
            large.Remove(c);
            c.InLargeList = false;
            return;
        }
        for (int x = c.CellMinX; x <= c.CellMaxX; x++)
            for (int z = c.CellMinZ; z <= c.CellMaxZ; z++)
            {
                long key = Key(x, z);
                if (columns.TryGetValue(key, out var list))
                {
                    list.Remove(c);
                    if (list.Count == 0)
                    {
                        // Dropping empty columns keeps columns.Count equal to the number of filled
                        // ones, which Query compares against.
                        columns.Remove(key);
                        if (denseValid) ColumnRemoved(x, z);
                    }
                }
            }
    }

    /// <summary>Re-files a collider whose bounds changed; cheap when it stays in the same columns.</summary>
    public void Update(Collider c)
    {
        var b = c.CachedBounds;
        Occupied = Occupied.Encapsulate(b);
        // A large collider always goes through Remove and Insert, so one that has shrunk can
        // return to the columns.
        if (!c.InLargeList && Cell(b.Min.X) == c.CellMinX && Cell(b.Max.X) == c.CellMaxX &&
            Cell(b.Min.Z) == c.CellMinZ && Cell(b.Max.Z) == c.CellMaxZ) return;
        Remove(c);
        Insert(c);
    }

    /// <summary>Adds to <paramref name="results"/> every filed collider whose bounds touch <paramref name="box"/>, once each.</summary>
    public void Query(in Aabb box, int stamp, List<Collider> results)
    {
        // The stamp marks colliders already seen, since one may sit in several columns. Each query
        // needs a fresh stamp, or colliders marked earlier with the same one are left out.
        foreach (var c in large)
            if (c.QueryStamp != stamp && c.CachedBounds.Intersects(box)) { c.QueryStamp = stamp; results.Add(c); }
        int x0 = Cell(box.Min.X), x1 = Cell(box.Max.X), z0 = Cell(box.Min.Z), z1 = Cell(box.Max.Z);
        // When the box spans more cells than there are filled columns, visiting the filled ones is
        // less work: 100 cells against 30 columns means 30 lists.
        if ((long)(x1 - x0 + 1) * (z1 - z0 + 1) > columns.Count)
        {
            foreach (var list in columns.Values) AddTouching(list, box, stamp, results);
            return;
        }
        for (int x = x0; x <= x1; x++)
            for (int z = z0; z <= z1; z++)
                if (Column(x, z) is { } list) AddTouching(list, box, stamp, results);
    }

    private static void AddTouching(List<Collider> list, in Aabb box, int stamp, List<Collider> results)
    {
        foreach (var c in list)
            if (c.QueryStamp != stamp && c.CachedBounds.Intersects(box)) { c.QueryStamp = stamp; results.Add(c); }
    }

    /// <summary>Walks the columns a ray crosses between tStart and tEnd, in order, with the ray distance where each is entered.</summary>
    public ColumnWalk Walk(Vector3 origin, Vector3 direction, float tStart, float tEnd) => new(this, origin, direction, tStart, tEnd);

    /// <summary>2D digital differential analyser over the x/z columns.</summary>
    internal struct ColumnWalk
    {
        private readonly SpatialGrid grid;
        private readonly float tEnd;
        private readonly int stepX, stepZ;
        private readonly float deltaX, deltaZ;
        private float nextX, nextZ;
        private int x, z;
        private bool started;

        public ColumnWalk(SpatialGrid grid, Vector3 origin, Vector3 direction, float tStart, float tEnd)
        {
            this.grid = grid;
            this.tEnd = tEnd;
            var p = origin + direction * tStart;
            x = grid.Cell(p.X);
            z = grid.Cell(p.Z);
            float cs = grid.CellSize;
            stepX = direction.X > 0 ? 1 : direction.X < 0 ? -1 : 0;
            stepZ = direction.Z > 0 ? 1 : direction.Z < 0 ? -1 : 0;
            deltaX = stepX != 0 ? cs / MathF.Abs(direction.X) : float.PositiveInfinity;
            deltaZ = stepZ != 0 ? cs / MathF.Abs(direction.Z) : float.PositiveInfinity;
            // Ray distance to the first x boundary. With cell size 2, p.X = 3, direction.X = 0.5
            // and tStart = 0, the boundary at 4 is reached at 2, and later ones follow every
            // deltaX = 4.
            nextX = stepX != 0 ? tStart + ((stepX > 0 ? (x + 1) * cs : x * cs) - p.X) / direction.X : float.PositiveInfinity;
            nextZ = stepZ != 0 ? tStart + ((stepZ > 0 ? (z + 1) * cs : z * cs) - p.Z) / direction.Z : float.PositiveInfinity;
            EnterT = tStart;
            started = false;
        }

        /// <summary>Ray distance at which the current column is entered.</summary>
        public float EnterT { get; private set; }
        public int X => x;
        public int Z => z;

        public bool MoveNext()
        {
            // The first call reports the starting column without moving.
            if (!started) { started = true; return true; }
            if (nextX < nextZ)
            {
                if (nextX > tEnd) return false;
                EnterT = nextX;
                x += stepX;
                nextX += deltaX;
            }
            else
            {
                // A vertical ray has both distances infinite and lands in this branch; the extra
                // test ends the walk even when tEnd is infinite.
                if (nextZ > tEnd || float.IsPositiveInfinity(nextZ)) return false;
                EnterT = nextZ;
                z += stepZ;
                nextZ += deltaZ;
            }
            return true;
        }
    }
}
