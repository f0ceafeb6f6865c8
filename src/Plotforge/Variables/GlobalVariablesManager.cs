using Platform;
using Plotforge.Core;

namespace Plotforge.Variables;

/// <summary>
/// The program-wide global variables: run-time copies of the variables database's entries, built
/// once (on first use or when the singleton is created) and kept for the whole run. Takes part in
/// save games as "variables:global".
/// </summary>
public class GlobalVariablesManager : Singleton<GlobalVariablesManager>, IGameSave
{
    /// <summary>Run-time globals by name; absent until first built.</summary>
    [NonSerialized] public Dictionary<string, Variable>? variables;
    [NonSerialized] public bool igamesaveInitialized;

    /// <summary>Bumped whenever the map is rebuilt or an entry is replaced (by a load), so references
    /// may keep the variable they resolved as long as the version is unchanged.</summary>
    public int Version { get; private set; }

    protected override void OnCreate()
    {
        base.OnCreate();
        RequireInit(false);
    }

    public Variable? Get(string name)
    {
        RequireInit(false);
        return variables!.TryGetValue(name, out var v) ? v : null;
    }

    public string[] GetNames()
    {
        RequireInit(false);
        return variables!.Keys.ToArray();
    }

    /// <summary>Builds the map from a copy of the database (first entry of a name wins).</summary>
    public void RequireInit(bool force)
    {
        if (variables != null && !force) return;
        if (!igamesaveInitialized)
        {
            igamesaveInitialized = true;
            SaveLoadManager.Instance?.Initialize(this, SaveLoadManager.Priority.Normal, false);
        }
        var database = IDatabase.LoadDatabaseCopy<DatabaseVariables>();
        variables = new Dictionary<string, Variable>();
        Version++;
        var globals = database?.GetGlobalVariables();
        if (globals?.references == null) return;
        for (int i = 0; i < globals.references.Length; i++)
        {
            var asset = globals.references[i];
            if (asset is null)
            {
                Log.Error($"Global variables: empty entry {i} in the variables database; the rest is skipped");
                return;
            }
            var copy = asset.Copy();
            if (copy.variable != null && !variables.ContainsKey(copy.variable.name)) variables.Add(copy.variable.name, copy.variable);
        }
    }

    // ---- save games -----------------------------------------------------------------
    public string GetUniqueName() => "variables:global";
    public Type GetSaveDataType() => typeof(DatabaseVariables.Container);

    public object? GetSaveData()
    {
        RequireInit(false);
        var data = new DatabaseVariables.Container();
        foreach (var v in variables!.Values)
            if (v != null && v.CanSave() && v.save) data.variables.Add(v.ForSave());
        return data;
    }

    public void ResetData() => RequireInit(true);

    public void OnLoad(object? data)
    {
        RequireInit(false);
        if (data is null) return;
        if (data is not DatabaseVariables.Container container)
        {
            Log.Error($"Global variables: save data of type {data.GetType().Name} is not a variables container");
            return;
        }
        LocalVariables.LoadInto(variables!, container, name => { Version++; VariablesManager.events.OnChangeGlobal(name); });
    }
}

/// <summary>Shortcut to the global variables manager.</summary>
public static class GlobalVariablesUtilities
{
    public static Variable? Get(string name) => GlobalVariablesManager.Instance?.Get(name);
}
