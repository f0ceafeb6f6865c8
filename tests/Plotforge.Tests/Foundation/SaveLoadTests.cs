/*
 * Runs SaveLoadManager against preference stores held in memory and compares both the restored
 * values and the exact keys and JSON text left in storage. Each test begins with
 * SaveTestEngine.Create, which sets up the manager behind the static Instance, so nothing may use
 * Manager before that call. The usual path is to register participants with Initialize, save a
 * numbered profile, overwrite the live values, load, and see what came back. Calling Create again
 * over the same store stands for a new run of the program. Later tests break a record, a profile
 * number or a storage write, and the last one adds scenes, where loading is spread over frames.
 */
using Platform;
using Plotforge.Core;

namespace Plotforge.Tests.Foundation;

public class SaveLoadTests
{
    /// <summary>
    /// Read anew at each use, so after a second Create it gives the manager of the new run; a copy
    /// kept in a local would still be the old one.
    /// </summary>
    static SaveLoadManager Manager => SaveLoadManager.Instance!;

    /// <summary>
    /// The profile number is padded to at least two digits and never cut: 7 gives 07 and 123 stays
    /// 123. Zero is a valid profile. The expected keys are literals because a changed format would
    /// make existing saves unreachable.
    /// </summary>
    [Theory]
    [InlineData(7, "gamedata:07:variables:global")]
    [InlineData(12, "gamedata:12:variables:global")]
    [InlineData(123, "gamedata:123:variables:global")]
    [InlineData(0, "gamedata:00:variables:global")]
    public void ParticipantKeyHasTwoDigitProfile(int profile, string key)
    {
        var e = SaveTestEngine.Create();
        var p = new CounterSave("variables:global") { value = 5 };
        Manager.Initialize(p, SaveLoadManager.Priority.Normal, false);
        Assert.True(Manager.Save(profile));
        Assert.Contains("\"value\":5", e.Prefs.GetString(key));
        Assert.Equal(key, SaveLoadManager.GetKey(profile, "variables:global"));
    }

    [Fact]
    public void RoundTripRestoresEveryParticipantLoadingHighPriorityFirst()
    {
        // All three participants write to this one list, so it records the order of calls across
        // them, not just within each.
        var journal = new List<string>();
        var e = SaveTestEngine.Create();
        var high = new CounterSave("high", 1, journal);
        var normal = new CounterSave("normal", 2, journal);
        var low = new CounterSave("low", 3, journal);
        // Registered low, high, normal, so the expected load order can come only from the
        // priorities and not from the order of registration.
        Manager.Initialize(low, SaveLoadManager.Priority.Low, false);
        Manager.Initialize(high, SaveLoadManager.Priority.High, false);
        Manager.Initialize(normal, SaveLoadManager.Priority.Normal, false);
        high.value = 10; normal.value = 20; low.value = 30;
        Assert.True(Manager.Save(4));

        // Overwritten after the save, so the values 10, 20 and 30 can only have come back through
        // Load.
        high.value = normal.value = low.value = -1;
        int called = 0, raised = -1;
        Manager.onLoad += p => raised = p;
        Manager.Load(4, () => called++);

        Assert.Equal((10, 20, 30), (high.value, normal.value, low.value));
        // Each participant is reset right before its own load, rather than all being reset first.
        // As the list is compared whole, it also shows that registering and saving reset nobody.
        Assert.Equal(new[] { "reset:high", "load:high", "reset:normal", "load:normal", "reset:low", "load:low" }, journal);
        Assert.Equal(1, called);
        Assert.Equal(4, raised);
        Assert.True(SaveLoadManager.IsProfileLoaded);
        Assert.False(SaveLoadManager.IsLoading);
        Assert.Equal(4, SaveLoadManager.LoadedProfile);
        Assert.Equal(4, SaveLoadManager.ActiveProfile);
    }

    /// <summary>
    /// Pins the stored text itself, because saves on disk depend on it. The key list names the
    /// participant's record but not its own key.
    /// </summary>
    [Fact]
    public void SavedRecordIsJsonOfFieldsInDeclarationOrder()
    {
        var e = SaveTestEngine.Create();
        Manager.Initialize(new CounterSave("c") { value = 3 }, SaveLoadManager.Priority.Normal, false);
        Manager.Save(1);
        Assert.Equal("{\"value\":3,\"label\":\"c\"}", e.Prefs.GetString("gamedata:01:c"));
        Assert.Equal("{\"keys\":[\"gamedata:01:c\"]}", e.Prefs.GetString("gamedata:01:key-references"));
        var index = e.Prefs.GetString("gamedata:profiles");
        // Only the beginning of the index is compared, since the date that follows changes with
        // every run.
        Assert.StartsWith("{\"keys\":[1],\"values\":[{\"date\":\"", index);
    }

