using System.Reflection;
using System.Text.Json.Serialization;

namespace Platform;

/// <summary>Marks a non-public field as stored in scene files and copied on instantiation.</summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class SerializeFieldAttribute : Attribute { }

/// <summary>One stored member of a component or plain record: a field or a property, with its name as in the code.</summary>
public sealed class SerializedMember
{
    public readonly string Name;
    public readonly Type Type;
    public readonly MemberInfo Member;
    /// <summary>Written by the scene writer and copied by the instantiator (fields and auto-properties).
    /// Other public settable properties can still be set from a file.</summary>
    public readonly bool Stored;
    readonly FieldInfo? field;
    readonly PropertyInfo? property;

    internal SerializedMember(FieldInfo f) { Name = f.Name; Type = f.FieldType; Member = f; field = f; Stored = true; }
    internal SerializedMember(PropertyInfo p, bool stored) { Name = p.Name; Type = p.PropertyType; Member = p; property = p; Stored = stored; }

    public object? Get(object target) => field != null ? field.GetValue(target) : property!.GetValue(target);
    public void Set(object target, object? value) { if (field != null) field.SetValue(target, value); else property!.SetValue(target, value); }
}

/// <summary>
/// The stored members of a type, found by reflection and cached: public instance fields that are not
/// read-only (or private ones with <see cref="SerializeFieldAttribute"/>), and public properties with a
/// public getter and setter; base types first, each type's members in declaration order.
/// Excluded: <c>[NonSerialized]</c> and <c>[JsonIgnore]</c> members, delegates, and the members of the
/// engine's own base types (Component, EngineObject).
/// </summary>
public static class SerializedMembers
{
    static readonly Dictionary<Type, SerializedMember[]> cache = new();
    static readonly Dictionary<Type, Dictionary<string, SerializedMember>> byName = new();
    static readonly object gate = new();

    public static SerializedMember[] Of(Type type)
    {
        lock (gate)
        {
            if (cache.TryGetValue(type, out var r)) return r;
            r = Build(type);
            cache[type] = r;
            var d = new Dictionary<string, SerializedMember>(StringComparer.Ordinal);
            foreach (var m in r) d.TryAdd(m.Name, m);
            byName[type] = d;
            return r;
        }
    }

    public static SerializedMember? Find(Type type, string name)
    {
        Of(type);
        lock (gate) return byName[type].TryGetValue(name, out var m) ? m : null;
    }

    static bool IsEngineBase(Type t) => t == typeof(object) || t == typeof(Component) || t == typeof(EngineObject)
        || t == typeof(DataComponent) || t == typeof(ValueType);

    static SerializedMember[] Build(Type type)
    {
        var chain = new List<Type>();
        for (var t = type; t != null && !IsEngineBase(t); t = t.BaseType) chain.Add(t);
        chain.Reverse();
        var list = new List<SerializedMember>();
        var seen = new HashSet<string>();
        foreach (var t in chain)
        {
            var members = new List<(int token, SerializedMember m)>();
            foreach (var f in t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                if (f.IsInitOnly || f.IsLiteral || f.IsDefined(typeof(NonSerializedAttribute)) || f.IsDefined(typeof(JsonIgnoreAttribute))) continue;
                if (f.Name.Contains('<')) continue; // compiler-generated backing fields: their property is listed instead
                if (!f.IsPublic && !f.IsDefined(typeof(SerializeFieldAttribute))) continue;
                if (typeof(Delegate).IsAssignableFrom(f.FieldType)) continue;
                members.Add((f.MetadataToken, new SerializedMember(f)));
            }
            foreach (var p in t.GetProperties(BindingFlags.Instance | BindingFlags.Public | BindingFlags.DeclaredOnly))
            {
                if (p.GetIndexParameters().Length > 0 || p.GetMethod is not { IsPublic: true } || p.SetMethod is not { IsPublic: true }) continue;
                if (p.IsDefined(typeof(JsonIgnoreAttribute)) || typeof(Delegate).IsAssignableFrom(p.PropertyType)) continue;
                if (p.GetMethod.IsVirtual && p.GetMethod.GetBaseDefinition().DeclaringType != t) continue; // overrides: listed at the base
                var backing = t.GetField($"<{p.Name}>k__BackingField", BindingFlags.Instance | BindingFlags.NonPublic);
                // auto-properties sort by their backing field, so they keep their place among the fields
                members.Add((backing?.MetadataToken ?? p.MetadataToken, new SerializedMember(p, backing != null)));
            }
            // fields (and auto-properties) in declaration order, then the other properties in declaration order
            members.Sort((a, b) =>
            {
                int ka = a.m.Stored ? 0 : 1, kb = b.m.Stored ? 0 : 1;
                return ka != kb ? ka.CompareTo(kb) : a.token.CompareTo(b.token);
            });
            foreach (var (_, m) in members) if (seen.Add(m.Name)) list.Add(m);
        }
        return list.ToArray();
    }
}
