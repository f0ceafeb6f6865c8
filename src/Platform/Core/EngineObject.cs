namespace Platform;

/// <summary>
/// Base of everything that lives in a scene (scene objects and components) and of data assets.
/// A destroyed object compares equal to null everywhere (<c>obj == null</c> is true, and it
/// converts to false), so stale references read as "none" without extra checks.
/// Use <c>is null</c> only when you mean the raw reference.
/// </summary>
public abstract class EngineObject
{
    static int nextId;
    public int InstanceId { get; } = Interlocked.Increment(ref nextId);
    public virtual string Name { get; set; } = "";

    /// <summary>True once the engine has actually destroyed the object (end of frame).</summary>
    public bool IsDestroyed { get; internal set; }
    /// <summary>True from the moment Destroy was called (the object still exists until the frame ends).</summary>
    public bool IsPendingDestroy { get; internal set; }

    public static bool IsAlive(EngineObject? o) => o is not null && !o.IsDestroyed;

    public static bool operator ==(EngineObject? a, EngineObject? b)
    {
        bool aNone = a is null || a.IsDestroyed, bNone = b is null || b.IsDestroyed;
        if (aNone || bNone) return aNone && bNone;
        return ReferenceEquals(a, b);
    }
    public static bool operator !=(EngineObject? a, EngineObject? b) => !(a == b);
    public static implicit operator bool(EngineObject? o) => o is not null && !o.IsDestroyed;
    public override bool Equals(object? obj) => obj is EngineObject o ? this == o : obj is null && IsDestroyed;
    public override int GetHashCode() => InstanceId;
    public override string ToString() => $"{Name} ({GetType().Name})";

    /// <summary>Destroys a scene object or component at the end of the frame, or after a scaled delay.</summary>
    public static void Destroy(EngineObject? obj, float delay = 0f)
    {
        if (obj is null || obj.IsDestroyed) return;
        var engine = Engine.Current;
        engine.ScheduleDestroy(obj, delay);
    }

    /// <summary>Destroys at once, outside the usual end-of-frame pass (tools and tests).</summary>
    public static void DestroyImmediate(EngineObject? obj)
    {
        if (obj is null || obj.IsDestroyed) return;
        Engine.Current.DestroyNow(obj);
    }

    /// <summary>Deep copy of a scene object (or the object of a component) whose internal references point into the copy.</summary>
    public static T Instantiate<T>(T original, Transform? parent = null) where T : EngineObject
        => Engine.Current.Instantiator.Instantiate(original, parent, null, null);

    public static T Instantiate<T>(T original, System.Numerics.Vector3 position, System.Numerics.Quaternion rotation, Transform? parent = null) where T : EngineObject
        => Engine.Current.Instantiator.Instantiate(original, parent, position, rotation);

    public static void DontDestroyOnLoad(EngineObject obj) => Engine.Current.Scenes.MarkKept(obj);
}
