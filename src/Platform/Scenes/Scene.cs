namespace Platform;

/// <summary>A loaded scene: its root objects in sibling order.</summary>
public sealed class Scene
{
    internal readonly List<GameObject> roots = new();
    public string Name { get; }
    public int BuildIndex { get; }
    public string Path { get; }
    public bool IsLoaded { get; internal set; }
    /// <summary>Unique per load; two loads of the same scene differ.</summary>
    public int Handle { get; }
    public IReadOnlyList<GameObject> RootObjects => roots;
    internal Scene(string name, int buildIndex, string path, int handle) { Name = name; BuildIndex = buildIndex; Path = path; Handle = handle; }
    public override string ToString() => $"{Name} (#{BuildIndex})";
}

public enum LoadSceneMode { Single = 0, Additive = 1 }

/// <summary>A background scene load or unload: progress 0..1, done flag and completion callback.</summary>
public sealed class SceneOperation
{
    public float Progress { get; internal set; }
    public bool IsDone { get; internal set; }
    /// <summary>When false the load waits at 0.9 until set true (loading screens).</summary>
    public bool AllowSceneActivation { get; set; } = true;
    public Scene? Scene { get; internal set; }
    public bool Failed { get; internal set; }
    public event Action<SceneOperation>? Completed;
    internal void Complete() { Progress = 1f; IsDone = true; Completed?.Invoke(this); }
}

/// <summary>Builds a scene's objects from its file. Provided by the scene-file layer.</summary>
public interface ISceneLoader
{
    /// <summary>Creates the objects of <paramref name="scene"/> (its file is <see cref="Scene.Path"/>).
    /// Returns false, after logging one clear error, when the file cannot be loaded; the scene then stays empty.</summary>
    bool Populate(Engine engine, Scene scene, Action<float>? progress);
}

/// <summary>A scene known to the build: its name, build index and file (relative to the content folder).</summary>
public sealed record SceneEntry(string Name, int BuildIndex, string File);
