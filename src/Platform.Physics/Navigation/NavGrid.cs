using System.Diagnostics;
using System.Numerics;
using System.Runtime.CompilerServices;

namespace Platform;

/// <summary>
/// The navigation mesh: a fine grid of walkable cells baked from static colliders, which behaves like a
/// polygon mesh for agents and queries. Each grid column may hold several walkable levels (a street under a
/// plaza); a level is walkable where a collider on a walkable layer has a flat enough top with
/// <see cref="NavMeshBuildSettings.AgentHeight"/> free above it. Neighbouring cells connect when their
/// heights differ by at most the step height; cells closer than the agent radius to a wall or an edge are
/// removed; one-way off-mesh links let agents jump down from an edge to a lower level.
///
/// Bake: the solid spans of every static collider are rasterised per column (boxes, spheres and capsules
/// exactly, mesh triangles by their footprint), merged, then turned into nodes, links and a distance-to-edge
/// erosion. Paths: A* over the cells (octile costs), then string-pulled into few corners.
/// </summary>
public sealed partial class NavGrid
{
    public NavMeshBuildSettings Settings { get; }
    public float CellSize { get; private set; }
    public Vector2 Origin { get; private set; }
    public int Width { get; private set; }
    public int Depth { get; private set; }
    public int NodeCount { get; private set; }
    public int WalkableNodeCount { get; private set; }
    public int LinkCount => linkTarget.Length;
    public double BakeMilliseconds { get; private set; }

    // columns → nodes (CSR): nodes of column c are colStart[c] .. colStart[c + 1] - 1, ascending height
    internal int[] colStart = Array.Empty<int>();
    internal float[] nodeY = Array.Empty<float>();
    internal int[] nodeCol = Array.Empty<int>();
    internal bool[] blocked = Array.Empty<bool>();
    internal int[] nbr = Array.Empty<int>();          // 8 per node, -1 = none
    internal int[] linkStart = Array.Empty<int>();    // CSR per node
    internal int[] linkTarget = Array.Empty<int>();

    // spans kept from the bake (solid intervals per column)
    int[] spanHead = Array.Empty<int>();
    float[] spanLo = Array.Empty<float>(), spanHi = Array.Empty<float>();
    bool[] spanWalk = Array.Empty<bool>();
    int[] spanNext = Array.Empty<int>();
    int spanCount;

    internal static readonly int[] Dx = { 1, -1, 0, 0, 1, 1, -1, -1 };
    internal static readonly int[] Dz = { 0, 0, 1, -1, 1, -1, 1, -1 };

    public NavGrid(NavMeshBuildSettings settings) => Settings = settings.Clone();

    public bool IsEmpty => WalkableNodeCount == 0;

    internal Vector3 NodePos(int n)
    {
        int c = nodeCol[n];
        return new Vector3(Origin.X + (c % Width + 0.5f) * CellSize, nodeY[n], Origin.Y + (c / Width + 0.5f) * CellSize);
    }

    internal bool ColumnOf(float x, float z, out int cx, out int cz)
    {
        cx = (int)MathF.Floor((x - Origin.X) / CellSize);
        cz = (int)MathF.Floor((z - Origin.Y) / CellSize);
        return cx >= 0 && cz >= 0 && cx < Width && cz < Depth;
    }

    // ---- bake -------------------------------------------------------------------------------
    /// <summary>Bakes from the static, solid colliders given (those with a rigid body, triggers and controllers are skipped).</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)] // runs once per bake over a million cells: no tier-0 pass
    public static NavGrid Bake(IReadOnlyList<Collider> colliders, NavMeshBuildSettings settings) => Bake(colliders, settings, 0);

