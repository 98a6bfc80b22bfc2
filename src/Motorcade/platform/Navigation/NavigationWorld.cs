using System.Numerics;
using Motorcade.Engine;

namespace Motorcade.Platform.Navigation;

/// <summary>
/// The walkable grid of one engine: square cells over the walkable areas, each with its walking height and
/// its clearance (distance to the nearest obstacle or edge of the walkable ground, up to a few metres). It is
/// rebuilt at the next query after an area or obstacle was switched on or off, or an area moved or resized; an
/// obstacle that moved or resized changes only the cells around it. Paths are A* over 8 neighbours
/// (no corner cutting) among the cells whose clearance fits the walker, smoothed by line of sight.
/// Queries allocate nothing once the grid is built.
/// </summary>
public sealed class NavigationWorld
{
    private static NavigationWorld? _last;
    private readonly GameEngine _engine;
    private readonly List<WalkableArea> _areas = new();
    private readonly List<NavObstacle> _obstacles = new();
    internal readonly List<NavigationAgent> Agents = new();
    private bool _dirty = true;
    private int[] _areaVersions = [];
    private int[] _obstacleVersions = [];
    private Vector3[] _areaSizes = [];
    private Vector3[] _obstacleSizes = [];

    // The grid.
    private float _cell;
    private float _minX, _minZ;
    private int _w, _h;
    private bool[] _walkable = [];
    private float[] _height = [];
    private float[] _clearance = [];

    // A* working arrays, reused by every search.
    private float[] _g = [];
    private int[] _parent = [];
    private int[] _stamp = [];
    private int[] _closed = [];
    private int[] _heap = [];
    private float[] _heapKey = [];
    private int _heapCount;
    private int _search;
    private readonly List<int> _cells = new();

    private NavigationWorld(GameEngine engine) { _engine = engine; }

    /// <summary>Side of one grid cell, metres. A change takes effect at the next rebuild.</summary>
    public static float CellSize { get; set; } = 0.25f;

    /// <summary>Longest walking slope between neighbouring cells, metres of height per cell; higher is a step that blocks.</summary>
    public static float MaxStep { get; set; } = 0.4f;

    /// <summary>Height above the walking surface in which an obstacle blocks the way.</summary>
    public static float WalkerHeight { get; set; } = 1.8f;

    /// <summary>Counts the rebuilds, so agents know to find their paths again.</summary>
    public int Generation { get; private set; }

    public int Width { get { Refresh(); return _w; } }
    public int Depth { get { Refresh(); return _h; } }

    public static NavigationWorld For(GameEngine engine)
    {
        if (_last is not null && _last._engine == engine) return _last;
        _last = new NavigationWorld(engine);
        return _last;
    }

    internal void Add(WalkableArea a) { if (!_areas.Contains(a)) _areas.Add(a); _dirty = true; }
    internal void Remove(WalkableArea a) { _areas.Remove(a); _dirty = true; }
    /// <summary>
    /// An obstacle switched on: when the grid stands, only the cells under it are worked out again at the next
    /// query (like a move), in the arrays kept.
    /// </summary>
    internal void Add(NavObstacle o)
    {
        if (_obstacles.Contains(o)) return;
        _obstacles.Add(o);
        int n = _obstacles.Count;
        if (_obstacleVersions.Length < n)
        {
            int size = Math.Max(4, n * 2);
            Array.Resize(ref _obstacleVersions, size); Array.Resize(ref _obstacleSizes, size);
            Array.Resize(ref _obstacleMin, size); Array.Resize(ref _obstacleMax, size);
        }
        // Recorded as not there yet, so the next query carves it where it stands.
        _obstacleVersions[n - 1] = int.MinValue;
        _obstacleSizes[n - 1] = new Vector3(float.NaN);
        _obstacleMin[n - 1] = _obstacleMax[n - 1] = new Vector3(float.NaN);
    }

