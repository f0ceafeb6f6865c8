using System.Text.Json;

namespace Platform;

/// <summary>
/// Data assets and templates by resource path: JSON files under <c>{ContentRoot}/Resources/</c>, named
/// without the ".json" extension ("Plotforge/Databases/DatabaseGeneral"). A data-asset file is
/// <c>{"type":"TypeName","fields":{...}}</c>; a template file has the scene-file form with one root in
/// "objects". Loaded assets are cached and shared (every Load of a path returns the same object): use
/// <see cref="Copy{T}"/> for a private run-time copy. Failures log one error and return null.
/// </summary>
public sealed class ResourceStore
{
    readonly Engine engine;
    readonly Dictionary<string, object> loaded = new(StringComparer.Ordinal);
    readonly Dictionary<object, string> paths = new(ReferenceEqualityComparer.Instance);
    readonly HashSet<string> loading = new(StringComparer.Ordinal);

    internal ResourceStore(Engine engine) => this.engine = engine;

    /// <summary>The folder resource paths are relative to.</summary>
    public string Root => Path.Combine(engine.ContentRoot, "Resources");

    static string Normalize(string path) => path.Replace('\\', '/').Trim('/').EndsWith(".json", StringComparison.OrdinalIgnoreCase)
        ? path.Replace('\\', '/').Trim('/')[..^5] : path.Replace('\\', '/').Trim('/');

    /// <summary>The asset or template at <paramref name="path"/> as <typeparamref name="T"/>, or null (with an error logged) when missing or broken.
    /// For a component type, the template's root component of that type is returned.</summary>
    public T? Load<T>(string path) where T : class => Load(path, typeof(T)) as T;

    public object? Load(string path, Type type)
    {
        try { return LoadOrThrow(path, type, "", "", ""); }
        catch (SceneFileException e) { engine.Log.Write(LogLevel.Error, $"resource '{path}' not loaded: {e.Message}"); return null; }
    }

    /// <summary>True when a file (or a registered object) exists for the path.</summary>
    public bool Exists(string path) { var p = Normalize(path); return loaded.ContainsKey(p) || File.Exists(FileOf(p)); }

    /// <summary>Every asset under a folder (recursively, in path order) that is a <typeparamref name="T"/>.</summary>
    public T[] LoadAll<T>(string folder) where T : class
    {
        var result = new List<T>();
        var f = Normalize(folder);
        var seen = new HashSet<string>(StringComparer.Ordinal);
        var dir = Path.Combine(Root, f);
        var candidates = new List<string>();
        if (Directory.Exists(dir))
            foreach (var file in Directory.GetFiles(dir, "*.json", SearchOption.AllDirectories))
                candidates.Add(Path.GetRelativePath(Root, file).Replace('\\', '/')[..^5]);
        foreach (var k in loaded.Keys) if (f.Length == 0 || k.StartsWith(f + "/", StringComparison.Ordinal)) candidates.Add(k);
        candidates.Sort(StringComparer.Ordinal);
        foreach (var p in candidates)
        {
            if (!seen.Add(p)) continue;
            object? o;
            try { o = LoadOrThrow(p, null, "", "", ""); }
            catch (SceneFileException e) { engine.Log.Write(LogLevel.Error, $"resource '{p}' not loaded: {e.Message}"); continue; }
            if (o is T t) result.Add(t);
            else if (o is GameObject go && typeof(Component).IsAssignableFrom(typeof(T)) && go.GetComponent(typeof(T)) is T c) result.Add(c);
        }
        return result.ToArray();
    }

    /// <summary>Makes an object available at a resource path without a file (code-built assets, tests).</summary>
    public void Add(string path, object asset)
    {
        var p = Normalize(path);
        if (loaded.TryGetValue(p, out var old)) paths.Remove(old);
        loaded[p] = asset;
        paths[asset] = p;
        if (asset is DataAsset da) da.AssetPath = p;
    }

    /// <summary>The resource path an asset or template was loaded from, or null.</summary>
    public string? PathOf(object asset) => paths.TryGetValue(asset, out var p) ? p : null;

    /// <summary>A deep copy of a data asset for run-time state (records and lists copied, references shared).</summary>
    public T Copy<T>(T asset) where T : class
    {
        ArgumentNullException.ThrowIfNull(asset);
        if (asset is GameObject or Component) return (T)(object)engine.Instantiator.Instantiate((EngineObject)(object)asset, null, null, null);
        var copier = new DeepCopier(engine, new Dictionary<object, object>(ReferenceEqualityComparer.Instance));
        return (T)copier.CopyRecord(asset, force: true);
    }

