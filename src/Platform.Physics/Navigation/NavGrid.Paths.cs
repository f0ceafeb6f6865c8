using System.Numerics;

namespace Platform;

/// <summary>Queries on the baked grid: node lookup, nearest-point sampling, A* paths, string pulling, straight-line walks.</summary>
public sealed partial class NavGrid
{
    // A* work arrays, reused (one query at a time, main thread)
    float[] gScore = Array.Empty<float>();
    int[] parent = Array.Empty<int>();
    bool[] parentIsLink = Array.Empty<bool>();
    int[] openStamp = Array.Empty<int>(), closedStamp = Array.Empty<int>();
    int[] nodeX = Array.Empty<int>(), nodeZ = Array.Empty<int>(); // column coordinates of each node (no division per step)
    int searchStamp;
    readonly PriorityQueue<int, float> open = new();
    readonly List<int> nodePath = new(256);
    readonly List<bool> nodePathLinks = new(256);
    /// <summary>Upper bound on cells expanded by one path search; longer searches return a partial path.</summary>
    public int MaxExpansions { get; set; } = 60000;
    /// <summary>Heuristic weight: above 1 trades a little path optimality (corners are string-pulled afterwards) for far fewer expansions.</summary>
    public float HeuristicWeight { get; set; } = 2.5f;
    public int LastExpansions { get; private set; }

    /// <summary>The walkable node in the column of <paramref name="p"/> nearest in height, within <paramref name="maxVertical"/>.</summary>
    internal int FindNode(Vector3 p, float maxVertical)
    {
        if (!ColumnOf(p.X, p.Z, out int cx, out int cz)) return -1;
        int c = cz * Width + cx, best = -1;
        float bestD = maxVertical;
        for (int n = colStart[c]; n < colStart[c + 1]; n++)
        {
            if (blocked[n]) continue;
            float d = MathF.Abs(nodeY[n] - p.Y);
            if (d <= bestD) { bestD = d; best = n; }
        }
        return best;
    }

    /// <summary>The walkable node nearest to <paramref name="p"/> within <paramref name="maxDistance"/> (searched in growing rings).</summary>
    internal int NearestNode(Vector3 p, float maxDistance)
    {
        if (NodeCount == 0 || !MathUtil.IsFinite(p) || !(maxDistance >= 0f)) return -1;
        int cx = (int)MathF.Floor((p.X - Origin.X) / CellSize), cz = (int)MathF.Floor((p.Z - Origin.Y) / CellSize);
        int maxRing = (int)MathF.Min(MathF.Ceiling(maxDistance / CellSize) + 1, Math.Max(Width, Depth) + Math.Abs(cx) + Math.Abs(cz));
        int best = -1; float bestD2 = maxDistance * maxDistance;
        for (int ring = 0; ring <= maxRing; ring++)
        {
            // everything in this ring is at least (ring - 1) cells away horizontally
            float minDist = MathF.Max(0, ring - 1) * CellSize;
            if (best >= 0 && minDist * minDist > bestD2) break;
            if (minDist > maxDistance) break;
            for (int z = cz - ring; z <= cz + ring; z++)
            {
                if (z < 0 || z >= Depth) continue;
                bool edgeRow = z == cz - ring || z == cz + ring;
                for (int x = cx - ring; x <= cx + ring; x += edgeRow ? 1 : Math.Max(1, 2 * ring))
                {
                    if (x < 0 || x >= Width) continue;
                    int c = z * Width + x;
                    for (int n = colStart[c]; n < colStart[c + 1]; n++)
                    {
                        if (blocked[n]) continue;
                        float d2 = Vector3.DistanceSquared(NodePos(n), p);
                        if (d2 <= bestD2) { bestD2 = d2; best = n; }
                    }
                }
            }
        }
        return best;
    }

    void EnsureWork()
    {
        if (gScore.Length == NodeCount) return;
        gScore = new float[NodeCount]; parent = new int[NodeCount]; parentIsLink = new bool[NodeCount];
        openStamp = new int[NodeCount]; closedStamp = new int[NodeCount];
        nodeX = new int[NodeCount]; nodeZ = new int[NodeCount];
        for (int n = 0; n < NodeCount; n++) { int c = nodeCol[n]; nodeX[n] = c % Width; nodeZ[n] = c / Width; }
        open.EnsureCapacity(Math.Min(NodeCount, MaxExpansions) * 4);
        nodePath.Capacity = Math.Max(nodePath.Capacity, 4 * (Width + Depth));
        nodePathLinks.Capacity = nodePath.Capacity;
    }

    float H(int a, int b)
    {
        int dx = Math.Abs(nodeX[a] - nodeX[b]), dz = Math.Abs(nodeZ[a] - nodeZ[b]);
        int mn = Math.Min(dx, dz), mx = Math.Max(dx, dz);
        return (mx - mn + mn * 1.41421356f) * CellSize;
    }

