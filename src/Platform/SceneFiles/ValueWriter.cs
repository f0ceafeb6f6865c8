/*
 * Turns an object's field values into JSON for a scene file, recursing through records, lists and
 * dictionaries. WriteFields walks the stored members and hands each value to Write, which picks a
 * form by runtime type and calls WriteFields again for a plain record. Engine objects and known
 * assets become small reference objects instead of having their contents copied in. A value with
 * no storable form raises an exception naming the file, object path and field, and the JSON is
 * then left incomplete.
 */
using System.Collections;
using System.Globalization;
using System.Numerics;
using System.Text.Json;

namespace Platform;

/// <summary>Writes field values in the scene-file form that <see cref="ValueReader"/> reads back.</summary>
internal sealed class ValueWriter
{
    readonly Engine engine;
    readonly string file;
    /// <summary>
    /// Ids of the objects that can be written as "ref". When null, a game object or component can
    /// only be stored as a template reference.
    /// </summary>
    readonly Dictionary<EngineObject, long>? ids;
    /// <summary>
    /// Used only in error messages, so the caller should keep it in step with the object being
    /// written.
    /// </summary>
    public string ObjectPath = "";

    public ValueWriter(Engine engine, string file, Dictionary<EngineObject, long>? ids)
    { this.engine = engine; this.file = file; this.ids = ids; }

    SceneFileException Fail(string field, string problem) => new(file, ObjectPath, field, problem);

    /// <summary>Writes the stored members of <paramref name="target"/> as one JSON object.</summary>
    public void WriteFields(Utf8JsonWriter w, object target, string prefix, int depth, bool withType = false)
    {
        w.WriteStartObject();
        if (withType) w.WriteString("$type", TypeFinder.NameOf(target.GetType()));
        foreach (var m in SerializedMembers.Of(target.GetType()))
        {
            if (!m.Stored) continue;
            string field = prefix.Length == 0 ? m.Name : prefix + "." + m.Name;
            object? v;
            // A getter's exception may wrap the real cause, so the inner message is preferred when
            // there is one.
            try { v = m.Get(target); }
            catch (Exception e) { throw Fail(field, $"cannot read: {(e.InnerException ?? e).Message}"); }
            w.WritePropertyName(m.Name);
            Write(w, v, m.Type, field, depth + 1);
        }
        w.WriteEndObject();
    }

    public void Write(Utf8JsonWriter w, object? v, Type declared, string field, int depth)
    {
        // Stops a record that contains itself from recursing until the stack overflows: depth 64
        // is still written, 65 fails.
        if (depth > 64) throw Fail(field, "nesting deeper than 64 levels (a cycle of records?)");
        if (v is null) { w.WriteNullValue(); return; }
        switch (v)
        {
            case string s: w.WriteStringValue(s); return;
            case bool b: w.WriteBooleanValue(b); return;
            case float f: WriteFloat(w, f); return;
            // JSON has no number for NaN or infinity, so those are stored as text, as WriteFloat
            // does.
            case double d: if (double.IsFinite(d)) w.WriteNumberValue(d); else w.WriteStringValue(d.ToString(CultureInfo.InvariantCulture)); return;
            case Enum: w.WriteNumberValue(Convert.ToInt64(v, CultureInfo.InvariantCulture)); return;
            case int i: w.WriteNumberValue(i); return;
            case long l: w.WriteNumberValue(l); return;
            case short or byte or sbyte or ushort or uint: w.WriteNumberValue(Convert.ToInt64(v, CultureInfo.InvariantCulture)); return;
            case ulong ul: w.WriteNumberValue(ul); return;
            case decimal m: w.WriteNumberValue(m); return;
            // Stored as its UTF-16 code, so 'A' becomes 65.
            case char c: w.WriteNumberValue(c); return;
            case Vector2 v2: w.WriteStartArray(); WriteFloat(w, v2.X); WriteFloat(w, v2.Y); w.WriteEndArray(); return;
            case Vector3 v3: w.WriteStartArray(); WriteFloat(w, v3.X); WriteFloat(w, v3.Y); WriteFloat(w, v3.Z); w.WriteEndArray(); return;
            case Vector4 v4: w.WriteStartArray(); WriteFloat(w, v4.X); WriteFloat(w, v4.Y); WriteFloat(w, v4.Z); WriteFloat(w, v4.W); w.WriteEndArray(); return;
            case Quaternion q: WriteRotation(w, q); return;
            case EngineObject eo: WriteReference(w, eo, field); return;
        }
        var t = v.GetType();
        // Asset lookups come before the collection and record cases, so a known asset that is
        // itself a list or plain object is stored by key, not by content.
        var key = engine.Assets.KeyOf(v);
        if (key != null)
        {
            // Splits at the first colon, so "kind:a:b" becomes {"kind":"a:b"}. The key must
            // contain a colon, or the slice throws.
            int c = key.IndexOf(':');
            w.WriteStartObject(); w.WriteString(key[..c], key[(c + 1)..]); w.WriteEndObject();
            return;
        }
        var assetPath = engine.Resources.PathOf(v);
        if (assetPath != null) { w.WriteStartObject(); w.WriteString("asset", assetPath); w.WriteEndObject(); return; }
        if (v is IDictionary dict)
        {
            w.WriteStartObject();
            // The last type argument is taken as the value type, such as float in
            // Dictionary<string, float>. It becomes the declared type of each entry, which the
            // checks at the end of Write depend on.
            var vt = t.IsGenericType ? t.GetGenericArguments()[^1] : typeof(object);
            foreach (DictionaryEntry kv in dict)
            {
                if (kv.Key is not string ks) throw Fail(field, "only dictionaries with string keys can be stored");
                w.WritePropertyName(ks);
                Write(w, kv.Value, vt, field + "." + ks, depth + 1);
            }
            w.WriteEndObject();
            return;
        }
        if (v is IList list)
        {
            var et = t.IsArray ? t.GetElementType()! : t.IsGenericType ? t.GetGenericArguments()[0] : typeof(object);
            w.WriteStartArray();
            for (int i = 0; i < list.Count; i++) Write(w, list[i], et, $"{field}[{i}]", depth + 1);
            w.WriteEndArray();
            return;
        }
        // Scalars, references and collections have returned by now, so only a record held in an
        // object-typed slot is refused here.
        if (declared == typeof(object)) throw Fail(field, $"an untyped value must be a number, string, boolean or reference, not a {t.Name}");
        if (t.IsPrimitive) throw Fail(field, $"unsupported value type {t.Name}");
        // "$type" is added only when the runtime type differs from the declared one, such as a
        // derived record in a base-typed field.
        WriteFields(w, v, field, depth, withType: t != declared);
    }