    /// <summary>Bakes with the rasterisation split into <paramref name="bands"/> bands of rows and the connection of
    /// the cells into as many workers (0: by the machine; the result is the same for any number).</summary>
    internal static NavGrid Bake(IReadOnlyList<Collider> colliders, NavMeshBuildSettings settings, int bands)
    {
        var sw = Stopwatch.StartNew();
        var g = new NavGrid(settings);
        var list = new List<Collider>();
        bool any = false;
        Vector3 min = default, max = default;
        foreach (var c in colliders)
        {
            if (c is CharacterController || c.IsTrigger || c.AttachedRigidbody != null || !c.IsActiveAndEnabled) continue;
            var b = c.Bounds;
            if (!MathUtil.IsFinite(b.Min) || !MathUtil.IsFinite(b.Max) || b.Size == Vector3.Zero) continue;
            list.Add(c);
            if (!any) { min = b.Min; max = b.Max; any = true; }
            else { min = Vector3.Min(min, b.Min); max = Vector3.Max(max, b.Max); }
        }
        if (!any) { g.Init(Vector2.Zero, 1, 1, settings.CellSize); g.BakeMilliseconds = sw.Elapsed.TotalMilliseconds; return g; }
        float cell = MathF.Max(0.05f, settings.CellSize);
        float ext = MathF.Max(max.X - min.X, max.Z - min.Z);
        if (ext / cell > settings.MaxCellsPerSide) cell = ext / settings.MaxCellsPerSide;
        int w = Math.Max(1, (int)MathF.Ceiling((max.X - min.X) / cell));
        int d = Math.Max(1, (int)MathF.Ceiling((max.Z - min.Z) / cell));
        if (bands <= 0) bands = DefaultBands(d);
        g.Init(new Vector2(min.X, min.Z), w, d, cell, spans: bands <= 1);
        // the colliders' poses are read here, on the caller's thread; the bands of rows are then rasterised in
        // parallel, each from the same list in the same order, so every column gets the spans it would get alone
        var jobs = new List<RasterJob>(list.Count);
        foreach (var c in list)
        {
            bool walk = ((1 << (c.GameObject.Layer & 31)) & settings.WalkableLayers) != 0;
            if (RasterJob.Of(c, walk) is { } job) jobs.Add(job);
        }
        g.RasterizeBands(jobs, bands);
        g.BuildNodes();
        g.Connect(bands);
        g.Erode();
        g.BuildLinks();
        g.BakeMilliseconds = sw.Elapsed.TotalMilliseconds;
        return g;
    }

    void Init(Vector2 origin, int w, int d, float cell, bool spans = true)
    {
        Origin = origin; Width = w; Depth = d; CellSize = cell;
        spanHead = new int[w * d];
        Array.Fill(spanHead, -1);
        if (spans)
        {
            int cap = w * d + 64;
            spanLo = new float[cap]; spanHi = new float[cap]; spanWalk = new bool[cap]; spanNext = new int[cap];
        }
        colStart = new int[w * d + 1];
    }

    float CosSlope => MathF.Cos(Settings.MaxSlope * MathUtil.Deg2Rad);

    static int DefaultBands(int rows) => Math.Clamp(Math.Min(Environment.ProcessorCount, rows / 64), 1, 8);

    /// <summary>One collider to rasterise, its pose read on the baking thread.</summary>
    sealed class RasterJob
    {
        public int Kind; // 0 box (and capsule), 1 sphere, 2 mesh
        public Vector3 Center, Half; public Quaternion Rotation; public float Radius; public Bounds Bounds;
        public Mesh? Mesh; public Matrix4x4 Matrix; public bool Walkable;

