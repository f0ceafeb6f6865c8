// Temporary stand-ins for the framework foundation (singletons, hooks, persistent ids, save
// participants, databases) until those land in Plotforge.Core. Kept in their own
// namespace, so they never clash with the real types; removed when the variables switch over.
using Platform;

namespace Plotforge.Variables.Pending;

public abstract class Singleton<T> : Component where T : Singleton<T>
{
    /// <summary>
    /// Held per thread and per closed T, so each singleton type has its own slot on each thread.
    /// </summary>
    [ThreadStatic] static T? instance;
    public static bool IS_EXITING;

    public static T? Instance
    {
        get
        {
            // The cached instance counts only while it belongs to the current engine; after an
            // engine switch the search below runs again.
            if (instance && instance!.Engine == Engine.CurrentOrNull) return instance;
            if (IS_EXITING) return null;
            var found = GameObject.FindObjectOfType<T>(true);
            if (found != null) return instance = found;
            var go = new GameObject(Engine.Current, $"{typeof(T).FullName}(singleton)");
            instance = (T)go.AddComponent(typeof(T));
            // Runs only for an instance built here, not for one found in the scene. The field is
            // assigned first, so code reached from OnCreate can read Instance without building a
            // second one.
            instance.OnCreate();
            DontDestroyOnLoad(go);
            return instance;
        }
    }

    protected virtual void OnCreate() { }
}

public abstract class GlobalID : Component
{
    public string gid = "";
    public bool exitingApplication;

    protected override void Awake()
    {
        // An existing id is kept because save keys such as "variables:local:{gid}" must match
        // between runs.
        if (string.IsNullOrEmpty(gid)) gid = Guid.NewGuid().ToString("D");
    }

    protected override void OnApplicationQuit() => exitingApplication = true;
    public string GetID() => gid;
}

public interface IGameSave
{
    string GetUniqueName();
    Type GetSaveDataType();
    object? GetSaveData();
    void ResetData();
    void OnLoad(object? data);
}

public sealed class SaveLoadManager : Singleton<SaveLoadManager>
{
    public enum Priority { High = 0, Normal = 50, Low = 100 }
    public readonly List<IGameSave> storage = new();
    public readonly Dictionary<string, object?> data = new();

    public void Initialize(IGameSave gameSave, Priority priority, bool limitOnLoad)
    {
        // A later participant with the same unique name replaces the earlier one.
        storage.RemoveAll(s => s.GetUniqueName() == gameSave.GetUniqueName());
        storage.Add(gameSave);
        // Replays data stored under this name, so an object destroyed and re-created with the same
        // gid gets back the state OnDestroyIGameSave captured.
        if (!limitOnLoad && data.TryGetValue(gameSave.GetUniqueName(), out var d)) gameSave.OnLoad(d);
    }

    public void OnDestroyIGameSave(IGameSave gameSave) => data[gameSave.GetUniqueName()] = gameSave.GetSaveData();
}

public abstract class IDatabase
{
    [ThreadStatic] static Dictionary<Type, object>? overrides;
    /// <summary>
    /// Keyed by the type argument, not the runtime type of db, so loads must ask for the same T on
    /// the same thread.
    /// </summary>
    public static void Provide<T>(T db) where T : IDatabase => (overrides ??= new())[typeof(T)] = db;
    /// <summary>
    /// A provided database wins even when onlyLoad is true; otherwise the result is null or a fresh
    /// T that is not remembered.
    /// </summary>
    public static T? LoadDatabase<T>(bool onlyLoad) where T : IDatabase, new()
        => overrides != null && overrides.TryGetValue(typeof(T), out var d) ? (T)d : onlyLoad ? null : new T();
    public static T LoadDatabaseCopy<T>() where T : IDatabase, new() => LoadDatabase<T>(false)!;
}

public abstract class IHook<T> : Component where T : IHook<T>
{
    [ThreadStatic] static T? instance;
    public static T? Instance => instance;
    /// <summary>
    /// The last component to awake becomes the instance.
    /// </summary>
    protected override void Awake() => instance = (T)this;
    public C? Get<C>() where C : class => GetComponent<C>();
}

public sealed class HookPlayer : IHook<HookPlayer> { }
public sealed class HookCamera : IHook<HookCamera> { }
