using Platform;

namespace Plotforge.Core;

/// <summary>
/// The storage back end of save games: a key-value store of strings, floats and ints. Save games
/// use only the string operations, <see cref="DeleteKey"/> and <see cref="Flush"/>, which makes
/// everything written so far durable at once (one save is flushed exactly once, when all its keys
/// are written).
/// </summary>
public abstract class IDataProvider : DataAsset
{
    public string title = "";
    public string description = "";

    public abstract string GetString(string key, string defaultValue);
    public abstract void SetString(string key, string value);
    public abstract void DeleteAll();
    public abstract void DeleteKey(string key);
    public abstract bool HasKey(string key);
    public abstract float GetFloat(string key, float defaultValue);
    public abstract int GetInt(string key, int defaultValue);
    public abstract void SetFloat(string key, float value);
    public abstract void SetInt(string key, int value);
    /// <summary>Writes pending changes to durable storage.</summary>
    public virtual void Flush() { }
}

/// <summary>The default back end: the preferences store of the running engine, one to one.</summary>
public class DataProviderDefault : IDataProvider
{
    static IPreferences Prefs => Engine.Current.Prefs;

    public override string GetString(string key, string defaultValue) => Prefs.GetString(key, defaultValue);
    public override void SetString(string key, string value) => Prefs.SetString(key, value);
    public override void DeleteAll() => Prefs.DeleteAll();
    public override void DeleteKey(string key) => Prefs.DeleteKey(key);
    public override bool HasKey(string key) => Prefs.HasKey(key);
    public override float GetFloat(string key, float defaultValue) => Prefs.GetFloat(key, defaultValue);
    public override int GetInt(string key, int defaultValue) => Prefs.GetInt(key, defaultValue);
    public override void SetFloat(string key, float value) => Prefs.SetFloat(key, value);
    public override void SetInt(string key, int value) => Prefs.SetInt(key, value);
    /// <summary>Writes the store now. The file store's own <see cref="IPreferences.Save"/> is batched (at most one
    /// write per interval, the rest folded into a later one), which would leave a save that returned only in memory.</summary>
    public override void Flush() => Prefs.Flush();
}
