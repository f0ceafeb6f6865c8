using Platform;

namespace Plotforge.Variables;

/// <summary>
/// The one place the rest of the system gets, sets, tests and lists variables of all three scopes,
/// and subscribes to their changes (<see cref="events"/>). Missing variables never fail: reads give
/// empty, type 0 or false; writes do nothing and raise nothing. A value of the wrong kind is
/// logged as an error and leaves the variable (and its listeners) untouched.
/// </summary>
public static class VariablesManager
{
    /// <summary>The change listeners of all scopes (one registry per running game).</summary>
    public static VariablesEvents events
    {
        get
        {
            var engine = Engine.CurrentOrNull;
            if (ReferenceEquals(engine, lastEngine) && lastEvents != null) return lastEvents;
            lastEvents = registry.Value;
            lastEngine = engine;
            return lastEvents;
        }
    }
    static readonly Plotforge.Core.EngineLocal<VariablesEvents> registry = new();
    // the last engine asked on this thread and its registry: the common case skips the table lookup
    [ThreadStatic] static Engine? lastEngine;
    [ThreadStatic] static VariablesEvents? lastEvents;

    // ---- globals ------------------------------------------------------------------
    public static AnyValue GetGlobal(string name) => GlobalVariablesUtilities.Get(name)?.Get() ?? AnyValue.Empty;

    public static int GetGlobalType(string name, bool inChildren = false) => (int)(GlobalVariablesUtilities.Get(name)?.type ?? Variable.DataType.Null);

    public static void SetGlobal(string name, AnyValue value)
    {
        var v = GlobalVariablesUtilities.Get(name);
        if (v == null) return;
        if (v.Update(value)) events.OnChangeGlobal(name);
    }

    public static bool ExistsGlobal(string name) => GlobalVariablesUtilities.Get(name) != null;

    // ---- locals -------------------------------------------------------------------
    public static AnyValue GetLocal(GameObject? target, string name, bool inChildren)
        => LocalVariablesUtilities.Get(target, name, inChildren)?.Get() ?? AnyValue.Empty;

    public static int GetLocalType(GameObject? target, string name, bool inChildren)
        => (int)(LocalVariablesUtilities.Get(target, name, inChildren)?.type ?? Variable.DataType.Null);

    /// <summary>Sets a local; the change event is raised for <paramref name="target"/> (the object passed in).</summary>
    public static void SetLocal(GameObject? target, string name, AnyValue value, bool inChildren)
    {
        var v = LocalVariablesUtilities.Get(target, name, inChildren);
        if (v == null) return;
        if (v.Update(value)) events.OnChangeLocal(target, name);
    }

    public static bool ExistsLocal(GameObject? target, string name, bool inChildren)
        => LocalVariablesUtilities.Get(target, name, inChildren) != null;

    // ---- lists --------------------------------------------------------------------
    static ListVariables? ListOn(GameObject? target) => target == null ? null : target.GetComponent<ListVariables>();

    public static Variable? GetListItem(GameObject? target, ListVariables.Position position, int index)
        => ListOn(target)?.Get(position, index);

    public static Variable? GetListItem(ListVariables? list, ListVariables.Position position, int index)
        => list == null ? null : list.Get(position, index);

    public static int GetListCount(GameObject? target) => GetListCount(ListOn(target));
    public static int GetListCount(ListVariables? list) => list == null ? 0 : list.Count;

    public static void ListPush(GameObject? target, int index, AnyValue value) => ListPush(ListOn(target), index, value);
    public static void ListPush(ListVariables? list, int index, AnyValue value) { if (list != null) list.Push(value, index); }
    public static void ListPush(GameObject? target, ListVariables.Position position, AnyValue value) => ListPush(ListOn(target), position, value);
    public static void ListPush(ListVariables? list, ListVariables.Position position, AnyValue value) { if (list != null) list.Push(value, position, 0); }

    public static void ListRemove(GameObject? target, int index) => ListRemove(ListOn(target), index);
    public static void ListRemove(ListVariables? list, int index) { if (list != null) list.Remove(index); }
    public static void ListRemove(GameObject? target, ListVariables.Position position) => ListRemove(ListOn(target), position);
    public static void ListRemove(ListVariables? list, ListVariables.Position position) { if (list != null) list.Remove(position, 0); }

    public static void ListClear(GameObject? target) => ListClear(ListOn(target));
    public static void ListClear(ListVariables? list)
    {
        if (list == null) return;
        for (int i = list.Count - 1; i >= 0; i--) list.Remove(i);
    }

    // ---- reset --------------------------------------------------------------------
    /// <summary>Rebuilds the globals and every registered local and list component from their definitions (no events).</summary>
    public static void Reset()
    {
        GlobalVariablesManager.Instance?.ResetData();
        foreach (var locals in LocalVariables.REGISTER.Values.ToArray())
            if (locals) locals.ResetData();
    }
}
