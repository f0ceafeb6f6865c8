/*
 * Turns a scene's JSON into live objects in two passes. Populate resolves the path, parses the
 * file (large ones through the engine's load cache) and hands the document to a SceneBuilder made
 * for that one build. The builder's first pass walks the object tree, creating objects and
 * components, recording ids and queueing the "fields" blocks; its second pass fills the queue
 * through one ValueReader that shares the id table. ResourceStore uses the same builder for
 * template files, and the builder calls back into that store when an entry names a template.
 * Faults travel up as SceneFileException, which Populate logs and turns into false.
 */
using System.Text.Json;

namespace Platform;

/// <summary>
/// Builds scenes and templates from their JSON files (format: docs/scene-format.md). Installed on
/// <c>engine.Scenes.Loader</c> by <see cref="SceneFiles.Install"/>. Loading is all-or-nothing: any fault
/// (malformed JSON, unknown component type or field, dangling reference) logs one error that names the
/// file, the object path and the field, and every object already made for the file is dropped.
/// Objects are built without running their life cycle; the scene manager wakes them once the whole
/// file is built, so references between them are already wired in Awake.
/// </summary>
public sealed class SceneFileLoader : ISceneLoader
{
    /// <summary>
    /// ResourceStore peeks at files with these same options, so a template accepted there also
    /// parses here. Each level of children uses two levels of depth, its array and its object, so
    /// 256 allows a little over 120 nested objects.
    /// </summary>
    internal static readonly JsonDocumentOptions DocumentOptions = new() { AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip, MaxDepth = 256 };
    /// <summary>The kind of <see cref="Engine.LoadCache"/> entries that hold parsed scene files.</summary>
    public const string CacheKind = "scene file";
    /// <summary>Scene files of at least this size are kept parsed in the engine's load cache (smaller ones parse in a moment).</summary>
    public const long CacheFromBytes = 512 * 1024;

    /// <summary>
    /// Only SceneFileException and IOException become a logged error and a false result; other
    /// exception types reach the caller after the builder has dropped its objects.
    /// </summary>
    public bool Populate(Engine engine, Scene scene, Action<float>? progress)
    {
        // A rooted scene path is used as it stands; only relative ones are looked up under the
        // content folder.
        string full = Path.IsPathRooted(scene.Path) ? scene.Path : Path.Combine(engine.ContentRoot, scene.Path);
        if (!File.Exists(full))
        {
            engine.Log.Write(LogLevel.Error, $"scene file '{scene.Path}' not found (looked in '{engine.ContentRoot}'); scene '{scene.Name}' is empty");
            return false;
        }
        try
        {
            var builder = new SceneBuilder(engine, scene.Path, scene, progress);
            var info = new FileInfo(full);
            // A file of 524,287 bytes is parsed, built and released here; one of 524,288 takes the
            // cached way below.
            if (info.Length < CacheFromBytes) { builder.BuildDocument(File.ReadAllBytes(full), expectSingleRoot: false); return true; }
            // large files (the mission scene) stay parsed in the engine's load cache: the document is only read
            string key = string.Create(System.Globalization.CultureInfo.InvariantCulture, $"{info.FullName}|{info.Length}|{info.LastWriteTimeUtc.Ticks}");
            // Length and write time are part of the key, so a file changed on disk misses the old
            // entry and is parsed again.
            if (!engine.LoadCache.TryGet<JsonDocument>(CacheKind, key, out var doc))
            {
                // Parse throws on malformed text before Put runs, so a broken file leaves no cache
                // entry. The document must not be disposed here, because later loads read the
                // cached instance.
                doc = SceneBuilder.Parse(File.ReadAllBytes(full), scene.Path);
                engine.LoadCache.Put(CacheKind, key, doc);
            }
            builder.BuildDocument(doc, expectSingleRoot: false);
            return true;
        }
        catch (SceneFileException e)
        {
            engine.Log.Write(LogLevel.Error, $"scene '{scene.Name}' not loaded: {e.Message}");
            return false;
        }
        catch (IOException e)
        {
            engine.Log.Write(LogLevel.Error, $"scene '{scene.Name}' not loaded: {scene.Path}: {e.Message}");
            return false;
        }
    }

