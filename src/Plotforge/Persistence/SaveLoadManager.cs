using System.Collections;
using System.Globalization;
using Platform;

namespace Plotforge.Core;

/// <summary>
/// Save games with numbered profiles. Participants (<see cref="IGameSave"/>) register when they
/// start; <see cref="Save"/> asks each for its record and writes it as JSON under
/// "gamedata:{profile:D2}:{unique name}" through the data provider of <see cref="DatabaseGeneral"/>;
/// <see cref="Load"/> resets every participant and hands each its stored record back, after
/// reopening the scenes that were open at save time when <c>saveScenes</c> is set.
/// Besides the participants' data it keeps the profile index ("gamedata:profiles"), the keys written
/// per profile ("gamedata:{profile:D2}:key-references") and the open scenes ("scenes-data").
///
/// A save reaches storage all or nothing: every record is serialised before the first write, the
/// writes are undone if one fails, and the provider is flushed once at the end. A stored record that
/// cannot be read leaves that participant in its reset state (with an error naming profile and key)
/// while the others still load. Negative profile numbers are refused.
///
/// The static state (<see cref="IsLoading"/>, <see cref="ActiveProfile"/> ...) belongs to the running engine.
/// </summary>
public class SaveLoadManager : Singleton<SaveLoadManager>
{
    public const string STORE_KEYFMT = "gamedata:{0:D2}:{1}";
    public const string SCENES_DATA_NAME = "scenes-data";
    /// <summary>The lowest valid profile number (profile numbers are non-negative 32-bit integers).</summary>
    public const int PROFILE_MIN = 0;

    public enum Priority { High = 0, Normal = 50, Low = 100 }

    /// <summary>A registered participant and its priority.</summary>
    public sealed class Storage
    {
        public IGameSave? target;
        public int priority;
        public Storage(IGameSave target, int priority) { this.target = target; this.priority = priority; }
    }

    /// <summary>A save record's type cannot be written.</summary>
    public sealed class NonSerializableException : Exception
    {
        public NonSerializableException(Type type, Exception? inner = null)
            : base($"Unable to serialize: {type.FullName}. Please declare the type as serializable (a concrete class or struct of public fields).", inner) { }
    }

    /// <summary>Raised with (previous, new) when the current profile changes.</summary>
    public sealed class ProfileEvent : EditorEventBase
    {
        readonly List<Action<int, int>> listeners = new();
        public void AddListener(Action<int, int> a) => listeners.Add(a);
        public void RemoveListener(Action<int, int> a) => listeners.Remove(a);
        public void RemoveAllListeners() => listeners.Clear();
        public void Invoke(int previous, int next)
        {
            if (Calls.Count > 0) InvokePersistent(new object?[] { previous, next });
            for (int i = 0; i < listeners.Count; i++) { try { listeners[i](previous, next); } catch (Exception e) { Report(e, listeners[i].Method.Name); } }
        }
    }

    sealed class RunState { public bool isLoading, isProfileLoaded; public int activeProfile, loadedProfile; }
    static readonly EngineLocal<RunState> run = new();

    /// <summary>A load is running.</summary>
    public static bool IsLoading { get => run.Value.isLoading; private set => run.Value.isLoading = value; }
    /// <summary>At least one load has finished in this run.</summary>
    public static bool IsProfileLoaded { get => run.Value.isProfileLoaded; private set => run.Value.isProfileLoaded = value; }
    /// <summary>The current profile.</summary>
    public static int ActiveProfile { get => run.Value.activeProfile; private set => run.Value.activeProfile = value; }
    /// <summary>The profile of the load that ran last.</summary>
    public static int LoadedProfile { get => run.Value.loadedProfile; private set => run.Value.loadedProfile = value; }

    public SavesData savesData = null!;
    public ScenesData scenesData = null!;
    public KeysData keysData = null!;
    public List<Storage>? storage;
    public Dictionary<string, object>? data;
    public readonly ProfileEvent eventOnChangeProfile = new();

    /// <summary>Called with the profile number at the start of every save.</summary>
    public event Action<int>? onSave;
    /// <summary>Called with the profile number at the end of every load.</summary>
    public event Action<int>? onLoad;

    DatabaseGeneral? general;
    bool initialized;
    SceneManager? subscribedScenes;

    // ---- creation -------------------------------------------------------------------
    protected override void Awake() { base.Awake(); Init(); }
    protected override void OnCreate() { base.OnCreate(); Init(); }

