using System.Runtime.CompilerServices;
using Platform;

namespace Plotforge.Core;

/// <summary>
/// A value kept once per running <see cref="Engine"/>: the framework's program-wide state
/// (singleton instances, the save manager's flags). A game runs one engine, so this is simply its
/// global state; tests that create many engines get a fresh value per engine and never see each
/// other's. With no engine on the thread a shared fallback value is used.
/// </summary>
public sealed class EngineLocal<T> where T : class, new()
{
    readonly ConditionalWeakTable<Engine, T> values = new();
    readonly T fallback = new();

    /// <summary>The value of the engine running on this thread.</summary>
    public T Value
    {
        get
        {
            var engine = Engine.CurrentOrNull;
            return engine == null ? fallback : values.GetValue(engine, static _ => new T());
        }
    }

    /// <summary>The value of a given engine.</summary>
    public T Of(Engine engine) => values.GetValue(engine, static _ => new T());
}
