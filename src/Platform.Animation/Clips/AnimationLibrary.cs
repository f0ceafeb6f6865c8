using System.Runtime.CompilerServices;

namespace Platform;

/// <summary>
/// Loads and caches clips and controllers of one engine. Clips are read from
/// <c>{ContentRoot}/Animations/{name}.json</c>, controllers from <c>{ContentRoot}/Animations/Controllers/{name}.json</c>;
/// code may register its own. A missing or broken file is logged once and yields null (the state stays in the bind pose).
/// </summary>
public sealed class AnimationLibrary
{
    static readonly ConditionalWeakTable<Engine, AnimationLibrary> perEngine = new();

    readonly Engine engine;
    readonly Dictionary<string, AnimationClip?> clips = new(StringComparer.Ordinal);
    readonly Dictionary<string, AnimatorController?> controllers = new(StringComparer.Ordinal);
    readonly Dictionary<string, ControllerDefinition> definitions = new(StringComparer.Ordinal);

    AnimationLibrary(Engine engine) => this.engine = engine;

    public static AnimationLibrary For(Engine engine) => perEngine.GetValue(engine, e => new AnimationLibrary(e));

    /// <summary>Folder of the clip files (may be overridden, e.g. by tests).</summary>
    public string? RootOverride { get; set; }
    public string Root => RootOverride ?? Path.Combine(engine.ContentRoot, "Animations");

    public void RegisterClip(AnimationClip clip) => clips[clip.Name] = clip;
    public void RegisterController(ControllerDefinition def) { definitions[def.Name] = def; controllers.Remove(def.Name); }
    public void RegisterController(AnimatorController c) => controllers[c.Name] = c;

    /// <summary>The clip of that name ("Punch", "Hero/Fly"), loaded on first use.</summary>
    public AnimationClip? GetClip(string name)
    {
        if (clips.TryGetValue(name, out var c)) return c;
        c = LoadClip(name);
        clips[name] = c;
        return c;
    }

    AnimationClip? LoadClip(string name)
    {
        var path = Path.Combine(Root, name + ".json");
        if (!IsSafeName(name) || !File.Exists(path)) { engine.Log.Write(LogLevel.Error, $"animation clip '{name}' not found at {path}"); return null; }
        try { return ClipFile.Parse(File.ReadAllText(path), name, engine.Log); }
        catch (Exception e) { engine.Log.Write(LogLevel.Error, $"animation clip '{name}' ({path}) could not be read: {e.Message}"); return null; }
    }

    /// <summary>The controller of that name, compiled on first use (registered definitions first, then files).</summary>
    public AnimatorController? GetController(string name)
    {
        if (controllers.TryGetValue(name, out var c)) return c;
        ControllerDefinition? def = definitions.GetValueOrDefault(name);
        if (def == null)
        {
            var path = Path.Combine(Root, "Controllers", name + ".json");
            if (!IsSafeName(name) || !File.Exists(path)) engine.Log.Write(LogLevel.Error, $"animator controller '{name}' not found at {path}");
            else
            {
                try { def = ControllerFile.Parse(File.ReadAllText(path), name); }
                catch (Exception e) { engine.Log.Write(LogLevel.Error, $"animator controller '{name}' ({path}) could not be read: {e.Message}"); }
            }
        }
        c = def == null ? null : AnimatorController.Compile(def, GetClip, engine.Log);
        controllers[name] = c;
        return c;
    }

    /// <summary>Reads every clip file under the root now (start-up), reporting progress 0..1.</summary>
    public int PreloadAll(Action<float>? progress = null)
    {
        if (!Directory.Exists(Root)) return 0;
        var files = Directory.GetFiles(Root, "*.json", SearchOption.AllDirectories)
            .Where(f => !Path.GetRelativePath(Root, f).StartsWith("Controllers", StringComparison.Ordinal)).ToArray();
        for (int i = 0; i < files.Length; i++)
        {
            var rel = Path.GetRelativePath(Root, files[i]).Replace('\\', '/');
            GetClip(rel[..^5]);
            progress?.Invoke((i + 1f) / files.Length);
        }
        return files.Length;
    }

    // names are relative paths inside the animation folder; no way out of it
    static bool IsSafeName(string name) => name.Length > 0 && !name.Contains("..") && !Path.IsPathRooted(name);
}