        public static RasterJob? Of(Collider c, bool walkable)
        {
            var t = c.Transform;
            var s = t.LossyScale;
            switch (c)
            {
                case BoxCollider box:
                    return new RasterJob { Kind = 0, Center = t.TransformPoint(box.Center), Rotation = t.Rotation, Half = Vector3.Abs(box.Size * s) * 0.5f, Bounds = c.Bounds, Walkable = walkable };
                case SphereCollider sph:
                {
                    float r = sph.Radius * MathF.Max(MathF.Abs(s.X), MathF.Max(MathF.Abs(s.Y), MathF.Abs(s.Z)));
                    return new RasterJob { Kind = 1, Center = t.TransformPoint(sph.Center), Radius = r, Walkable = walkable };
                }
                case CapsuleCollider cap:
                {
                    var rot = t.Rotation * CapsuleCollider.AxisRotation(cap.Direction);
                    float along = cap.Direction switch { 0 => MathF.Abs(s.X), 2 => MathF.Abs(s.Z), _ => MathF.Abs(s.Y) };
                    float across = cap.Direction switch { 0 => MathF.Max(MathF.Abs(s.Y), MathF.Abs(s.Z)), 2 => MathF.Max(MathF.Abs(s.X), MathF.Abs(s.Y)), _ => MathF.Max(MathF.Abs(s.X), MathF.Abs(s.Z)) };
                    float r = cap.Radius * across;
                    return new RasterJob { Kind = 0, Center = t.TransformPoint(cap.Center), Rotation = rot, Half = new Vector3(r, MathF.Max(cap.Height * along * 0.5f, r), r), Bounds = c.Bounds, Walkable = walkable };
                }
                case MeshCollider mc when mc.Mesh != null:
                    return new RasterJob { Kind = 2, Mesh = mc.Mesh, Matrix = t.LocalToWorld, Walkable = walkable };
            }
            return null;
        }
    }

    // the rows this grid rasterises into (a band of the grid being baked) and the first column of its span heads
    int bandZ0, bandZ1 = int.MaxValue, colBase;

    [MethodImpl(MethodImplOptions.AggressiveOptimization)] // runs once per bake over a million cells: no tier-0 pass
    void Rasterize(RasterJob j)
    {
        switch (j.Kind)
        {
            case 0: RasterBox(j.Center, j.Rotation, j.Half, j.Bounds, j.Walkable); break;
            case 1: RasterSphere(j.Center, j.Radius, j.Walkable); break;
            case 2: RasterMesh(j.Mesh!, j.Matrix, j.Walkable); break;
        }
    }

    void RasterizeBands(List<RasterJob> jobs, int bands)
    {
        if (bands <= 1) { foreach (var j in jobs) Rasterize(j); return; }
        var parts = new NavGrid[bands];
        int rowsPer = (Depth + bands - 1) / bands;
        Parallel.For(0, bands, new ParallelOptions { MaxDegreeOfParallelism = bands }, b =>
        {
            int z0 = b * rowsPer, z1 = Math.Min(Depth, z0 + rowsPer) - 1;
            var p = new NavGrid(Settings) { Origin = Origin, Width = Width, Depth = Depth, CellSize = CellSize, bandZ0 = z0, bandZ1 = z1, colBase = z0 * Width };
            int cols = Math.Max(0, z1 - z0 + 1) * Width;
            p.spanHead = new int[cols];
            Array.Fill(p.spanHead, -1);
            int cap = cols + 64;
            p.spanLo = new float[cap]; p.spanHi = new float[cap]; p.spanWalk = new bool[cap]; p.spanNext = new int[cap];
            if (cols > 0) foreach (var j in jobs) p.Rasterize(j);
            parts[b] = p;
        });
        // one span store again, the bands one after another
        int total = 0;
        foreach (var p in parts) total += p.spanCount;
        spanLo = new float[total + 64]; spanHi = new float[total + 64]; spanWalk = new bool[total + 64]; spanNext = new int[total + 64];
        int offset = 0;
        foreach (var p in parts)
        {
            Array.Copy(p.spanLo, 0, spanLo, offset, p.spanCount);
            Array.Copy(p.spanHi, 0, spanHi, offset, p.spanCount);
            Array.Copy(p.spanWalk, 0, spanWalk, offset, p.spanCount);
            for (int i = 0; i < p.spanCount; i++) spanNext[offset + i] = p.spanNext[i] < 0 ? -1 : p.spanNext[i] + offset;
            for (int i = 0; i < p.spanHead.Length; i++) spanHead[p.colBase + i] = p.spanHead[i] < 0 ? -1 : p.spanHead[i] + offset;
            offset += p.spanCount;
        }
        spanCount = total;
    }

