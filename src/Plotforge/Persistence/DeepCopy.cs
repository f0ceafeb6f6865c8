/*
 * Builds an independent object graph by recursing through Copy, which Of starts with an empty map
 * keyed by reference. Copy first returns nulls, shared values and objects already met, then
 * handles arrays, generic lists and generic maps, and clones whatever remains field by field. Each
 * copy enters the map before its contents are visited, so a record that points back to itself gets
 * its own copy instead of recursing forever. Field lists found by reflection are cached per type
 * for later calls.
 */
using System.Collections;
using System.Reflection;
using System.Runtime.CompilerServices;
using Platform;

namespace Plotforge.Core;

/// <summary>
/// Field-by-field deep copy of plain records (data assets): nested records, arrays, lists and maps
/// are copied; strings, value types, engine objects (scene objects, templates) and delegates are
/// shared. Shared sub-objects stay shared in the copy (a visited map keeps the shape).
/// </summary>
public static class DeepCopy
{
    static readonly ConditionalWeakTable<Type, FieldInfo[]> fieldCache = new();

    public static T Of<T>(T source) where T : class => (T)Copy(source, new Dictionary<object, object>(ReferenceEqualityComparer.Instance))!;

    static object? Copy(object? src, Dictionary<object, object> seen)
    {
        if (src == null) return null;
        var type = src.GetType();
        if (IsShared(type)) return src;
        if (seen.TryGetValue(src, out var done)) return done;

        if (src is Array array)
        {
            var copy = (Array)array.Clone();
            seen[src] = copy;
            // Clone has already carried over shared elements, so an int[] needs nothing more,
            // while an object[] is checked element by element.
            if (!IsShared(type.GetElementType()!))
                for (int i = 0; i < array.Length; i++) copy.SetValue(Copy(array.GetValue(i), seen), i);
            return copy;
        }
        if (src is IList list && type.IsGenericType)
        {
            var fresh = (IList)Activator.CreateInstance(type)!;
            seen[src] = fresh;
            foreach (var item in list) fresh.Add(Copy(item, seen));
            return fresh;
        }
        if (src is IDictionary map && type.IsGenericType)
        {
            var fresh = (IDictionary)Activator.CreateInstance(type)!;
            seen[src] = fresh;
            foreach (DictionaryEntry e in map) fresh[Copy(e.Key, seen)!] = Copy(e.Value, seen);
            return fresh;
        }
        // The clone runs no constructor and starts with the source's own references, which the
        // loop then replaces with copies, private and inherited fields included.
        var clone = MemberwiseClone(src);
        seen[src] = clone;
        foreach (var f in Fields(type))
        {
            if (f.FieldType.IsValueType && f.FieldType.IsPrimitive) continue;
            f.SetValue(clone, Copy(f.GetValue(src), seen));
        }
        return clone;
    }

    static bool IsShared(Type t)
        => t.IsPrimitive || t.IsEnum || t == typeof(string) || t == typeof(decimal) || typeof(EngineObject).IsAssignableFrom(t)
           || typeof(Delegate).IsAssignableFrom(t) || typeof(Type).IsAssignableFrom(t) || (t.IsValueType && t.Namespace == "System.Numerics");

    static readonly MethodInfo memberwise = typeof(object).GetMethod("MemberwiseClone", BindingFlags.Instance | BindingFlags.NonPublic)!;
    static object MemberwiseClone(object o) => memberwise.Invoke(o, null)!;

    static FieldInfo[] Fields(Type type) => fieldCache.GetValue(type, static t =>
    {
        var list = new List<FieldInfo>();
        // Reflection on a derived type omits its bases' private fields, so each level is asked for
        // its own.
        for (var b = t; b != null && b != typeof(object); b = b.BaseType)
            foreach (var f in b.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
                list.Add(f);
        return list.ToArray();
    });
}
