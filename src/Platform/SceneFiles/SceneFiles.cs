/*
 * Connects an engine to its content folder and fills its scene registry from a fixed table, an
 * optional list file and, later, lookups by name. Install sets the content root first, because
 * both the list file and the resolver build their paths from it. The fixed scenes are registered
 * before the listed ones, so automatic numbering sees their indices as taken.
 */
using System.Text.Json;

namespace Platform;

/// <summary>
/// Wires scene files into an engine: the content root, the file loader, and the scene registry —
/// 0 "Menu" (the start scene), 1 free, 2 "GamePlay", 3 "PlayerChoice", each at "Scenes/{Name}.json" —
/// plus the extra scenes listed in "Scenes/scenes.json" (<c>["Demo", {"name":"Test","index":7}]</c>)
/// and any other "Scenes/{Name}.json" found by name when it is loaded.
/// </summary>
public static class SceneFiles
{
    public static readonly (string Name, int Index)[] BuildScenes = { ("Menu", 0), ("GamePlay", 2), ("PlayerChoice", 3) };

    public static string FileOf(string sceneName) => $"Scenes/{sceneName}.json";

    public static void Install(Engine engine, string contentRoot)
    {
        engine.ContentRoot = contentRoot;
        engine.Scenes.Loader = new SceneFileLoader();
        foreach (var (name, index) in BuildScenes) engine.Scenes.Register(name, index, FileOf(name));
        RegisterListed(engine);
        engine.Scenes.EntryResolver = name =>
        {
            // Integers and names holding a slash, backslash or dot are refused, so only a bare
            // name is turned into a path. The file check runs at lookup time, so a scene file
            // added after Install is still found.
            if (int.TryParse(name, out _) || name.IndexOfAny(new[] { '/', '\\', '.' }) >= 0) return null;
            if (!File.Exists(Path.Combine(engine.ContentRoot, FileOf(name)))) return null;
            return new SceneEntry(name, NextFreeIndex(engine), FileOf(name));
        };
    }

    static int NextFreeIndex(Engine engine)
    {
        // Counting starts above the fixed indices and skips index 1: with 4 and 5 taken, the
        // result is 6.
        int i = 4;
        while (engine.Scenes.Registry.Any(e => e.BuildIndex == i)) i++;
        return i;
    }

    static void RegisterListed(Engine engine)
    {
        var list = Path.Combine(engine.ContentRoot, "Scenes", "scenes.json");
        if (!File.Exists(list)) return;
        // Entries are registered as they are read, so those ahead of a faulty entry stay
        // registered when the error is logged.
        try
        {
            using var doc = JsonDocument.Parse(File.ReadAllBytes(list), SceneFileLoader.DocumentOptions);
            foreach (var e in doc.RootElement.EnumerateArray())
            {
                if (e.ValueKind == JsonValueKind.String) { engine.Scenes.Register(e.GetString()!, NextFreeIndex(engine), FileOf(e.GetString()!)); continue; }
                var name = e.GetProperty("name").GetString()!;
                int index = e.TryGetProperty("index", out var ix) ? ix.GetInt32() : NextFreeIndex(engine);
                // Index 1 is accepted as written; only the three fixed indices are replaced.
                if (index is 0 or 2 or 3) { engine.Log.Write(LogLevel.Warning, $"Scenes/scenes.json: index {index} of '{name}' belongs to a build scene; using {NextFreeIndex(engine)}"); index = NextFreeIndex(engine); }
                engine.Scenes.Register(name, index, FileOf(name));
            }
        }
        catch (Exception ex) when (ex is JsonException or InvalidOperationException or KeyNotFoundException or FormatException)
        {
            engine.Log.Write(LogLevel.Error, $"Scenes/scenes.json ignored: {ex.Message}");
        }
    }
}
