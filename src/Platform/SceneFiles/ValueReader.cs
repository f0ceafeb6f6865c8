/*
 * Converts parsed JSON into typed .NET values and stores them in the members of a target object.
 * Fill matches each JSON property to a member and calls Read, which picks a conversion from the
 * declared type; a nested record goes through ReadRecord back into Fill, so the two recurse
 * together. References are resolved on the spot through TryReference, so the id map must already
 * hold an object before a value pointing at it is read. The field path grows on the way down, and
 * together with ObjectPath, which the caller keeps current, it locates a failure.
 */
using System.Collections;
using System.Globalization;
using System.Numerics;
using System.Text.Json;

namespace Platform;

/// <summary>
/// Turns JSON values of a scene or asset file into field values of a given type (see docs/scene-format.md).
/// References: <c>{"ref":id}</c> (an object or component of the same file), <c>{"template":"path"}</c>,
/// <c>{"asset":"path"}</c> (data assets under Resources) and <c>{"kind":"name"}</c> (procedural assets of
/// <see cref="AssetRegistry"/>). Every fault throws <see cref="SceneFileException"/> naming file, object and field.
/// </summary>
internal sealed class ValueReader
{
    readonly Engine engine;
    readonly string file;
    /// <summary>
    /// Null when the file being read has no scene objects to point at; a "ref" value then fails
    /// instead of being looked up.
    /// </summary>
    readonly Dictionary<long, EngineObject>? ids;
    public string ObjectPath = "";

    public ValueReader(Engine engine, string file, Dictionary<long, EngineObject>? ids)
    { this.engine = engine; this.file = file; this.ids = ids; }

    /// <summary>
    /// Builds the exception and leaves the throwing to the caller, so that "throw Fail(...)" can
    /// stand inside switch and conditional expressions.
    /// </summary>
    public SceneFileException Fail(string field, string problem, Exception? inner = null) => new(file, ObjectPath, field, problem, inner);

    /// <summary>Sets the members named in <paramref name="fields"/> on <paramref name="target"/>.</summary>
    public void Fill(object target, JsonElement fields, string fieldPrefix)
    {
        // An empty prefix means the fields belong to the top-level target; a nested record passes
        // its own path, so errors read like "stats.speed".
        if (fields.ValueKind != JsonValueKind.Object) throw Fail(fieldPrefix, $"expected an object of fields, found {fields.ValueKind}");
        var type = target.GetType();
        var model = SerializedMembers.Model(type);
        foreach (var p in fields.EnumerateObject())
        {
            // ReadRecord hands over the same element it took the type name from, so that entry
            // must not be looked up as a member.
            if (p.NameEquals("$type"u8)) continue;
            var m = model.Find(p);
            // the field path is only built for members that hold records or lists (for their own errors) or on failure
            string field = m != null && m.IsPlain ? "" : (fieldPrefix.Length == 0 ? p.Name : fieldPrefix + "." + p.Name);
            if (m == null) throw Fail(field, $"{type.Name} has no field or settable property '{p.Name}'");
            object? v;
            try { v = Read(p.Value, m.Type, field); }
            catch (SceneFileException ex) when (field.Length == 0) { throw Fail(fieldPrefix.Length == 0 ? p.Name : fieldPrefix + "." + p.Name, ex.Problem, ex.InnerException); }
            try { m.Set(target, v); }
            catch (Exception e) { throw Fail(fieldPrefix.Length == 0 ? p.Name : fieldPrefix + "." + p.Name, $"cannot set: {(e.InnerException ?? e).Message}", e); }
        }
    }

