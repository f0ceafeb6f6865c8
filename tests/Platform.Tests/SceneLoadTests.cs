/*
 * Runs scene loading against real JSON files that the constructor writes to a temporary folder.
 * Each test makes its own engine, installs the folder as the scene source, requests loads, then
 * steps frames and checks which objects, tasks and events remain. Loads through LoadNow are
 * complete on return, while the operations from LoadScene and LoadSceneAsync advance as frames
 * run. Marker is the component named in the files; it counts updates and reports its destruction
 * through a static list.
 */
using System.Collections;
using System.Numerics;
using Platform;

public sealed class Marker : Component
{
    /// <summary>
    /// Static, so it outlives a test. A test that checks it assigns a new list first, or labels
    /// from earlier tests would be counted.
    /// </summary>
    public static List<string> Destroyed = new();
    public string label = "";
    public int ticks;
    protected override void Update() => ticks++;
    protected override void OnDestroy() => Destroyed.Add(label);
}

public class SceneLoadTests : IDisposable
{
    readonly string dir = Path.Combine(Path.GetTempPath(), "vh-scenes-" + Guid.NewGuid().ToString("N"));
    /// <summary>
    /// xUnit builds a new instance of the class for each test, so each one gets its own folder,
    /// named with a fresh Guid.
    /// </summary>
    public SceneLoadTests()
    {
        Directory.CreateDirectory(Path.Combine(dir, "Scenes"));
        foreach (var name in new[] { "Menu", "GamePlay", "Extra" })
            File.WriteAllText(Path.Combine(dir, "Scenes", name + ".json"),
                $$"""{ "objects": [ { "name": "{{name}}Root", "components": [ { "type": "Marker", "fields": { "label": "{{name}}" } } ] } ] }""");
        // Extra is known to the registry through this list. It receives index 4, after the entries
        // that end at 3.
        File.WriteAllText(Path.Combine(dir, "Scenes", "scenes.json"), """["Extra"]""");
    }
    /// <summary>
    /// A failed delete is swallowed, so a file still in use leaves a temporary folder behind and
    /// doesn't fail the test.
    /// </summary>
    public void Dispose() { try { Directory.Delete(dir, true); } catch { } }

    Engine NewEngine() { var e = new Engine(); SceneFiles.Install(e, dir); return e; }

    [Fact]
    public void RegistryHasTheBuildScenesAndListedExtras()
    {
        var e = NewEngine();
        Assert.Equal("Menu", e.Scenes.Entry(0)!.Name);
        // Build indices have a gap: 1 has no entry although 2 and 3 do.
        Assert.Null(e.Scenes.Entry(1));
        Assert.Equal("GamePlay", e.Scenes.Entry(2)!.Name);
        // No PlayerChoice file was written, so an entry can exist without its file; a numeric
        // string such as "2" below is looked up as an index.
        Assert.Equal("PlayerChoice", e.Scenes.Entry(3)!.Name);
        Assert.Equal(4, e.Scenes.Entry("Extra")!.BuildIndex);
        Assert.Equal("Scenes/GamePlay.json", e.Scenes.Entry("2")!.File);
    }

    [Fact]
    public void SingleLoadDestroysEverythingButKeptObjectsAndEndsTheirTasks()
    {
        Marker.Destroyed = new();
        var e = NewEngine();
        var loaded = new List<string>(); var unloaded = new List<string>(); var active = new List<string>();
        e.Scenes.SceneLoaded += (s, m) => loaded.Add($"{s.Name}:{m}");
        e.Scenes.SceneUnloaded += s => unloaded.Add(s.Name);
        e.Scenes.ActiveSceneChanged += (a, b) => active.Add($"{a.Name}>{b.Name}");
        e.Scenes.LoadNow("Menu");
        var menuRoot = GameObject.Find("MenuRoot")!;
        var kept = new GameObject(e, "Manager");
        var keptMarker = kept.AddComponent<Marker>(); keptMarker.label = "kept";
        EngineObject.DontDestroyOnLoad(kept);
        int keptTicks = 0, menuTicks = 0;
        // The iterator has no end of its own, so a task running it finishes only when something
        // else ends it, here the destruction of its host.
        IEnumerator Tick(Action a) { while (true) { a(); yield return null; } }
        keptMarker.StartTask(Tick(() => keptTicks++));
        var menuTask = menuRoot.GetComponent<Marker>()!.StartTask(Tick(() => menuTicks++));
        e.Frame(1 / 60f);

        var op = e.Scenes.LoadScene(2); // takes effect at the end of the frame
        Assert.False(op.IsDone);
        Assert.NotNull(GameObject.Find("MenuRoot"));
        e.Frame(1 / 60f);
        Assert.True(op.IsDone && !op.Failed);
        Assert.Null(GameObject.Find("MenuRoot"));
        // The local still holds its reference; the comparison is true because a destroyed engine
        // object compares equal to null.
        Assert.True(menuRoot == null);
        Assert.True(menuTask.IsDone);
        Assert.Equal(new[] { "Menu" }, Marker.Destroyed);
        Assert.NotNull(GameObject.Find("GamePlayRoot"));
        Assert.Same(kept, GameObject.Find("Manager"));
        Assert.Equal("GamePlay", e.Scenes.ActiveScene.Name);
        // Taking the count just before one more frame shows that the kept object's task goes on at
        // exactly one step per frame after the load.
        int before = keptTicks;
        e.Frame(1 / 60f);
        Assert.Equal(before + 1, keptTicks);
        Assert.Equal(new[] { "Menu:Single", "GamePlay:Single" }, loaded);
        // Untitled is the scene that was active before the first load, so loading Menu unloads it
        // as well.
        Assert.Equal(new[] { "Untitled", "Menu" }, unloaded);
        Assert.Contains("Menu>GamePlay", active);
    }