    void Init()
    {
        if (initialized) return;
        initialized = true;
        general = DatabaseGeneral.Load();
        savesData = new SavesData(this);
        onSave += savesData.OnSave;
        scenesData = new ScenesData(Engine.Scenes.ActiveScene.Name);
        keysData = new KeysData();
        subscribedScenes = Engine.Scenes;
        subscribedScenes.SceneLoaded += OnSceneLoaded;
        subscribedScenes.SceneUnloaded += OnSceneUnloaded;
    }

    protected override void OnDestroy()
    {
        base.OnDestroy();
        if (subscribedScenes != null)
        {
            subscribedScenes.SceneLoaded -= OnSceneLoaded;
            subscribedScenes.SceneUnloaded -= OnSceneUnloaded;
            subscribedScenes = null;
        }
    }

    void OnSceneLoaded(Scene scene, LoadSceneMode mode) => scenesData.Add(scene.Name, mode);
    void OnSceneUnloaded(Scene scene) => scenesData.Remove(scene.Name);

    /// <summary>The general settings this manager uses (loaded once when it is created).</summary>
    public DatabaseGeneral GetDatabase() { Init(); return general!; }
    /// <summary>The storage back end of save games.</summary>
    public IDataProvider GetDataProvider() => GetDatabase().GetDataProvider();

    /// <summary>The key of a participant's data in a profile: "gamedata:{profile:D2}:{name}".</summary>
    public static string GetKey(int profile, string uniqueName) => string.Format(CultureInfo.InvariantCulture, STORE_KEYFMT, profile, uniqueName);

    static bool CheckProfile(int profile, string what)
    {
        if (profile >= PROFILE_MIN) return true;
        Log.Error($"{what} refused: profile {profile} is outside the valid range {PROFILE_MIN} to {int.MaxValue}");
        return false;
    }

    // ---- registration ---------------------------------------------------------------
    /// <summary>Registers a participant; when a profile was loaded in this run it gets its state at once.</summary>
    public void Initialize(IGameSave gameSave, Priority priority, bool limitOnLoad) => Initialize(gameSave, (int)priority, limitOnLoad);

    public void Initialize(IGameSave gameSave, int priority, bool limitOnLoad)
    {
        if (gameSave == null) return;
        storage ??= new List<Storage>();
        data ??= new Dictionary<string, object>();
        var name = gameSave.GetUniqueName();

        bool matched = false;
        for (int i = storage.Count - 1; i >= 0; i--)
        {
            var entry = storage[i];
            if (entry == null || !Exists(entry.target)) { storage.RemoveAt(i); continue; }
            if (entry.target!.GetUniqueName() == name)
            {
                entry.target = gameSave;
                entry.priority = priority;
                matched = true;
                break;
            }
        }
        if (!matched) storage.Add(new Storage(gameSave, priority));
        if (limitOnLoad) return;

        if (data.TryGetValue(name, out var kept)) { SafeOnLoad(gameSave, kept); return; }
        if (IsProfileLoaded) LoadItem(gameSave, ActiveProfile);
    }

    /// <summary>A participant is being destroyed: keep its current state in memory for this run.</summary>
    public void OnDestroyIGameSave(IGameSave gameSave)
    {
        if (IS_EXITING || gameSave == null || data == null) return;
        if (IsLoading && !(IsProfileLoaded && ActiveProfile == LoadedProfile)) return;
        object? record;
        try { record = gameSave.GetSaveData(); }
        catch (Exception e) { Log.Error($"save data of '{SafeName(gameSave)}' could not be taken: {e.Message}"); return; }
        if (record != null) data[gameSave.GetUniqueName()] = record;
    }

    // ---- profiles -------------------------------------------------------------------
    public void SetCurrentProfile(int profile)
    {
        if (!CheckProfile(profile, "changing the current profile")) return;
        int previous = ActiveProfile;
        ActiveProfile = profile;
        if (previous != profile) eventOnChangeProfile.Invoke(previous, profile);
    }

    public int GetCurrentProfile() => ActiveProfile;
    public int GetSavesCount() => savesData.GetSavesCount();
    public SavesData.Profile? GetProfileInfo(int profile) => savesData.GetProfileInfo(profile);