    string FileOf(string normalized) => Path.Combine(Root, normalized + ".json");

    internal GameObject LoadTemplateOrThrow(string path, string file, string objectPath, string field)
    {
        var o = LoadOrThrow(path, typeof(GameObject), file, objectPath, field);
        return o as GameObject ?? throw new SceneFileException(file, objectPath, field, $"resource '{path}' is a data asset, not a template");
    }

    internal object LoadAssetOrThrow(string path, Type? type, string file, string objectPath, string field)
        => LoadOrThrow(path, type, file, objectPath, field);

    object LoadOrThrow(string path, Type? type, string file, string objectPath, string field)
    {
        var p = Normalize(path);
        if (!loaded.TryGetValue(p, out var obj))
        {
            var full = FileOf(p);
            if (!File.Exists(full)) throw new SceneFileException(file.Length > 0 ? file : $"Resources/{p}.json", objectPath, field, $"resource '{p}' not found");
            if (!loading.Add(p)) throw new SceneFileException($"Resources/{p}.json", "", "", "template includes itself");
            try { obj = ReadFile(p, full); }
            finally { loading.Remove(p); }
        }
        if (type == null || type.IsInstanceOfType(obj)) return obj;
        if (obj is GameObject go && typeof(Component).IsAssignableFrom(type))
            return go.GetComponent(type) ?? throw new SceneFileException(file, objectPath, field, $"template '{p}' has no {type.Name} on its root");
        throw new SceneFileException(file.Length > 0 ? file : $"Resources/{p}.json", objectPath, field, $"resource '{p}' is a {obj.GetType().Name}, not a {type.Name}");
    }

    object ReadFile(string p, string full)
    {
        string fileName = $"Resources/{p}.json";
        byte[] bytes;
        try { bytes = File.ReadAllBytes(full); }
        catch (IOException e) { throw new SceneFileException(fileName, "", "", e.Message); }
        bool isTemplate;
        try
        {
            using var peek = JsonDocument.Parse(bytes, SceneFileLoader.DocumentOptions);
            isTemplate = peek.RootElement.ValueKind == JsonValueKind.Object && peek.RootElement.TryGetProperty("objects", out _);
            if (!isTemplate) return ReadAsset(p, fileName, peek.RootElement);
        }
        catch (JsonException e) { throw new SceneFileException(fileName, "", "", $"malformed JSON (line {(e.LineNumber ?? 0) + 1}): {e.Message.Split('\n')[0]}"); }
        var builder = new SceneBuilder(engine, fileName, engine.Scenes.Templates, null);
        var roots = builder.BuildDocument(bytes, expectSingleRoot: true);
        Add(p, roots[0]);
        return roots[0];
    }

    object ReadAsset(string p, string fileName, JsonElement root)
    {
        if (root.ValueKind != JsonValueKind.Object || !root.TryGetProperty("type", out var tn) || tn.ValueKind != JsonValueKind.String)
            throw new SceneFileException(fileName, "", "type", "a data-asset file is {\"type\":\"TypeName\",\"fields\":{...}}");
        foreach (var prop in root.EnumerateObject())
            if (prop.Name is not ("type" or "fields" or "comment")) throw new SceneFileException(fileName, "", prop.Name, "unknown top-level member");
        Type? type;
        try { type = TypeFinder.Find(tn.GetString()!); }
        catch (ArgumentException e) { throw new SceneFileException(fileName, "", "type", e.Message); }
        if (type == null) throw new SceneFileException(fileName, "", "type", $"unknown type '{tn.GetString()}'");
        if (typeof(Component).IsAssignableFrom(type) || type == typeof(GameObject) || type.IsAbstract)
            throw new SceneFileException(fileName, "", "type", $"'{type.Name}' cannot be a data asset");
        object obj;
        try { obj = Activator.CreateInstance(type, nonPublic: true)!; }
        catch (Exception e) { throw new SceneFileException(fileName, "", "type", $"cannot create {type.Name}: {(e.InnerException ?? e).Message}"); }
        if (obj is EngineObject eo) eo.Name = p[(p.LastIndexOf('/') + 1)..];
        Add(p, obj); // before the fields, so assets may refer to each other
        try
        {
            if (root.TryGetProperty("fields", out var fields))
                new ValueReader(engine, fileName, null).Fill(obj, fields, "");
        }
        catch
        {
            loaded.Remove(p); paths.Remove(obj);
            throw;
        }
        return obj;
    }
}
