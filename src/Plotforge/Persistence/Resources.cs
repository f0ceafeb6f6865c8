using System.Runtime.CompilerServices;
using Platform;

namespace Plotforge.Core;

/// <summary>
/// Loads the framework's data assets by path from the game's loadable resources: the JSON file
/// "{content folder}/Resources/{path}.json" read as the requested record type. Each asset is read
/// once per engine and then shared. A missing file reads as none (not an error); a malformed one
/// logs an error naming the file and reads as none.
/// </summary>
public static class PlotforgeResources
{
    sealed class Cache { public readonly Dictionary<(string, Type), object?> assets = new(); }
    static readonly ConditionalWeakTable<Engine, Cache> caches = new();

    /// <summary>The resources folder of an engine's content (the executable's "Content" folder when unset).</summary>
    public static string ResourcesFolder(Engine engine)
    {
        var root = string.IsNullOrEmpty(engine.ContentRoot) ? Path.Combine(AppContext.BaseDirectory, "Content") : engine.ContentRoot;
        return Path.Combine(root, "Resources");
    }

    public static T? Load<T>(string path) where T : class => (T?)Load(path, typeof(T));

    /// <summary>Makes <paramref name="asset"/> the asset at <paramref name="path"/> for the running engine
    /// (tools and tests; a null asset makes the path read as missing).</summary>
    public static void Provide(string path, Type type, object? asset)
    {
        var engine = Engine.CurrentOrNull;
        if (engine == null) return;
        caches.GetValue(engine, static _ => new Cache()).assets[(path, type)] = asset;
    }

    public static object? Load(string path, Type type)
    {
        var engine = Engine.CurrentOrNull;
        if (engine == null) return null;
        var cache = caches.GetValue(engine, static _ => new Cache());
        if (cache.assets.TryGetValue((path, type), out var hit)) return hit;
        object? asset = null;
        var file = Path.Combine(ResourcesFolder(engine), path.Replace('/', Path.DirectorySeparatorChar) + ".json");
        if (File.Exists(file))
        {
            try { asset = RecordJson.FromJson(File.ReadAllText(file), type); }
            catch (Exception e) { Log.Error($"data asset '{file}' could not be read as {type.Name}: {e.Message}"); }
        }
        cache.assets[(path, type)] = asset;
        return asset;
    }
}
