using System.Linq.Expressions;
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

    /// <summary>A value without nested members (number, string, enum, vector, rotation, reference).</summary>
    public readonly bool IsPlain;

    internal SerializedMember(FieldInfo f) { Name = f.Name; Type = f.FieldType; Member = f; field = f; Stored = true; IsPlain = PlainType(Type); }
    internal SerializedMember(PropertyInfo p, bool stored) { Name = p.Name; Type = p.PropertyType; Member = p; property = p; Stored = stored; IsPlain = PlainType(Type); }

    static bool PlainType(Type t) => t.IsPrimitive || t == typeof(string) || t.IsEnum || t == typeof(System.Numerics.Vector3) || t == typeof(System.Numerics.Vector2)
        || t == typeof(System.Numerics.Vector4) || t == typeof(System.Numerics.Quaternion) || typeof(EngineObject).IsAssignableFrom(t);

    Action<object, object?>? setter;
    Func<object, object?>? getter;

    public object? Get(object target) => (getter ??= MakeGetter())(target);
    public void Set(object target, object? value) => (setter ??= MakeSetter())(target, value);

    // compiled accessors for members of classes (structs keep reflection, which writes into the boxed copy)
    Func<object, object?> MakeGetter()
    {
        var decl = Member.DeclaringType!;
        if (decl.IsValueType || (property != null && property.GetMethod == null)) return field != null ? field.GetValue : property!.GetValue;
        try
        {
            var t = Expression.Parameter(typeof(object));
            Expression access = field != null ? Expression.Field(Expression.Convert(t, decl), field) : Expression.Property(Expression.Convert(t, decl), property!);
            return Expression.Lambda<Func<object, object?>>(Expression.Convert(access, typeof(object)), t).Compile();
        }
        catch { return field != null ? field.GetValue : property!.GetValue; }
    }

    Action<object, object?> MakeSetter()
    {
        var decl = Member.DeclaringType!;
        Action<object, object?> slow = field != null ? field.SetValue : property!.SetValue;
        if (decl.IsValueType) return slow;
        try
        {
            var t = Expression.Parameter(typeof(object));
            var v = Expression.Parameter(typeof(object));
            Expression target = Expression.Convert(t, decl);
            Expression access = field != null ? Expression.Field(target, field) : Expression.Property(target, property!);
            var body = Expression.Assign(access, Expression.Convert(v, Type));
            var fast = Expression.Lambda<Action<object, object?>>(body, t, v).Compile();
            // a null for a value type or a wrong type: let reflection raise its usual clear exception
            return (o, x) =>
            {
                if (x == null ? Type.IsValueType && Nullable.GetUnderlyingType(Type) == null : !Type.IsInstanceOfType(x)) { slow(o, x); return; }
                fast(o, x);
            };
        }
        catch { return slow; }
    }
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
    /// <summary>The members of one type, with a name index (built once, then read without locks).</summary>
    public sealed class TypeModel
    {
        public readonly SerializedMember[] Members;
        public readonly byte[][] Utf8Names;
        readonly Dictionary<string, SerializedMember> byName = new(StringComparer.Ordinal);
        internal TypeModel(SerializedMember[] members)
        {
            Members = members;
            Utf8Names = members.Select(m => System.Text.Encoding.UTF8.GetBytes(m.Name)).ToArray();
            foreach (var m in members) byName.TryAdd(m.Name, m);
        }
        public SerializedMember? Find(string name) => byName.TryGetValue(name, out var m) ? m : null;
        /// <summary>Finds the member for a JSON property name without allocating the name.</summary>
        public SerializedMember? Find(System.Text.Json.JsonProperty p)
        {
            var names = Utf8Names;
            if (names.Length <= 24)
            {
                for (int i = 0; i < names.Length; i++) if (p.NameEquals(names[i])) return Members[i];
                return null;
            }
            return Find(p.Name);
        }
    }

    static readonly System.Collections.Concurrent.ConcurrentDictionary<Type, TypeModel> models = new();

    public static TypeModel Model(Type type) => models.TryGetValue(type, out var m) ? m : models.GetOrAdd(type, t => new TypeModel(Build(t)));

    public static SerializedMember[] Of(Type type) => Model(type).Members;

    public static SerializedMember? Find(Type type, string name) => Model(type).Find(name);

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