    /// <summary>An obstacle switched off: the cells it covered are worked out again at the next query.</summary>
    internal void Remove(NavObstacle o)
    {
        int i = _obstacles.IndexOf(o);
        if (i < 0) return;
        if (!float.IsNaN(_obstacleMin[i].X)) Grow(_obstacleMin[i], _obstacleMax[i], ref _pendingX0, ref _pendingZ0, ref _pendingX1, ref _pendingZ1);
        int last = _obstacles.Count - 1;
        _obstacles[i] = _obstacles[last];
        _obstacleVersions[i] = _obstacleVersions[last]; _obstacleSizes[i] = _obstacleSizes[last];
        _obstacleMin[i] = _obstacleMin[last]; _obstacleMax[i] = _obstacleMax[last];
        _obstacles.RemoveAt(last);
    }

    // Cells to work out again at the next query, left by obstacles switched off.
    private int _pendingX0 = int.MaxValue, _pendingZ0 = int.MaxValue, _pendingX1 = int.MinValue, _pendingZ1 = int.MinValue;

    /// <summary>Whether a walker of that radius can stand at the point; gives the walking height there.</summary>
    public bool IsWalkable(Vector3 point, float radius, out float height)
    {
        Refresh();
        height = point.Y;
        int c = CellAt(point);
        if (c < 0 || !Passable(c, radius)) return false;
        height = _height[c];
        return true;
    }

    /// <summary>The walking height under the point, or the point's own height off the grid.</summary>
    public float HeightAt(Vector3 point)
    {
        Refresh();
        int c = CellAt(point);
        return c >= 0 && _walkable[c] ? _height[c] : point.Y;
    }

    private void Refresh()
    {
        if (_dirty || AreasMoved()) { Build(); return; }
        UpdateMovedObstacles();
    }

    /// <summary>Where an obstacle's box lay at the last rebuild (min and max corners), per obstacle.</summary>
    private Vector3[] _obstacleMin = [], _obstacleMax = [];

    /// <summary>Where each area lay at the last rebuild.</summary>
    private Vector3[] _areaPositions = [];

    /// <summary>Whether an area really moved or resized (a parent that was touched without moving it does not count).</summary>
    private bool AreasMoved()
    {
        if (_areaVersions.Length != _areas.Count) return true;
        for (int i = 0; i < _areas.Count; i++)
        {
            var a = _areas[i];
            if (a.Size != _areaSizes[i]) return true;
            if (a.Transform.Version == _areaVersions[i]) continue;
            if (a.Transform.Position != _areaPositions[i]) return true;
            _areaVersions[i] = a.Transform.Version;
        }
        return false;
    }

    private static void Bounds(NavObstacle o, out Vector3 min, out Vector3 max)
    {
        var p = o.Transform.Position; var s = o.Size * 0.5f;
        min = p - s; max = p + s;
    }