    /// <summary>
    /// The order of the tests matters: nullable and null are settled first, exact types come before
    /// general ones, and a type that matches nothing else is tried as a reference and then as a
    /// record.
    /// </summary>
    public object? Read(JsonElement e, Type t, string field)
    {
        var under = Nullable.GetUnderlyingType(t);
        if (under != null) return e.ValueKind == JsonValueKind.Null ? null : Read(e, under, field);
        if (e.ValueKind == JsonValueKind.Null)
        {
            // Null is accepted for reference types and nullable value types only; a plain int or
            // Vector3 fails here.
            if (t.IsValueType) throw Fail(field, $"null is not a {t.Name}");
            return null;
        }
        if (t == typeof(string))
            return e.ValueKind == JsonValueKind.String ? e.GetString() : throw Fail(field, $"expected a string, found {e.ValueKind}");
        if (t == typeof(bool))
            return e.ValueKind switch { JsonValueKind.True => true, JsonValueKind.False => false, _ => throw Fail(field, $"expected true or false, found {e.ValueKind}") };
        if (t.IsEnum) return ReadEnum(e, t, field);
        if (t.IsPrimitive || t == typeof(decimal)) return ReadNumber(e, t, field);
        if (t == typeof(Vector2)) { var f = Floats(e, field, 2, "xy"); return new Vector2(f.X, f.Y); }
        if (t == typeof(Vector3)) { var f = Floats(e, field, 3, "xyz"); return new Vector3(f.X, f.Y, f.Z); }
        if (t == typeof(Vector4)) return Floats(e, field, 4, "xyzw");
        if (t == typeof(Quaternion)) return ReadRotation(e, field);
        if (t == typeof(object)) return ReadLoose(e, field);
        // An engine object can only be pointed at, never described inline, so this branch does not
        // fall through to ReadRecord.
        if (typeof(EngineObject).IsAssignableFrom(t)) return ReadReference(e, t, field);
        if (t.IsArray)
        {
            if (e.ValueKind != JsonValueKind.Array) throw Fail(field, $"expected an array, found {e.ValueKind}");
            var et = t.GetElementType()!;
            var arr = Array.CreateInstance(et, e.GetArrayLength());
            int i = 0;
            // The index becomes part of the path, so a bad third element is reported as
            // "points[2]".
            foreach (var x in e.EnumerateArray()) { arr.SetValue(Read(x, et, $"{field}[{i}]"), i); i++; }
            return arr;
        }
        if (t.IsGenericType)
        {
            var def = t.GetGenericTypeDefinition();
            var args = t.GetGenericArguments();
            if (def == typeof(List<>) || def == typeof(IList<>) || def == typeof(IReadOnlyList<>) || def == typeof(IEnumerable<>) || def == typeof(ICollection<>))
            {
                if (e.ValueKind != JsonValueKind.Array) throw Fail(field, $"expected an array, found {e.ValueKind}");
                // An interface cannot be instantiated, so a member declared as IReadOnlyList<int>,
                // for example, receives a List<int>.
                var list = (IList)Activator.CreateInstance(typeof(List<>).MakeGenericType(args[0]))!;
                int i = 0;
                foreach (var x in e.EnumerateArray()) list.Add(Read(x, args[0], $"{field}[{i++}]"));
                return list;
            }
            // Only string keys are handled, because JSON property names are strings. A dictionary
            // with another key type drops to the reference and record handling below.
            if ((def == typeof(Dictionary<,>) || def == typeof(IDictionary<,>) || def == typeof(IReadOnlyDictionary<,>)) && args[0] == typeof(string))
            {
                if (e.ValueKind != JsonValueKind.Object) throw Fail(field, $"expected an object, found {e.ValueKind}");
                var d = (IDictionary)Activator.CreateInstance(typeof(Dictionary<,>).MakeGenericType(args))!;
                // The indexer is used instead of Add, so a repeated key overwrites the earlier
                // value.
                foreach (var p in e.EnumerateObject()) d[p.Name] = Read(p.Value, args[1], $"{field}.{p.Name}");
                return d;
            }
        }
        // A type that is not an engine object can still be given as an asset, so the reference
        // form is tried before the object is taken as a record.
        if (e.ValueKind == JsonValueKind.Object && TryReference(e, t, field, out var r)) return r;
        return ReadRecord(e, t, field);
    }