    /// <summary>A* from node s to node t. Returns true when t was reached; otherwise the path leads to the closest node found.</summary>
    bool Search(int s, int t)
    {
        EnsureWork();
        searchStamp++;
        if (searchStamp == int.MaxValue) { Array.Clear(openStamp); Array.Clear(closedStamp); searchStamp = 1; }
        open.Clear();
        gScore[s] = 0f; parent[s] = -1; parentIsLink[s] = false; openStamp[s] = searchStamp;
        float wgt = MathF.Max(1f, HeuristicWeight);
        open.Enqueue(s, H(s, t) * wgt);
        int bestNode = s; float bestH = H(s, t);
        int expansions = 0;
        bool reached = false;
        float diag = CellSize * 1.41421356f;
        while (open.TryDequeue(out int n, out _))
        {
            if (closedStamp[n] == searchStamp) continue;
            closedStamp[n] = searchStamp;
            if (n == t) { reached = true; break; }
            if (++expansions > MaxExpansions) break;
            float h = H(n, t);
            if (h < bestH) { bestH = h; bestNode = n; }
            float g = gScore[n];
            for (int k = 0; k < 8; k++)
            {
                int m = nbr[n * 8 + k];
                if (m < 0 || blocked[m] || closedStamp[m] == searchStamp) continue;
                float ng = g + (k < 4 ? CellSize : diag) + MathF.Abs(nodeY[m] - nodeY[n]);
                if (openStamp[m] == searchStamp && ng >= gScore[m]) continue;
                openStamp[m] = searchStamp; gScore[m] = ng; parent[m] = n; parentIsLink[m] = false;
                open.Enqueue(m, ng + H(m, t) * wgt);
            }
            for (int li = linkStart[n]; li < linkStart[n + 1]; li++)
            {
                int m = linkTarget[li];
                if (closedStamp[m] == searchStamp) continue;
                float ng = g + Vector3.Distance(NodePos(n), NodePos(m)) + CellSize;
                if (openStamp[m] == searchStamp && ng >= gScore[m]) continue;
                openStamp[m] = searchStamp; gScore[m] = ng; parent[m] = n; parentIsLink[m] = true;
                open.Enqueue(m, ng + H(m, t) * wgt);
            }
        }
        LastExpansions = expansions;
        open.Clear();
        int end = reached ? t : bestNode;
        nodePath.Clear(); nodePathLinks.Clear();
        for (int n = end; n >= 0; n = parent[n]) { nodePath.Add(n); nodePathLinks.Add(parentIsLink[n]); if (n == s) break; }
        nodePath.Reverse(); nodePathLinks.Reverse();
        // nodePathLinks[i] now says whether the step into nodePath[i] was a link
        return reached;
    }

    /// <summary>Computes a path; a target off the mesh leads to the nearest reachable point (partial path).</summary>
    public bool CalculatePath(Vector3 source, Vector3 target, NavMeshPath path, float sampleDistance = 2f)
    {
        path.ClearCorners();
        if (!MathUtil.IsFinite(source) || !MathUtil.IsFinite(target)) return false;
        int s = FindNode(source, Settings.AgentHeight);
        if (s < 0) s = NearestNode(source, sampleDistance);
        if (s < 0) return false;
        int t = FindNode(target, Settings.AgentHeight);
        bool targetOnMesh = t >= 0 && HorizontalDistance(NodePos(t), target) <= CellSize;
        if (t < 0) { t = NearestNode(target, sampleDistance); targetOnMesh = t >= 0; }
        if (t < 0) t = NearestNode(target, 1e18f); // anywhere: the nearest reachable point
        if (t < 0) return false;
        PrepareReachability();
        if (!MayReach(s, t))
        {
            // unreachable for certain: lead to the reachable cell nearest to the target, without a search
            // of the whole neighbourhood to find that out
            int r = NearestReachable(target, s);
            if (r >= 0) { t = r; targetOnMesh = false; }
        }
        bool reached = Search(s, t);
        var start = new Vector3(source.X, nodeY[s], source.Z);
        if (FindNode(start, Settings.AgentHeight) != s) start = NodePos(s);
        var end = reached && targetOnMesh ? new Vector3(target.X, nodeY[t], target.Z) : NodePos(nodePath[^1]);
        if (reached && targetOnMesh && FindNode(end, Settings.AgentHeight) != t) end = NodePos(t);
        StringPull(start, end, path);
        path.Status = reached && targetOnMesh ? NavMeshPathStatus.PathComplete : NavMeshPathStatus.PathPartial;
        path.reachedGoal = reached;
        return true;
    }

    static float HorizontalDistance(Vector3 a, Vector3 b) { float dx = a.X - b.X, dz = a.Z - b.Z; return MathF.Sqrt(dx * dx + dz * dz); }

