/*
 * Checks loading of typed JSON assets from a Resources folder: lookup by path, sharing of loaded
 * instances, references between assets, deep copies and error messages. The constructor writes a
 * small tree of files, and each test points a new Engine at it through ContentRoot. Palette holds
 * a list, a reference to another asset and a nested record, the three cases that loading and
 * copying treat differently.
 */
using Platform;

public sealed class Palette : DataAsset
{
    public List<string> colours = new();
    public Palette? fallback;
    public Waypoint spot = new();
}

public sealed class OtherAsset { public int n; }

public class ResourceStoreTests : IDisposable
{
    readonly string dir = Path.Combine(Path.GetTempPath(), "vh-res-" + Guid.NewGuid().ToString("N"));
    public ResourceStoreTests()
    {
        var db = Path.Combine(dir, "Resources", "Game", "Palettes");
        Directory.CreateDirectory(Path.Combine(db, "Sub"));
        // The fallback is given as the path of another asset, while spot is written in place and
        // sets only wait, replacing its default of 1.
        File.WriteAllText(Path.Combine(db, "Warm.json"), """{ "type": "Palette", "fields": { "colours": ["red", "orange"], "fallback": {"asset": "Game/Palettes/Sub/Grey"}, "spot": {"wait": 4} } }""");
        File.WriteAllText(Path.Combine(db, "Sub", "Grey.json"), """{ "type": "Palette", "fields": { "colours": ["grey"] } }""");
        File.WriteAllText(Path.Combine(db, "Count.json"), """{ "type": "OtherAsset", "fields": { "n": 3 } }""");
        // The field is spelled "colors" but Palette has "colours", so this is valid JSON that
        // fails on an unknown field.
        File.WriteAllText(Path.Combine(dir, "Resources", "Broken.json"), """{ "type": "Palette", "fields": { "colors": [] } }""");
    }
    public void Dispose() { try { Directory.Delete(dir, true); } catch { } }

    [Fact]
    public void AssetsLoadByPathSharedAndTypedAcrossAFolder()
    {
        var e = new Engine { ContentRoot = dir };
        var warm = e.Resources.Load<Palette>("Game/Palettes/Warm")!;
        Assert.Equal(new[] { "red", "orange" }, warm.colours);
        Assert.Equal("Warm", warm.Name);
        Assert.Equal(4, warm.spot.wait);
        // One path yields one instance, whether it is loaded directly or reached through a
        // reference in another asset.
        Assert.Same(e.Resources.Load<Palette>("Game/Palettes/Sub/Grey"), warm.fallback);
        // The extension may be given or left out; both forms lead to the same instance.
        Assert.Same(warm, e.Resources.Load<Palette>("Game/Palettes/Warm.json"));
        var all = e.Resources.LoadAll<Palette>("Game/Palettes");
        // LoadAll goes into subfolders and passes over assets of another type, here Count. Names
        // are sorted so that the test does not depend on the order of files.
        Assert.Equal(new[] { "Grey", "Warm" }, all.Select(p => p.Name).OrderBy(n => n));
        Assert.Equal(3, Assert.Single(e.Resources.LoadAll<OtherAsset>("Game")).n);
    }

    [Fact]
    public void ACopyIsDeepForRecordsAndSharesReferencedAssets()
    {
        var e = new Engine { ContentRoot = dir };
        var warm = e.Resources.Load<Palette>("Game/Palettes/Warm")!;
        var copy = e.Resources.Copy(warm);
        copy.colours.Add("pink");
        copy.spot.wait = 9;
        // Warm still has its two colours and a wait of 4, so the copy has a list and a Waypoint of
        // its own; only the fallback asset is shared.
        Assert.Equal(2, warm.colours.Count);
        Assert.Equal(4, warm.spot.wait);
        Assert.Same(warm.fallback, copy.fallback);
        Assert.NotSame(warm, copy);
    }

    [Fact]
    public void MissingOrBrokenAssetsLogOneErrorNamingFileAndField()
    {
        var e = new Engine { ContentRoot = dir };
        var sink = new MemorySink();
        e.Log.AddSink(sink);
        Assert.Null(e.Resources.Load<Palette>("Broken"));
        Assert.Null(e.Resources.Load<Palette>("Nope"));
        Assert.Null(e.Resources.Load<Palette>("Game/Palettes/Count")); // wrong type
        // Three failed loads give three errors, and the sink holds them in the order of the calls
        // above.
        Assert.Equal(3, e.Log.ErrorCount);
        Assert.Contains("Resources/Broken.json", sink.Lines[0].Message);
        Assert.Contains("field 'colors'", sink.Lines[0].Message);
        Assert.Contains("'Nope' not found", sink.Lines[1].Message);
    }
}
