namespace Platform;

/// <summary>Something a per-frame task may yield to wait. Yielding null (or any other value) waits one frame.</summary>
public abstract class YieldInstruction { }

/// <summary>Waits scaled seconds (frozen while the time scale is 0). Reusable: the wait starts when it is yielded.</summary>
public sealed class WaitForSeconds : YieldInstruction
{
    public float Seconds;
    public WaitForSeconds(float seconds) => Seconds = seconds;
}

/// <summary>Waits unscaled (real) seconds.</summary>
public sealed class WaitForSecondsRealtime : YieldInstruction
{
    public float Seconds;
    public WaitForSecondsRealtime(float seconds) => Seconds = seconds;
}

/// <summary>Resumes on the first frame the predicate is true (checked each frame after updates).</summary>
public sealed class WaitUntil : YieldInstruction
{
    public readonly Func<bool> Predicate;
    public WaitUntil(Func<bool> predicate) => Predicate = predicate;
}

/// <summary>Resumes on the first frame the predicate is false.</summary>
public sealed class WaitWhile : YieldInstruction
{
    public readonly Func<bool> Predicate;
    public WaitWhile(Func<bool> predicate) => Predicate = predicate;
}

/// <summary>Resumes at the end of the current frame (after late updates, before destruction).</summary>
public sealed class WaitForEndOfFrame : YieldInstruction
{
    public static readonly WaitForEndOfFrame Instance = new();
}

/// <summary>Resumes after the next physics step.</summary>
public sealed class WaitForFixedUpdate : YieldInstruction
{
    public static readonly WaitForFixedUpdate Instance = new();
}
