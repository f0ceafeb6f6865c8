using System.Collections;
using System.Numerics;
using System.Reflection;

namespace Platform;

/// <summary>
/// Template instantiation: a deep copy of a scene object and its children whose internal references
/// (to objects, transforms and components of the copied tree, also inside lists, records and editor-event
/// calls) point into the copy. References to anything outside the tree (other scene objects, templates,
/// data assets, procedural assets) are shared. Plain records, arrays, lists and dictionaries are copied;
/// only stored members (see <see cref="SerializedMembers"/>) are copied, other fields keep the values the
/// new instance's constructor gives them. The copy wakes up (Awake, OnEnable) before Instantiate returns.
/// </summary>
public sealed class SceneInstantiator : IInstantiator
{
    public T Instantiate<T>(T original, Transform? parent, Vector3? position, Quaternion? rotation) where T : EngineObject
    {
        ArgumentNullException.ThrowIfNull(original);
        if (original.IsDestroyed) throw new ArgumentException("cannot instantiate a destroyed object");
        var engine = Engine.Current;
        if (original is not GameObject && original is not Component)
            return (T)engine.Resources.Copy((object)original);
        var src = original as GameObject ?? ((Component)(object)original).GameObject;
        var map = new Dictionary<object, object>(ReferenceEqualityComparer.Instance);
        var copy = Clone(engine, src, parent, null, map);
        copy.Name = src.Name + "(Clone)";
        if (position.HasValue) copy.Transform.Position = position.Value;
        if (rotation.HasValue) copy.Transform.Rotation = rotation.Value;
        engine.Scenes.EndBuild(copy);
        if (!engine.Scenes.IsBuilding(copy)) engine.Lifecycle.ActivateTree(copy);
        return (T)map[original];
    }

    /// <summary>Copies a template into a scene being loaded; the copy stays in building state (the caller ends it).</summary>
    internal static GameObject CloneForBuild(Engine engine, GameObject template, Transform? parent, Scene scene)
        => Clone(engine, template, parent, scene, new Dictionary<object, object>(ReferenceEqualityComparer.Instance));

    static GameObject Clone(Engine engine, GameObject src, Transform? parent, Scene? scene, Dictionary<object, object> map)
    {
        var pairs = new List<(Component from, Component to)>();
        var targetScene = scene ?? parent?.GameObject.Scene ?? engine.Scenes.ActiveScene;
        if (targetScene == engine.Scenes.Templates) targetScene = engine.Scenes.ActiveScene;
        var root = CloneObject(engine, src, parent, targetScene, map, pairs, isRoot: true);
        var copier = new DeepCopier(engine, map);
        foreach (var (from, to) in pairs)
        {
            foreach (var m in SerializedMembers.Of(from.GetType()))
            {
                if (!m.Stored) continue;
                try { m.Set(to, copier.Copy(m.Get(from), m.Type)); }
                catch (Exception e) { engine.Log.Exception(e.InnerException ?? e, $"copying {from.GetType().Name}.{m.Name} of '{from.Transform.Path}'"); }
            }
            if (!from.Enabled) to.Enabled = false;
        }
        return root;
    }

    static GameObject CloneObject(Engine engine, GameObject src, Transform? parent, Scene scene, Dictionary<object, object> map,
        List<(Component, Component)> pairs, bool isRoot)
    {
        GameObject go;
        if (isRoot)
        {
            go = new GameObject(engine, src.Name, scene);
            engine.Scenes.BeginBuild(go);
            if (parent != null) go.Transform.SetParent(parent, false);
        }
        else go = new GameObject(engine, src.Name, parent!); // children are made in place under their copied parent
        go.Tag = src.Tag;
        go.Layer = src.Layer;
        if (!src.ActiveSelf) go.SetActive(false);
        var st = src.Transform;
        go.Transform.LocalPosition = st.LocalPosition;
        go.Transform.LocalRotation = st.LocalRotation;
        go.Transform.LocalScale = st.LocalScale;
        map[src] = go;
        map[st] = go.Transform;
        foreach (var c in src.components)
        {
            if (c is Transform || c.IsDestroyed) continue;
            var cc = (Component)Activator.CreateInstance(c.GetType())!;
            go.AddPreparedComponent(cc, deferLifecycle: true);
            map[c] = cc;
            pairs.Add((c, cc));
        }
        foreach (var ch in st.children)
            if (!ch.GameObject.IsDestroyed) CloneObject(engine, ch.GameObject, go.Transform, scene, map, pairs, false);
        return go;
    }
}

