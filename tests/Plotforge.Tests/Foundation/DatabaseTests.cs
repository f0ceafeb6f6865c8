/*
 * Checks how settings databases are named, found under an engine's ContentRoot and cached, and how
 * the dictionary container and the generated ids keep their data. DatabaseGeneral.Load takes no
 * engine and works on the current one, so the tests create an Engine and set its ContentRoot
 * before the first load. Tests that need a content folder of their own use a unique temporary
 * path, while one reads the content in the source tree.
 */
using Platform;
using Plotforge.Core;

namespace Plotforge.Tests.Foundation;

public class DatabaseTests
{
    /// <summary>
    /// A type and its full name must give the same result: the namespace is cut off and ".asset" is
    /// added only on request. The resource path carries no extension.
    /// </summary>
    [Theory]
    [InlineData(false, "DatabaseGeneral")]
    [InlineData(true, "DatabaseGeneral.asset")]
    public void AssetFilenameIsTheSimpleTypeName(bool withExtension, string expected)
    {
        Assert.Equal(expected, IDatabase.GetAssetFilename(typeof(DatabaseGeneral), withExtension));
        Assert.Equal(expected, IDatabase.GetAssetFilename("Plotforge.Core.DatabaseGeneral", withExtension));
        Assert.Equal("Plotforge/Databases/DatabaseGeneral", IDatabase.ResourcePath(typeof(DatabaseGeneral)));
    }

    [Fact]
    public void WithoutAssetEveryCallGivesAFreshDefaultInstance()
    {
        var e = new Engine();
        var log = new MemorySink(); e.Log.AddSink(log);
        // The new Guid makes a path that does not exist, so each Load falls back to defaults. That
        // fallback is not cached, which is why two calls give two objects.
        e.ContentRoot = Path.Combine(Path.GetTempPath(), "no-content-" + Guid.NewGuid());
        var a = DatabaseGeneral.Load();
        var b = DatabaseGeneral.Load();
        Assert.NotSame(a, b);
        Assert.True(a.saveScenes);
        Assert.Equal((10f, 10f), (a.toolbarPositionX, a.toolbarPositionY));
        // With onlyLoad the fallback is switched off, and a missing asset gives null.
        Assert.Null(IDatabase.LoadDatabase<DatabaseGeneral>(onlyLoad: true));
        Assert.Empty(log.Lines); // a missing database is not an error
    }

    [Fact]
    public void AssetFileIsLoadedOnceAndCopiesAreIndependent()
    {
        var root = Path.Combine(Path.GetTempPath(), "content-" + Guid.NewGuid());
        Directory.CreateDirectory(Path.Combine(root, "Resources", "Plotforge", "Databases"));
        // The file on disk ends in .json although the asset name uses .asset. Both values differ
        // from the defaults (true and 10), so reading them back proves that the file was used.
        File.WriteAllText(Path.Combine(root, "Resources", "Plotforge", "Databases", "DatabaseGeneral.json"),
            "{\"type\":\"Plotforge.Core.DatabaseGeneral\",\"fields\":{\"saveScenes\":false,\"toolbarPositionX\":3}}");
        try
        {
            var e = new Engine { ContentRoot = root };
            var shared = DatabaseGeneral.Load();
            Assert.False(shared.saveScenes);
            Assert.Equal(3f, shared.toolbarPositionX);
            Assert.Same(shared, DatabaseGeneral.Load());

            var copy = IDatabase.LoadDatabaseCopy<DatabaseGeneral>();
            // Changes only the copy: the shared instance must still give the 3 from the file, not
            // 99.
            copy.toolbarPositionX = 99;
            Assert.NotSame(shared, copy);
            Assert.Equal(3f, DatabaseGeneral.Load().toolbarPositionX);
        }
        finally { Directory.Delete(root, true); }
    }

