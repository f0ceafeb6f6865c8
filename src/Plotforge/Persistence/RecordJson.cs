using System.Reflection;
using System.Text.Json;
using System.Text.Json.Serialization;
using System.Text.Json.Serialization.Metadata;
using Platform;

namespace Plotforge.Core;

/// <summary>
/// The JSON reader and writer for plain records used by save games and data assets.
/// A record is one JSON object of its public instance fields, named as the fields (vector members
/// read x, y, z, w) and in declaration order, base class first; an absent string is written (and
/// read) as an empty string; properties and fields marked
/// <see cref="NonSerializedAttribute"/> are not written. References to scene objects and other engine
/// objects exist only within one run, so they are written as null and read back as none.
/// Floats keep their value exactly (NaN and infinities are written as named literals).
/// </summary>
public static class RecordJson
{
    static readonly JsonSerializerOptions options = CreateOptions();

    static JsonSerializerOptions CreateOptions()
    {
        var o = new JsonSerializerOptions
        {
            IncludeFields = true,
            PropertyNamingPolicy = JsonNamingPolicy.CamelCase,
            NumberHandling = JsonNumberHandling.AllowNamedFloatingPointLiterals,
            TypeInfoResolver = new DefaultJsonTypeInfoResolver { Modifiers = { FieldsOnly } },
            MaxDepth = 64,
        };
        o.Converters.Add(new EngineObjectConverterFactory());
        o.Converters.Add(new StringNeverNull());
        o.Converters.Add(new SerializableDictionaryConverterFactory());
        o.MakeReadOnly(populateMissingResolver: true);
        return o;
    }

    /// <summary>The JSON text of <paramref name="record"/>; throws <see cref="JsonException"/> or
    /// <see cref="NotSupportedException"/> when the record's type cannot be written.</summary>
    public static string ToJson(object record) => JsonSerializer.Serialize(record, record.GetType(), options);

    /// <summary>A new record of <paramref name="type"/> read from <paramref name="json"/>; throws on malformed text.</summary>
    public static object? FromJson(string json, Type type) => JsonSerializer.Deserialize(json, type, options);

    public static T? FromJson<T>(string json) => (T?)FromJson(json, typeof(T));

    /// <summary>Whether records of this type can be written at all (scene objects, delegates and
    /// abstract types cannot).</summary>
    public static bool CanSerialize(Type type)
    {
        if (typeof(EngineObject).IsAssignableFrom(type)) return false;
        if (typeof(Delegate).IsAssignableFrom(type)) return false;
        if (type.IsPointer || type.IsAbstract || type.IsInterface) return false;
        return true;
    }

    static void FieldsOnly(JsonTypeInfo info)
    {
        if (info.Kind != JsonTypeInfoKind.Object) return;
        var props = info.Properties;
        for (int i = props.Count - 1; i >= 0; i--)
        {
            if (props[i].AttributeProvider is not FieldInfo f || f.IsDefined(typeof(NonSerializedAttribute)))
                props.RemoveAt(i);
        }
        if (props.Count > 1)
        {
            var ordered = props.OrderBy(p => Depth(((FieldInfo)p.AttributeProvider!).DeclaringType!))
                               .ThenBy(p => ((FieldInfo)p.AttributeProvider!).MetadataToken).ToList();
            props.Clear();
            foreach (var p in ordered) props.Add(p);
        }
        if (typeof(ISerializationCallbackReceiver).IsAssignableFrom(info.Type))
        {
            info.OnSerializing = static o => ((ISerializationCallbackReceiver)o).OnBeforeSerialize();
            info.OnDeserialized = static o => ((ISerializationCallbackReceiver)o).OnAfterDeserialize();
        }
    }

    static int Depth(Type t) { int d = 0; for (var b = t.BaseType; b != null; b = b.BaseType) d++; return d; }

    sealed class StringNeverNull : JsonConverter<string>
    {
        public override bool HandleNull => true;
        public override string Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options)
            => reader.TokenType == JsonTokenType.Null ? "" : reader.GetString() ?? "";
        public override void Write(Utf8JsonWriter writer, string? value, JsonSerializerOptions options) => writer.WriteStringValue(value ?? "");
        public override string ReadAsPropertyName(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options) => reader.GetString() ?? "";
        public override void WriteAsPropertyName(Utf8JsonWriter writer, string value, JsonSerializerOptions options) => writer.WritePropertyName(value ?? "");
    }

    sealed class EngineObjectConverterFactory : JsonConverterFactory
    {
        public override bool CanConvert(Type t) => typeof(EngineObject).IsAssignableFrom(t);
        public override JsonConverter CreateConverter(Type t, JsonSerializerOptions o)
            => (JsonConverter)Activator.CreateInstance(typeof(NullReference<>).MakeGenericType(t))!;
    }

    sealed class NullReference<T> : JsonConverter<T> where T : EngineObject
    {
        public override bool HandleNull => true;
        public override T? Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options) { reader.Skip(); return null; }
        public override void Write(Utf8JsonWriter writer, T value, JsonSerializerOptions options) => writer.WriteNullValue();
    }

    /// <summary>A serialisable map is written as its record form, { "keys": [...], "values": [...] }.</summary>
    sealed class SerializableDictionaryConverterFactory : JsonConverterFactory
    {
        public override bool CanConvert(Type t) => MapBase(t) != null && !t.IsAbstract;
        public override JsonConverter CreateConverter(Type t, JsonSerializerOptions o)
        {
            var args = MapBase(t)!.GetGenericArguments();
            return (JsonConverter)Activator.CreateInstance(typeof(MapConverter<,,>).MakeGenericType(t, args[0], args[1]))!;
        }
        static Type? MapBase(Type t)
        {
            for (var b = t; b != null; b = b.BaseType)
                if (b.IsGenericType && b.GetGenericTypeDefinition() == typeof(SerializableDictionaryBase<,>)) return b;
            return null;
        }
    }

    sealed class MapConverter<TMap, TKey, TValue> : JsonConverter<TMap>
        where TMap : SerializableDictionaryBase<TKey, TValue>, new() where TKey : notnull
    {
        public override TMap? Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options)
        {
            if (reader.TokenType == JsonTokenType.Null) return null;
            if (reader.TokenType != JsonTokenType.StartObject) throw new JsonException($"expected an object for {typeof(TMap).Name}");
            var map = new TMap();
            while (reader.Read() && reader.TokenType != JsonTokenType.EndObject)
            {
                if (reader.TokenType != JsonTokenType.PropertyName) throw new JsonException("expected a member name");
                var name = reader.GetString();
                reader.Read();
                if (name == "keys") map.keys = JsonSerializer.Deserialize<TKey[]>(ref reader, options);
                else if (name == "values") map.values = JsonSerializer.Deserialize<TValue[]>(ref reader, options);
                else reader.Skip();
            }
            map.OnAfterDeserialize();
            return map;
        }

        public override void Write(Utf8JsonWriter writer, TMap value, JsonSerializerOptions options)
        {
            value.OnBeforeSerialize();
            writer.WriteStartObject();
            writer.WritePropertyName("keys");
            JsonSerializer.Serialize(writer, value.keys, options);
            writer.WritePropertyName("values");
            JsonSerializer.Serialize(writer, value.values, options);
            writer.WriteEndObject();
            value.keys = null;
            value.values = null;
        }
    }
}
