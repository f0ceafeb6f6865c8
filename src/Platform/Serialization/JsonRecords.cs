/*
 * Turns records into JSON and back through two shared, frozen option sets. Modify replaces the
 * serializer's own property list with the stored members from SerializedMembers, so both
 * directions use the same member names and order. Nested converters take over strings, vectors,
 * quaternions and engine objects. Writing an engine object enters it in a shared table under a
 * lock, and reading a reference looks its id up there, so a reference resolves only after the same
 * process has written that object. FromJsonOverwrite walks the top-level object itself and uses
 * the serializer just for the member values.
 */
using System.Numerics;
using System.Text.Json;
using System.Text.Json.Serialization;
using System.Text.Json.Serialization.Metadata;

namespace Platform;

/// <summary>
/// JSON of plain records, the form save games use: each record is one object whose members are its
/// stored fields (public fields, <see cref="SerializeFieldAttribute"/> fields and auto-properties; not
/// <c>[NonSerialized]</c>), named as in the code and in declaration order (base class first). Nested
/// records are objects, lists and arrays are arrays, enums are numbers, an absent string is written as "",
/// vectors are <c>{"x","y","z"}</c> and quaternions <c>{"x","y","z","w"}</c>. Engine objects use the
/// run-time reference form <c>{"instanceID":n}</c>, which identifies the object only within the run
/// that wrote it. Malformed or mismatched JSON throws <see cref="JsonException"/>.
/// </summary>
public static class JsonRecords
{
    /// <summary>
    /// Engine objects by instance id, filled by EngineObjectConverter.Write and searched by its
    /// Read. The references are weak, so having been written to JSON does not keep an object in
    /// memory.
    /// </summary>
    static readonly Dictionary<int, WeakReference<EngineObject>> written = new();
    /// <summary>
    /// Guards the written table, since a Dictionary cannot be read while another thread changes it.
    /// </summary>
    static readonly object gate = new();

    public static readonly JsonSerializerOptions Options = CreateOptions(false);
    public static readonly JsonSerializerOptions IndentedOptions = CreateOptions(true);

    /// <summary>
    /// Builds one option set; the two sets differ only in indentation, so text from either reads
    /// back the same way.
    /// </summary>
    static JsonSerializerOptions CreateOptions(bool indented)
    {
        var o = new JsonSerializerOptions
        {
            IncludeFields = true,
            WriteIndented = indented,
            NumberHandling = JsonNumberHandling.AllowNamedFloatingPointLiterals,
            Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
            TypeInfoResolver = new DefaultJsonTypeInfoResolver { Modifiers = { Modify } },
        };
        o.Converters.Add(new Vector2Converter());
        o.Converters.Add(new Vector3Converter());
        o.Converters.Add(new Vector4Converter());
        o.Converters.Add(new QuaternionConverter());
        o.Converters.Add(new EmptyStringConverter());
        o.Converters.Add(new EngineObjectConverterFactory());
        // Both sets are shared by all callers, so they are frozen here; adding a converter later
        // throws. The resolver is already set above, so none has to be filled in.
        o.MakeReadOnly(populateMissingResolver: false);
        return o;
    }

    /// <summary>
    /// Serializes by run-time type, so members of a derived class are written even when the caller
    /// holds a base reference. A null record gives an empty object, not the JSON literal null.
    /// </summary>
    public static string ToJson(object? record, bool indented = false)
        => record == null ? "{}" : JsonSerializer.Serialize(record, record.GetType(), indented ? IndentedOptions : Options);

    public static T FromJson<T>(string json) => (T)FromJson(json, typeof(T))!;

    public static object? FromJson(string json, Type type) => JsonSerializer.Deserialize(json, type, Options);

    /// <summary>Reads <paramref name="json"/> into an existing record: members present in the text are overwritten, the rest are kept.</summary>
    public static void FromJsonOverwrite(string json, object target)
    {
        ArgumentNullException.ThrowIfNull(target);
        // The document must stay open until the loop ends, because each property value points into
        // its buffer.
        using var doc = JsonDocument.Parse(json);
        if (doc.RootElement.ValueKind != JsonValueKind.Object) throw new JsonException("expected a JSON object");
        var type = target.GetType();
        foreach (var p in doc.RootElement.EnumerateObject())
        {
            // Names match by exact case.
            var m = SerializedMembers.Find(type, p.Name);
            if (m == null || !m.Stored) continue; // like reading into a new record: unknown members are skipped
            // Overwriting works on the top level only: a nested record or list is built anew and
            // replaces the old one, so nested members absent from the text get their defaults.
            // Members are set one at a time, so if a later value throws, the earlier ones keep
            // their new values.
            m.Set(target, p.Value.Deserialize(m.Type, Options));
        }
    }