    [Fact]
    public void DestroyedParticipantIsWrittenUnderEveryLaterProfile()
    {
        var e = SaveTestEngine.Create();
        var go = new GameObject(e, "holder");
        var c = go.AddComponent<CounterComponent>();
        c.value = 9;
        Manager.Initialize(c, SaveLoadManager.Priority.Normal, false);
        EngineObject.Destroy(go);
        // A frame is run after Destroy so that the component is gone before the first save; the
        // value 9 must then come from what the manager kept.
        e.Frame(0.02f);

        Manager.Save(1);
        Manager.Save(2);
        Assert.Contains("\"value\":9", e.Prefs.GetString("gamedata:01:component"));
        Assert.Contains("\"value\":9", e.Prefs.GetString("gamedata:02:component"));

        // registered again later in the run: gets its kept state without reading storage
        var again = new GameObject(e, "holder2").AddComponent<CounterComponent>();
        // With the stored record removed, the 9 found below cannot have been read from storage.
        e.Prefs.DeleteKey("gamedata:02:component");
        Manager.Initialize(again, SaveLoadManager.Priority.Normal, false);
        Assert.Equal(9, again.value);
    }

    /// <summary>
    /// A participant that returns no data does not erase what the manager already holds for it. The
    /// second save therefore writes the 4 collected by the first one under profile 2, not the
    /// current 8.
    /// </summary>
    [Fact]
    public void EmptySaveDataKeepsEarlierEntry()
    {
        var e = SaveTestEngine.Create();
        var p = new CounterSave("p") { value = 4 };
        Manager.Initialize(p, SaveLoadManager.Priority.Normal, false);
        Manager.Save(1);
        p.returnNothing = true;
        p.value = 8;
        Manager.Save(2);
        Assert.Contains("\"value\":4", e.Prefs.GetString("gamedata:02:p"));
    }

    [Fact]
    public void DeleteRemovesExactlyTheWrittenKeysAndKeepsIndexTextUntilNextSave()
    {
        var e = SaveTestEngine.Create();
        // A key that belongs to no profile, there to show that deletion goes by the profile's own
        // keys and does not clear the store.
        e.Prefs.SetString("unrelated", "x");
        Manager.Initialize(new CounterSave("a"), SaveLoadManager.Priority.Normal, false);
        Manager.Initialize(new CounterSave("b"), SaveLoadManager.Priority.Normal, false);
        Manager.Save(1);
        Manager.Save(2);
        var indexText = e.Prefs.GetString("gamedata:profiles");

        // Saving made profile 2 the current one, so this deletes a profile that is not current.
        // The manager forgets profile 1 at once, while the stored index text still lists it; the
        // asserts below check both sides.
        Manager.DeleteProfile(1);

        var keys = ((MemoryPreferences)e.Prefs).Keys.OrderBy(k => k).ToArray();
        Assert.Equal(new[] { "gamedata:02:a", "gamedata:02:b", "gamedata:02:key-references", "gamedata:profiles", "unrelated" }, keys);
        Assert.Equal(indexText, e.Prefs.GetString("gamedata:profiles"));
        Assert.Null(Manager.GetProfileInfo(1));
        Assert.Equal(1, Manager.GetSavesCount());
    }

    [Fact]
    public void DeletingCurrentProfileUnregistersEveryone()
    {
        var e = SaveTestEngine.Create();
        Manager.Initialize(new CounterSave("a") { value = 1 }, SaveLoadManager.Priority.Normal, false);
        Manager.Save(3);
        Manager.DeleteProfile(3);
        // Saving again shows who is still registered: the participant's record is not written and
        // the key list comes out empty.
        Manager.Save(3);
        Assert.Equal("", e.Prefs.GetString("gamedata:03:a"));
        Assert.Equal("{\"keys\":[]}", e.Prefs.GetString("gamedata:03:key-references"));
    }