    [Fact]
    public void ShippedSettingsAndDefaultProviderLoad()
    {
        var content = FindContent();
        var e = new Engine { ContentRoot = content };
        var log = new MemorySink(); e.Log.AddSink(log);
        var general = DatabaseGeneral.Load();
        Assert.NotNull(IDatabase.LoadDatabase<DatabaseGeneral>(true));
        Assert.True(general.saveScenes);
        var provider = general.GetDataProvider();
        Assert.IsType<DataProviderDefault>(provider);
        Assert.Equal("Preferences store", provider.title);
        Assert.Same(provider, general.GetDataProvider());
        Assert.Empty(log.Lines);

        // The default provider writes through to the preferences of the engine, where the value
        // can be read under the same key.
        provider.SetString("k", "v");
        Assert.Equal("v", e.Prefs.GetString("k"));
    }

    [Fact]
    public void ChangeDataProviderIgnoresNone()
    {
        new Engine();
        var g = new DatabaseGeneral();
        var p = new DataProviderDefault();
        g.ChangeDataProvider(p);
        // Null leaves the earlier provider in place.
        g.ChangeDataProvider(null);
        Assert.Same(p, g.GetDataProvider());
    }

    static string FindContent()
    {
        // Climbs from the folder of the test binaries to the drive root and takes the first
        // ancestor that contains the content folder. The tests therefore have to run from inside
        // the source tree; elsewhere this throws.
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d != null; d = d.Parent)
        {
            var c = Path.Combine(d.FullName, "src", "VantorHero", "Content");
            if (Directory.Exists(c)) return c;
        }
        throw new DirectoryNotFoundException("src/VantorHero/Content");
    }
}

public class ContainerTests
{
    sealed class Map : SerializableDictionaryBase<int, string> { }

    [Fact]
    public void DictionaryRoundTripsThroughItsTwoArrays()
    {
        var m = new Map { [3] = "a", [1] = "b" };
        // Copies the entries into two parallel arrays, where keys[i] belongs to values[i], in the
        // order they were added: 3 before 1. Reading back rebuilds the dictionary and then drops
        // the arrays.
        m.OnBeforeSerialize();
        Assert.Equal(new[] { 3, 1 }, m.keys);
        Assert.Equal(new[] { "a", "b" }, m.values);
        var json = RecordJson.ToJson(m);
        Assert.Equal("{\"keys\":[3,1],\"values\":[\"a\",\"b\"]}", json);
        var back = RecordJson.FromJson<Map>(json)!;
        Assert.Equal(new Dictionary<int, string> { [3] = "a", [1] = "b" }, back.dictionary);
        Assert.Null(back.keys);
    }

    [Fact]
    public void EmptyDictionarySerialisesWithBothArraysAbsent()
    {
        // The arrays are filled beforehand, so the nulls below prove that serialising an empty
        // dictionary clears leftovers.
        var m = new Map { keys = new[] { 1 }, values = new[] { "x" } };
        m.OnBeforeSerialize();
        Assert.Null(m.keys);
        Assert.Null(m.values);
    }

    [Fact]
    public void DeserialisingDuplicateAndExtraKeys()
    {
        // The old entry 7 is dropped. Key 1 gets "x" and key 2 gets "y"; the third key is 1 again
        // but has no value, so it overwrites "x" with null.
        var m = new Map { [7] = "old", keys = new[] { 1, 2, 1 }, values = new[] { "x", "y" } };
        m.OnAfterDeserialize();
        Assert.Equal(new Dictionary<int, string> { [1] = null!, [2] = "y" }, m.dictionary);
        Assert.Null(m.keys);
        Assert.Null(m.values);
    }

    sealed class Holder : GlobalID { }

    [Fact]
    public void GlobalIdIsGeneratedOnWakeOnlyWhenEmpty()
    {
        var e = new Engine();
        var go = new GameObject(e, "a");
        var h = go.AddComponent<Holder>();
        Assert.Matches("^[0-9a-f]{8}-[0-9a-f]{4}-[0-9a-f]{4}-[0-9a-f]{4}-[0-9a-f]{12}$", h.GetID());

        var go2 = new GameObject(e, "b");
        // Waking is put off while the object is inactive, which leaves time to set the id. On an
        // active object the id would be generated as soon as the component is added.
        go2.SetActive(false);
        var kept = go2.AddComponent<Holder>();
        kept.gid = "fixed-id";
        go2.SetActive(true);
        Assert.Equal("fixed-id", kept.GetID());
    }
}
