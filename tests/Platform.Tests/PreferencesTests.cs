/*
 * Tests FilePreferences against real files: typed values, batched writes, flushing at engine
 * shutdown, recovery from unreadable content and survival of a killed process. Most tests write
 * through one instance and read through a second one on the same path, which shows what reached
 * the disk and not what is in memory. The last test starts a helper process that keeps writing,
 * kills it after a varying delay and checks the file it leaves.
 */
using System.Diagnostics;
using Platform;

public class PreferencesTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test case, so the random name gives each
    /// case its own folder and store.
    /// </summary>
    readonly string dir = Path.Combine(Path.GetTempPath(), "vh-prefs-" + Guid.NewGuid().ToString("N"));
    string FilePath => Path.Combine(dir, "prefs.json");
    public PreferencesTests() => Directory.CreateDirectory(dir);
    public void Dispose() { try { Directory.Delete(dir, true); } catch { } }

    [Fact]
    public void ValuesSurviveARestartAndTypesDoNotMix()
    {
        var p = new FilePreferences(FilePath);
        p.SetInt("LevelNumber", 7);
        p.SetFloat("CurVol", 0.3f);
        p.SetString("name", "héro \"1\"");
        p.SetInt("gone", 1);
        p.DeleteKey("gone");
        p.Flush();

        // A second instance on the same path acts as the restarted program and sees only what
        // Flush wrote.
        var q = new FilePreferences(FilePath);
        Assert.Equal(7, q.GetInt("LevelNumber"));
        Assert.Equal(0.3f, q.GetFloat("CurVol"));
        Assert.Equal("héro \"1\"", q.GetString("name"));
        Assert.False(q.HasKey("gone"));
        // a key read with another type gives the caller's default
        Assert.Equal(-1f, q.GetFloat("LevelNumber", -1f));
        Assert.Equal("d", q.GetString("CurVol", "d"));
        Assert.Equal(5, q.GetInt("name", 5));
        q.DeleteAll();
        q.Flush();
        Assert.False(new FilePreferences(FilePath).HasKey("LevelNumber"));
    }

    [Fact]
    public void WritesAreBatchedNotPerCall()
    {
        var p = new FilePreferences(FilePath);
        for (int i = 0; i < 100; i++) { p.SetInt("n", i); p.Save(); }
        Assert.Equal(1, p.WriteCount); // the first Save writes; the rest fold into a later write
        Assert.True(p.IsDirty);
        // Flush writes what batching held back, raising the count from 1 to 2 and putting the last
        // value, 99, in the file.
        p.Flush();
        Assert.Equal(2, p.WriteCount);
        Assert.Equal(99, new FilePreferences(FilePath).GetInt("n"));
        p.SetInt("n", 99); // unchanged value: nothing to write
        Assert.False(p.IsDirty);
    }

    [Fact]
    public void EngineShutdownFlushesPendingChanges()
    {
        var e = new Engine();
        var p = new FilePreferences(FilePath);
        // No Save or Flush is called on p in this test, so the value has to reach the disk through
        // the engine, which knows p as a system.
        e.Prefs = p; e.AddSystem(p);
        p.SetString("k", "v");
        e.Frame(1 / 60f);
        e.Shutdown();
        Assert.Equal("v", new FilePreferences(FilePath).GetString("k"));
    }

    /// <summary>
    /// The rows are broken syntax, an empty file, an array as root, a fraction among the ints and
    /// an unknown section. In the last row "a" is a valid entry, yet the whole file is rejected and
    /// "a" is not kept.
    /// </summary>
    [Theory]
    [InlineData("{ not json")]
    [InlineData("")]
    [InlineData("[1,2]")]
    [InlineData("{\"int\":{\"a\":1.5}}")]
    [InlineData("{\"int\":{\"a\":1},\"weird\":{}}")]
    public void CorruptFileIsMovedAsideAndTheStoreStartsEmpty(string content)
    {
        File.WriteAllText(FilePath, content);
        var e = new Engine();
        var sink = new MemorySink();
        e.Log.AddSink(sink);
        var p = new FilePreferences(FilePath, e.Log);
        Assert.False(p.HasKey("a"));
        Assert.NotNull(p.BackupPath);
        Assert.Equal(content, File.ReadAllText(p.BackupPath!));
        Assert.False(File.Exists(FilePath));
        Assert.Contains(sink.Lines, l => l.Level == LogLevel.Warning && l.Message.Contains("corrupt"));
        // Having moved the bad file aside, the same instance goes on working and creates a new
        // file at the original path.
        p.SetInt("a", 2); p.Flush();
        Assert.Equal(2, new FilePreferences(FilePath).GetInt("a"));
    }

    [Fact]
    public void OrphanedTemporaryFilesAreDeletedAtStart()
    {
        File.WriteAllText(FilePath + ".0123abcd.tmp", "half written");
        File.WriteAllText(Path.Combine(dir, "other.txt"), "keep");
        // Constructing the store is enough to trigger the cleanup, so the instance is discarded.
        // Only files of the temporary pattern go; other.txt stays.
        _ = new FilePreferences(FilePath);
        Assert.Empty(Directory.GetFiles(dir, "*.tmp"));
        Assert.True(File.Exists(Path.Combine(dir, "other.txt")));
    }

    [Fact]
    public void AKilledWriterLeavesEitherTheOldOrTheNewStore()
    {
        var helper = typeof(TestHelperProgram).Assembly.Location;
        // The fixed seed repeats the same series of delays on each run, though the point at which
        // a kill lands still depends on timing.
        var rng = new Random(5);
        int lastGen = 0;
        for (int round = 0; round < 8; round++)
        {
            var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
            psi.ArgumentList.Add(helper); psi.ArgumentList.Add("--prefs-stress"); psi.ArgumentList.Add(FilePath);
            using var child = Process.Start(psi)!;
            // Waiting for this line keeps process startup out of the delay, which is 20 to 169 ms.
            Assert.Equal("ready", child.StandardOutput.ReadLine());
            Thread.Sleep(20 + rng.Next(150));
            child.Kill(entireProcessTree: true);
            // The process must be gone before the store is opened, or it could still be changing
            // the file during the checks.
            child.WaitForExit();

            var p = new FilePreferences(FilePath); // also removes the temporary file a kill may leave
            Assert.Null(p.BackupPath); // never corrupt
            int gen = p.GetInt("gen", -1);
            // The file stays in place between rounds, so a new child may leave the same or a later
            // generation but not an earlier one.
            Assert.True(gen >= lastGen, $"generation went back from {lastGen} to {gen}");
            if (gen > 0)
            {
                // the values of one generation belong together: either all old or all new
                Assert.Equal(gen * 0.5f, p.GetFloat("half"));
                Assert.StartsWith("g" + gen + "x", p.GetString("text"));
                // The length depends on the generation, so text mixed from two writes would stand
                // out. Generation 12 gives 3 characters for "g12" plus 2000 plus 12, which is
                // 2015.
                Assert.Equal(("g" + gen).Length + 2000 + gen % 3000, p.GetString("text").Length);
            }
            lastGen = gen;
        }
        Assert.True(lastGen > 0, "the child never wrote");
    }
}
