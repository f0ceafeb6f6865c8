using System.Reflection;
using System.Text.Json;
using System.Text.Json.Serialization;
using System.Text.Json.Serialization.Metadata;
using Platform;

namespace Plotforge.Core;

/// <summary>
/// The JSON reader and writer for save records: the engine's plain-record form
/// (<see cref="JsonRecords"/>: stored fields named as in the code, in declaration order, base class
/// first; vectors as x, y, z, w; an absent string as ""; engine objects in the run-time reference form),
/// plus the framework's serialisable maps, written as their two parallel arrays
/// (<c>{"keys":[...],"values":[...]}</c>), and the <see cref="ISerializationCallbackReceiver"/> calls.
/// </summary>
public static class RecordJson
{
    static readonly JsonSerializerOptions options = CreateOptions();

    static JsonSerializerOptions CreateOptions()
    {
        var o = new JsonSerializerOptions(JsonRecords.Options)
        {
            TypeInfoResolver = JsonRecords.Options.TypeInfoResolver!.WithAddedModifier(Callbacks),
        };
        o.Converters.Add(new SerializableDictionaryConverterFactory());
        o.MakeReadOnly();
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

    static void Callbacks(JsonTypeInfo info)
    {
        if (info.Kind != JsonTypeInfoKind.Object || !typeof(ISerializationCallbackReceiver).IsAssignableFrom(info.Type)) return;
        info.OnSerializing = static o => ((ISerializationCallbackReceiver)o).OnBeforeSerialize();
        info.OnDeserialized = static o => ((ISerializationCallbackReceiver)o).OnAfterDeserialize();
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