    /// <summary>
    /// Runs once for each type's contract as the resolver builds it. Stored is the test here and in
    /// FromJsonOverwrite, so a property with hand-written accessors is neither written nor read.
    /// </summary>
    static void Modify(JsonTypeInfo ti)
    {
        // Lists, dictionaries and types with their own converter are not of this kind and keep
        // their default handling.
        if (ti.Kind != JsonTypeInfoKind.Object) return;
        var type = ti.Type;
        ti.Properties.Clear();
        int order = 0;
        foreach (var m in SerializedMembers.Of(type))
        {
            if (!m.Stored) continue;
            var p = ti.CreateJsonPropertyInfo(m.Type, m.Name);
            var member = m;
            p.Get = o => member.Get(o);
            p.Set = (o, v) => member.Set(o, v);
            // Numbers the members in SerializedMembers order, base class first, which fixes the
            // order in the text.
            p.Order = order++;
            ti.Properties.Add(p);
        }
        // Covers types for which the serializer found no usable constructor, such as a class whose
        // parameterless constructor is private. Abstract types, interfaces and classes without a
        // parameterless constructor are left as they are.
        if (ti.CreateObject == null && !type.IsAbstract && !type.IsInterface)
        {
            if (type.IsValueType) ti.CreateObject = () => Activator.CreateInstance(type)!;
            else if (type.GetConstructor(System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.Public | System.Reflection.BindingFlags.NonPublic, Type.EmptyTypes) != null)
                ti.CreateObject = () => Activator.CreateInstance(type, nonPublic: true)!;
        }
    }

    sealed class EmptyStringConverter : JsonConverter<string>
    {
        /// <summary>
        /// Without this the serializer would deal with null itself, and neither Read nor Write
        /// would get the chance to turn it into "".
        /// </summary>
        public override bool HandleNull => true;
        public override string Read(ref Utf8JsonReader r, Type t, JsonSerializerOptions o) => r.TokenType == JsonTokenType.Null ? "" : r.GetString()!;
        public override void Write(Utf8JsonWriter w, string? v, JsonSerializerOptions o) => w.WriteStringValue(v ?? "");
    }

    /// <summary>
    /// Reads an object into an array with one slot per character of names. With "xyz",
    /// {"z":2,"x":1} gives [1, 0, 2]: order is free, an absent component stays 0 and a repeated one
    /// takes its last value. The reader is left on the closing brace, where a converter must end.
    /// </summary>
    static float[] ReadFloats(ref Utf8JsonReader r, string names)
    {
        if (r.TokenType != JsonTokenType.StartObject) throw new JsonException($"expected an object with {string.Join(", ", names.ToCharArray())}");
        var f = new float[names.Length];
        while (r.Read() && r.TokenType != JsonTokenType.EndObject)
        {
            string n = r.GetString()!;
            r.Read();
            int k = n.Length == 1 ? names.IndexOf(n[0]) : -1;
            // Skip passes over a whole nested object or array, so an unknown member cannot upset
            // the name and value pairing of the loop.
            if (k < 0) { r.Skip(); continue; }
            // Text is accepted because WriteFloat writes NaN and the infinities as strings.
            f[k] = r.TokenType == JsonTokenType.String ? float.Parse(r.GetString()!, System.Globalization.CultureInfo.InvariantCulture) : r.GetSingle();
        }
        return f;
    }

    /// <summary>
    /// JSON has no number form for NaN or infinity, and WriteNumber throws on them, so they go out
    /// as text such as "NaN" or "-Infinity". The invariant culture keeps that text readable by
    /// ReadFloats on any machine.
    /// </summary>
    static void WriteFloat(Utf8JsonWriter w, string name, float v)
    {
        if (float.IsFinite(v)) w.WriteNumber(name, v); else w.WriteString(name, v.ToString(System.Globalization.CultureInfo.InvariantCulture));
    }