    object ReadRecord(JsonElement e, Type t, string field)
    {
        if (e.ValueKind != JsonValueKind.Object) throw Fail(field, $"expected an object for {t.Name}, found {e.ValueKind}");
        var actual = t;
        // The optional "$type" entry picks a concrete class for a member declared as a base class
        // or interface, and the class must be assignable to the declared type.
        if (e.TryGetProperty("$type", out var tn))
        {
            var name = tn.GetString() ?? "";
            Type? found;
            try { found = TypeFinder.Find(name); } catch (ArgumentException ex) { throw Fail(field, ex.Message); }
            if (found == null) throw Fail(field, $"unknown type '{name}'");
            if (!t.IsAssignableFrom(found)) throw Fail(field, $"type '{name}' is not a {t.Name}");
            actual = found;
        }
        // Tested after the override, so an abstract declared type is fine as long as "$type" names
        // a concrete one.
        if (actual.IsAbstract || actual.IsInterface) throw Fail(field, $"{t.Name} is abstract: name the concrete type with \"$type\"");
        object obj;
        // Non-public parameterless constructors are allowed for classes. Members that the JSON
        // leaves out keep whatever the new instance starts with.
        try { obj = actual.IsValueType ? Activator.CreateInstance(actual)! : Activator.CreateInstance(actual, nonPublic: true)!; }
        catch (Exception ex) { throw Fail(field, $"cannot create {actual.Name}: {(ex.InnerException ?? ex).Message}", ex); }
        Fill(obj, e, field);
        return obj;
    }

    object ReadEnum(JsonElement e, Type t, string field)
    {
        // An integer is converted without checking that the enum defines it, which lets combined
        // flag values through; a fraction such as 1.5 fails.
        if (e.ValueKind == JsonValueKind.Number && e.TryGetInt64(out long n)) return Enum.ToObject(t, n);
        // Names are matched case-sensitively, and a comma-separated list of names is combined into
        // one value.
        if (e.ValueKind == JsonValueKind.String && Enum.TryParse(t, e.GetString(), false, out var v) && v != null) return v;
        throw Fail(field, $"'{e.GetRawText()}' is not a value of {t.Name}");
    }

    object ReadNumber(JsonElement e, Type t, string field)
    {
        // JSON has no number literal for NaN or the infinities, so floating-point types also
        // accept these three exact strings. For other number types a string fails at the next
        // check.
        if (e.ValueKind == JsonValueKind.String && (t == typeof(float) || t == typeof(double)))
        {
            var s = e.GetString();
            double d = s switch { "NaN" => double.NaN, "Infinity" => double.PositiveInfinity, "-Infinity" => double.NegativeInfinity, _ => throw Fail(field, $"expected a number, found \"{s}\"") };
            return t == typeof(float) ? (float)d : d;
        }
        if (e.ValueKind != JsonValueKind.Number) throw Fail(field, $"expected a number, found {e.ValueKind}");
        try
        {
            // The integer getters throw FormatException for a fraction or a value out of range, so
            // 300 for a Byte is reported as "300 does not fit a Byte". A char is read from its
            // UTF-16 code, so 65 gives 'A'.
            return Type.GetTypeCode(t) switch
            {
                TypeCode.Single => e.GetSingle(),
                TypeCode.Double => e.GetDouble(),
                TypeCode.Int32 => e.GetInt32(),
                TypeCode.Int64 => e.GetInt64(),
                TypeCode.Int16 => e.GetInt16(),
                TypeCode.Byte => e.GetByte(),
                TypeCode.SByte => e.GetSByte(),
                TypeCode.UInt16 => e.GetUInt16(),
                TypeCode.UInt32 => e.GetUInt32(),
                TypeCode.UInt64 => e.GetUInt64(),
                TypeCode.Decimal => e.GetDecimal(),
                TypeCode.Char => (char)e.GetUInt16(),
                _ => throw Fail(field, $"unsupported number type {t.Name}"),
            };
        }
        catch (FormatException) { throw Fail(field, $"{e.GetRawText()} does not fit a {t.Name}"); }
    }

