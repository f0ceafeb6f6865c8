using System.Diagnostics;
using Platform;
using Plotforge.Core;

namespace Plotforge.Tests.Foundation;

/// <summary>Save games over the real preferences file: a save that fails or is killed half-way never reaches the file.</summary>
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

    /// <summary>
    /// A child process saves one profile of five participants in a loop (<see cref="SaveStress.Run"/>) and is
    /// killed at a random moment, round after round. After every kill a new run over the file must find a
    /// store that is not corrupt, every participant of one and the same generation, whole records, a key list
    /// that names exactly the profile's stored keys, no generation older than the last save that returned in
    /// the child or the one before the kill; and saving and loading must go on working.
    /// </summary>
    [Fact]
    public async Task AKilledSaveLeavesTheLastCompleteSaveOfEveryParticipant()
    {
        var dir = Path.Combine(Path.GetTempPath(), "saves-kill-" + Guid.NewGuid().ToString("N"));
        var file = Path.Combine(dir, "prefs.json");
        Directory.CreateDirectory(dir);
        try
        {
            var helper = typeof(TestHelperProgram).Assembly.Location;
            var rng = new Random(17);
            // generation 1, saved by a run that ends normally: every kill has a previous save to keep
            foreach (var p in SaveStress.Start(new FilePreferences(file))) p.value = 1;
            Assert.True(SaveLoadManager.Instance!.Save(SaveStress.Profile));
            int lastGen = 1, killsAfterASave = 0;
            for (int round = 0; round < 8; round++)
            {
                var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
                psi.ArgumentList.Add(helper); psi.ArgumentList.Add("--save-stress"); psi.ArgumentList.Add(file);
                using var child = Process.Start(psi)!;
                int acked = -1;
                try
                {
                    var errors = child.StandardError.ReadToEndAsync();
                    string? line; // its log may print before "ready"
                    do line = await child.StandardOutput.ReadLineAsync().WaitAsync(TimeSpan.FromSeconds(60));
                    while (line != null && line != "ready");
                    if (line == null) Assert.Fail("the child did not start: " + await errors);

                    // the child's acknowledgements are read all the time, so it never waits on a full pipe
                    var firstSave = new TaskCompletionSource();
                    var reader = Task.Run(() =>
                    {
                        for (string? l; (l = child.StandardOutput.ReadLine()) != null;)
                            if (l.StartsWith("saved ")) { Volatile.Write(ref acked, int.Parse(l[6..])); firstSave.TrySetResult(); }
                    });
                    // every other round the kill comes after the child's first save, on the others it can also hit the first one
                    if (round % 2 == 1) await Task.WhenAny(firstSave.Task, child.WaitForExitAsync(), Task.Delay(TimeSpan.FromSeconds(60)));
                    await Task.Delay(rng.Next(150));
                    if (child.HasExited) Assert.Fail("the child stopped by itself: " + await errors);
                    child.Kill(entireProcessTree: true);
                    await child.WaitForExitAsync();
                    await reader;
                }
                finally { if (!child.HasExited) child.Kill(entireProcessTree: true); } // a failed round leaves no child saving on
                int lastAcked = Volatile.Read(ref acked);
                if (lastAcked > 0) killsAfterASave++;

                var log = new MemorySink();
                var prefs = new FilePreferences(file); // removes the temporary file a kill may leave
                Assert.True(prefs.BackupPath == null, $"round {round}: the store was corrupt and was moved aside");
                Assert.Empty(Directory.GetFiles(dir, "*.tmp"));
                var parts = SaveStress.Start(prefs, log);
                var manager = SaveLoadManager.Instance!;
                manager.Load(SaveStress.Profile);

                int gen = parts[0].value;
                Assert.True(parts.All(p => p.value == gen), $"round {round}: participants loaded different generations: {string.Join(", ", parts.Select(p => p.name + "=" + p.value))}");
                Assert.True(gen >= lastGen, $"round {round}: generation went back from {lastGen} to {gen}");
                Assert.True(gen >= lastAcked, $"round {round}: the child's save of generation {lastAcked} had returned, but the file holds generation {gen}");
                Assert.DoesNotContain(log.Lines, l => l.Level == LogLevel.Error);
                Assert.NotNull(manager.GetProfileInfo(SaveStress.Profile));
                foreach (var (name, _, padding) in SaveStress.Parts)
                {
                    var record = RecordJson.FromJson<CounterSave.Memory>(prefs.GetString(SaveLoadManager.GetKey(SaveStress.Profile, name)))!;
                    Assert.Equal((gen, name.Length + padding), (record.value, record.label.Length));
                }
                var listKey = manager.keysData.GetKey(SaveStress.Profile);
                var listed = manager.keysData.GetCurrentKeys(SaveStress.Profile, manager.GetDataProvider()).keys;
                var stored = prefs.Keys.Where(k => k.StartsWith(SaveLoadManager.GetKey(SaveStress.Profile, "")) && k != listKey);
                Assert.Equal(stored.Order(), listed.Order());

                // the store still takes a save after the kill, and a new run reads it back
                int next = gen + 1;
                foreach (var p in parts) p.value = next;
                Assert.True(manager.Save(SaveStress.Profile));
                var again = SaveStress.Start(new FilePreferences(file));
                SaveLoadManager.Instance!.Load(SaveStress.Profile);
                Assert.All(again, p => Assert.Equal(next, p.value));
                lastGen = next;
            }
            Assert.True(killsAfterASave >= 4, $"only {killsAfterASave} kills came after a save of the child");
        }
        finally { try { Directory.Delete(dir, true); } catch { } }
    }
}
