using System.Numerics;

namespace Platform;

public enum NavMeshPathStatus { PathComplete = 0, PathPartial = 1, PathInvalid = 2 }

/// <summary>A path over the navigation mesh: corners from start to end; segments may be off-mesh links (jumps down).</summary>
public sealed class NavMeshPath
{
    internal readonly List<Vector3> corners = new(64);
    internal readonly List<bool> linkSegments = new(64); // segment i (corner i to i+1) is an off-mesh link
    public NavMeshPathStatus Status { get; internal set; } = NavMeshPathStatus.PathInvalid;
    /// <summary>The search reached the cell it aimed at: the target's, or for a target off the mesh or out of
    /// reach, the nearest reachable one (a partial path that a new search for the same target would not extend).</summary>
    internal bool reachedGoal;
    public int CornerCount => corners.Count;
    /// <summary>The corners (allocates a copy; use <see cref="GetCornersNonAlloc"/> in per-frame code).</summary>
    public Vector3[] Corners => corners.ToArray();
    public int GetCornersNonAlloc(Vector3[] results)
    {
        int n = Math.Min(results.Length, corners.Count);
        for (int i = 0; i < n; i++) results[i] = corners[i];
        return n;
    }
    public Vector3 GetCorner(int index) => corners[index];
    public bool IsLinkSegment(int index) => index >= 0 && index < linkSegments.Count && linkSegments[index];
    public float Length { get { float l = 0; for (int i = 1; i < corners.Count; i++) l += Vector3.Distance(corners[i - 1], corners[i]); return l; } }
    public void ClearCorners() { corners.Clear(); linkSegments.Clear(); Status = NavMeshPathStatus.PathInvalid; reachedGoal = false; }

    internal void CopyFrom(NavMeshPath other)
    {
        corners.Clear(); corners.AddRange(other.corners);
        linkSegments.Clear(); linkSegments.AddRange(other.linkSegments);
        Status = other.Status;
        reachedGoal = other.reachedGoal;
    }
}

/// <summary>Result of a sample or ray cast on the navigation mesh.</summary>
public struct NavMeshHit
{
    public Vector3 Position;
    public Vector3 Normal;
    public float Distance;
    public bool Hit;
    public int Mask;
}

/// <summary>How the navigation mesh is baked from the scene's static colliders.</summary>
public sealed class NavMeshBuildSettings
{
    /// <summary>Side of a grid cell (world units).</summary>
    public float CellSize = 0.5f;
    /// <summary>Agents keep this far from walls and edges.</summary>
    public float AgentRadius = 0.4f;
    /// <summary>Free height needed above a walkable surface.</summary>
    public float AgentHeight = 1.8f;
    /// <summary>Largest height difference between neighbouring cells an agent walks over.</summary>
    public float StepHeight = 0.45f;
    /// <summary>Steepest walkable surface, degrees.</summary>
    public float MaxSlope = 45f;
    /// <summary>Largest drop an agent jumps down by an off-mesh link (0 = no links).</summary>
    public float DropHeight = 12f;
    /// <summary>How far (horizontally) past an edge a drop link may land.</summary>
    public float DropDistance = 2f;
    /// <summary>Layers whose static colliders are walked on; static colliders on other layers only block.</summary>
    public int WalkableLayers = ~(1 << 2);
    /// <summary>Largest grid (cells per side); bigger scenes use coarser cells.</summary>
    public int MaxCellsPerSide = 2048;

    internal NavMeshBuildSettings Clone() => (NavMeshBuildSettings)MemberwiseClone();
    internal int Signature() => HashCode.Combine(CellSize, AgentRadius, AgentHeight, StepHeight, MaxSlope, DropHeight, DropDistance, HashCode.Combine(WalkableLayers, MaxCellsPerSide));
}

/// <summary>An agent's last path query and its result, to answer the same query again without a search.</summary>
internal sealed class LastPathQuery
{
    public readonly NavMeshPath Path = new();
    public bool Ok;
    NavGrid? grid;
    Vector3 from, to;

    public bool Matches(NavGrid g, Vector3 source, Vector3 target) =>
        ReferenceEquals(grid, g) && source.Equals(from) && target.Equals(to);

    public void Store(NavGrid g, Vector3 source, Vector3 target, bool ok, NavMeshPath result)
    {
        grid = g; from = source; to = target; Ok = ok;
        Path.CopyFrom(result);
    }
}