    /// <summary>Reads 2..4 numbers from an array or an {"x","y","z","w"} object, without allocating.</summary>
    Vector4 Floats(JsonElement e, string field, int count, string names)
    {
        Vector4 r = default;
        if (e.ValueKind == JsonValueKind.Array)
        {
            int n = e.GetArrayLength();
            // An array must have exactly the expected length; nothing is padded or cut off.
            if (n != count) throw Fail(field, $"expected {count} numbers, found {n}");
            int i = 0;
            foreach (var x in e.EnumerateArray()) { r[i] = Number(x, field, i); i++; }
            return r;
        }
        if (e.ValueKind == JsonValueKind.Object)
        {
            foreach (var p in e.EnumerateObject())
            {
                // Only the one-letter names of this vector size count, so "z" is rejected for a
                // Vector2. Members may come in any order and missing ones stay 0: {"y":2} read as
                // a Vector3 gives (0, 2, 0).
                int k = p.Name.Length == 1 ? names.IndexOf(p.Name[0]) : -1;
                if (k < 0) throw Fail(field, $"unexpected member '{p.Name}' (expected {string.Join(", ", names.ToCharArray())})");
                r[k] = Number(p.Value, field, k);
            }
            return r;
        }
        throw Fail(field, $"expected an array of {count} numbers, found {e.ValueKind}");
    }

    float Number(JsonElement x, string field, int i)
    {
        // The common case returns without boxing. A value such as true goes on to ReadNumber,
        // which reports it with the component's index, for example "position[1]".
        if (x.ValueKind == JsonValueKind.Number && x.TryGetSingle(out float f)) return f;
        return (float)ReadNumber(x, typeof(float), $"{field}[{i}]");
    }

    public Vector3 ReadVector3(JsonElement e, string field) { var v = Floats(e, field, 3, "xyz"); return new Vector3(v.X, v.Y, v.Z); }

    /// <summary>Three numbers: Euler degrees (Z, X, Y order of application); four: x, y, z, w.</summary>
    public Quaternion ReadRotation(JsonElement e, string field)
    {
        // The array length decides the meaning: three numbers are Euler angles, while any other
        // length goes to the quaternion path, which demands four.
        if (e.ValueKind == JsonValueKind.Array && e.GetArrayLength() == 3)
        {
            var f = Floats(e, field, 3, "xyz");
            return MathUtil.FromEuler(new Vector3(f.X, f.Y, f.Z));
        }
        // The "euler" value is read by this same method, so its three-number array lands in the
        // branch above.
        if (e.ValueKind == JsonValueKind.Object && e.TryGetProperty("euler", out var eu)) return ReadRotation(eu, field);
        var q = Floats(e, field, 4, "xyzw");
        var r = new Quaternion(q.X, q.Y, q.Z, q.W);
        // Normalizing a zero quaternion would divide by zero and give NaN, so a length below about
        // 0.000001 becomes the identity. Others are scaled to unit length: [0, 0, 0, 2] becomes
        // (0, 0, 0, 1).
        return r.LengthSquared() < 1e-12f ? Quaternion.Identity : Quaternion.Normalize(r);
    }

    /// <summary>
    /// Serves members declared as object, where the JSON alone decides the resulting type. Null was
    /// already handled by Read, and arrays are refused.
    /// </summary>
    object? ReadLoose(JsonElement e, string field)
    {
        switch (e.ValueKind)
        {
            case JsonValueKind.String: return e.GetString();
            case JsonValueKind.True: return true;
            case JsonValueKind.False: return false;
            case JsonValueKind.Number:
                // Whole numbers in int range stay int and everything else becomes float: 5 gives
                // an int, while 2.5, 3.0 and 3000000000 give floats.
                if (e.TryGetInt32(out int i)) return i;
                return e.GetSingle();
            case JsonValueKind.Object:
                if (TryReference(e, typeof(object), field, out var r)) return r;
                throw Fail(field, "an untyped value must be a number, string, boolean or reference");
            default: throw Fail(field, $"unsupported value {e.ValueKind}");
        }
    }

    object? ReadReference(JsonElement e, Type t, string field)
    {
        if (e.ValueKind == JsonValueKind.Object && TryReference(e, t, field, out var r)) return r;
        throw Fail(field, $"expected a reference ({{\"ref\":id}}, {{\"template\":path}} or {{\"asset\":path}}) for {t.Name}, found {e.GetRawText()}");
    }

