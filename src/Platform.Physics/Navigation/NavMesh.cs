using System.Numerics;

namespace Platform;

/// <summary>Static access to the navigation mesh of the engine running on this thread.</summary>
public static class NavMesh
{
    public const int AllAreas = -1;
    static NavigationSystem System => NavigationSystem.Of(Engine.Current);

    /// <summary>The current mesh (baked at scene load, or on first use).</summary>
    public static NavGrid Current => System.EnsureMesh();
    /// <summary>Bakes again from the colliders now in the scene (after building or moving static geometry).</summary>
    public static NavGrid Bake() => System.Bake();

    /// <summary>A path from <paramref name="source"/> to <paramref name="target"/>; a target off the mesh gives a partial path to the nearest reachable point.</summary>
    public static bool CalculatePath(Vector3 source, Vector3 target, int areaMask, NavMeshPath path)
    {
        if (path == null) return false;
        if (!MathUtil.IsFinite(source) || !MathUtil.IsFinite(target)) { Log.Error("path query with non-finite points refused"); path.ClearCorners(); return false; }
        return System.CalculatePath(source, target, path);
    }

    /// <summary>The nearest point on the mesh within <paramref name="maxDistance"/>.</summary>
    public static bool SamplePosition(Vector3 sourcePosition, out NavMeshHit hit, float maxDistance, int areaMask)
    {
        if (!MathUtil.IsFinite(sourcePosition) || float.IsNaN(maxDistance)) { Log.Error("position sample with non-finite input refused"); hit = default; return false; }
        return System.SamplePosition(sourcePosition, out hit, maxDistance);
    }

    /// <summary>True when the straight walk over the mesh from source to target is blocked; <paramref name="hit"/> is where it stops.</summary>
    public static bool Raycast(Vector3 sourcePosition, Vector3 targetPosition, out NavMeshHit hit, int areaMask)
    {
        if (!MathUtil.IsFinite(sourcePosition) || !MathUtil.IsFinite(targetPosition)) { Log.Error("navigation ray with non-finite input refused"); hit = default; return true; }
        return System.Raycast(sourcePosition, targetPosition, out hit);
    }
}
