using System.Globalization;
using Platform;

namespace Plotforge.Core;

/// <summary>
/// The profile index: the date of the last save of every profile, stored under "gamedata:profiles".
/// Dates are written in a fixed, sortable local form with sub-second precision, so that two saves in
/// the same second still order correctly; older texts in the culture's general format read too.
/// </summary>
public class SavesData
{
    public const string STORE_KEYFMT = "gamedata:profiles";
    const string DATE_FORMAT = "yyyy-MM-dd HH:mm:ss.fffffff";

    public sealed class Profile { public string date = ""; }
    public sealed class Profiles : SerializableDictionaryBase<int, Profile> { }

    public Profiles profiles = new();
    readonly SaveLoadManager? manager;

    public SavesData() { }

    public SavesData(SaveLoadManager manager)
    {
        this.manager = manager;
        var text = manager.GetDataProvider().GetString(STORE_KEYFMT, "");
        if (string.IsNullOrEmpty(text)) return;
        try { profiles = RecordJson.FromJson<Profiles>(text) ?? new Profiles(); }
        catch (Exception e) { Log.Error($"the profile index \"{STORE_KEYFMT}\" could not be read ({e.Message}); starting with an empty index"); }
    }

    /// <summary>Records the save date of <paramref name="profile"/> and writes the whole index.</summary>
    public void OnSave(int profile)
    {
        if (!profiles.TryGetValue(profile, out var p)) { p = new Profile(); profiles[profile] = p; }
        p.date = DateTime.Now.ToString(DATE_FORMAT, CultureInfo.InvariantCulture);
        var provider = manager != null ? manager.GetDataProvider() : DatabaseGeneral.Load().GetDataProvider();
        provider.SetString(STORE_KEYFMT, RecordJson.ToJson(profiles));
    }

    /// <summary>The profile saved last, or −1 when the index is empty; on equal dates the one met first.</summary>
    public int GetLastSave()
    {
        var best = DateTime.MinValue;
        int profile = -1;
        foreach (var kv in profiles)
        {
            if (!TryParseDate(kv.Value?.date, out var d)) continue;
            if (d > best || profile == -1 && d == best) { best = d; profile = kv.Key; }
        }
        return profile;
    }

    public int GetSavesCount() => profiles.Count;

    public Profile? GetProfileInfo(int profile) => profiles.TryGetValue(profile, out var p) ? p : null;

    public static bool TryParseDate(string? text, out DateTime date)
    {
        date = DateTime.MinValue;
        if (string.IsNullOrEmpty(text)) return false;
        return DateTime.TryParseExact(text, DATE_FORMAT, CultureInfo.InvariantCulture, DateTimeStyles.None, out date)
            || DateTime.TryParse(text, CultureInfo.CurrentCulture, DateTimeStyles.None, out date)
            || DateTime.TryParse(text, CultureInfo.InvariantCulture, DateTimeStyles.None, out date);
    }
}

/// <summary>The scenes open at save time: the single-mode scene and the additive ones in load order.</summary>
public class ScenesData : IGameSave
{
    public string mainScene = "";
    public List<string> additiveScenes = new();

    public ScenesData() { }
    public ScenesData(string mainScene) { this.mainScene = mainScene ?? ""; }

    public void Add(string name, LoadSceneMode mode)
    {
        if (mode == LoadSceneMode.Single) { mainScene = name; additiveScenes = new List<string>(); }
        else if (mode == LoadSceneMode.Additive) additiveScenes.Add(name);
    }

    public void Remove(string name) => additiveScenes.Remove(name);

    public string GetUniqueName() => "scenes-data";
    public Type GetSaveDataType() => typeof(ScenesData);
    public object? GetSaveData() => this;
    public void ResetData() { }
    void IGameSave.OnLoad(object? data) { }

    /// <summary>Reopens the scenes of <paramref name="data"/>: the main one in single mode, then each
    /// additive one, one frame apart; then adopts its lists.</summary>
    public System.Collections.IEnumerator OnLoad(ScenesData data)
    {
        var scenes = Engine.Current.Scenes;
        scenes.LoadScene(data.mainScene, LoadSceneMode.Single);
        yield return null;
        var additive = data.additiveScenes ?? new List<string>();
        for (int i = 0; i < additive.Count; i++)
        {
            scenes.LoadScene(additive[i], LoadSceneMode.Additive);
            yield return null;
        }
        mainScene = data.mainScene;
        additiveScenes = new List<string>(additive);
    }
}

/// <summary>Per profile, the preference keys its saves wrote ("gamedata:{0:D2}:key-references"), so a profile can be deleted.</summary>
public class KeysData
{
    public const string STORE_KEYFMT = "gamedata:{0:D2}:key-references";

    public sealed class Data { public List<string> keys = new(); }

    public string GetKey(int profile) => string.Format(CultureInfo.InvariantCulture, STORE_KEYFMT, profile);

    /// <summary>The stored key list of a profile; an absent or unreadable one counts as empty.</summary>
    public Data GetCurrentKeys(int profile) => GetCurrentKeys(profile, DefaultProvider());

    public Data GetCurrentKeys(int profile, IDataProvider provider)
    {
        var text = provider.GetString(GetKey(profile), "");
        if (string.IsNullOrEmpty(text)) return new Data();
        try { return RecordJson.FromJson<Data>(text) ?? new Data(); }
        catch (Exception e)
        {
            Log.Error($"the key list of profile {profile} (\"{GetKey(profile)}\") could not be read ({e.Message}); treating it as empty");
            return new Data();
        }
    }

    public void Update(int profile, List<string> keys) => Update(profile, keys, DefaultProvider());

    /// <summary>Stores the union of the profile's current list and <paramref name="keys"/>.</summary>
    public void Update(int profile, List<string> keys, IDataProvider provider)
    {
        var data = GetCurrentKeys(profile, provider);
        var set = new HashSet<string>(data.keys);
        foreach (var k in keys) if (set.Add(k)) data.keys.Add(k);
        provider.SetString(GetKey(profile), RecordJson.ToJson(data));
    }

    public void Delete(int profile) => Delete(profile, DefaultProvider());

    /// <summary>Deletes every key listed for the profile, then the list itself.</summary>
    public void Delete(int profile, IDataProvider provider)
    {
        var data = GetCurrentKeys(profile, provider);
        foreach (var k in data.keys) provider.DeleteKey(k);
        provider.DeleteKey(GetKey(profile));
    }

    static IDataProvider DefaultProvider()
        => SaveLoadManager.Instance is { } m ? m.GetDataProvider() : DatabaseGeneral.Load().GetDataProvider();
}
