using Platform;

/// <summary>
/// Off-screen indicators of the mission: lives on the mission controller's object, reached through
/// <see cref="GamePlay.manager"/> (helpers in <see cref="HudLinks"/>) or the named messages "AddTarget" and
/// "RemoveTarget" with a <see cref="Transform"/> argument. For every target it draws, on the HUD, an arrow at
/// the screen edge pointing toward a target that is off screen (or behind the camera), or a marker with the
/// distance in metres over a target that is on screen. Targets whose object was destroyed are dropped.
/// </summary>
public sealed partial class OffScreenIndicator : Component
{
    /// <summary>One registered target and the indicator style it was added with.</summary>
    public readonly struct Target
    {
        public readonly Transform Transform;
        public readonly int Style;
        public Target(Transform transform, int style) { Transform = transform; Style = style; }
    }

    [NonSerialized] readonly List<Target> targets = new(32);

    /// <summary>The registered targets (in the order added).</summary>
    public IReadOnlyList<Target> Targets => targets;
    public int TargetCount => targets.Count;

    /// <summary>Adds a target with indicator style 0.</summary>
    public void AddTarget(Transform target) => AddTarget(target, 0);

    /// <summary>Adds a target (again adding a registered target only changes its style).</summary>
    public void AddTarget(Transform target, int style)
    {
        if (target is null || target.IsDestroyed) return;
        int i = IndexOf(target);
        if (i >= 0) targets[i] = new Target(target, style);
        else targets.Add(new Target(target, style));
    }

    /// <summary>Removes a target's indicator; unknown targets are ignored.</summary>
    public void RemoveTarget(Transform target)
    {
        if (target is null) return;
        int i = IndexOf(target);
        if (i >= 0) targets.RemoveAt(i);
    }

    public bool HasTarget(Transform target) => target is not null && IndexOf(target) >= 0;

    int IndexOf(Transform t)
    {
        for (int i = 0; i < targets.Count; i++) if (ReferenceEquals(targets[i].Transform, t)) return i;
        return -1;
    }
}