    /// <summary>
    /// PERF: an obstacle that moved changes only the cells its old and new boxes cover, and the clearance
    /// within <see cref="ClearanceReach"/> of them: those are worked out again in the arrays kept, the rest of
    /// the grid stays. A move that leaves every cell as it was (a turn, a slide within a cell) changes nothing,
    /// so walking agents keep their paths.
    /// </summary>
    private void UpdateMovedObstacles()
    {
        int x0 = _pendingX0, z0 = _pendingZ0, x1 = _pendingX1, z1 = _pendingZ1;
        _pendingX0 = _pendingZ0 = int.MaxValue;
        _pendingX1 = _pendingZ1 = int.MinValue;
        for (int i = 0; i < _obstacles.Count; i++)
        {
            var o = _obstacles[i];
            if (o.Transform.Version == _obstacleVersions[i] && o.Size == _obstacleSizes[i]) continue;
            _obstacleVersions[i] = o.Transform.Version;
            _obstacleSizes[i] = o.Size;
            Bounds(o, out var min, out var max);
            if (min == _obstacleMin[i] && max == _obstacleMax[i]) continue;
            if (!float.IsNaN(_obstacleMin[i].X)) Grow(_obstacleMin[i], _obstacleMax[i], ref x0, ref z0, ref x1, ref z1);
            Grow(min, max, ref x0, ref z0, ref x1, ref z1);
            _obstacleMin[i] = min; _obstacleMax[i] = max;
        }
        if (x0 > x1 || _w == 0) return;
        x0 = Math.Max(0, x0); z0 = Math.Max(0, z0); x1 = Math.Min(_w - 1, x1); z1 = Math.Min(_h - 1, z1);
        if (x0 > x1 || z0 > z1) return;

        bool changed = false;
        for (int z = z0; z <= z1; z++)
            for (int x = x0; x <= x1; x++)
            {
                int c = z * _w + x;
                bool was = _walkable[c];
                Ground(c, x, z);
                for (int i = 0; i < _obstacles.Count && _walkable[c]; i++) CarveCell(_obstacles[i], c, x, z);
                changed |= was != _walkable[c];
            }
        if (!changed) return;
        int reach = (int)float.Ceiling(ClearanceReach / _cell) + 1;
        ComputeClearance(Math.Max(0, x0 - reach), Math.Max(0, z0 - reach), Math.Min(_w - 1, x1 + reach), Math.Min(_h - 1, z1 + reach));
        Generation++;
    }

    private void Grow(Vector3 min, Vector3 max, ref int x0, ref int z0, ref int x1, ref int z1)
    {
        if (_w == 0 || !ShapeFinite(min) || !ShapeFinite(max)) return;
        x0 = Math.Min(x0, (int)float.Floor((min.X - _minX) / _cell) - 1);
        z0 = Math.Min(z0, (int)float.Floor((min.Z - _minZ) / _cell) - 1);
        x1 = Math.Max(x1, (int)float.Floor((max.X - _minX) / _cell) + 1);
        z1 = Math.Max(z1, (int)float.Floor((max.Z - _minZ) / _cell) + 1);
    }

