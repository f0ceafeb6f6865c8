using System.Numerics;
using System.Runtime.CompilerServices;

namespace Platform;

/// <summary>
/// Reachability on the baked grid: the cells are grouped into components (cells joined by walking steps,
/// taken both ways) and the drop links join components one way. A target whose component cannot be reached
/// from the start's is unreachable for certain, so a path query does not search the whole neighbourhood up to
/// <see cref="MaxExpansions"/> to find that out: it leads to the reachable cell nearest to the target instead.
/// Built once per mesh (<see cref="PrepareReachability"/>, at bake time); queries allocate nothing.
/// </summary>
public sealed partial class NavGrid
{
    int[] comp = Array.Empty<int>();                 // component of each node
    int[] compLinkStart = Array.Empty<int>();        // CSR per component: components entered by a drop link
    int[] compLinkTarget = Array.Empty<int>();
    int[] compMark = Array.Empty<int>();             // == markStamp: reachable from markedFrom
    int[] compQueue = Array.Empty<int>();
    int markStamp, markedFrom = -1;
    public int ComponentCount { get; private set; }

    /// <summary>Groups the cells into components and links them (once per mesh; later calls return at once).</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)] // runs once per bake over every node
    public void PrepareReachability()
    {
        if (comp.Length == NodeCount && (NodeCount == 0 || ComponentCount > 0)) return;
        int count = NodeCount;
        var uf = new int[count];
        for (int i = 0; i < count; i++) uf[i] = i;
        for (int n = 0; n < count; n++)
        {
            for (int k = 0; k < 8; k++)
            {
                int m = nbr[n * 8 + k];
                if (m < 0 || blocked[m]) continue;
                int a = Root(uf, n), b = Root(uf, m);
                if (a != b) { if (a < b) uf[b] = a; else uf[a] = b; }
            }
        }
        var ids = new int[count];
        int next = 0;
        for (int n = 0; n < count; n++)
        {
            int r = Root(uf, n);
            ids[n] = r == n ? next++ : ids[r]; // the root is the smallest node of its set, so it is numbered first
        }
        ComponentCount = next;
        // drop links between components, deduplicated
        var pairs = new List<long>();
        for (int n = 0; n < count; n++)
            for (int li = linkStart[n]; li < linkStart[n + 1]; li++)
            {
                int a = ids[n], b = ids[linkTarget[li]];
                if (a != b) pairs.Add(((long)a << 32) | (uint)b);
            }
        pairs.Sort();
        var start = new int[next + 1];
        var targets = new List<int>(pairs.Count);
        long prev = -1;
        foreach (var p in pairs)
        {
            if (p == prev) continue;
            prev = p;
            start[(int)(p >> 32) + 1]++;
            targets.Add((int)(p & 0xffffffff));
        }
        for (int c = 0; c < next; c++) start[c + 1] += start[c];
        compLinkStart = start;
        compLinkTarget = targets.ToArray();
        compMark = new int[next];
        compQueue = new int[next];
        markStamp = 0; markedFrom = -1;
        comp = ids;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining | MethodImplOptions.AggressiveOptimization)]
    static int Root(int[] uf, int n)
    {
        while (uf[n] != n) { uf[n] = uf[uf[n]]; n = uf[n]; }
        return n;
    }

    /// <summary>False only when no walk and no drop can lead from node <paramref name="s"/> to node <paramref name="t"/>.</summary>
    internal bool MayReach(int s, int t)
    {
        if (comp.Length != NodeCount) return true; // not prepared: assume reachable (the search finds out)
        int cs = comp[s], ct = comp[t];
        if (cs == ct) return true;
        MarkReachable(cs);
        return compMark[ct] == markStamp;
    }

    /// <summary>Marks the components reachable from <paramref name="cs"/> (kept until another start component is asked for).</summary>
    void MarkReachable(int cs)
    {
        if (markedFrom == cs) return;
        markStamp++;
        if (markStamp == int.MaxValue) { Array.Clear(compMark); markStamp = 1; }
        markedFrom = cs;
        int head = 0, tail = 0;
        compMark[cs] = markStamp; compQueue[tail++] = cs;
        while (head < tail)
        {
            int c = compQueue[head++];
            for (int i = compLinkStart[c]; i < compLinkStart[c + 1]; i++)
            {
                int d = compLinkTarget[i];
                if (compMark[d] == markStamp) continue;
                compMark[d] = markStamp; compQueue[tail++] = d;
            }
        }
    }

    /// <summary>The walkable node reachable from node <paramref name="s"/> horizontally nearest to <paramref name="p"/>
    /// (of equal distance, the nearest in height); -1 when there is none.</summary>
    internal int NearestReachable(Vector3 p, int s)
    {
        if (comp.Length != NodeCount || NodeCount == 0 || !MathUtil.IsFinite(p)) return -1;
        MarkReachable(comp[s]);
        int cx = (int)MathF.Floor((p.X - Origin.X) / CellSize), cz = (int)MathF.Floor((p.Z - Origin.Y) / CellSize);
        int maxRing = Math.Max(Width, Depth) + Math.Abs(cx) + Math.Abs(cz);
        int best = -1; float bestD2 = float.PositiveInfinity, bestDy = float.PositiveInfinity;
        for (int ring = 0; ring <= maxRing; ring++)
        {
            float minDist = MathF.Max(0, ring - 1) * CellSize;
            if (best >= 0 && minDist * minDist > bestD2) break;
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
                        if (blocked[n] || compMark[comp[n]] != markStamp) continue;
                        var q = NodePos(n);
                        float dx = q.X - p.X, dz = q.Z - p.Z;
                        float d2 = dx * dx + dz * dz, dy = MathF.Abs(q.Y - p.Y);
                        if (d2 < bestD2 || (d2 == bestD2 && dy < bestDy)) { bestD2 = d2; bestDy = dy; best = n; }
                    }
                }
            }
        }
        return best;
    }
}