/// <summary>
/// Deep copy of field values: records, arrays, lists and dictionaries are copied; engine objects are
/// remapped through the map (or shared when outside it); strings, numbers and registered assets are shared.
/// </summary>
internal sealed class DeepCopier
{
    readonly Engine engine;
    readonly Dictionary<object, object> map;
    static readonly Dictionary<Type, bool> plainValue = new();
    static readonly object gate = new();

    public DeepCopier(Engine engine, Dictionary<object, object> map) { this.engine = engine; this.map = map; }

    public object? Copy(object? v, Type declared)
    {
        if (v is null) return null;
        var t = v.GetType();
        if (v is string || t.IsPrimitive || t.IsEnum || v is decimal) return v;
        if (v is EngineObject eo) return map.TryGetValue(eo, out var m) ? m : eo;
        if (t.IsValueType)
        {
            if (IsPlainValue(t)) return v;
            var boxed = RuntimeHelpers_Copy(v);
            foreach (var f in t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic))
                if (!f.FieldType.IsValueType || !IsPlainValue(f.FieldType)) f.SetValue(boxed, Copy(f.GetValue(boxed), f.FieldType));
            return boxed;
        }
        if (map.TryGetValue(v, out var done)) return done;
        if (v is Delegate || engine.Assets.KeyOf(v) != null || engine.Resources.PathOf(v) != null) return v;
        if (v is Array arr)
        {
            var et = t.GetElementType()!;
            var na = Array.CreateInstance(et, arr.Length);
            map[v] = na;
            for (int i = 0; i < arr.Length; i++) na.SetValue(Copy(arr.GetValue(i), et), i);
            return na;
        }
        if (t.IsGenericType && t.GetGenericTypeDefinition() == typeof(List<>))
        {
            var src = (IList)v;
            var nl = (IList)Activator.CreateInstance(t, src.Count)!;
            map[v] = nl;
            var et = t.GetGenericArguments()[0];
            for (int i = 0; i < src.Count; i++) nl.Add(Copy(src[i], et));
            return nl;
        }
        if (v is IDictionary dict && t.GetConstructor(Type.EmptyTypes) != null)
        {
            var nd = (IDictionary)Activator.CreateInstance(t)!;
            map[v] = nd;
            var vt = t.IsGenericType ? t.GetGenericArguments()[^1] : typeof(object);
            foreach (DictionaryEntry kv in dict) nd[Copy(kv.Key, typeof(object))!] = Copy(kv.Value, vt);
            return nd;
        }
        return CopyRecord(v, force: false);
    }

    /// <summary>Copies a plain record (or a data asset when <paramref name="force"/>): a new instance with its stored members copied.</summary>
    public object CopyRecord(object v, bool force)
    {
        var t = v.GetType();
        if (!force)
        {
            var ns = t.Namespace ?? "";
            bool system = ns == "System" || ns.StartsWith("System.", StringComparison.Ordinal) || ns.StartsWith("Microsoft.", StringComparison.Ordinal);
            if (system || t.GetConstructor(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, Type.EmptyTypes) == null) return v;
        }
        object copy;
        try { copy = Activator.CreateInstance(t, nonPublic: true)!; }
        catch { return v; }
        map[v] = copy;
        foreach (var m in SerializedMembers.Of(t))
            if (m.Stored) m.Set(copy, Copy(m.Get(v), m.Type));
        if (v is EngineObject src && copy is EngineObject dst) dst.Name = src.Name;
        return copy;
    }

    static object RuntimeHelpers_Copy(object boxedStruct)
    {
        var clone = typeof(object).GetMethod("MemberwiseClone", BindingFlags.Instance | BindingFlags.NonPublic)!;
        return clone.Invoke(boxedStruct, null)!;
    }

    static bool IsPlainValue(Type t)
    {
        lock (gate)
        {
            if (plainValue.TryGetValue(t, out var r)) return r;
            plainValue[t] = true; // provisional, breaks recursion
            r = true;
            foreach (var f in t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic))
                if (!f.FieldType.IsValueType || (!f.FieldType.IsPrimitive && !f.FieldType.IsEnum && !IsPlainValue(f.FieldType))) { r = false; break; }
            plainValue[t] = r;
            return r;
        }
    }
}
