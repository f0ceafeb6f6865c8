using System.Reflection;

namespace Platform;

/// <summary>
/// Named messages: calls a method by name on every enabled component of an object.
/// Methods are looked up once per (type, name) and cached; public and private methods both qualify.
/// A method with one parameter receives the argument; a parameterless one is called without it.
/// </summary>
public sealed class MessageDispatcher
{
    readonly Engine engine;
    static readonly Dictionary<(Type, string), Receivers> cache = new();
    static readonly object cacheLock = new();
    static readonly object BoxedTrue = true, BoxedFalse = false;

    /// <summary>A type's methods of one name: [0] the parameterless overload, [1] the one-parameter overload, and how
    /// to call each (made on first use).</summary>
    sealed class Receivers(MethodInfo?[] methods)
    {
        public readonly MethodInfo?[] Methods = methods;
        readonly Call?[] calls = new Call?[2];
        public Call? CallFor(bool hasArg)
        {
            int i = hasArg ? (Methods[1] != null ? 1 : 0) : (Methods[0] != null ? 0 : 1);
            if (Methods[i] == null) return null;
            return calls[i] ??= new Call(Methods[i]!);
        }
    }

    /// <summary>How to call a receiver: its parameter type (null for none), the default argument for a value-type
    /// parameter sent nothing, and an invoker that takes the argument without an array.</summary>
    sealed class Call(MethodInfo method)
    {
        public readonly Type? Parameter = method.GetParameters() is { Length: 1 } ps ? ps[0].ParameterType : null;
        public readonly MethodInvoker Invoker = MethodInvoker.Create(method);
        public object? DefaultArgument => defaultArgument ??= Parameter is { IsValueType: true } t ? Activator.CreateInstance(t) : null;
        object? defaultArgument;
    }

    internal MessageDispatcher(Engine engine) => this.engine = engine;

    /// <summary>Returns true when at least one receiver was found.</summary>
    public bool Send(GameObject go, string method, object? arg, SendMessageOptions options, bool hasArg)
    {
        if (go.IsDestroyed || !go.ActiveInHierarchy) { if (options == SendMessageOptions.RequireReceiver) ReportNoReceiver(go, method); return false; }
        bool any = false;
        var comps = go.components;
        for (int i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            if (c.IsDestroyed || !c.Enabled) continue;
            Call? call;
            lock (cacheLock) call = Find(c.GetType(), method).CallFor(hasArg);
            if (call == null) continue;
            any = true;
            try
            {
                if (call.Parameter == null) call.Invoker.Invoke(c);
                else
                {
                    var p = call.Parameter;
                    object? a = arg;
                    if (a != null && !p.IsInstanceOfType(a)) a = p == typeof(bool) ? (Convert.ToBoolean(a) ? BoxedTrue : BoxedFalse) : Convert.ChangeType(a, p);
                    else if (a == null && p.IsValueType) a = call.DefaultArgument;
                    call.Invoker.Invoke(c, a);
                }
            }
            catch (TargetInvocationException e) { engine.Log.Exception(e.InnerException ?? e, $"message {method} to {c.GetType().Name} on '{go.Transform.Path}'"); }
            catch (Exception e) { engine.Log.Exception(e, $"message {method} to {c.GetType().Name} on '{go.Transform.Path}'"); }
        }
        if (!any && options == SendMessageOptions.RequireReceiver) ReportNoReceiver(go, method);
        return any;
    }

    internal void ReportNoReceiver(GameObject go, string method)
        => engine.Log.Write(LogLevel.Error, $"SendMessage {method} has no receiver on '{go.Transform.Path}'");

    /// <summary>[0] the parameterless overload, [1] the one-parameter overload (either may be null).</summary>
    public static MethodInfo?[] Lookup(Type type, string name)
    {
        lock (cacheLock) return Find(type, name).Methods;
    }

    /// <summary>The cached receivers of (type, name); the caller holds <see cref="cacheLock"/>.</summary>
    static Receivers Find(Type type, string name)
    {
        if (cache.TryGetValue((type, name), out var r)) return r;
        var methods = new MethodInfo?[2];
        for (var t = type; t != null && t != typeof(object); t = t.BaseType)
        {
            foreach (var m in t.GetMethods(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                if (m.Name != name || m.IsGenericMethodDefinition) continue;
                int n = m.GetParameters().Length;
                if (n == 0) methods[0] ??= m; else if (n == 1) methods[1] ??= m;
            }
        }
        cache[(type, name)] = r = new Receivers(methods);
        return r;
    }
}

/// <summary>Calls methods by name after a scaled delay, optionally repeating (Invoke / InvokeRepeating).</summary>
public sealed class InvokeScheduler
{
    readonly Engine engine;
    readonly List<Entry> entries = new();
    readonly List<Entry> due = new();

