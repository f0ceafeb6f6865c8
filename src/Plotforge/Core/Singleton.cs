using Platform;

namespace Plotforge.Core;

/// <summary>
/// A self-creating component singleton; <typeparamref name="T"/> is the concrete class.
///
/// <see cref="Instance"/> follows four steps: (1) return the stored instance while it exists;
/// (2) return none while the application quits (<see cref="IS_EXITING"/>); (3) take an existing
/// component of type T found in the loaded scenes; (4) otherwise create a scene object named
/// "{full type name}(singleton)", add T, call <see cref="OnCreate"/> and, when
/// <see cref="ShouldNotDestroyOnLoad"/> says so, keep it across scene loads. A singleton placed in a
/// scene therefore gets neither <see cref="OnCreate"/> nor the keep mark.
///
/// The stored instance and the exiting flag are per T and per running engine (one per game; tests
/// with many engines stay apart). An instance of another engine, or a destroyed one, counts as absent.
/// Subclasses overriding <c>Awake</c>, <c>OnDestroy</c> or <c>OnApplicationQuit</c> must call the base.
/// </summary>
public abstract class Singleton<T> : Component where T : Singleton<T>
{
    sealed class State { public T? instance; public bool exiting; }
    static readonly EngineLocal<State> state = new();

    /// <summary>Set when the application quits; a new run (a new engine) starts with it cleared.</summary>
    public static bool IS_EXITING
    {
        get => state.Value.exiting;
        set => state.Value.exiting = value;
    }

    /// <summary>The one instance, created on demand; none while the application quits.</summary>
    public static T? Instance
    {
        get
        {
            var engine = Engine.CurrentOrNull;
            if (engine == null) return null;
            var s = state.Of(engine);
            if (IsUsable(s.instance, engine)) return s.instance;
            s.instance = null;
            if (s.exiting) return null;

            var found = engine.Scenes.FindObjectOfType<T>();
            if (found != null) { s.instance = found; return found; }

            var go = new GameObject(engine, string.Format("{0}(singleton)", typeof(T).FullName));
            var created = (T)go.AddComponent(typeof(T));
            s.instance = created;
            created.OnCreate();
            if (created.ShouldNotDestroyOnLoad()) DontDestroyOnLoad(go);
            return s.instance;
        }
    }

    static bool IsUsable(T? t, Engine engine) => t is not null && !t.IsDestroyed && !t.IsPendingDestroy && t.Engine == engine;

    /// <summary>Called once on a singleton that <see cref="Instance"/> created itself (not on one found in a scene).</summary>
    protected virtual void OnCreate() { }
    /// <summary>A no-op that start-up code calls to make sure the singleton exists.</summary>
    public virtual void WakeUp() { }
    /// <summary>Whether a created singleton is kept across scene loads (default true).</summary>
    protected virtual bool ShouldNotDestroyOnLoad() => true;

    protected override void OnApplicationQuit() => state.Of(Engine).exiting = true;

    protected override void OnDestroy()
    {
        var s = state.Of(Engine);
        if (ReferenceEquals(s.instance, this)) s.instance = null;
    }
}
