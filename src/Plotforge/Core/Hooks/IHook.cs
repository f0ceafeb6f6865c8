using Platform;

namespace Plotforge.Core.Hooks;

/// <summary>
/// Marks a well-known scene object (the player, the main camera) so that everything can find it
/// through <see cref="Instance"/>: the hook created last wins. <see cref="Get{C}"/> returns a
/// component of that object, cached by type after the first successful lookup.
/// </summary>
public abstract class IHook<T> : Component where T : IHook<T>
{
    sealed class State { public T? instance; }
    static readonly EngineLocal<State> state = new();

    /// <summary>The last-created hook of this kind, or none (a destroyed hook or one of another engine reads as none).</summary>
    public static T? Instance
    {
        get
        {
            var engine = Engine.CurrentOrNull;
            if (engine == null) return null;
            var h = state.Of(engine).instance;
            return h is not null && !h.IsDestroyed && h.Engine == engine ? h : null;
        }
        set
        {
            var engine = Engine.CurrentOrNull;
            if (engine != null) state.Of(engine).instance = value;
        }
    }

    /// <summary>Component found per type (keyed by the type's hash code).</summary>
    Dictionary<int, object> components = new();

    protected override void Awake()
    {
        state.Of(Engine).instance = (T)this;
        components = new Dictionary<int, object>();
    }

    /// <summary>The component of type <typeparamref name="C"/> on the hook's scene object, or none.</summary>
    public C? Get<C>() where C : class
    {
        int key = typeof(C).GetHashCode();
        if (components.TryGetValue(key, out var cached))
        {
            if (cached is not EngineObject eo || !eo.IsDestroyed) return (C)cached;
            components.Remove(key);
        }
        var found = GameObject.GetComponent<C>();
        if (found != null) components[key] = found;
        return found;
    }
}

/// <summary>Marks the player: the framework's "player" is the scene object carrying this hook.</summary>
public class HookPlayer : IHook<HookPlayer> { }

/// <summary>Marks the main camera's scene object.</summary>
public class HookCamera : IHook<HookCamera> { }