    [Fact]
    public void LoadLastPicksNewestSaveAndDoesNothingWithoutProfiles()
    {
        var e = SaveTestEngine.Create();
        int calls = 0;
        // With no saved profile LoadLast returns without calling the callback, so a caller must
        // not wait for it.
        Manager.LoadLast(() => calls++);
        Assert.Equal(0, calls);

        var p = new CounterSave("p");
        Manager.Initialize(p, SaveLoadManager.Priority.Normal, false);
        p.value = 1; Manager.Save(5);
        // The lower number is saved last, so neither the highest number nor the first save can
        // pass for the newest. Dates need fractions of a second to tell these two saves apart.
        p.value = 2; Manager.Save(2); // saved last, within the same second
        p.value = 0;
        Manager.LoadLast(() => calls++);
        Assert.Equal(1, calls);
        Assert.Equal(2, SaveLoadManager.LoadedProfile);
        Assert.Equal(2, p.value);
    }

    /// <summary>
    /// Profiles 4 and 2 share the newest date and 4, added first, wins, so a tie is not settled by
    /// the lower number. Profile 9 is older and drops out. Without any profile the result is -1.
    /// </summary>
    [Fact]
    public void GetLastSaveOnEqualDatesReturnsFirstEnumerated()
    {
        SaveTestEngine.Create();
        var d = new SavesData();
        d.profiles[4] = new SavesData.Profile { date = "2024-05-01 10:00:00.0000000" };
        d.profiles[2] = new SavesData.Profile { date = "2024-05-01 10:00:00.0000000" };
        d.profiles[9] = new SavesData.Profile { date = "2023-01-01 10:00:00.0000000" };
        Assert.Equal(4, d.GetLastSave());
        Assert.Equal(-1, new SavesData().GetLastSave());
    }

    [Fact]
    public void IndexSurvivesRestartAndDeletedProfileResetsParticipants()
    {
        var prefs = new MemoryPreferences();
        SaveTestEngine.Create(prefs);
        var p = new CounterSave("p", 0) { value = 6 };
        Manager.Initialize(p, SaveLoadManager.Priority.Normal, false);
        Manager.Save(1);
        Manager.DeleteProfile(1);

        // a new run over the same store
        SaveTestEngine.Create(prefs);
        Assert.NotNull(Manager.GetProfileInfo(1)); // still listed: the index was not rewritten
        var q = new CounterSave("p", 0) { value = 77 };
        Manager.Initialize(q, SaveLoadManager.Priority.Normal, false);
        // The index still lists profile 1 but its record is gone. The participant must then fall
        // to its reset value 0 rather than carry 77 over from before the load.
        Manager.Load(1);
        Assert.Equal(0, q.value);
    }

    [Fact]
    public void ParticipantRegisteringAfterALoadGetsItsStateAtOnce()
    {
        var e = SaveTestEngine.Create();
        var p = new CounterSave("late") { value = 12 };
        Manager.Initialize(p, SaveLoadManager.Priority.Normal, false);
        Manager.Save(1);
        Manager.Load(1);
        // State is matched by unique name, so a new object called "late" is entitled to the 12
        // saved by the first one.
        var late = new CounterSave("late");
        Manager.Initialize(late, SaveLoadManager.Priority.Normal, true);
        Assert.Equal(0, late.value); // limitOnLoad: registration only
        var late2 = new CounterSave("late");
        Manager.Initialize(late2, SaveLoadManager.Priority.Normal, false);
        Assert.Equal(12, late2.value);
    }

    [Fact]
    public void ProfileChangeRaisesEventWithPreviousAndNew()
    {
        SaveTestEngine.Create();
        var seen = new List<(int, int)>();
        Manager.eventOnChangeProfile.AddListener((a, b) => seen.Add((a, b)));
        // Profile 0 is already active at the start, so this call changes nothing and raises no
        // event. Saving to 5 does switch the profile, which is why three calls give two events.
        Manager.SetCurrentProfile(0);
        Manager.SetCurrentProfile(3);
        Manager.Save(5);
        Assert.Equal(new[] { (0, 3), (3, 5) }, seen);
    }

    // ---- failures ---------------------------------------------------------------------

    [Fact]
    public void UnreadableRecordLeavesThatParticipantResetAndLoadsTheOthers()
    {
        var log = new MemorySink();
        var e = SaveTestEngine.Create(log: log);
        // The reset values 1 and 2 differ from the saved 10 and 20 and from the -5 set before
        // loading, so the final value tells whether a participant was loaded, reset or left alone.
        var good = new CounterSave("good", 1);
        var bad = new CounterSave("bad", 2);
        Manager.Initialize(good, SaveLoadManager.Priority.Normal, false);
        Manager.Initialize(bad, SaveLoadManager.Priority.Normal, false);
        good.value = 10; bad.value = 20;
        Manager.Save(6);
        e.Prefs.SetString("gamedata:06:bad", "{\"value\":20,\"lab"); // truncated by hand
        good.value = bad.value = -5;

        // The broken record must not make Load throw or keep the other participant from loading;
        // it is only logged, with the profile and the key.
        Manager.Load(6);

        Assert.Equal(10, good.value);
        Assert.Equal(2, bad.value);
        Assert.True(log.Lines.Exists(l => l.Level == LogLevel.Error && l.Message.Contains("profile 6") && l.Message.Contains("gamedata:06:bad")));
    }

