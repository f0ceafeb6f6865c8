using Platform;

public sealed class CacheLabel : Component { public string label = ""; }

/// <summary>Large scene files stay parsed in the engine's load cache: a reload builds new objects from the kept
/// document, a file changed on disk is read again, and engines may share one cache.</summary>
public class SceneFileCacheTests : IDisposable
{
    readonly string dir = Path.Combine(Path.GetTempPath(), "vh-scene-cache-" + Guid.NewGuid().ToString("N"));
    string File => Path.Combine(dir, "Scenes", "GamePlay.json");

    public SceneFileCacheTests() { Directory.CreateDirectory(Path.Combine(dir, "Scenes")); Write("first"); }
    public void Dispose() { try { Directory.Delete(dir, true); } catch { } }

    /// <summary>A scene over the caching size: one labelled root and enough plain objects to pass it.</summary>
    void Write(string label)
    {
        var sb = new System.Text.StringBuilder();
        sb.Append($$"""{ "objects": [ { "name": "Root", "components": [ { "type": "CacheLabel", "fields": { "label": "{{label}}" } } ] }""");
        for (int i = 0; sb.Length < SceneFileLoader.CacheFromBytes + 1000; i++) sb.Append($$""", { "name": "Filler {{i}}", "position": [{{i}}, 0, 0] }""");
        sb.Append("] }");
        System.IO.File.WriteAllText(File, sb.ToString());
    }

    Engine NewEngine(LoadCache? shared = null)
    {
        var e = new Engine();
        if (shared != null) e.LoadCache = shared;
        SceneFiles.Install(e, dir);
        return e;
    }

    static string Label(Engine e) => e.Scenes.ActiveScene.RootObjects.Single(o => o.Name == "Root").GetComponent<CacheLabel>()!.label;

    [Fact]
    public void A_reload_builds_new_objects_from_the_kept_document_and_a_changed_file_is_read_again()
    {
        var e = NewEngine();
        e.Scenes.LoadNow("GamePlay");
        var first = e.Scenes.ActiveScene.RootObjects.Single(o => o.Name == "Root");
        Assert.Equal(1, e.LoadCache.Count(SceneFileLoader.CacheKind));
        e.Scenes.LoadNow("GamePlay");
        Assert.True(first.IsDestroyed);
        Assert.NotSame(first, e.Scenes.ActiveScene.RootObjects.Single(o => o.Name == "Root"));
        Assert.Equal("first", Label(e));
        Assert.Equal(1, e.LoadCache.Hits);

        Write("second");
        System.IO.File.SetLastWriteTimeUtc(File, DateTime.UtcNow.AddSeconds(5)); // a new write time even on coarse clocks
        e.Scenes.LoadNow("GamePlay");
        Assert.Equal("second", Label(e));
    }

    [Fact]
    public void Engines_sharing_a_cache_parse_once_and_an_engine_on_another_thread_gets_nothing()
    {
        var shared = new LoadCache();
        var a = NewEngine(shared); a.Scenes.LoadNow("GamePlay");
        var b = NewEngine(shared); b.Scenes.LoadNow("GamePlay");
        Assert.Equal("first", Label(b));
        Assert.Equal(1, shared.Hits);
        long hits = -1;
        var t = new Thread(() => { var c = NewEngine(shared); c.Scenes.LoadNow("GamePlay"); Assert.Equal("first", Label(c)); hits = shared.Hits; });
        t.Start(); t.Join();
        Assert.Equal(1, hits);
    }
}
