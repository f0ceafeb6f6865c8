/*
 * Keeps the component list of one scene node and walks the Transform tree for questions that reach
 * past it: active state, component searches and messages. Adding a component attaches it, lists it
 * and then, unless deferred, hands it to Lifecycle, which decides whether its callbacks run at
 * once. SetActive tells Lifecycle only when the effective state changes. Messages go through the
 * engine's dispatcher, and the static finders ask the scene manager of the engine current on the
 * calling thread.
 */
using System.Numerics;

namespace Platform;

/// <summary>
/// A node of a scene: a name, a tag, a layer, an active flag, a transform and components.
/// </summary>
public sealed class GameObject : EngineObject
{
    /// <summary>
    /// Insertion order decides which match GetComponent returns first. Components of a destroyed
    /// object stay listed, so lookups test IsDestroyed.
    /// </summary>
    internal readonly List<Component> components = new();
    bool activeSelf = true;

    public Engine Engine { get; }
    public Transform Transform { get; }
    public string Tag { get; set; } = "Untagged";
    /// <summary>Layer index into <see cref="Layers"/> (0 = "Default").</summary>
    public int Layer { get; set; }
    /// <summary>The scene this object belongs to (its root's scene).</summary>
    public Scene? Scene => Transform.Root.GameObject.scene;
    /// <summary>
    /// The Scene property reads this field on the root, so a value stored on a child does not show
    /// there.
    /// </summary>
    internal Scene? scene;

    public GameObject(string name = "GameObject") : this(Engine.Current, name) { }

    public GameObject(Engine engine, string name = "GameObject", Scene? scene = null)
    {
        Engine = engine;
        Name = name;
        Transform = new Transform(this);
        components.Add(Transform);
        // Runs last, so the scene manager receives an object that already has its name and
        // Transform.
        engine.Scenes.Adopt(this, scene);
    }

    /// <summary>Creates an object directly under <paramref name="parent"/> (local pose identity), skipping the
    /// root list of the scene; used by loaders and the instantiator while a hierarchy is being built.</summary>
    internal GameObject(Engine engine, string name, Transform parent)
    {
        Engine = engine;
        Name = name;
        Transform = new Transform(this);
        components.Add(Transform);
        Transform.AttachUnder(parent);
    }

    public IReadOnlyList<Component> Components => components;

    public bool ActiveSelf => activeSelf;
    public bool ActiveInHierarchy
    {
        get
        {
            // Walks from this node to the root, so one switched-off ancestor is enough: in A/B/C
            // with only A off, C reads false although its ActiveSelf is true. A destroyed
            // Transform compares equal to null and ends the walk.
            for (var t = Transform; t != null; t = t.Parent)
                if (!t.GameObject.activeSelf) return false;
            return !IsDestroyed;
        }
    }

    public void SetActive(bool value)
    {
        if (activeSelf == value) return;
        // The effective state is read before and after the change. Under an inactive parent both
        // are false, so the flag is stored and no callbacks run.
        bool wasActive = ActiveInHierarchy;
        activeSelf = value;
        bool nowActive = ActiveInHierarchy;
        if (wasActive != nowActive) Engine.Lifecycle.OnHierarchyActiveChanged(this, nowActive);
    }

    public bool CompareTag(string tag) => Tag == tag;

    // ---- components -------------------------------------------------------------

    public T AddComponent<T>() where T : Component, new() => (T)AddComponent(typeof(T));

    public Component AddComponent(Type type)
    {
        if (!typeof(Component).IsAssignableFrom(type) || type.IsAbstract)
            throw new ArgumentException($"{type.FullName} is not a concrete component type");
        if (type == typeof(Transform)) return Transform;
        var c = (Component)Activator.CreateInstance(type)!;
        // Must precede OnComponentAdded, which reads c.GameObject and would throw on an unattached
        // component. Awake and OnEnable can run before this method returns.
        c.Attach(this);
        components.Add(c);
        Engine.Lifecycle.OnComponentAdded(c);
        return c;
    }

    /// <summary>Adds a component whose fields were filled before it joins the life cycle (scene loading, cloning).</summary>
    public void AddPreparedComponent(Component c, bool deferLifecycle = false)
    {
        c.Attach(this);
        components.Add(c);
        // A deferred component is listed but stays asleep until Lifecycle.ActivateTree or a later
        // activation reaches it.
        if (!deferLifecycle) Engine.Lifecycle.OnComponentAdded(c);
    }

    internal void RemoveComponentInternal(Component c) => components.Remove(c);

    public T? GetComponent<T>() where T : class
    {
        for (int i = 0; i < components.Count; i++)
            if (components[i] is T t && !components[i].IsDestroyed) return t;
        return null;
    }

    public Component? GetComponent(Type type)
    {
        for (int i = 0; i < components.Count; i++)
            if (type.IsInstanceOfType(components[i]) && !components[i].IsDestroyed) return components[i];
        return null;
    }