    static void WriteFloat(Utf8JsonWriter w, float f)
    {
        if (float.IsFinite(f)) w.WriteNumberValue(f);
        else w.WriteStringValue(float.IsNaN(f) ? "NaN" : f > 0 ? "Infinity" : "-Infinity");
    }

    /// <summary>Euler degrees when they reproduce the rotation exactly enough, otherwise x, y, z, w.</summary>
    public static void WriteRotation(Utf8JsonWriter w, Quaternion q)
    {
        w.WriteStartArray();
        // Only an exact identity takes the three-number form; other rotations get four components,
        // so the array length tells the two apart.
        if (q == Quaternion.Identity) { w.WriteNumberValue(0); w.WriteNumberValue(0); w.WriteNumberValue(0); w.WriteEndArray(); return; }
        WriteFloat(w, q.X); WriteFloat(w, q.Y); WriteFloat(w, q.Z); WriteFloat(w, q.W);
        w.WriteEndArray();
    }

    void WriteReference(Utf8JsonWriter w, EngineObject o, string field)
    {
        // A reference to a destroyed object is stored as null rather than failing the write.
        if (o.IsDestroyed) { w.WriteNullValue(); return; }
        if (ids != null)
        {
            if (ids.TryGetValue(o, out long id)) { w.WriteStartObject(); w.WriteNumber("ref", id); w.WriteEndObject(); return; }
            // A transform without its own id is stored under the id of its game object.
            if (o is Transform tr && ids.TryGetValue(tr.GameObject, out id)) { w.WriteStartObject(); w.WriteNumber("ref", id); w.WriteEndObject(); return; }
        }
        var go = o as GameObject ?? (o as Component)?.GameObject;
        if (go != null)
        {
            var path = engine.Resources.PathOf(go);
            // The path alone cannot say which component is meant, so a component is accepted only
            // if GetComponent returns that same instance for its type.
            if (path != null && (o is GameObject || o is Transform || go.GetComponent(o.GetType()) == o))
            { w.WriteStartObject(); w.WriteString("template", path); w.WriteEndObject(); return; }
            throw Fail(field, $"reference to '{go.Transform.Path}', which is neither in the written hierarchy nor a template");
        }
        var asset = engine.Resources.PathOf(o);
        if (asset != null) { w.WriteStartObject(); w.WriteString("asset", asset); w.WriteEndObject(); return; }
        throw Fail(field, $"reference to {o.GetType().Name} '{o.Name}', which is not a loaded data asset");
    }
}
