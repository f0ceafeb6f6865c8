using Platform;

namespace Plotforge.Core;

/// <summary>
/// Base of components that need an identity surviving scene reloads and restarts (save
/// participants). <see cref="gid"/> is set in the scene or, when empty on wake, generated as a new
/// GUID in its 36-character lower-case form. Subclasses overriding Awake, OnValidate, OnDestroy or
/// OnApplicationQuit must call the base.
/// </summary>
public abstract class GlobalID : Component
{
    public string gid = "";
    [NonSerialized] public bool exitingApplication;

    protected override void Awake() => CreateGuid();
    protected override void OnValidate() => CreateGuid();
    protected override void OnApplicationQuit() => exitingApplication = true;
    protected override void OnDestroy() => OnDestroyGID();

    public string GetID() => gid;

    /// <summary>Called when the component is destroyed; nothing in the base.</summary>
    protected virtual void OnDestroyGID() { }

    void CreateGuid()
    {
        if (string.IsNullOrEmpty(gid)) gid = Guid.NewGuid().ToString("D");
    }
}

/// <summary>An identifier edited as a unit by the editing tools.</summary>
public sealed class UniqueInstanceID
{
    public string value = "";
}