    /// <summary>
    /// For an unconstrained class T this is a plain reference test; it suffices because
    /// GetComponent already skips destroyed components.
    /// </summary>
    public bool TryGetComponent<T>(out T? result) where T : class => (result = GetComponent<T>()) != null;

    /// <summary>
    /// Appends to the caller's list without clearing it, which lets the recursive child search
    /// share one list.
    /// </summary>
    public void GetComponents<T>(List<T> results) where T : class
    {
        for (int i = 0; i < components.Count; i++)
            if (components[i] is T t && !components[i].IsDestroyed) results.Add(t);
    }

    public T[] GetComponents<T>() where T : class { var l = new List<T>(); GetComponents(l); return l.ToArray(); }

    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        // An inactive node ends the search for its whole subtree, since nothing below it can be
        // active.
        if (!includeInactive && !ActiveInHierarchy) return null;
        var own = GetComponent<T>();
        if (own != null) return own;
        var children = Transform.children;
        for (int i = 0; i < children.Count; i++)
        {
            var r = children[i].GameObject.GetComponentInChildren<T>(includeInactive);
            if (r != null) return r;
        }
        return null;
    }

    public void GetComponentsInChildren<T>(List<T> results, bool includeInactive = false) where T : class
    {
        if (!includeInactive && !ActiveInHierarchy) return;
        // A node's own components come before those of its children; Lifecycle wakes components in
        // this order.
        GetComponents(results);
        var children = Transform.children;
        for (int i = 0; i < children.Count; i++) children[i].GameObject.GetComponentsInChildren(results, includeInactive);
    }

    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    { var l = new List<T>(); GetComponentsInChildren(l, includeInactive); return l.ToArray(); }

    public T? GetComponentInParent<T>(bool includeInactive = false) where T : class
    {
        for (var t = Transform; t != null; t = t.Parent)
        {
            // Skips the node but keeps climbing, because an ancestor of a switched-off node may
            // still be active.
            if (!includeInactive && !t.GameObject.ActiveInHierarchy) continue;
            var c = t.GameObject.GetComponent<T>();
            if (c != null) return c;
        }
        return null;
    }

    // ---- messages ---------------------------------------------------------------

    /// <summary>Calls every active component's public or private method of that name (no argument or one).</summary>
    public void SendMessage(string method, object? arg = null, SendMessageOptions options = SendMessageOptions.DontRequireReceiver)
        => Engine.Messages.Send(this, method, arg, options, hasArg: arg != null);

    public void SendMessageUpwards(string method, object? arg = null, SendMessageOptions options = SendMessageOptions.DontRequireReceiver)
    {
        // Nodes are sent to with DontRequireReceiver, so a missing receiver is reported once for
        // the chain and not per node. A null arg counts as no argument.
        bool any = false;
        for (var t = Transform; t != null; t = t.Parent)
            any |= Engine.Messages.Send(t.GameObject, method, arg, SendMessageOptions.DontRequireReceiver, arg != null);
        if (!any && options == SendMessageOptions.RequireReceiver) Engine.Messages.ReportNoReceiver(this, method);
    }

    public void BroadcastMessage(string method, object? arg = null, SendMessageOptions options = SendMessageOptions.DontRequireReceiver)
    {
        bool any = Broadcast(this, method, arg);
        if (!any && options == SendMessageOptions.RequireReceiver) Engine.Messages.ReportNoReceiver(this, method);
    }

    bool Broadcast(GameObject go, string method, object? arg)
    {
        if (!go.ActiveInHierarchy) return false;
        bool any = Engine.Messages.Send(go, method, arg, SendMessageOptions.DontRequireReceiver, arg != null);
        var ch = go.Transform.children;
        // The |= operator does not short-circuit, so later children still get the message after
        // one has answered.
        for (int i = 0; i < ch.Count; i++) any |= Broadcast(ch[i].GameObject, method, arg);
        return any;
    }

    // ---- finding ----------------------------------------------------------------

    /// <summary>First active object with this name, or a path "A/B/C" from a root.</summary>
    public static GameObject? Find(string nameOrPath) => Engine.Current.Scenes.Find(nameOrPath);
    /// <summary>
    /// Like the other static finders, throws through Engine.Current when no engine is current on
    /// this thread.
    /// </summary>
    public static GameObject? FindWithTag(string tag) => Engine.Current.Scenes.FindWithTag(tag);
    public static GameObject[] FindGameObjectsWithTag(string tag) => Engine.Current.Scenes.FindAllWithTag(tag);
    public static T? FindObjectOfType<T>(bool includeInactive = false) where T : class => Engine.Current.Scenes.FindObjectOfType<T>(includeInactive);
    public static T[] FindObjectsOfType<T>(bool includeInactive = false) where T : class => Engine.Current.Scenes.FindObjectsOfType<T>(includeInactive);

}

public enum SendMessageOptions { RequireReceiver = 0, DontRequireReceiver = 1 }