    sealed class Entry { public Component Target = null!; public string Method = ""; public float At; public float Rate; public bool Cancelled; }

    internal InvokeScheduler(Engine engine) => this.engine = engine;

    public void Schedule(Component target, string method, float delay, float repeatRate)
        => entries.Add(new Entry { Target = target, Method = method, At = engine.Time.GameTime + MathF.Max(0f, delay), Rate = repeatRate });

    public void Cancel(Component target, string? method)
    {
        foreach (var e in entries) if (e.Target == target && (method == null || e.Method == method)) e.Cancelled = true;
        entries.RemoveAll(e => e.Cancelled);
    }

    public bool IsPending(Component target, string method) => entries.Exists(e => !e.Cancelled && e.Target == target && e.Method == method);

    internal void Run()
    {
        if (entries.Count == 0) return;
        float now = engine.Time.GameTime;
        due.Clear();
        foreach (var e in entries) if (!e.Cancelled && e.At <= now) due.Add(e);
        foreach (var e in due)
        {
            if (e.Cancelled) continue;
            if (e.Target.IsDestroyed) { e.Cancelled = true; continue; }
            if (e.Rate > 0f) e.At += e.Rate; else e.Cancelled = true;
            // the call goes to the scheduling component only (not to its siblings), and is skipped while its object is inactive
            if (!e.Target.GameObject.ActiveInHierarchy) continue;
            var m = MessageDispatcher.Lookup(e.Target.GetType(), e.Method)[0];
            if (m == null) { engine.Log.Write(LogLevel.Error, $"Invoke: {e.Target.GetType().Name} has no method {e.Method}()"); e.Cancelled = true; continue; }
            try { m.Invoke(e.Target, null); }
            catch (TargetInvocationException ex) { engine.Log.Exception(ex.InnerException ?? ex, $"invoked {e.Method} of {e.Target.GetType().Name}"); }
            catch (Exception ex) { engine.Log.Exception(ex, $"invoked {e.Method} of {e.Target.GetType().Name}"); }
        }
        due.Clear();
        entries.RemoveAll(static e => e.Cancelled);
    }
}

/// <summary>Named layers (32 slots). "Default" is 0; the game registers the rest.</summary>
public sealed class LayerTable
{
    readonly string[] names = new string[32];
    public LayerTable()
    {
        names[0] = "Default"; names[1] = "TransparentFX"; names[2] = "Ignore Raycast"; names[4] = "Water"; names[5] = "UI";
        names[8] = "Environment"; names[9] = "Player"; names[10] = "Enemy"; names[11] = "Trigger"; names[12] = "Props";
    }
    public int NameToLayer(string name) { for (int i = 0; i < 32; i++) if (names[i] == name) return i; return -1; }
    public string LayerToName(int layer) => layer is >= 0 and < 32 ? names[layer] ?? "" : "";
    public void Define(int layer, string name) => names[layer] = name;
    public int GetMask(params string[] layerNames) { int m = 0; foreach (var n in layerNames) { int l = NameToLayer(n); if (l >= 0) m |= 1 << l; } return m; }
}

/// <summary>An in-memory preferences store (tests and the headless host without --prefs).</summary>
public class MemoryPreferences : IPreferences
{
    protected readonly Dictionary<string, object> values = new();
    public int GetInt(string key, int d = 0) => values.TryGetValue(key, out var v) && v is int i ? i : d;
    public float GetFloat(string key, float d = 0f) => values.TryGetValue(key, out var v) && v is float f ? f : d;
    public string GetString(string key, string d = "") => values.TryGetValue(key, out var v) && v is string s ? s : d;
    public virtual void SetInt(string key, int value) => values[key] = value;
    public virtual void SetFloat(string key, float value) => values[key] = value;
    public virtual void SetString(string key, string value) => values[key] = value ?? "";
    public bool HasKey(string key) => values.ContainsKey(key);
    public virtual void DeleteKey(string key) => values.Remove(key);
    public virtual void DeleteAll() => values.Clear();
    public virtual void Save() { }
    public virtual void Flush() { }
    public IEnumerable<string> Keys => values.Keys;
}