    [Fact]
    public void RecordOfWrongShapeIsAlsoReportedNotThrown()
    {
        var log = new MemorySink();
        var e = SaveTestEngine.Create(log: log);
        var p = new CounterSave("p", 3);
        Manager.Initialize(p, SaveLoadManager.Priority.Normal, false);
        // Well-formed JSON, but an array where an object is expected, so it fails on shape and not
        // on syntax. Profile 1 was never saved, which shows that Load looks records up by key
        // without needing an index entry.
        e.Prefs.SetString("gamedata:01:p", "[1,2,3]");
        Manager.Load(1);
        Assert.Equal(3, p.value);
        Assert.True(log.Contains("gamedata:01:p"));
    }

    [Theory]
    [InlineData(-1)]
    [InlineData(int.MinValue)]
    public void NegativeProfileIsRefusedWithAnError(int profile)
    {
        var log = new MemorySink();
        var e = SaveTestEngine.Create(log: log);
        Manager.Initialize(new CounterSave("a"), SaveLoadManager.Priority.Normal, false);
        Assert.False(Manager.Save(profile));
        int calls = 0;
        Manager.Load(profile, () => calls++);
        Manager.DeleteProfile(profile);
        Assert.Empty(((MemoryPreferences)e.Prefs).Keys);
        Assert.Equal(0, calls);
        Assert.Equal(0, SaveLoadManager.ActiveProfile);
        // One error each from Save, Load and DeleteProfile. The refusal comes before any effect:
        // no key is written, the callback is not called and the active profile stays 0.
        Assert.Equal(3, log.Lines.Count(l => l.Level == LogLevel.Error && l.Message.Contains($"profile {profile} is outside the valid range")));
    }

    /// <summary>
    /// A participant whose data is an engine object, a type the manager must refuse to serialize.
    /// </summary>
    sealed class SceneObjectSave : IGameSave
    {
        public string GetUniqueName() => "scene-object";
        public Type GetSaveDataType() => typeof(GameObject);
        public object? GetSaveData() => new GameObject("not a record");
        public void ResetData() { }
        public void OnLoad(object? data) { }
    }

    [Fact]
    public void NonSerializableRecordStopsTheSaveAndWritesNothing()
    {
        var e = SaveTestEngine.Create();
        var p = new CounterSave("p") { value = 1 };
        Manager.Initialize(p, SaveLoadManager.Priority.Normal, false);
        Manager.Save(1);
        // The snapshot covers the whole store. The index carries the date of the save, so even
        // rewriting it for the same profile would show up as a difference.
        var before = ((MemoryPreferences)e.Prefs).Keys.ToDictionary(k => k, k => e.Prefs.GetString(k));

        Manager.Initialize(new SceneObjectSave(), SaveLoadManager.Priority.Normal, false);
        p.value = 2;
        // Unlike a failing storage write, which makes Save return false, data of an unusable type
        // is thrown to the caller.
        var ex = Assert.Throws<SaveLoadManager.NonSerializableException>(() => Manager.Save(1));
        Assert.StartsWith("Unable to serialize: Platform.GameObject", ex.Message);

        var after = ((MemoryPreferences)e.Prefs).Keys.ToDictionary(k => k, k => e.Prefs.GetString(k));
        Assert.Equal(before, after); // neither records, key list nor the profile index changed
    }

    [Fact]
    public void SaveIsFlushedOnceWhenComplete()
    {
        var prefs = new DiskLikePreferences();
        SaveTestEngine.Create(prefs);
        Manager.Initialize(new CounterSave("a"), SaveLoadManager.Priority.Normal, false);
        Manager.Initialize(new CounterSave("b"), SaveLoadManager.Priority.Normal, false);
        Manager.Save(1);
        // Two participants cause several writes but a single flush. Equal key sets then show that
        // the flush came after the last write; an earlier one would leave keys missing from
        // Durable.
        Assert.Equal(1, prefs.Flushes);
        Assert.Equal(prefs.Live.Keys.OrderBy(k => k), prefs.Durable.Keys.OrderBy(k => k));
    }