    sealed class Vector2Converter : JsonConverter<Vector2>
    {
        public override Vector2 Read(ref Utf8JsonReader r, Type t, JsonSerializerOptions o) { var f = ReadFloats(ref r, "xy"); return new(f[0], f[1]); }
        public override void Write(Utf8JsonWriter w, Vector2 v, JsonSerializerOptions o) { w.WriteStartObject(); WriteFloat(w, "x", v.X); WriteFloat(w, "y", v.Y); w.WriteEndObject(); }
    }
    sealed class Vector3Converter : JsonConverter<Vector3>
    {
        public override Vector3 Read(ref Utf8JsonReader r, Type t, JsonSerializerOptions o) { var f = ReadFloats(ref r, "xyz"); return new(f[0], f[1], f[2]); }
        public override void Write(Utf8JsonWriter w, Vector3 v, JsonSerializerOptions o) { w.WriteStartObject(); WriteFloat(w, "x", v.X); WriteFloat(w, "y", v.Y); WriteFloat(w, "z", v.Z); w.WriteEndObject(); }
    }
    sealed class Vector4Converter : JsonConverter<Vector4>
    {
        public override Vector4 Read(ref Utf8JsonReader r, Type t, JsonSerializerOptions o) { var f = ReadFloats(ref r, "xyzw"); return new(f[0], f[1], f[2], f[3]); }
        public override void Write(Utf8JsonWriter w, Vector4 v, JsonSerializerOptions o) { w.WriteStartObject(); WriteFloat(w, "x", v.X); WriteFloat(w, "y", v.Y); WriteFloat(w, "z", v.Z); WriteFloat(w, "w", v.W); w.WriteEndObject(); }
    }
    /// <summary>
    /// Components are passed on as read, without normalizing; an absent w is 0, not 1.
    /// </summary>
    sealed class QuaternionConverter : JsonConverter<Quaternion>
    {
        public override Quaternion Read(ref Utf8JsonReader r, Type t, JsonSerializerOptions o) { var f = ReadFloats(ref r, "xyzw"); return new(f[0], f[1], f[2], f[3]); }
        public override void Write(Utf8JsonWriter w, Quaternion v, JsonSerializerOptions o) { w.WriteStartObject(); WriteFloat(w, "x", v.X); WriteFloat(w, "y", v.Y); WriteFloat(w, "z", v.Z); WriteFloat(w, "w", v.W); w.WriteEndObject(); }
    }

    /// <summary>
    /// Claims EngineObject and its subclasses, so a field of such a type becomes a reference and
    /// its members are never expanded. Each concrete type gets its own closed converter, because a
    /// converter must match the declared type.
    /// </summary>
    sealed class EngineObjectConverterFactory : JsonConverterFactory
    {
        public override bool CanConvert(Type t) => typeof(EngineObject).IsAssignableFrom(t);
        public override JsonConverter CreateConverter(Type t, JsonSerializerOptions o)
            => (JsonConverter)Activator.CreateInstance(typeof(EngineObjectConverter<>).MakeGenericType(t))!;
    }

    sealed class EngineObjectConverter<T> : JsonConverter<T> where T : EngineObject
    {
        public override T? Read(ref Utf8JsonReader r, Type t, JsonSerializerOptions o)
        {
            if (r.TokenType == JsonTokenType.Null) return null;
            if (r.TokenType != JsonTokenType.StartObject) throw new JsonException("expected an object reference {\"instanceID\":n}");
            // Id 0 means no object, and is also the result when the text has no instanceID member.
            int id = 0;
            while (r.Read() && r.TokenType != JsonTokenType.EndObject)
            {
                string n = r.GetString()!;
                r.Read();
                if (n == "instanceID") id = r.GetInt32(); else r.Skip();
            }
            // Gives null, not an exception, when the id is 0 or was not written in this run, or
            // when the object has been collected, destroyed or is not a T.
            lock (gate)
                return id != 0 && written.TryGetValue(id, out var wr) && wr.TryGetTarget(out var obj) && obj is T typed && !obj.IsDestroyed ? typed : null;
        }

        public override void Write(Utf8JsonWriter w, T v, JsonSerializerOptions o)
        {
            w.WriteStartObject();
            // A destroyed object is written as id 0, so it reads back as null.
            int id = v is null || v.IsDestroyed ? 0 : v.InstanceId;
            // Registers the object so that Read can find it; writing it again just replaces the
            // entry.
            if (id != 0) lock (gate) written[id] = new WeakReference<EngineObject>(v!);
            w.WriteNumber("instanceID", id);
            w.WriteEndObject();
        }
    }
}