    /// <summary>Builds the objects of scene-file text into <paramref name="scene"/> (tools and tests). Throws <see cref="SceneFileException"/>.</summary>
    public static IReadOnlyList<GameObject> LoadText(Engine engine, string json, Scene scene, string fileName = "scene.json")
    {
        var b = new SceneBuilder(engine, fileName, scene, null);
        return b.BuildDocument(System.Text.Encoding.UTF8.GetBytes(json), false);
    }
}

/// <summary>One file being built: pass 1 makes objects and components, pass 2 sets fields (so references resolve).</summary>
internal sealed class SceneBuilder
{
    readonly Engine engine;
    readonly string file;
    readonly Scene scene;
    readonly Action<float>? progress;
    /// <summary>
    /// Objects and components share this one number space. The reader gets this same dictionary
    /// instance, so ids registered in pass 1 are visible to it in pass 2.
    /// </summary>
    readonly Dictionary<long, EngineObject> ids = new();
    /// <summary>
    /// The elements point into the parsed document, which must therefore stay undisposed until pass
    /// 2 is over.
    /// </summary>
    readonly List<(Component c, JsonElement fields, string path)> pendingFields = new();
    /// <summary>
    /// Plain roots and template clones at any depth, which are the objects EndBuild is called for.
    /// Ordinary children are not listed.
    /// </summary>
    readonly List<GameObject> building = new();
    /// <summary>
    /// A root gets in here only after its whole subtree is built; one that fails halfway is found
    /// in the building list instead.
    /// </summary>
    readonly List<GameObject> roots = new();
    readonly ValueReader reader;
    int objectCount, totalObjects;


    /// <summary>
    /// Make a new builder for each document: the id table, the queue, the lists and the counter are
    /// not reset between builds.
    /// </summary>
    public SceneBuilder(Engine engine, string file, Scene scene, Action<float>? progress)
    {
        this.engine = engine; this.file = file; this.scene = scene; this.progress = progress;
        reader = new ValueReader(engine, file, ids);
    }

    SceneFileException Fail(string path, string field, string problem, Exception? inner = null) => new(file, path, field, problem, inner);

    /// <summary>Builds every root of the document; on any fault drops what was built and rethrows.</summary>
    public List<GameObject> BuildDocument(byte[] utf8, bool expectSingleRoot)
    {
        // Disposing on return works because both passes finish inside the inner call and the
        // result holds objects, not JSON elements.
        using var doc = Parse(utf8, file);
        return BuildDocument(doc, expectSingleRoot);
    }

    /// <summary>Parses a scene file's text; malformed JSON throws <see cref="SceneFileException"/> with line and byte.</summary>
    public static JsonDocument Parse(byte[] utf8, string file)
    {
        try { return JsonDocument.Parse(utf8, SceneFileLoader.DocumentOptions); }
        catch (JsonException e) { throw new SceneFileException(file, "", "", $"malformed JSON (line {(e.LineNumber ?? 0) + 1}, byte {(e.BytePositionInLine ?? 0) + 1}): {FirstLine(e.Message)}"); }
    }

