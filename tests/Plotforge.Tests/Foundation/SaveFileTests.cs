using Platform;
using Plotforge.Core;

namespace Plotforge.Tests.Foundation;

/// <summary>Save games over the real preferences file: a save that fails half-way never reaches the file.</summary>
public class SaveFileTests
{
    /// <summary>The default back end, failing on the n-th string write (storage full, process dying).</summary>
    sealed class FailingProvider : DataProviderDefault
    {
        public int failOn = -1;
        int writes;
        public override void SetString(string key, string value)
        {
            if (failOn >= 0 && writes++ == failOn) throw new IOException("disk full");
            base.SetString(key, value);
        }
    }

    [Fact]
    public void FailedSaveLeavesThePreviousSaveWholeInTheFile()
    {
        var dir = Path.Combine(Path.GetTempPath(), "saves-" + Guid.NewGuid());
        var file = Path.Combine(dir, "prefs.json");
        try
        {
            var prefs = new FilePreferences(file);
            SaveTestEngine.Create(prefs);
            var provider = new FailingProvider();
            SaveLoadManager.Instance!.GetDatabase().ChangeDataProvider(provider);
            var parts = Enumerable.Range(0, 4).Select(i => new CounterSave("p" + i) { value = i + 1 }).ToArray();
            foreach (var p in parts) SaveLoadManager.Instance!.Initialize(p, SaveLoadManager.Priority.Normal, false);
            Assert.True(SaveLoadManager.Instance!.Save(2));
            prefs.Flush();
            var firstFile = File.ReadAllText(file);

            foreach (var p in parts) p.value *= 10;
            provider.failOn = 3;
            Assert.False(SaveLoadManager.Instance!.Save(2));
            prefs.Flush(); // even a later flush (quit, auto-save) publishes no half save
            Assert.Equal(firstFile, File.ReadAllText(file));

            SaveTestEngine.Create(new FilePreferences(file)); // the next run
            var fresh = Enumerable.Range(0, 4).Select(i => new CounterSave("p" + i)).ToArray();
            foreach (var p in fresh) SaveLoadManager.Instance!.Initialize(p, SaveLoadManager.Priority.Normal, false);
            SaveLoadManager.Instance!.Load(2);
            Assert.Equal(new[] { 1, 2, 3, 4 }, fresh.Select(p => p.value));
        }
        finally { if (Directory.Exists(dir)) Directory.Delete(dir, true); }
    }
}
