namespace Platform;

/// <summary>
/// A listener call wired in a scene file: a target component (by reference) and a method name,
/// called with no argument, a fixed argument, or the event's own argument(s).
/// </summary>
public sealed class PersistentCall
{
    public Component? Target;
    public string Method = "";
    /// <summary>How the call gets its argument.</summary>
    public CallArgument Mode = CallArgument.EventDefined;
    /// <summary>The fixed argument (number, bool, string or object reference), when Mode is Fixed.</summary>
    public object? Argument;
}

public enum CallArgument { None = 0, Fixed = 1, EventDefined = 2 }

/// <summary>
/// Base of editor events: persistent calls from the scene file plus listeners added by code.
/// Invoking is safe while listeners change; a throwing listener is logged and the rest still run.
/// </summary>
public abstract class EditorEventBase
{
    public List<PersistentCall> Calls = new();

    protected void InvokePersistent(object?[] eventArgs)
    {
        for (int i = 0; i < Calls.Count; i++)
        {
            var c = Calls[i];
            if (c.Target == null || string.IsNullOrEmpty(c.Method)) continue;
            try
            {
                var lookup = MessageDispatcher.Lookup(c.Target.GetType(), c.Method);
                switch (c.Mode)
                {
                    case CallArgument.None: lookup[0]?.Invoke(c.Target, null); break;
                    case CallArgument.Fixed:
                        if (lookup[1] != null) lookup[1]!.Invoke(c.Target, new[] { Convert(c.Argument, lookup[1]!.GetParameters()[0].ParameterType) });
                        else lookup[0]?.Invoke(c.Target, null);
                        break;
                    default:
                        var m = FindByArity(c.Target.GetType(), c.Method, eventArgs.Length);
                        if (m != null) m.Invoke(c.Target, eventArgs.Length == 0 ? null : eventArgs);
                        else lookup[0]?.Invoke(c.Target, null);
                        break;
                }
            }
            catch (System.Reflection.TargetInvocationException e) { Report(e.InnerException ?? e, c); }
            catch (Exception e) { Report(e, c); }
        }
    }

    static System.Reflection.MethodInfo? FindByArity(Type t, string name, int n)
    {
        if (n <= 1) return MessageDispatcher.Lookup(t, name)[n];
        foreach (var m in t.GetMethods(System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.Public | System.Reflection.BindingFlags.NonPublic))
            if (m.Name == name && m.GetParameters().Length == n) return m;
        return null;
    }

    static object? Convert(object? value, Type to)
    {
        if (value == null) return to.IsValueType ? Activator.CreateInstance(to) : null;
        if (to.IsInstanceOfType(value)) return value;
        if (to.IsEnum) return Enum.ToObject(to, System.Convert.ToInt32(value));
        return System.Convert.ChangeType(value, to, System.Globalization.CultureInfo.InvariantCulture);
    }

    protected static void Report(Exception e, object listener)
    {
        var log = Engine.CurrentOrNull?.Log;
        if (log != null) log.Exception(e, $"event listener {listener}"); else Console.Error.WriteLine(e);
    }

    public int PersistentCallCount => Calls.Count;
}

/// <summary>An editor event with no argument.</summary>
public sealed class EditorEvent : EditorEventBase
{
    readonly List<Action> listeners = new();
    public void AddListener(Action a) => listeners.Add(a);
    public void RemoveListener(Action a) => listeners.Remove(a);
    public void RemoveAllListeners() => listeners.Clear();
    public void Invoke()
    {
        InvokePersistent(Array.Empty<object?>());
        for (int i = 0; i < listeners.Count; i++) { try { listeners[i](); } catch (Exception e) { Report(e, listeners[i].Method.Name); } }
    }
}

/// <summary>An editor event with one argument.</summary>
public sealed class EditorEvent<T> : EditorEventBase
{
    readonly List<Action<T>> listeners = new();
    public void AddListener(Action<T> a) => listeners.Add(a);
    public void RemoveListener(Action<T> a) => listeners.Remove(a);
    public void RemoveAllListeners() => listeners.Clear();
    public void Invoke(T arg)
    {
        if (Calls.Count > 0) InvokePersistent(new object?[] { arg });
        for (int i = 0; i < listeners.Count; i++) { try { listeners[i](arg); } catch (Exception e) { Report(e, listeners[i].Method.Name); } }
    }
}

/// <summary>An editor event with three arguments.</summary>
public sealed class EditorEvent<T1, T2, T3> : EditorEventBase
{
    readonly List<Action<T1, T2, T3>> listeners = new();
    public void AddListener(Action<T1, T2, T3> a) => listeners.Add(a);
    public void RemoveListener(Action<T1, T2, T3> a) => listeners.Remove(a);
    public void RemoveAllListeners() => listeners.Clear();
    public void Invoke(T1 a, T2 b, T3 c)
    {
        if (Calls.Count > 0) InvokePersistent(new object?[] { a, b, c });
        for (int i = 0; i < listeners.Count; i++) { try { listeners[i](a, b, c); } catch (Exception e) { Report(e, listeners[i].Method.Name); } }
    }
}
