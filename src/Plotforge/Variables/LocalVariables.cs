using Platform;
using Plotforge.Core;

namespace Plotforge.Variables;

/// <summary>
/// A named set of variables attached to one scene object. The editor-defined entries
/// (<see cref="references"/>) are the initial values; the run-time copies live in
/// <see cref="variables"/>, built on first use (or when the component starts). Every initialised
/// component is listed in <see cref="REGISTER"/> by its persistent id, and takes part in save games
/// as "variables:local:{gid}".
/// </summary>
public class LocalVariables : GlobalID, IGameSave
{
    /// <summary>Every initialised component by <c>gid</c> (one map per running game).</summary>
    public static Dictionary<string, LocalVariables> REGISTER => register.Value;
    static readonly EngineLocal<Dictionary<string, LocalVariables>> register = new();

    public MBVariable[] references = Array.Empty<MBVariable>();
    [NonSerialized] public bool initalized;
    [NonSerialized] public bool isBeingDestroyed;
    /// <summary>Run-time copies by name; absent until built.</summary>
    [NonSerialized] public Dictionary<string, Variable>? variables;

    // ---- lookup -------------------------------------------------------------------
    /// <summary>The run-time variable called <paramref name="name"/>, or none.</summary>
    public Variable? Get(string name)
    {
        Initialize(false);
        return variables != null && variables.TryGetValue(name, out var v) ? v : null;
    }

    /// <summary>The same lookup with a name given as characters (path parts), without building a string.</summary>
    public Variable? Get(ReadOnlySpan<char> name)
    {
        Initialize(false);
        if (variables == null || variables.Count == 0) return null;
        return variables.GetAlternateLookup<ReadOnlySpan<char>>().TryGetValue(name, out var v) ? v : null;
    }

    // ---- initialisation -------------------------------------------------------------
    /// <summary>Registers under <c>gid</c> (if that key is free) and builds the run-time data.</summary>
    public void Initialize(bool force)
    {
        if (!string.IsNullOrEmpty(gid)) REGISTER.TryAdd(gid, this);
        RequireInit(force);
    }

    /// <summary>Builds the run-time map from <see cref="references"/>: the first entry of a name wins.</summary>
    public virtual void RequireInit(bool force)
    {
        if (initalized && !force) return;
        initalized = true;
        variables = new Dictionary<string, Variable>();
        if (references == null) return;
        for (int i = 0; i < references.Length; i++)
        {
            var entry = references[i];
            if (entry is null)
            {
                Log.Error($"LocalVariables on '{Name}': empty entry {i} in references; the rest is skipped");
                return;
            }
            var v = entry.variable;
            if (v != null && !variables.ContainsKey(v.name)) variables.Add(v.name, new Variable(v));
        }
    }

    // ---- life cycle -----------------------------------------------------------------
    protected override void Start()
    {
        base.Start();
        Initialize(false);
        SaveLoadManager.Instance?.Initialize(this, SaveLoadManager.Priority.Normal, false);
    }

    protected override void OnDestroyGID()
    {
        if (exitingApplication) return;
        if (!string.IsNullOrEmpty(gid) && REGISTER.TryGetValue(gid, out var registered) && ReferenceEquals(registered, this))
            REGISTER.Remove(gid);
        isBeingDestroyed = true;
        if (!SaveLoadManager.IS_EXITING) SaveLoadManager.Instance?.OnDestroyIGameSave(this);
    }

    // ---- save games -----------------------------------------------------------------
    public virtual string GetUniqueName() => $"variables:local:{gid}";
    public virtual Type GetSaveDataType() => typeof(DatabaseVariables.Container);

    public virtual object? GetSaveData()
    {
        var data = new DatabaseVariables.Container();
        if (variables == null) return data;
        foreach (var v in variables.Values)
            if (v != null && v.CanSave() && v.save) data.variables.Add(v.ForSave());
        return data;
    }

    public virtual void ResetData() => RequireInit(true);

    public virtual void OnLoad(object? data)
    {
        if (data is null || isBeingDestroyed) return;
        if (data is not DatabaseVariables.Container container)
        {
            Log.Error($"LocalVariables '{gid}': save data of type {data.GetType().Name} is not a variables container");
            return;
        }
        Initialize(false);
        LoadInto(variables!, container, name => VariablesManager.events.OnChangeLocal(this ? GameObject : null, name));
    }

    /// <summary>Merges loaded variables into a map: only names it has, only variables that save.</summary>
    internal static void LoadInto(Dictionary<string, Variable> map, DatabaseVariables.Container container, Action<string> changed)
    {
        if (container.variables == null) return;
        foreach (var loaded in container.variables)
        {
            if (loaded is null || loaded.name is null) continue;
            if (!map.TryGetValue(loaded.name, out var current)) continue;
            if (!current.CanSave() || !current.save) continue;
            if (loaded.IsUnrestorableReference()) continue;
            if (current.Get().IsIdenticalObject(loaded.Get())) continue;
            map[loaded.name] = loaded;
            changed(loaded.name);
        }
    }
}
