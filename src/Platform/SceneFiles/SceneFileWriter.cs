using System.Numerics;
using System.Text;
using System.Text.Json;

namespace Platform;

/// <summary>
/// Writes a live hierarchy as a scene (or template) file that <see cref="SceneFileLoader"/> loads back
/// equal: names, tags, layers (by name), active flags, local poses, components with their stored
/// fields, references inside the hierarchy by id, templates and data assets by resource path and
/// procedural assets by key. Content builders use it to generate the game's scene files:
/// <code>SceneFileWriter.Write(engine.Scenes.ActiveScene, "Content/Scenes/Menu.json");</code>
/// A reference to an object that is neither in the written hierarchy nor a template throws
/// <see cref="SceneFileException"/> naming the object and field.
/// </summary>
public static class SceneFileWriter
{
    /// <summary>Writes every root of a scene to <paramref name="path"/> (atomically; folders are created).</summary>
    public static void Write(Scene scene, string path) => Write(scene.RootObjects, path);

    /// <summary>Writes these roots (and their children) to <paramref name="path"/>. A template file is one root.</summary>
    public static void Write(IReadOnlyList<GameObject> roots, string path)
    {
        var json = ToJson(roots, Path.GetFileName(path));
        var dir = Path.GetDirectoryName(Path.GetFullPath(path))!;
        Directory.CreateDirectory(dir);
        AtomicFile.WriteAllText(path, json);
    }

    public static void Write(GameObject root, string path) => Write(new[] { root }, path);

    /// <summary>The scene-file text for these roots: indented for reading and diffs, or on one line
    /// (<paramref name="indented"/> false) for large generated scenes, which load about twice as fast that way.</summary>
    public static string ToJson(IReadOnlyList<GameObject> roots, string fileName = "scene.json", bool indented = true)
    {
        var live = roots.Where(r => r is not null && !r.IsDestroyed).ToList();
        var engine = live.Count > 0 ? live[0].Engine : Engine.Current;
        var ids = new Dictionary<EngineObject, long>(ReferenceEqualityComparer.Instance);
        long next = 1;
        void Assign(GameObject go)
        {
            ids[go] = next++;
            foreach (var c in go.components) if (c is not Transform && !c.IsDestroyed) ids[c] = next++;
            foreach (var ch in go.Transform.children) if (!ch.GameObject.IsDestroyed) Assign(ch.GameObject);
        }
        foreach (var r in live) Assign(r);

        var values = new ValueWriter(engine, fileName, ids);
        using var ms = new MemoryStream();
        using (var w = new Utf8JsonWriter(ms, new JsonWriterOptions { Indented = indented, Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping }))
        {
            w.WriteStartObject();
            w.WriteNumber("format", 1);
            w.WriteStartArray("objects");
            foreach (var r in live) WriteObject(w, r, engine, ids, values);
            w.WriteEndArray();
            w.WriteEndObject();
        }
        return Encoding.UTF8.GetString(ms.ToArray()) + "\n";
    }

    static void WriteObject(Utf8JsonWriter w, GameObject go, Engine engine, Dictionary<EngineObject, long> ids, ValueWriter values)
    {
        values.ObjectPath = go.Transform.Path;
        w.WriteStartObject();
        w.WriteNumber("id", ids[go]);
        w.WriteString("name", go.Name);
        if (go.Tag != "Untagged") w.WriteString("tag", go.Tag);
        if (go.Layer != 0)
        {
            var ln = engine.Layers.LayerToName(go.Layer);
            if (ln.Length > 0) w.WriteString("layer", ln); else w.WriteNumber("layer", go.Layer);
        }
        if (!go.ActiveSelf) w.WriteBoolean("active", false);
        var t = go.Transform;
        if (t.LocalPosition != Vector3.Zero) { w.WritePropertyName("position"); values.Write(w, t.LocalPosition, typeof(Vector3), "position", 0); }
        if (t.LocalRotation != Quaternion.Identity) { w.WritePropertyName("rotation"); ValueWriter.WriteRotation(w, t.LocalRotation); }
        if (t.LocalScale != Vector3.One) { w.WritePropertyName("scale"); values.Write(w, t.LocalScale, typeof(Vector3), "scale", 0); }
        bool any = false;
        foreach (var c in go.components)
        {
            if (c is Transform || c.IsDestroyed) continue;
            if (!any) { w.WriteStartArray("components"); any = true; }
            w.WriteStartObject();
            w.WriteString("type", TypeFinder.NameOf(c.GetType()));
            w.WriteNumber("id", ids[c]);
            if (!c.Enabled) w.WriteBoolean("enabled", false);
            if (SerializedMembers.Of(c.GetType()).Any(m => m.Stored))
            {
                w.WritePropertyName("fields");
                values.ObjectPath = go.Transform.Path;
                values.WriteFields(w, c, c.GetType().Name, 0);
            }
            w.WriteEndObject();
        }
        if (any) w.WriteEndArray();
        bool anyChild = false;
        foreach (var ch in t.children)
        {
            if (ch.GameObject.IsDestroyed) continue;
            if (!anyChild) { w.WriteStartArray("children"); anyChild = true; }
            WriteObject(w, ch.GameObject, engine, ids, values);
        }
        if (anyChild) w.WriteEndArray();
        w.WriteEndObject();
    }
}