    // ---- saving ---------------------------------------------------------------------
    /// <summary>
    /// Saves every registered participant (and every state kept in memory) under <paramref name="profile"/>.
    /// Returns false, after logging why, when nothing was written (bad profile number, storage failure);
    /// throws <see cref="NonSerializableException"/> when a record cannot be serialised (nothing is written then either).
    /// </summary>
    public bool Save(int profile)
    {
        if (!CheckProfile(profile, "save")) return false;
        var provider = GetDataProvider();
        var journal = new Journal(provider);
        general!.ChangeDataProvider(journal); // everything written during this save, the index included, goes through the journal
        try
        {
            RaiseSafe(onSave, profile, "save");
            journal.ThrowIfFailed(); // a storage failure inside a callback (the profile index) fails the save too
            storage ??= new List<Storage>();
            data ??= new Dictionary<string, object>();
            SetCurrentProfile(profile);
            if (general.saveScenes) data[SCENES_DATA_NAME] = scenesData;

            for (int i = storage.Count - 1; i >= 0; i--)
            {
                var target = storage[i]?.target;
                if (!Exists(target)) { storage.RemoveAt(i); continue; }
                var record = target!.GetSaveData();
                if (record == null) continue;
                if (!RecordJson.CanSerialize(record.GetType())) throw new NonSerializableException(record.GetType());
                data[target.GetUniqueName()] = record;
            }

            // serialise everything before the first write: a record that cannot be written stops the save whole
            var writes = new List<KeyValuePair<string, string>>(data.Count);
            foreach (var kv in data)
            {
                string json;
                try { json = RecordJson.ToJson(kv.Value); }
                catch (Exception e) when (e is not NonSerializableException) { throw new NonSerializableException(kv.Value.GetType(), e); }
                writes.Add(new(GetKey(profile, kv.Key), json));
            }

            var keys = new List<string>(writes.Count);
            foreach (var w in writes) { journal.SetString(w.Key, w.Value); keys.Add(w.Key); }
            keysData.Update(profile, keys, journal);
            journal.Commit();
            return true;
        }
        catch (NonSerializableException)
        {
            journal.Rollback();
            throw;
        }
        catch (Exception e)
        {
            journal.Rollback();
            Log.Error($"save of profile {profile} failed and was undone: {e.GetType().Name}: {e.Message}");
            return false;
        }
        finally
        {
            general!.ChangeDataProvider(provider);
        }
    }

    // ---- loading --------------------------------------------------------------------
    /// <summary>Loads <paramref name="profile"/>: the rest runs as a per-frame task when scenes are reopened,
    /// at once otherwise. <paramref name="callback"/> runs when the load ends.</summary>
    public void Load(int profile, Action? callback = null)
    {
        if (!CheckProfile(profile, "load")) return;
        SetCurrentProfile(profile);
        IsLoading = true;
        LoadedProfile = profile;
        storage ??= new List<Storage>();
        data = new Dictionary<string, object>();
        storage.Sort(static (a, b) => (b?.priority ?? 0).CompareTo(a?.priority ?? 0));

        var routine = CoroutineLoad(profile, callback);
        if (GetDatabase().saveScenes && IsActiveAndEnabled) StartTask(routine);
        else while (routine.MoveNext()) { }
    }

    /// <summary>Loads the profile saved last; nothing when no profile exists.</summary>
    public void LoadLast(Action? callback = null)
    {
        int profile = savesData.GetLastSave();
        if (profile == -1) return;
        Load(profile, callback);
    }

    IEnumerator CoroutineLoad(int profile, Action? callback)
    {
        var provider = GetDataProvider();
        if (GetDatabase().saveScenes)
        {
            var key = GetKey(profile, SCENES_DATA_NAME);
            var text = provider.GetString(key, "");
            ScenesData? record = null;
            if (!string.IsNullOrEmpty(text))
            {
                try { record = RecordJson.FromJson<ScenesData>(text); }
                catch (Exception e) { Log.Error($"profile {profile}: stored scenes under \"{key}\" could not be read ({e.Message}); the open scenes stay"); }
            }
            if (record != null && !string.IsNullOrEmpty(record.mainScene)) yield return scenesData.OnLoad(record);
        }

        var list = storage!;
        for (int i = list.Count - 1; i >= 0; i--)
        {
            if (i >= list.Count) continue;
            var target = list[i]?.target;
            if (!Exists(target)) { list.RemoveAt(i); continue; }
            try { target!.ResetData(); }
            catch (Exception e) { Log.Error($"reset of '{SafeName(target!)}' failed: {e.Message}"); }
            LoadItem(target!, profile);
        }

        IsLoading = false;
        IsProfileLoaded = true;
        try { callback?.Invoke(); } catch (Exception e) { Log.Error($"load callback of profile {profile} failed: {e.Message}"); }
        RaiseSafe(onLoad, profile, "load");
    }