    [Theory]
    [InlineData(0)] // dies writing the profile index
    [InlineData(1)] // dies after the index, writing the first record
    [InlineData(3)] // dies writing a later record
    [InlineData(4)] // dies writing the key list
    public void CrashMidSaveLeavesPreviousSaveWhole(int failingWrite)
    {
        var prefs = new DiskLikePreferences();
        var log = new MemorySink();
        SaveTestEngine.Create(prefs, log: log);
        var parts = Enumerable.Range(0, 3).Select(i => new CounterSave("p" + i) { value = i + 1 }).ToArray();
        foreach (var p in parts) Manager.Initialize(p, SaveLoadManager.Priority.Normal, false);
        Assert.True(Manager.Save(1));
        // A copy, because comparing with the live Durable dictionary later would only compare it
        // with itself.
        var firstSave = new Dictionary<string, object>(prefs.Durable);

        foreach (var p in parts) p.value += 100;
        // Armed only after the first save, so the number refers to writes of the second: 0 is the
        // index, 1 to 3 are the three records and 4 is the key list.
        prefs.FailOnWrite = failingWrite;
        Assert.False(Manager.Save(1));

        // what a restarted process reads is the first save, whole
        Assert.Equal(firstSave, prefs.Durable);
        // and the running store was put back too, so a later flush cannot publish half a save
        Assert.Equal(firstSave, prefs.Live);
        Assert.True(log.Contains("save of profile 1 failed"));

        SaveTestEngine.Create(prefs.Restart());
        // New participants without the saved values, so 1, 2 and 3 must come out of the restarted
        // store; a value such as 101 would mean that part of the failed save got through.
        var fresh = Enumerable.Range(0, 3).Select(i => new CounterSave("p" + i)).ToArray();
        foreach (var p in fresh) Manager.Initialize(p, SaveLoadManager.Priority.Normal, false);
        Manager.Load(1);
        Assert.Equal(new[] { 1, 2, 3 }, fresh.Select(p => p.value));
    }

    // ---- scenes -------------------------------------------------------------------------

    [Fact]
    public void LoadWithScenesReopensTheScenesOpenAtSaveTime()
    {
        var e = SaveTestEngine.Create(saveScenes: true);
        e.Scenes.Register("Level", 1, "level.scene");
        e.Scenes.Register("Extra", 2, "extra.scene");
        e.Scenes.Register("Menu", 0, "menu.scene");
        // Held in a local so that the end of the test can tell whether opening scenes replaced the
        // manager.
        var manager = Manager;
        e.Scenes.LoadNow("Level");
        e.Scenes.LoadNow("Extra", LoadSceneMode.Additive);
        var p = new CounterSave("p") { value = 5 };
        manager.Initialize(p, SaveLoadManager.Priority.Normal, false);
        manager.Save(2);
        Assert.Equal("{\"mainScene\":\"Level\",\"additiveScenes\":[\"Extra\"]}", e.Prefs.GetString("gamedata:02:scenes-data"));

        // Opening Menu without Additive closes Level and Extra, and the manager's scene data
        // follows at once. The load below therefore has to take the scene names from the save, not
        // from what is open.
        e.Scenes.LoadNow("Menu");
        Assert.Equal("Menu", manager.scenesData.mainScene);
        Assert.Empty(manager.scenesData.additiveScenes);
        p.value = 0;
        bool done = false;
        manager.Load(2, () => done = true);
        // With scenes to reopen, Load returns before the work is done, and the callback arrives
        // during a later frame. Values must not be relied on until then.
        Assert.True(SaveLoadManager.IsLoading);
        // Stops as soon as the callback has run; the limit of five frames turns a load that never
        // finishes into a failed assert instead of an endless loop.
        for (int i = 0; i < 5 && !done; i++) e.Frame(0.02f);

        Assert.True(done);
        Assert.False(SaveLoadManager.IsLoading);
        Assert.Equal(new[] { "Level", "Extra" }, e.Scenes.LoadedScenes.Select(s => s.Name));
        Assert.Equal("Level", manager.scenesData.mainScene);
        Assert.Equal(new[] { "Extra" }, manager.scenesData.additiveScenes);
        Assert.Equal(5, p.value);
        Assert.True(manager == SaveLoadManager.Instance); // the kept manager survived the loads
    }
}