    [Fact]
    public void AdditiveLoadsKeepTheActiveSceneAndUnloadOnlyTheirOwnObjects()
    {
        Marker.Destroyed = new();
        var e = NewEngine();
        e.Scenes.LoadNow("Menu");
        // The load needs two frames: progress is 0.5 with no new objects after the first, then 1
        // with the scene present after the second.
        var op = e.Scenes.LoadSceneAsync("Extra", LoadSceneMode.Additive);
        float seen = op.Progress;
        bool completed = false;
        op.Completed += _ => completed = true;
        e.Frame(1 / 60f);
        Assert.False(completed);
        Assert.Equal(0.5f, op.Progress);
        Assert.Null(GameObject.Find("ExtraRoot"));
        e.Frame(1 / 60f);
        Assert.True(completed);
        Assert.Equal(1f, op.Progress);
        Assert.InRange(seen, 0f, 0.99f);
        Assert.Equal("Menu", e.Scenes.ActiveScene.Name);
        Assert.NotNull(GameObject.Find("MenuRoot"));
        Assert.NotNull(GameObject.Find("ExtraRoot"));
        Assert.Equal(2, e.Scenes.LoadedScenes.Count);
        e.Scenes.UnloadSceneAsync(op.Scene!);
        e.Frame(1 / 60f);
        Assert.Null(GameObject.Find("ExtraRoot"));
        Assert.NotNull(GameObject.Find("MenuRoot"));
        // Only the label from Extra is in the list, so neither the additive load nor the unload
        // destroyed the Menu object.
        Assert.Equal(new[] { "Extra" }, Marker.Destroyed);
    }

    [Fact]
    public void AHeldBackgroundLoadWaitsUntilActivationIsAllowed()
    {
        var e = NewEngine();
        e.Scenes.LoadNow("Menu");
        var op = e.Scenes.LoadSceneAsync("GamePlay");
        // The hold is set before the first frame. Progress then stops at 0.9 and the old scene
        // stays, even after three frames, one more than the unheld additive load needs.
        op.AllowSceneActivation = false;
        for (int i = 0; i < 3; i++) e.Frame(1 / 60f);
        Assert.False(op.IsDone);
        Assert.Equal(0.9f, op.Progress);
        Assert.NotNull(GameObject.Find("MenuRoot"));
        op.AllowSceneActivation = true;
        e.Frame(1 / 60f);
        Assert.True(op.IsDone);
        Assert.NotNull(GameObject.Find("GamePlayRoot"));
    }

    [Fact]
    public void SceneObjectsWakeAfterTheWholeFileIsBuiltAndTickFromTheNextFrame()
    {
        var e = NewEngine();
        var scene = e.Scenes.LoadNow("Menu")!;
        // LoadNow has already filled in the label and enabled the component, but no Update has
        // run, so ticks is 0 until the first frame.
        var m = scene.RootObjects[0].GetComponent<Marker>()!;
        Assert.Equal("Menu", m.label);
        Assert.True(m.IsActiveAndEnabled);
        Assert.Equal(0, m.ticks);
        e.Frame(1 / 60f);
        Assert.Equal(1, m.ticks);
        Assert.Equal(1 / 60f, e.Time.TimeSinceLevelLoad, 4);
    }
}
