using System.Collections;

namespace Platform;

/// <summary>
/// A per-frame task: a routine the engine resumes every frame or after a wait.
/// <see cref="Current"/> holds the last value the routine yielded (an integer result, say),
/// so whoever drives the task can read it.
/// </summary>
public sealed class FrameTask
{
    internal readonly Stack<IEnumerator> stack = new(2);
    internal Component? host;
    internal WaitKind wait;
    internal float resumeAt;
    internal Func<bool>? predicate;
    internal FrameTask? awaited;
    /// <summary>Frame count when the routine last yielded: update-phase waits resume on a later frame.</summary>
    internal int yieldFrame;

    public bool IsDone { get; internal set; }
    public bool WasStopped { get; internal set; }
    /// <summary>The last value yielded by the routine (or by a nested routine).</summary>
    public object? Current { get; internal set; }
    public Component? Host => host;

    internal enum WaitKind { NextFrame, Scaled, Unscaled, Until, While, EndOfFrame, FixedUpdate, Task }
}