    /// <summary>Reads one participant's record of <paramref name="profile"/> and hands it over; an absent
    /// record leaves it as it is, an unreadable one logs an error naming profile and key.</summary>
    public void LoadItem(IGameSave gameSave, int profile)
    {
        var key = GetKey(profile, gameSave.GetUniqueName());
        var text = GetDataProvider().GetString(key, "");
        if (string.IsNullOrEmpty(text)) return;
        object? record;
        try { record = RecordJson.FromJson(text, gameSave.GetSaveDataType()); }
        catch (Exception e)
        {
            Log.Error($"profile {profile}: the save record under \"{key}\" could not be read ({e.GetType().Name}: {e.Message}); '{gameSave.GetUniqueName()}' keeps its reset state");
            return;
        }
        SafeOnLoad(gameSave, record);
    }

    // ---- deleting -------------------------------------------------------------------
    /// <summary>Deletes every key the profile's saves wrote; deleting the current profile also drops the
    /// in-memory state and unregisters every participant.</summary>
    public void DeleteProfile(int profile)
    {
        if (!CheckProfile(profile, "deleting a profile")) return;
        var provider = GetDataProvider();
        keysData.Delete(profile, provider);
        savesData.profiles.Remove(profile);
        if (profile == ActiveProfile)
        {
            data = new Dictionary<string, object>();
            storage = new List<Storage>();
        }
        try { provider.Flush(); }
        catch (Exception e) { Log.Error($"deleting profile {profile}: storage could not be flushed: {e.Message}"); }
    }

    // ---- helpers --------------------------------------------------------------------
    static bool Exists(IGameSave? target) => target != null && (target is not EngineObject eo || !eo.IsDestroyed);

    static string SafeName(IGameSave g) { try { return g.GetUniqueName(); } catch { return g.GetType().Name; } }

    static void SafeOnLoad(IGameSave gameSave, object? record)
    {
        try { gameSave.OnLoad(record); }
        catch (Exception e) { Log.Error($"loading '{SafeName(gameSave)}' failed: {e.GetType().Name}: {e.Message}"); }
    }

    static void RaiseSafe(Action<int>? callbacks, int profile, string what)
    {
        if (callbacks == null) return;
        foreach (var d in callbacks.GetInvocationList())
        {
            try { ((Action<int>)d)(profile); }
            catch (Exception e) { Log.Error($"{what} callback for profile {profile} failed: {e.GetType().Name}: {e.Message}"); }
        }
    }

    /// <summary>Wraps the provider during one save: remembers each key's previous value so a failed save
    /// can be undone, and flushes the store once when the save is complete.</summary>
    sealed class Journal : IDataProvider
    {
        readonly IDataProvider inner;
        readonly Dictionary<string, string?> previous = new();
        public Journal(IDataProvider inner) { this.inner = inner; title = inner.title; description = inner.description; }

        void Remember(string key)
        {
            if (!previous.ContainsKey(key)) previous[key] = inner.HasKey(key) ? inner.GetString(key, "") : null;
        }

        public override string GetString(string key, string defaultValue) => inner.GetString(key, defaultValue);
        Exception? failure;

        public override void SetString(string key, string value)
        {
            Remember(key);
            try { inner.SetString(key, value); }
            catch (Exception e) { failure ??= e; throw; }
        }

        public void ThrowIfFailed() { if (failure != null) throw failure; }
        public override void DeleteAll() => inner.DeleteAll();
        public override void DeleteKey(string key) { Remember(key); inner.DeleteKey(key); }
        public override bool HasKey(string key) => inner.HasKey(key);
        public override float GetFloat(string key, float defaultValue) => inner.GetFloat(key, defaultValue);
        public override int GetInt(string key, int defaultValue) => inner.GetInt(key, defaultValue);
        public override void SetFloat(string key, float value) => inner.SetFloat(key, value);
        public override void SetInt(string key, int value) => inner.SetInt(key, value);
        public override void Flush() { }

        public void Commit() => inner.Flush();

        public void Rollback()
        {
            foreach (var kv in previous)
            {
                try { if (kv.Value == null) inner.DeleteKey(kv.Key); else inner.SetString(kv.Key, kv.Value); }
                catch (Exception e) { Log.Error($"undoing the write of \"{kv.Key}\" failed: {e.Message}"); }
            }
            previous.Clear();
        }
    }
}