    /// <summary>Builds every root of a parsed document (which stays the caller's); on any fault drops what was built and rethrows.</summary>
    public List<GameObject> BuildDocument(JsonDocument doc, bool expectSingleRoot)
    {
        try
        {
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object) throw Fail("", "", "the file must hold one JSON object with an \"objects\" array");
            JsonElement objects = default;
            // Members may come in any order, and a file without "format" is accepted. If "objects"
            // appears twice, the last one counts.
            foreach (var p in root.EnumerateObject())
            {
                switch (p.Name)
                {
                    case "objects": objects = p.Value; break;
                    case "format":
                        if (p.Value.ValueKind != JsonValueKind.Number || p.Value.GetInt32() != 1) throw Fail("", "format", $"unsupported format {p.Value.GetRawText()} (this engine reads format 1)");
                        break;
                    case "name": case "comment": break;
                    default: throw Fail("", p.Name, "unknown top-level member");
                }
            }
            // A missing member leaves the default element, whose kind is Undefined, so this test
            // covers both absence and a wrong kind.
            if (objects.ValueKind != JsonValueKind.Array) throw Fail("", "objects", "missing \"objects\" array");
            if (expectSingleRoot && objects.GetArrayLength() != 1) throw Fail("", "objects", $"a template file holds exactly one root object, found {objects.GetArrayLength()}");
            // Counted before building so that progress can be reported as a share of the whole.
            totalObjects = Math.Max(1, CountObjects(objects));
            foreach (var o in objects.EnumerateArray()) roots.Add(BuildObject(o, null, ""));
            // Pass 2 starts only when the last object exists, so a field on the first root can
            // refer to id 7 declared on the third.
            foreach (var (c, fields, path) in pendingFields)
            {
                // One reader serves the whole file, so the path must be set before each Fill or an
                // error would name the wrong object.
                reader.ObjectPath = path;
                reader.Fill(c, fields, c.GetType().Name);
            }
            return roots;
        }
        catch
        {
            // A finished plain root is in both lists, so the IsDestroyed tests keep it from being
            // destroyed twice.
            foreach (var go in roots) if (!go.IsDestroyed) engine.DestroyNow(go);
            // Catches the unfinished root: if the third root fails in a child, the roots list
            // holds two objects and this one holds three.
            foreach (var go in building) if (!go.IsDestroyed) engine.DestroyNow(go);
            throw;
        }
        finally
        {
            // Runs after success and after a fault alike, so a BeginBuild is matched even for an
            // object that was just destroyed.
            foreach (var go in building) engine.Scenes.EndBuild(go);
        }
    }

    static string FirstLine(string s) { int i = s.IndexOf('\n'); return i < 0 ? s : s[..i]; }

    static int CountObjects(JsonElement arr)
    {
        int n = 0;
        foreach (var o in arr.EnumerateArray())
        {
            n++;
            // Entries of a wrong kind are not reported here, since BuildObject does that with a
            // path. A root with two children, one of which has a child, gives 4.
            if (o.ValueKind == JsonValueKind.Object && o.TryGetProperty("children", out var ch) && ch.ValueKind == JsonValueKind.Array) n += CountObjects(ch);
        }
        return n;
    }

    /// <summary>
    /// Builds one entry and, by recursion, its children; a null parent means a root. Component
    /// fields are only queued, so nothing here may rely on their values.
    /// </summary>
    GameObject BuildObject(JsonElement o, Transform? parent, string parentPath)
    {
        if (o.ValueKind != JsonValueKind.Object) throw Fail(parentPath, "", $"an object entry must be a JSON object, found {o.ValueKind}");
        // one pass over the members (the entry's own order does not matter)
        JsonElement name = default, id = default, tag = default, layer = default, active = default, pos = default, rot = default, scale = default, comps = default, children = default, template = default;
        foreach (var p in o.EnumerateObject())
        {
            switch (p.Name)
            {
                case "name": name = p.Value; break;
                case "id": id = p.Value; break;
                case "tag": tag = p.Value; break;
                case "layer": layer = p.Value; break;
                case "active": active = p.Value; break;
                case "position": pos = p.Value; break;
                case "rotation": rot = p.Value; break;
                case "scale": scale = p.Value; break;
                case "components": comps = p.Value; break;
                case "children": children = p.Value; break;
                case "template": template = p.Value; break;
                // Accepted with any value and ignored.
                case "static": break;
                default:
                    // The path can show the entry's name only if "name" came before the unknown
                    // member; otherwise it says "GameObject".
                    throw Fail(Join(parentPath, name.ValueKind == JsonValueKind.String ? name.GetString()! : "GameObject"), p.Name,
                        "unknown object member (expected id, name, tag, layer, active, position, rotation, scale, components, children or template)");
            }
        }
        string objName = "GameObject";
        // Undefined means the member is absent. An explicit null has kind Null, so it counts as
        // present and fails the string test.
        if (name.ValueKind != JsonValueKind.Undefined)
        {
            if (name.ValueKind != JsonValueKind.String) throw Fail(parentPath, "name", "name must be a string");
            objName = name.GetString()!;
        }
        string path = Join(parentPath, objName);

        GameObject go;
        if (template.ValueKind != JsonValueKind.Undefined)
        {
            if (template.ValueKind != JsonValueKind.String) throw Fail(path, "template", "template must be a resource path string");
            // The template is built by a separate builder with its own id table, so its ids cannot
            // collide with this file's. Passing the file and path makes a missing template point
            // at this entry.
            var t = engine.Resources.LoadTemplateOrThrow(template.GetString()!, file, path, "template");
            go = SceneInstantiator.CloneForBuild(engine, t, parent, scene);
            // Listed at once, so that a fault in the rest of this entry still drops the clone.
            building.Add(go);
            // Without a "name" the clone keeps its own, and the path must follow: under "Canvas",
            // a clone called "Button" gives "Canvas/Button", not "Canvas/GameObject".
            if (name.ValueKind == JsonValueKind.Undefined) { objName = go.Name; path = Join(parentPath, objName); }
            else go.Name = objName;
        }
        else if (parent == null)
        {
            go = new GameObject(engine, objName, scene);
            engine.Scenes.BeginBuild(go);
            building.Add(go);
        }
        else go = new GameObject(engine, objName, parent);
        objectCount++;
        // Reports at every 64th object and stops at 0.9, as the fields are still to be filled:
        // object 128 of 256 gives 0.45. A file with fewer than 64 objects reports nothing.
        if (progress != null && (objectCount & 63) == 0) progress(0.9f * objectCount / totalObjects);

        // The position, rotation and scale below are read during pass 1, so the reader needs the
        // path already.
        reader.ObjectPath = path;
        if (id.ValueKind != JsonValueKind.Undefined) Register(id, go, path, "id");
        if (tag.ValueKind != JsonValueKind.Undefined)
            go.Tag = tag.ValueKind == JsonValueKind.String ? tag.GetString()! : throw Fail(path, "tag", "tag must be a string");
        if (layer.ValueKind != JsonValueKind.Undefined) go.Layer = ReadLayer(layer, path);
        var tr = go.Transform;
        // Absent members leave a template clone's values alone. Fields of a "Transform" component
        // entry are applied in pass 2, so they come after these.
        if (pos.ValueKind != JsonValueKind.Undefined) tr.LocalPosition = reader.ReadVector3(pos, "position");
        if (rot.ValueKind != JsonValueKind.Undefined) tr.LocalRotation = reader.ReadRotation(rot, "rotation");
        if (scale.ValueKind != JsonValueKind.Undefined) tr.LocalScale = reader.ReadVector3(scale, "scale");
        if (active.ValueKind != JsonValueKind.Undefined)
        {
            if (active.ValueKind is not (JsonValueKind.True or JsonValueKind.False)) throw Fail(path, "active", "active must be true or false");
            go.SetActive(active.GetBoolean());
        }
        if (comps.ValueKind != JsonValueKind.Undefined)
        {
            if (comps.ValueKind != JsonValueKind.Array) throw Fail(path, "components", "components must be an array");
            int i = 0;
            foreach (var c in comps.EnumerateArray()) BuildComponent(c, go, path, i++);
        }
        if (children.ValueKind != JsonValueKind.Undefined)
        {
            if (children.ValueKind != JsonValueKind.Array) throw Fail(path, "children", "children must be an array");
            // On a template clone these children are added beside the ones it brought along.
            foreach (var c in children.EnumerateArray()) BuildObject(c, tr, path);
        }
        return go;
    }

    /// <summary>
    /// Sibling names may repeat, so a path serves error messages and does not identify an object.
    /// </summary>
    static string Join(string parentPath, string name) => parentPath.Length == 0 ? name : parentPath + "/" + name;

    int ReadLayer(JsonElement e, string path)
    {
        // Numbers such as 32, -1 or 1.5 fall through to the last throw. A quoted "5" is looked up
        // as a layer name, not taken as an index.
        if (e.ValueKind == JsonValueKind.Number && e.TryGetInt32(out int l) && l is >= 0 and < 32) return l;
        if (e.ValueKind == JsonValueKind.String)
        {
            int idx = engine.Layers.NameToLayer(e.GetString()!);
            if (idx >= 0) return idx;
            throw Fail(path, "layer", $"unknown layer '{e.GetString()}'");
        }
        throw Fail(path, "layer", $"layer must be a layer name or 0..31, found {e.GetRawText()}");
    }

    void Register(JsonElement idEl, EngineObject o, string path, string field)
    {
        // The kind is tested first because TryGetInt64 throws on an element that is not a number.
        if (idEl.ValueKind != JsonValueKind.Number || !idEl.TryGetInt64(out long id)) throw Fail(path, field, $"id must be an integer, found {idEl.GetRawText()}");
        if (!ids.TryAdd(id, o)) throw Fail(path, field, $"duplicate id {id}");
    }

    void BuildComponent(JsonElement c, GameObject go, string path, int index)
    {
        // Names the entry by position until its type is known; later messages use the type name.
        string where = $"components[{index}]";
        if (c.ValueKind != JsonValueKind.Object) throw Fail(path, where, "a component entry must be a JSON object");
        JsonElement tn = default, idEl = default, en = default, fields = default;
        foreach (var p in c.EnumerateObject())
        {
            switch (p.Name)
            {
                case "type": tn = p.Value; break;
                case "id": idEl = p.Value; break;
                case "enabled": en = p.Value; break;
                case "fields": fields = p.Value; break;
                default: throw Fail(path, where + "." + p.Name, "unknown component member (expected type, id, enabled or fields)");
            }
        }
        if (tn.ValueKind != JsonValueKind.String) throw Fail(path, where, "component entry without a \"type\" name");
        string typeName = tn.GetString()!;
        Type? type;
        // The finder's ArgumentException is rewrapped, since Populate would not catch it as it is.
        try { type = TypeFinder.Find(typeName); }
        catch (ArgumentException e) { throw Fail(path, where, e.Message); }
        if (type == null) throw Fail(path, typeName, $"unknown component type '{typeName}'");
        if (!typeof(Component).IsAssignableFrom(type) || type.IsAbstract) throw Fail(path, typeName, $"'{typeName}' is not a concrete component type");
        Component comp;
        // The object already has its Transform, so such an entry configures the existing one
        // instead of adding a second.
        if (type == typeof(Transform)) comp = go.Transform;
        else
        {
            // Needs a public parameterless constructor. An exception thrown inside it arrives
            // wrapped, so the inner message is the one worth showing.
            try { comp = (Component)Activator.CreateInstance(type)!; }
            catch (Exception e) { throw Fail(path, typeName, $"cannot create: {(e.InnerException ?? e).Message}", e); }
            go.AddPreparedComponent(comp, deferLifecycle: true);
        }
        if (idEl.ValueKind != JsonValueKind.Undefined) Register(idEl, comp, path, typeName + ".id");
        if (en.ValueKind != JsonValueKind.Undefined)
        {
            if (en.ValueKind is not (JsonValueKind.True or JsonValueKind.False)) throw Fail(path, typeName + ".enabled", "enabled must be true or false");
            comp.Enabled = en.GetBoolean();
        }
        // The path is queued too, because the reader has moved on to other objects by the time
        // pass 2 fills these fields.
        if (fields.ValueKind != JsonValueKind.Undefined) pendingFields.Add((comp, fields, path));
    }
}