    void StringPull(Vector3 start, Vector3 end, NavMeshPath path)
    {
        var corners = path.corners; var links = path.linkSegments;
        corners.Add(start);
        int count = nodePath.Count;
        int anchor = 0;
        var anchorPos = start;
        int i = 1;
        while (i < count)
        {
            if (nodePathLinks[i])
            {
                // walk to the link's start, then jump
                if (anchor != i - 1) AddCorner(corners, links, NodePos(nodePath[i - 1]), false);
                AddCorner(corners, links, NodePos(nodePath[i]), true);
                anchor = i; anchorPos = NodePos(nodePath[i]);
                i++;
                continue;
            }
            // the run of walking nodes after the anchor ends before the next link (or at the path's end)
            int runEnd = i;
            while (runEnd + 1 < count && !nodePathLinks[runEnd + 1]) runEnd++;
            // farthest node of the run visible from the anchor: grow the stride, then bisect
            int good = i, stride = 2, probe = Math.Min(runEnd, anchor + stride);
            while (probe > good && Visible(anchor, anchorPos, probe, runEnd, end)) { good = probe; stride *= 2; probe = Math.Min(runEnd, anchor + stride); }
            int bad = probe > good ? probe : -1;
            while (bad > good + 1)
            {
                int mid = (good + bad) >> 1;
                if (Visible(anchor, anchorPos, mid, runEnd, end)) good = mid; else bad = mid;
            }
            if (good >= runEnd && (runEnd == count - 1 || nodePathLinks[Math.Min(runEnd + 1, count - 1)])) { i = runEnd + 1; if (runEnd == count - 1) break; anchor = runEnd; anchorPos = NodePos(nodePath[runEnd]); if (runEnd + 1 < count) AddCorner(corners, links, anchorPos, false); continue; }
            var corner = NodePos(nodePath[good]);
            AddCorner(corners, links, corner, false);
            anchor = good; anchorPos = corner;
            i = good + 1;
        }
        AddCorner(corners, links, end, false);
        // one corner only (start == end): keep start and end both
        if (corners.Count == 1) { corners.Add(end); links.Add(false); }
    }

    bool Visible(int anchor, Vector3 anchorPos, int j, int runEnd, Vector3 end)
    {
        var target = j == nodePath.Count - 1 ? end : NodePos(nodePath[j]);
        return Walkable(nodePath[anchor], anchorPos, nodePath[j], target);
    }

    static void AddCorner(List<Vector3> corners, List<bool> links, Vector3 p, bool isLink)
    {
        if (corners.Count > 0 && Vector3.DistanceSquared(corners[^1], p) < 1e-8f) { if (isLink && links.Count > 0) links[^1] = true; return; }
        corners.Add(p); links.Add(isLink);
    }

    /// <summary>Whether a straight walk from node a (at pa) reaches node b (at pb) over connected cells.</summary>
    internal bool Walkable(int a, Vector3 pa, int b, Vector3 pb) => Walk(a, pa, pb, out int reachedNode, out _) && reachedNode == b;

    /// <summary>Walks the straight line from <paramref name="from"/> towards <paramref name="to"/> over connected cells.
    /// Returns true when the whole line is walkable; otherwise <paramref name="last"/> is the last point reached.</summary>
    internal bool Walk(int startNode, Vector3 from, Vector3 to, out int endNode, out Vector3 last)
    {
        int cur = startNode;
        last = from;
        float dx = to.X - from.X, dz = to.Z - from.Z;
        float len = MathF.Sqrt(dx * dx + dz * dz);
        int steps = Math.Max(1, (int)MathF.Ceiling(len / (CellSize * 0.25f)));
        int c0 = nodeCol[cur];
        int px = c0 % Width, pz = c0 / Width;
        for (int i = 1; i <= steps; i++)
        {
            float t = (float)i / steps;
            float x = from.X + dx * t, z = from.Z + dz * t;
            int cx = (int)MathF.Floor((x - Origin.X) / CellSize), cz = (int)MathF.Floor((z - Origin.Y) / CellSize);
            if (cx != px || cz != pz)
            {
                int ddx = Math.Sign(cx - px), ddz = Math.Sign(cz - pz);
                int k = DirIndex(ddx, ddz);
                int m = k >= 0 ? nbr[cur * 8 + k] : -1;
                if (m < 0 || blocked[m] || Math.Abs(cx - px) > 1 || Math.Abs(cz - pz) > 1) { endNode = cur; return false; }
                cur = m; px = cx; pz = cz;
            }
            last = new Vector3(x, nodeY[cur], z);
        }
        endNode = cur;
        return true;
    }

    internal static int DirIndex(int dx, int dz)
    {
        for (int k = 0; k < 8; k++) if (Dx[k] == dx && Dz[k] == dz) return k;
        return -1;
    }

    /// <summary>Neighbour of node n towards the column (cx, cz) when adjacent; -1 otherwise.</summary>
    internal int Step(int n, int cx, int cz)
    {
        int c = nodeCol[n];
        int dx = cx - c % Width, dz = cz - c / Width;
        if (dx == 0 && dz == 0) return n;
        if (Math.Abs(dx) > 1 || Math.Abs(dz) > 1) return -1;
        int m = nbr[n * 8 + DirIndex(dx, dz)];
        return m >= 0 && !blocked[m] ? m : -1;
    }
}
