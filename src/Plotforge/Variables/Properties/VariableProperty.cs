/*
 * Routes reads, writes and type queries to one of three helper references, picked by a scope field
 * on each call. VariableProperty keeps a global, a local and a list helper side by side, so
 * changing the scope leaves the settings of the other two intact. Paths that must resolve a
 * variable first run SetupVariables to replace null helpers, while GetVariableID and ToString
 * tolerate nulls and create nothing. The helpers, not this class, turn the invoker into a target
 * object. VariableGlobalProperty offers the same for globals alone, without an invoker.
 */
using Platform;

namespace Plotforge.Variables;

/// <summary>
/// A readable and writable reference to one variable of any scope, used wherever an action, igniter
/// or component must store a value. Resolved against the invoker on every call. Writing through a
/// list reference inserts an element at the chosen position.
/// </summary>
public sealed class VariableProperty
{
    public enum GetVarType { GlobalVariable = 0, LocalVariable = 1, ListVariable = 2 }

    public GetVarType variableType = GetVarType.GlobalVariable;
    public HelperGlobalVariable global = new();
    public HelperLocalVariable local = new();
    public HelperGetListVariable list = new();

    public VariableProperty() { }

    /// <summary>
    /// Maps by name rather than by number; a scope that is neither local nor list becomes global.
    /// </summary>
    public VariableProperty(Variable.VarType scope)
    {
        variableType = scope switch
        {
            Variable.VarType.LocalVariable => GetVarType.LocalVariable,
            Variable.VarType.ListVariable => GetVarType.ListVariable,
            _ => GetVarType.GlobalVariable,
        };
    }

    public VariableProperty(GetVarType type) { variableType = type; }

    /// <summary>
    /// The helper fields are public and can be null, so this fills only the gaps; an existing
    /// helper keeps its name, target and cached lookup.
    /// </summary>
    public void SetupVariables()
    {
        global ??= new HelperGlobalVariable();
        local ??= new HelperLocalVariable();
        list ??= new HelperGetListVariable();
    }

    /// <summary>
    /// A scope value outside the enum yields the empty value and creates no helper.
    /// </summary>
    public AnyValue Get(GameObject? invoker)
    {
        switch (variableType)
        {
            case GetVarType.GlobalVariable: SetupVariables(); return global.Get(invoker);
            case GetVarType.LocalVariable: SetupVariables(); return local.Get(invoker);
            case GetVarType.ListVariable: SetupVariables(); return list.Get(invoker);
            default: return AnyValue.Empty;
        }
    }

    /// <summary>
    /// Returns nothing, so a caller can't tell a stored value from a refused one. An unknown scope
    /// is ignored.
    /// </summary>
    public void Set(AnyValue value, GameObject? invoker)
    {
        switch (variableType)
        {
            case GetVarType.GlobalVariable: SetupVariables(); global.Set(value, invoker); break;
            case GetVarType.LocalVariable: SetupVariables(); local.Set(value, invoker); break;
            case GetVarType.ListVariable: SetupVariables(); list.Set(value, invoker); break;
        }
    }

    /// <summary>
    /// For a list this is the name of the chosen position, such as "First", without the index, so
    /// two different lists can give the same ID.
    /// </summary>
    public string GetVariableID() => variableType switch
    {
        GetVarType.GlobalVariable => global?.name ?? "",
        GetVarType.LocalVariable => local?.name ?? "",
        GetVarType.ListVariable => (list?.select ?? ListVariables.Position.First).ToString(),
        _ => "",
    };

    public Variable.VarType GetVariableType() => variableType switch
    {
        GetVarType.LocalVariable => Variable.VarType.LocalVariable,
        GetVarType.ListVariable => Variable.VarType.ListVariable,
        _ => Variable.VarType.GlobalVariable,
    };

    /// <summary>
    /// Uses the local helper whatever variableType says, so check the scope before relying on the
    /// result.
    /// </summary>
    public GameObject? GetLocalVariableSceneObject(GameObject? invoker) { SetupVariables(); return local.GetSceneObject(invoker); }
    public GameObject? GetListVariableSceneObject(GameObject? invoker) { SetupVariables(); return list.GetSceneObject(invoker); }

    /// <summary>
    /// With a null invoker, a helper that targets the invoker gives null; the player and scene
    /// object targets still resolve.
    /// </summary>
    public GameObject? GetLocalVariableSceneObject()
    {
        Log.Warning("VariableProperty.GetLocalVariableSceneObject(): unhandled legacy call without an invoker");
        return GetLocalVariableSceneObject(null);
    }

    public GameObject? GetListVariableSceneObject()
    {
        Log.Warning("VariableProperty.GetListVariableSceneObject(): unhandled legacy call without an invoker");
        return GetListVariableSceneObject(null);
    }

    /// <summary>
    /// The number is a Variable.DataType value. A list scope reports the type of the whole list, or
    /// 0 (Null) when no list component is found.
    /// </summary>
    public int GetVariableDataType(GameObject? invoker)
    {
        SetupVariables();
        return variableType switch
        {
            GetVarType.GlobalVariable => global.GetDataType(null),
            GetVarType.LocalVariable => VariablesManager.GetLocalType(local.GetSceneObject(invoker), local.name, true),
            GetVarType.ListVariable => list.GetDataType(invoker),
            _ => 0,
        };
    }

    public override string ToString()
    {
        string? text = variableType switch
        {
            GetVarType.GlobalVariable => global?.ToString(),
            GetVarType.LocalVariable => local?.ToString(),
            GetVarType.ListVariable => list?.ToString(),
            _ => null,
        };
        // Covers both an unknown scope and a helper without a name. A list always has text, for
        // example "list[First]".
        return string.IsNullOrEmpty(text) ? "(unknown)" : text;
    }

    /// <summary>
    /// Two similar texts differ in meaning: "null" is an empty value, "unknown" is a scope outside
    /// the enum.
    /// </summary>
    public string ToStringValue(GameObject? invoker)
    {
        SetupVariables();
        return variableType switch
        {
            GetVarType.GlobalVariable => global.ToStringValue(invoker),
            GetVarType.LocalVariable => local.ToStringValue(invoker),
            GetVarType.ListVariable => list.ToStringValue(invoker),
            _ => "unknown",
        };
    }
}

/// <summary>A global-only variable reference.</summary>
public sealed class VariableGlobalProperty
{
    public HelperGlobalVariable globalVariable = new();

    /// <summary>
    /// The assignment keeps a newly made helper in the field, so later calls reuse the lookup it
    /// remembers.
    /// </summary>
    public AnyValue Get() => (globalVariable ??= new()).Get(null);
    public void Set(AnyValue value) => (globalVariable ??= new()).Set(value, null);
    public string ToStringValue() => (globalVariable ??= new()).ToStringValue(null);
    public string GetVariableID() => globalVariable?.name ?? "";
    public override string ToString() => globalVariable?.name ?? "";
}
