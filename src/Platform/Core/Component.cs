using System.Collections;

namespace Platform;

/// <summary>
/// A script or engine part attached to a scene object.
///
/// Life cycle (one order, pinned by the engine's tests):
/// <list type="number">
/// <item><c>Awake</c> — once, the first time the component is in an active hierarchy
///       (at once when added to an active object; for objects loaded from a scene, after the
///       whole scene has been built, so references are already wired).</item>
/// <item><c>OnEnable</c> — right after Awake, and whenever the component becomes enabled and active again.</item>
/// <item><c>Start</c> — once, before the component's first FixedUpdate/Update, at the start of the
///       next frame (or the next phase) after it was enabled. Components added or activated during a
///       frame start on the next frame.</item>
/// <item><c>FixedUpdate</c> — every physics step (fixed step 0.02 s by default, scaled by the time scale).</item>
/// <item><c>Update</c> — every frame, then per-frame tasks resume.</item>
/// <item><c>LateUpdate</c> — every frame after all updates; managers that need everything moved
///       (the camera controller) use <see cref="ExecutionOrder"/> to run after other late updates.</item>
/// <item><c>OnDisable</c> — when disabled, deactivated, or before destruction.</item>
/// <item><c>OnDestroy</c> — once, at the end of the frame in which Destroy was called (after OnDisable).</item>
/// <item><c>OnApplicationQuit</c> — once, when the application quits, before objects are destroyed.</item>
/// </list>
/// Only components that override FixedUpdate, Update or LateUpdate are ticked; the rest cost nothing per frame.
/// Destroying or adding components during any callback is safe.
/// </summary>
public abstract class Component : EngineObject
{
    GameObject? gameObject;
    bool enabled = true;

    // life-cycle bookkeeping, owned by the engine's Lifecycle
    internal bool awoken, started, enabledCalled, registered, queuedStart;
    internal int taskCount;
    // slots in the engine's three tick lists (-1 when not in the list)
    internal int fixedSlot = -1, updateSlot = -1, lateSlot = -1;
    internal byte listMask;

    public GameObject GameObject => gameObject ?? throw new InvalidOperationException("component is not attached");
    public Transform Transform => GameObject.Transform;
    public Engine Engine => GameObject.Engine;
    public Time Time => GameObject.Engine.Time;
    public Input Input => GameObject.Engine.Input;
    public override string Name { get => gameObject?.Name ?? ""; set { if (gameObject != null) gameObject.Name = value; } }
    public string Tag { get => GameObject.Tag; set => GameObject.Tag = value; }
    public bool CompareTag(string tag) => GameObject.Tag == tag;

    /// <summary>Ordering among components: lower runs first in every phase; ties keep creation order.</summary>
    public virtual int ExecutionOrder => 0;

    public bool Enabled
    {
        get => enabled;
        set
        {
            if (enabled == value) return;
            enabled = value;
            if (gameObject != null) Engine.Lifecycle.OnComponentEnabledChanged(this);
        }
    }

    /// <summary>Enabled and on an active object.</summary>
    public bool IsActiveAndEnabled => enabled && gameObject != null && !IsDestroyed && gameObject.ActiveInHierarchy;

    internal void Attach(GameObject go) => gameObject = go;

    // ---- life cycle -------------------------------------------------------------
    protected internal virtual void Awake() { }
    protected internal virtual void OnEnable() { }
    protected internal virtual void Start() { }
    protected internal virtual void FixedUpdate() { }
    protected internal virtual void Update() { }
    protected internal virtual void LateUpdate() { }
    protected internal virtual void OnDisable() { }
    protected internal virtual void OnDestroy() { }
    protected internal virtual void OnApplicationQuit() { }
    /// <summary>Called when the window gains or loses focus (desktop back end).</summary>
    protected internal virtual void OnApplicationFocus(bool focused) { }
    /// <summary>Called when a field was changed by a loader or the editor.</summary>
    protected internal virtual void OnValidate() { }

    // ---- helpers ----------------------------------------------------------------
    public T? GetComponent<T>() where T : class => GameObject.GetComponent<T>();
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class => GameObject.GetComponentInChildren<T>(includeInactive);
    public T? GetComponentInParent<T>(bool includeInactive = false) where T : class => GameObject.GetComponentInParent<T>(includeInactive);
    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class => GameObject.GetComponentsInChildren<T>(includeInactive);
    public void SendMessage(string method, object? arg = null, SendMessageOptions o = SendMessageOptions.DontRequireReceiver) => GameObject.SendMessage(method, arg, o);

    // ---- per-frame tasks ----------------------------------------------------------
    /// <summary>Starts a per-frame task hosted by this component. It ends when the host is disabled or destroyed.</summary>
    public FrameTask StartTask(IEnumerator routine) => Engine.Tasks.Start(this, routine);
    public void StopTask(FrameTask? task) { if (task != null) Engine.Tasks.Stop(task); }
    public void StopAllTasks() => Engine.Tasks.StopAll(this);

    // ---- scheduled calls ------------------------------------------------------------
    /// <summary>Calls the named method (no argument) after a scaled delay.</summary>
    public void Invoke(string method, float delay) => Engine.Invokes.Schedule(this, method, delay, -1f);
    public void InvokeRepeating(string method, float delay, float rate) => Engine.Invokes.Schedule(this, method, delay, rate);
    public void CancelInvoke() => Engine.Invokes.Cancel(this, null);
    public void CancelInvoke(string method) => Engine.Invokes.Cancel(this, method);
    public bool IsInvoking(string method) => Engine.Invokes.IsPending(this, method);
}

/// <summary>Marker base for engine parts that never tick (data holders); kept for readability.</summary>
public abstract class DataComponent : Component { }