    void CellRange(Vector3 min, Vector3 max, out int x0, out int z0, out int x1, out int z1)
    {
        x0 = Math.Max(0, (int)MathF.Floor((min.X - Origin.X) / CellSize - 0.5f));
        z0 = Math.Max(bandZ0, (int)MathF.Floor((min.Z - Origin.Y) / CellSize - 0.5f));
        x1 = Math.Min(Width - 1, (int)MathF.Ceiling((max.X - Origin.X) / CellSize - 0.5f));
        z1 = Math.Min(Math.Min(Depth - 1, bandZ1), (int)MathF.Ceiling((max.Z - Origin.Y) / CellSize - 0.5f));
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)] // runs once per bake over a million cells: no tier-0 pass
    void RasterBox(Vector3 center, Quaternion rot, Vector3 half, Bounds bounds, bool walkable)
    {
        var ax = Vector3.Transform(Vector3.UnitX, rot); var ay = Vector3.Transform(Vector3.UnitY, rot); var az = Vector3.Transform(Vector3.UnitZ, rot);
        float cos = CosSlope;
        // the footprint comes from the oriented box itself: a collider's bounds can still be those of an earlier
        // rotation (a box turned after its collider was added), which left gaps in ramps climbing along x
        var ext = Vector3.Abs(ax) * half.X + Vector3.Abs(ay) * half.Y + Vector3.Abs(az) * half.Z;
        _ = bounds;
        CellRange(center - ext, center + ext, out int x0, out int z0, out int x1, out int z1);
        for (int cz = z0; cz <= z1; cz++)
        {
            float z = Origin.Y + (cz + 0.5f) * CellSize;
            for (int cx = x0; cx <= x1; cx++)
            {
                float x = Origin.X + (cx + 0.5f) * CellSize;
                float lo = float.NegativeInfinity, hi = float.PositiveInfinity, topNy = 1f;
                if (!Slab(ax, half.X, x, z, center, ref lo, ref hi, ref topNy) ||
                    !Slab(ay, half.Y, x, z, center, ref lo, ref hi, ref topNy) ||
                    !Slab(az, half.Z, x, z, center, ref lo, ref hi, ref topNy) || hi < lo) continue;
                AddSpan(cz * Width + cx, lo, hi, walkable && topNy >= cos);
            }
        }
    }

    /// <summary>Clips the vertical line at (x, z) by one slab of an oriented box.</summary>
    static bool Slab(Vector3 a, float e, float x, float z, Vector3 c, ref float lo, ref float hi, ref float topNy)
    {
        float k = (x - c.X) * a.X + (z - c.Z) * a.Z;
        if (MathF.Abs(a.Y) < 1e-6f) return MathF.Abs(k) <= e;
        float y0 = (-e - k) / a.Y, y1 = (e - k) / a.Y;
        if (y0 > y1) (y0, y1) = (y1, y0);
        y0 += c.Y; y1 += c.Y;
        if (y0 > lo) lo = y0;
        if (y1 < hi) { hi = y1; topNy = MathF.Abs(a.Y); }
        return true;
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)] // runs once per bake over a million cells: no tier-0 pass
    void RasterSphere(Vector3 c, float r, bool walkable)
    {
        float cos = CosSlope;
        CellRange(c - new Vector3(r), c + new Vector3(r), out int x0, out int z0, out int x1, out int z1);
        for (int cz = z0; cz <= z1; cz++)
            for (int cx = x0; cx <= x1; cx++)
            {
                float x = Origin.X + (cx + 0.5f) * CellSize - c.X, z = Origin.Y + (cz + 0.5f) * CellSize - c.Z;
                float d2 = x * x + z * z;
                if (d2 > r * r) continue;
                float h = MathF.Sqrt(r * r - d2);
                AddSpan(cz * Width + cx, c.Y - h, c.Y + h, walkable && h / r >= cos);
            }
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)] // runs once per bake over a million cells: no tier-0 pass
    void RasterMesh(Mesh mesh, Matrix4x4 m, bool walkable)
    {
        var v = mesh.Vertices; var idx = mesh.Indices;
        float cos = CosSlope;
        const float thickness = 0.2f;
        for (int i = 0; i + 2 < idx.Length; i += 3)
        {
            var a = Vector3.Transform(v[idx[i]], m); var b = Vector3.Transform(v[idx[i + 1]], m); var c = Vector3.Transform(v[idx[i + 2]], m);
            var n = Vector3.Cross(b - a, c - a);
            float nl = n.Length();
            if (nl < 1e-9f) continue;
            float ny = MathF.Abs(n.Y) / nl;
            var tmin = Vector3.Min(a, Vector3.Min(b, c)); var tmax = Vector3.Max(a, Vector3.Max(b, c));
            CellRange(tmin, tmax, out int x0, out int z0, out int x1, out int z1);
            bool steep = ny < cos;
            // cells whose centre lies inside the footprint
            float den = (b.Z - c.Z) * (a.X - c.X) + (c.X - b.X) * (a.Z - c.Z);
            if (MathF.Abs(den) > 1e-9f)
            {
                for (int cz = z0; cz <= z1; cz++)
                    for (int cx = x0; cx <= x1; cx++)
                    {
                        float x = Origin.X + (cx + 0.5f) * CellSize, z = Origin.Y + (cz + 0.5f) * CellSize;
                        float l1 = ((b.Z - c.Z) * (x - c.X) + (c.X - b.X) * (z - c.Z)) / den;
                        float l2 = ((c.Z - a.Z) * (x - c.X) + (a.X - c.X) * (z - c.Z)) / den;
                        float l3 = 1f - l1 - l2;
                        if (l1 < 0 || l2 < 0 || l3 < 0) continue;
                        float y = l1 * a.Y + l2 * b.Y + l3 * c.Y;
                        if (steep) AddSpan(cz * Width + cx, tmin.Y, tmax.Y, false);
                        else AddSpan(cz * Width + cx, y - thickness, y, walkable);
                    }
            }
            if (steep)
            {
                // walls have (almost) no footprint: mark the cells along their edges
                MarkEdge(a, b, tmin.Y, tmax.Y); MarkEdge(b, c, tmin.Y, tmax.Y); MarkEdge(c, a, tmin.Y, tmax.Y);
            }
        }
    }

    void MarkEdge(Vector3 p, Vector3 q, float lo, float hi)
    {
        float len = MathF.Sqrt((q.X - p.X) * (q.X - p.X) + (q.Z - p.Z) * (q.Z - p.Z));
        int steps = Math.Max(1, (int)MathF.Ceiling(len / (CellSize * 0.5f)));
        int last = -1;
        for (int i = 0; i <= steps; i++)
        {
            float t = (float)i / steps;
            if (!ColumnOf(p.X + (q.X - p.X) * t, p.Z + (q.Z - p.Z) * t, out int cx, out int cz) || cz < bandZ0 || cz > bandZ1) continue;
            int col = cz * Width + cx;
            if (col == last) continue;
            last = col;
            AddSpan(col, lo, hi, false);
        }
    }

    /// <summary>Adds a solid interval to a column, merging with what it overlaps; the top's walkability comes from the highest top.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)] // runs once per bake over a million cells: no tier-0 pass
    void AddSpan(int col, float lo, float hi, bool walkTop)
    {
        col -= colBase;
        int prev = -1, cur = spanHead[col];
        while (cur >= 0 && spanHi[cur] < lo - 1e-4f) { prev = cur; cur = spanNext[cur]; }
        // cur is the first span that may overlap
        while (cur >= 0 && spanLo[cur] <= hi + 1e-4f)
        {
            // merge cur into the new interval
            if (spanHi[cur] > hi + 1e-4f) { hi = spanHi[cur]; walkTop = spanWalk[cur]; }
            else if (MathF.Abs(spanHi[cur] - hi) <= 1e-4f) walkTop |= spanWalk[cur];
            lo = MathF.Min(lo, spanLo[cur]);
            int next = spanNext[cur];
            // unlink cur (its slot is simply abandoned)
            if (prev < 0) spanHead[col] = next; else spanNext[prev] = next;
            cur = next;
        }
        int s = NewSpan();
        spanLo[s] = lo; spanHi[s] = hi; spanWalk[s] = walkTop; spanNext[s] = cur;
        if (prev < 0) spanHead[col] = s; else spanNext[prev] = s;
    }

    int NewSpan()
    {
        if (spanCount == spanLo.Length)
        {
            int n = spanLo.Length * 2;
            Array.Resize(ref spanLo, n); Array.Resize(ref spanHi, n); Array.Resize(ref spanWalk, n); Array.Resize(ref spanNext, n);
        }
        return spanCount++;
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    internal bool SolidBetween(int col, float y0, float y1)
    {
        for (int s = spanHead[col]; s >= 0; s = spanNext[s])
            if (spanLo[s] < y1 && spanHi[s] > y0) return true;
        return false;
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)] // runs once per bake over a million cells: no tier-0 pass
    void BuildNodes()
    {
        int cols = Width * Depth;
        var ys = new List<float>(cols);
        var colsOf = new List<int>(cols);
        float clearance = Settings.AgentHeight;
        for (int c = 0; c < cols; c++)
        {
            colStart[c] = ys.Count;
            for (int s = spanHead[c]; s >= 0; s = spanNext[s])
            {
                if (!spanWalk[s]) continue;
                int nx = spanNext[s];
                if (nx >= 0 && spanLo[nx] - spanHi[s] < clearance) continue;
                ys.Add(spanHi[s]); colsOf.Add(c);
            }
        }
        colStart[cols] = ys.Count;
        nodeY = ys.ToArray(); nodeCol = colsOf.ToArray();
        NodeCount = nodeY.Length;
        blocked = new bool[NodeCount];
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)] // runs once per bake over a million cells: no tier-0 pass
    void Connect(int parts)
    {
        nbr = new int[NodeCount * 8];
        // each node writes only its own eight entries; the diagonals read the sides found in the first pass
        int chunk = Math.Max(4096, (NodeCount + 4 * parts - 1) / (4 * parts));
        int chunks = parts > 1 ? (NodeCount + chunk - 1) / chunk : 1;
        if (chunks <= 1) { ConnectSides(0, NodeCount); ConnectDiagonals(0, NodeCount); return; }
        Parallel.For(0, chunks, new ParallelOptions { MaxDegreeOfParallelism = parts }, i => ConnectSides(i * chunk, Math.Min(NodeCount, (i + 1) * chunk)));
        Parallel.For(0, chunks, new ParallelOptions { MaxDegreeOfParallelism = parts }, i => ConnectDiagonals(i * chunk, Math.Min(NodeCount, (i + 1) * chunk)));
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    void ConnectSides(int from, int to)
    {
        float step = Settings.StepHeight;
        for (int n = from; n < to; n++)
        {
            int c = nodeCol[n], cx = c % Width, cz = c / Width;
            float y = nodeY[n];
            for (int k = 0; k < 4; k++)
            {
                int x = cx + Dx[k], z = cz + Dz[k];
                int best = -1;
                if (x >= 0 && z >= 0 && x < Width && z < Depth)
                {
                    int oc = z * Width + x; float bestDy = step + 1e-4f;
                    for (int m = colStart[oc]; m < colStart[oc + 1]; m++)
                    {
                        float dy = MathF.Abs(nodeY[m] - y);
                        if (dy <= bestDy) { bestDy = dy; best = m; }
                    }
                }
                nbr[n * 8 + k] = best;
            }
        }
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    void ConnectDiagonals(int from, int to)
    {
        for (int n = from; n < to; n++)
        {
            for (int k = 4; k < 8; k++)
            {
                nbr[n * 8 + k] = -1;
                int ka = Dx[k] > 0 ? 0 : 1, kb = Dz[k] > 0 ? 2 : 3;
                int a = nbr[n * 8 + ka], b = nbr[n * 8 + kb];
                if (a < 0 || b < 0) continue;
                // the diagonal cell, reached through both sides
                int da = nbr[a * 8 + kb], db = nbr[b * 8 + ka];
                if (da >= 0 && da == db) nbr[n * 8 + k] = da;
            }
        }
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)] // runs once per bake over a million cells: no tier-0 pass
    void Erode()
    {
        int radiusCells = (int)MathF.Ceiling(Settings.AgentRadius / CellSize - 1e-4f);
        if (radiusCells <= 0) { WalkableNodeCount = NodeCount; return; }
        var dist = new int[NodeCount];
        Array.Fill(dist, int.MaxValue);
        var queue = new Queue<int>();
        for (int n = 0; n < NodeCount; n++)
        {
            for (int k = 0; k < 8; k++) if (nbr[n * 8 + k] < 0) { dist[n] = 0; queue.Enqueue(n); break; }
        }
        while (queue.Count > 0)
        {
            int n = queue.Dequeue();
            if (dist[n] >= radiusCells) continue;
            for (int k = 0; k < 8; k++)
            {
                int m = nbr[n * 8 + k];
                if (m >= 0 && dist[m] > dist[n] + 1) { dist[m] = dist[n] + 1; queue.Enqueue(m); }
            }
        }
        int walk = 0;
        for (int n = 0; n < NodeCount; n++) { blocked[n] = dist[n] < radiusCells; if (!blocked[n]) walk++; }
        WalkableNodeCount = walk;
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)] // runs once per bake over a million cells: no tier-0 pass
    void BuildLinks()
    {
        linkStart = new int[NodeCount + 1];
        var targets = new List<int>();
        float drop = Settings.DropHeight, step = Settings.StepHeight;
        int reach = Math.Max(2, (int)MathF.Ceiling(Settings.DropDistance / CellSize) + (int)MathF.Ceiling(Settings.AgentRadius / CellSize) + 1);
        for (int n = 0; n < NodeCount; n++)
        {
            linkStart[n] = targets.Count;
            if (blocked[n] || drop <= step) continue;
            int c = nodeCol[n], cx = c % Width, cz = c / Width;
            float y = nodeY[n];
            for (int k = 0; k < 4; k++)
            {
                int direct = nbr[n * 8 + k];
                if (direct >= 0 && !blocked[direct]) continue; // not an edge in this direction
                for (int j = 1; j <= reach; j++)
                {
                    int x = cx + Dx[k] * j, z = cz + Dz[k] * j;
                    if (x < 0 || z < 0 || x >= Width || z >= Depth) break;
                    int oc = z * Width + x;
                    if (SolidBetween(oc, y + step, y + Settings.AgentHeight)) break; // a wall
                    int land = -1;
                    for (int m = colStart[oc + 1] - 1; m >= colStart[oc]; m--)
                    {
                        float dy = y - nodeY[m];
                        if (dy < -step) continue;
                        if (dy <= step) { if (!blocked[m]) { land = -2; } break; } // same level continues: no drop here
                        if (dy <= drop && !blocked[m] && !SolidBetween(oc, nodeY[m] + 0.05f, y + 0.05f)) land = m;
                        break;
                    }
                    if (land == -2) break;
                    if (land >= 0) { targets.Add(land); break; }
                }
            }
        }
        linkStart[NodeCount] = targets.Count;
        linkTarget = targets.ToArray();
    }
}