    /// <summary>
    /// Has three outcomes: true with the resolved object, false when the element does not have the
    /// form of a reference and may be a record, and an exception when it is a reference that cannot
    /// be resolved.
    /// </summary>
    bool TryReference(JsonElement e, Type t, string field, out object? result)
    {
        result = null;
        int count = 0; JsonProperty only = default;
        // A reference has exactly one property, so counting stops at the second; {"ref":4}
        // qualifies, while an empty object or {"ref":4,"x":1} does not.
        foreach (var p in e.EnumerateObject()) { count++; only = p; if (count > 1) break; }
        if (count != 1) return false;
        switch (only.Name)
        {
            // The names "ref", "template" and "asset" are matched before the target type's members
            // are consulted, so they take precedence over a record field of the same name.
            case "ref":
            {
                if (ids == null) throw Fail(field, "object references are only allowed inside a scene or template file");
                if (only.Value.ValueKind != JsonValueKind.Number || !only.Value.TryGetInt64(out long id)) throw Fail(field, $"ref must be an integer id, found {only.Value.GetRawText()}");
                if (!ids.TryGetValue(id, out var o)) throw Fail(field, $"dangling reference: no object or component with id {id} in this file");
                result = Adapt(o, t, field, $"id {id}");
                return true;
            }
            case "template":
            {
                var path = only.Value.GetString() ?? "";
                var go = engine.Resources.LoadTemplateOrThrow(path, file, ObjectPath, field);
                // Loading yields the template's object, and Adapt then picks the component when
                // the member is declared as a component type.
                result = Adapt(go, t, field, $"template '{path}'");
                return true;
            }
            case "asset":
            {
                var path = only.Value.GetString() ?? "";
                var a = engine.Resources.LoadAssetOrThrow(path, t == typeof(object) ? null : t, file, ObjectPath, field);
                if (!t.IsInstanceOfType(a)) throw Fail(field, $"asset '{path}' is a {a.GetType().Name}, not a {t.Name}");
                result = a;
                return true;
            }
            default:
            {
                // The remaining names are treated as asset kinds, whose value must be a string;
                // anything else is left for the caller to read as a record.
                if (only.Value.ValueKind != JsonValueKind.String) return false;
                // {"title":"x"} could be an asset key or a record with one field written. If the
                // declared type has a member of that name, the record wins; engine object types
                // and plain object go straight to the asset lookup.
                if (typeof(EngineObject).IsAssignableFrom(t) == false && SerializedMembers.Find(t, only.Name) != null && t != typeof(object)) return false; // a record with one field
                // Kind and name are joined into the registry key, so {"mesh":"cube"} looks up
                // "mesh:cube".
                string key = only.Name + ":" + only.Value.GetString();
                var a = engine.Assets.Get(key);
                if (a == null) throw Fail(field, $"unknown procedural asset '{key}' (not registered in engine.Assets)");
                if (!t.IsInstanceOfType(a)) throw Fail(field, $"asset '{key}' is a {a.GetType().Name}, not a {t.Name}");
                result = a;
                return true;
            }
        }
    }

    /// <summary>
    /// Lets a reference name either an object or one of its components, whichever the member needs.
    /// An exact type match is returned at once; otherwise the owning GameObject is found and either
    /// returned itself or searched for the wanted component. With id 5 on a GameObject and a
    /// Transform member, the result is that object's Transform.
    /// </summary>
    object Adapt(EngineObject o, Type t, string field, string what)
    {
        if (t.IsInstanceOfType(o)) return o;
        var go = o as GameObject ?? (o as Component)?.GameObject;
        if (go != null)
        {
            if (t == typeof(GameObject)) return go;
            if (typeof(Component).IsAssignableFrom(t))
            {
                var c = go.GetComponent(t);
                if (c != null) return c;
                // The id or path did resolve, so the message names the object found and the
                // component type it lacks, unlike the dangling reference error.
                throw Fail(field, $"{what} ('{go.Transform.Path}') has no {t.Name}");
            }
        }
        throw Fail(field, $"{what} is a {o.GetType().Name}, not a {t.Name}");
    }
}