    private static bool ShapeFinite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);

    private void Build()
    {
        _dirty = false;
        _pendingX0 = _pendingZ0 = int.MaxValue;
        _pendingX1 = _pendingZ1 = int.MinValue;
        Generation++;
        if (_areaVersions.Length != _areas.Count)
        {
            _areaVersions = new int[_areas.Count]; _areaSizes = new Vector3[_areas.Count]; _areaPositions = new Vector3[_areas.Count];
        }
        if (_obstacleVersions.Length < _obstacles.Count)
        {
            int size = Math.Max(4, _obstacles.Count * 2);
            _obstacleVersions = new int[size]; _obstacleSizes = new Vector3[size];
            _obstacleMin = new Vector3[size]; _obstacleMax = new Vector3[size];
        }
        for (int i = 0; i < _areas.Count; i++)
        {
            _areaVersions[i] = _areas[i].Transform.Version; _areaSizes[i] = _areas[i].Size; _areaPositions[i] = _areas[i].Transform.Position;
        }
        for (int i = 0; i < _obstacles.Count; i++)
        {
            _obstacleVersions[i] = _obstacles[i].Transform.Version; _obstacleSizes[i] = _obstacles[i].Size;
            Bounds(_obstacles[i], out _obstacleMin[i], out _obstacleMax[i]);
        }

        _cell = Math.Max(0.05f, CellSize);
        if (_areas.Count == 0) { Allocate(0, 0); return; }
        float minX = float.MaxValue, minZ = float.MaxValue, maxX = float.MinValue, maxZ = float.MinValue;
        for (int i = 0; i < _areas.Count; i++)
        {
            var p = _areas[i].Transform.Position; var s = _areas[i].Size * 0.5f;
            minX = Math.Min(minX, p.X - s.X); maxX = Math.Max(maxX, p.X + s.X);
            minZ = Math.Min(minZ, p.Z - s.Z); maxZ = Math.Max(maxZ, p.Z + s.Z);
        }
        _minX = minX; _minZ = minZ;
        int w = Math.Max(1, (int)float.Ceiling((maxX - minX) / _cell));
        int h = Math.Max(1, (int)float.Ceiling((maxZ - minZ) / _cell));
        if ((long)w * h > 4_000_000)
        {
            Log.Error($"walkable ground of {maxX - minX:0} × {maxZ - minZ:0} m is too large for cells of {_cell} m; agents will not walk");
            Allocate(0, 0);
            return;
        }
        Allocate(w, h);

        for (int z = 0; z < h; z++)
            for (int x = 0; x < w; x++) Ground(z * w + x, x, z);

        for (int i = 0; i < _obstacles.Count; i++) Carve(_obstacles[i]);
        ComputeClearance(0, 0, _w - 1, _h - 1);
    }

    /// <summary>A cell's walkability and height from the areas alone (obstacles not carved).</summary>
    private void Ground(int c, int x, int z)
    {
        float cx = _minX + (x + 0.5f) * _cell, cz = _minZ + (z + 0.5f) * _cell;
        float top = float.MinValue;
        for (int i = 0; i < _areas.Count; i++)
        {
            var p = _areas[i].Transform.Position; var s = _areas[i].Size * 0.5f;
            if (cx >= p.X - s.X && cx <= p.X + s.X && cz >= p.Z - s.Z && cz <= p.Z + s.Z) top = Math.Max(top, p.Y + s.Y);
        }
        _walkable[c] = top != float.MinValue;
        _height[c] = top == float.MinValue ? 0f : top;
    }

    /// <summary>Sizes the grid's arrays: they only grow, so a rebuild of ground no larger than before allocates nothing.</summary>
    private void Allocate(int w, int h)
    {
        _w = w; _h = h;
        int n = w * h;
        if (_walkable.Length < n)
        {
            _walkable = new bool[n]; _height = new float[n]; _clearance = new float[n];
            _g = new float[n]; _parent = new int[n]; _stamp = new int[n]; _closed = new int[n];
            _heap = new int[Math.Max(1, n * 2)]; _heapKey = new float[_heap.Length];
        }
        else
        {
            Array.Clear(_walkable, 0, n); Array.Clear(_height, 0, n); Array.Clear(_clearance, 0, n);
            Array.Clear(_stamp); Array.Clear(_closed);
        }
        _search = 0;
    }

    private void Carve(NavObstacle o)
    {
        var p = o.Transform.Position; var s = o.Size * 0.5f;
        int x0 = Math.Max(0, (int)float.Floor((p.X - s.X - _minX) / _cell));
        int x1 = Math.Min(_w - 1, (int)float.Floor((p.X + s.X - _minX) / _cell));
        int z0 = Math.Max(0, (int)float.Floor((p.Z - s.Z - _minZ) / _cell));
        int z1 = Math.Min(_h - 1, (int)float.Floor((p.Z + s.Z - _minZ) / _cell));
        for (int z = z0; z <= z1; z++)
            for (int x = x0; x <= x1; x++) CarveCell(o, z * _w + x, x, z);
    }

    private void CarveCell(NavObstacle o, int c, int x, int z)
    {
        if (!_walkable[c]) return;
        var p = o.Transform.Position; var s = o.Size * 0.5f;
        // Only what stands in the walker's height above this cell's ground blocks it.
        float ground = _height[c];
        if (p.Y + s.Y <= ground + 0.05f || p.Y - s.Y >= ground + WalkerHeight) return;
        float cx = _minX + (x + 0.5f) * _cell, cz = _minZ + (z + 0.5f) * _cell;
        // A cell is blocked when some of its area lies in the box (a cell that only touches the box's side is not).
        if (cx + _cell * 0.5f <= p.X - s.X || cx - _cell * 0.5f >= p.X + s.X) return;
        if (cz + _cell * 0.5f <= p.Z - s.Z || cz - _cell * 0.5f >= p.Z + s.Z) return;
        _walkable[c] = false;
    }

    /// <summary>
    /// Clearance is known up to this many metres (more reads as this): wide enough for any walker, and it
    /// bounds how far a moved obstacle's change reaches.
    /// </summary>
    public const float ClearanceReach = 4f;

    /// <summary>
    /// Two-pass chamfer distance (steps of one cell and of a diagonal) from every cell centre of the window
    /// [x0..x1] × [z0..z1] to the centre of the nearest blocked cell, the cells beyond the grid's edge counting as
    /// blocked; cells outside the window are read as they are. With blocked cells as the only sources the two
    /// passes give the exact chamfer distance, so a window worked out again matches a rebuild of the whole
    /// grid. Stored up to <see cref="ClearanceReach"/> and half a cell.
    /// </summary>
    private void ComputeClearance(int x0, int z0, int x1, int z1)
    {
        float big = ClearanceReach + _cell * 0.5f;
        float d1 = _cell, d2 = _cell * 1.41421356f;
        for (int z = z0; z <= z1; z++)
            for (int x = x0; x <= x1; x++)
            {
                int c = z * _w + x;
                _clearance[c] = _walkable[c] ? big : 0f;
            }
        for (int z = z0; z <= z1; z++)
            for (int x = x0; x <= x1; x++)
            {
                int c = z * _w + x;
                if (!_walkable[c]) continue;
                float v = _clearance[c];
                v = Math.Min(v, (x > 0 ? _clearance[c - 1] : 0f) + d1);
                v = Math.Min(v, (z > 0 ? _clearance[c - _w] : 0f) + d1);
                v = Math.Min(v, (x > 0 && z > 0 ? _clearance[c - _w - 1] : 0f) + d2);
                v = Math.Min(v, (x < _w - 1 && z > 0 ? _clearance[c - _w + 1] : 0f) + d2);
                _clearance[c] = v;
            }
        for (int z = z1; z >= z0; z--)
            for (int x = x1; x >= x0; x--)
            {
                int c = z * _w + x;
                if (!_walkable[c]) continue;
                float v = _clearance[c];
                v = Math.Min(v, (x < _w - 1 ? _clearance[c + 1] : 0f) + d1);
                v = Math.Min(v, (z < _h - 1 ? _clearance[c + _w] : 0f) + d1);
                v = Math.Min(v, (x < _w - 1 && z < _h - 1 ? _clearance[c + _w + 1] : 0f) + d2);
                v = Math.Min(v, (x > 0 && z < _h - 1 ? _clearance[c + _w - 1] : 0f) + d2);
                _clearance[c] = v;
            }
    }

    private int CellAt(Vector3 p)
    {
        if (_w == 0) return -1;
        int x = (int)float.Floor((p.X - _minX) / _cell), z = (int)float.Floor((p.Z - _minZ) / _cell);
        if (x < 0 || z < 0 || x >= _w || z >= _h) return -1;
        return z * _w + x;
    }

    private Vector3 CellCentre(int c) => new(_minX + (c % _w + 0.5f) * _cell, _height[c], _minZ + (c / _w + 0.5f) * _cell);

    // The clearance is from the cell's centre to the near edge of the nearest blocked cell: half a cell less than the stored distance.
    private bool Passable(int c, float radius) => _walkable[c] && _clearance[c] - _cell * 0.5f >= radius;

    /// <summary>The passable cell nearest to the point within a few metres, or −1.</summary>
    private int NearestPassable(Vector3 p, float radius, float searchMetres)
    {
        int centre = CellAt(p);
        if (centre >= 0 && Passable(centre, radius)) return centre;
        int cx = (int)float.Floor((p.X - _minX) / _cell), cz = (int)float.Floor((p.Z - _minZ) / _cell);
        int rings = (int)float.Ceiling(searchMetres / _cell);
        int best = -1; float bestD = float.MaxValue;
        for (int r = 1; r <= rings; r++)
        {
            for (int z = cz - r; z <= cz + r; z++)
                for (int x = cx - r; x <= cx + r; x++)
                {
                    if (Math.Abs(x - cx) != r && Math.Abs(z - cz) != r) continue;
                    if (x < 0 || z < 0 || x >= _w || z >= _h) continue;
                    int c = z * _w + x;
                    if (!Passable(c, radius)) continue;
                    float d = Vector2.DistanceSquared(new Vector2(p.X, p.Z), Flat(CellCentre(c)));
                    if (d < bestD || (d == bestD && c < best)) { bestD = d; best = c; }
                }
            if (best >= 0) return best;
        }
        return -1;
    }

    private static Vector2 Flat(Vector3 v) => new(v.X, v.Z);

    /// <summary>
    /// Finds a smoothed path for a walker of that radius; the corners go to <paramref name="corners"/> (the
    /// first is the start, the last the end). The end is the goal when reachable, else the reachable point
    /// nearest to it. None when the start is not on walkable ground.
    /// </summary>
    public PathStatus FindPath(Vector3 start, Vector3 goal, float radius, List<Vector3> corners)
    {
        Refresh();
        corners.Clear();
        if (_w == 0) return PathStatus.None;
        int s = NearestPassable(start, radius, 2f);
        if (s < 0) return PathStatus.None;
        int goalCell = CellAt(goal);
        bool goalOpen = goalCell >= 0 && Passable(goalCell, radius);

        int reached = Search(s, goalOpen ? goalCell : -1, goal, radius);
        _cells.Clear();
        for (int c = reached; c >= 0; c = _parent[c]) _cells.Add(c);
        _cells.Reverse();

        bool complete = goalOpen && reached == goalCell;
        Vector3 startPoint = new(start.X, _height[s], start.Z);
        if (CellAt(start) != s) startPoint = CellCentre(s);
        Vector3 endPoint = complete ? new Vector3(goal.X, _height[goalCell], goal.Z) : CellCentre(reached);
        Smooth(startPoint, endPoint, radius, corners);
        return complete ? PathStatus.Complete : PathStatus.Partial;
    }

    /// <summary>A* from the start; returns the goal cell, or (unreachable goal) the closed cell nearest the goal point.</summary>
    private int Search(int start, int goalCell, Vector3 goal, float radius)
    {
        _search++;
        if (_search == int.MaxValue) { Array.Clear(_stamp); Array.Clear(_closed); _search = 1; }
        _heapCount = 0;
        var goalFlat = Flat(goal);
        int gx = goalCell >= 0 ? goalCell % _w : (int)float.Floor((goal.X - _minX) / _cell);
        int gz = goalCell >= 0 ? goalCell / _w : (int)float.Floor((goal.Z - _minZ) / _cell);
        Open(start, 0f, -1, gx, gz);
        int best = start; float bestD = float.MaxValue;
        while (_heapCount > 0)
        {
            int c = Pop();
            if (_closed[c] == _search) continue;
            _closed[c] = _search;
            if (c == goalCell) return c;
            float d = Vector2.DistanceSquared(Flat(CellCentre(c)), goalFlat);
            if (d < bestD) { bestD = d; best = c; }
            int x = c % _w, z = c / _w;
            for (int dz = -1; dz <= 1; dz++)
                for (int dx = -1; dx <= 1; dx++)
                {
                    if (dx == 0 && dz == 0) continue;
                    int nx = x + dx, nz = z + dz;
                    if (nx < 0 || nz < 0 || nx >= _w || nz >= _h) continue;
                    int n = nz * _w + nx;
                    if (_closed[n] == _search || !Passable(n, radius)) continue;
                    if (Math.Abs(_height[n] - _height[c]) > MaxStep) continue;
                    // No cutting corners: a diagonal needs both of its sides free.
                    if (dx != 0 && dz != 0 && (!Passable(z * _w + nx, radius) || !Passable(nz * _w + x, radius))) continue;
                    float g = _g[c] + (dx != 0 && dz != 0 ? 1.41421356f : 1f);
                    if (_stamp[n] == _search && g >= _g[n]) continue;
                    Open(n, g, c, gx, gz);
                }
        }
        return best;
    }

    private void Open(int c, float g, int parent, int gx, int gz)
    {
        _stamp[c] = _search;
        _g[c] = g;
        _parent[c] = parent;
        int dx = Math.Abs(c % _w - gx), dz = Math.Abs(c / _w - gz);
        float h = Math.Max(dx, dz) + 0.41421356f * Math.Min(dx, dz);
        Push(c, g + h * 1.0001f);
    }

    private void Push(int c, float key)
    {
        if (_heapCount >= _heap.Length)
        {
            Array.Resize(ref _heap, _heap.Length * 2);
            Array.Resize(ref _heapKey, _heap.Length);
        }
        int i = _heapCount++;
        while (i > 0)
        {
            int p = (i - 1) >> 1;
            if (!Less(key, c, _heapKey[p], _heap[p])) break;
            _heap[i] = _heap[p]; _heapKey[i] = _heapKey[p];
            i = p;
        }
        _heap[i] = c; _heapKey[i] = key;
    }

    private int Pop()
    {
        int top = _heap[0];
        int last = _heap[--_heapCount]; float lastKey = _heapKey[_heapCount];
        int i = 0;
        while (true)
        {
            int l = 2 * i + 1;
            if (l >= _heapCount) break;
            int r = l + 1;
            int m = r < _heapCount && Less(_heapKey[r], _heap[r], _heapKey[l], _heap[l]) ? r : l;
            if (!Less(_heapKey[m], _heap[m], lastKey, last)) break;
            _heap[i] = _heap[m]; _heapKey[i] = _heapKey[m];
            i = m;
        }
        _heap[i] = last; _heapKey[i] = lastKey;
        return top;
    }

    // Ties go to the lower cell index, so equal paths always come out the same way.
    private static bool Less(float ka, int ca, float kb, int cb) => ka < kb || (ka == kb && ca < cb);

    /// <summary>String-pulls the cell path: from each corner, the farthest later cell in plain sight becomes the next.</summary>
    private void Smooth(Vector3 start, Vector3 end, float radius, List<Vector3> corners)
    {
        corners.Add(start);
        int n = _cells.Count;
        if (n <= 1) { if (Flat(end) != Flat(start)) corners.Add(end); return; }
        Vector3 from = start;
        int i = 0;
        while (i < n - 1)
        {
            int next = i + 1;
            for (int j = n - 1; j > i + 1; j--)
            {
                Vector3 to = j == n - 1 ? end : CellCentre(_cells[j]);
                if (Clear(from, to, radius)) { next = j; break; }
            }
            Vector3 corner = next == n - 1 ? end : CellCentre(_cells[next]);
            corners.Add(corner);
            from = corner;
            i = next;
        }
    }

    /// <summary>Whether a walker of that radius can walk the straight line: every cell it crosses fits, with no step on the way.</summary>
    public bool Clear(Vector3 a, Vector3 b, float radius)
    {
        Vector2 d = Flat(b) - Flat(a);
        float len = d.Length();
        int steps = Math.Max(1, (int)float.Ceiling(len / (_cell * 0.25f)));
        int prev = CellAt(a);
        for (int k = 0; k <= steps; k++)
        {
            float t = k / (float)steps;
            int c = CellAt(new Vector3(a.X + d.X * t, 0f, a.Z + d.Y * t));
            if (c < 0 || !Passable(c, radius)) return false;
            if (prev >= 0 && Math.Abs(_height[c] - _height[prev]) > MaxStep) return false;
            prev = c;
        }
        return true;
    }
}
