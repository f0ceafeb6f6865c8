/*
 * Builds an engine with an in-memory store, registers the participants with the save manager, then
 * alternates timed saves and loads of slot 1. Between the two, the numbers are overwritten, so the
 * check after the last round shows that loading really restored them. A failed check returns 1; a
 * missed time goal is just printed and still returns 0.
 */
using System.Diagnostics;
using Platform;
using Plotforge.Core;

namespace Plotforge.Bench;

/// <summary>
/// Save and load of one profile holding 1,000 variable-like participants (each a record with a name,
/// flags, tags and typed values, the shape of a saved variable), through the default back end on an
/// in-memory preferences store. Prints the median time of each and the bytes written.
/// </summary>
public static class SaveBench
{
    public sealed class Value<T> { public T value = default!; }

    public sealed class Record
    {
        public string name = "";
        public bool save = true;
        public int type = 2;
        public int tags;
        public Value<string> varStr = new() { value = "" };
        public Value<float> varNum = new();
        public Value<bool> varBol = new();
        public Value<System.Numerics.Vector3> varVc3 = new();
    }

    sealed class Participant : IGameSave
    {
        readonly string name;
        public float number;
        public Participant(string name, float number) { this.name = name; this.number = number; }
        public string GetUniqueName() => name;
        public Type GetSaveDataType() => typeof(Record);
        /// <summary>
        /// The nested braces assign into the Value objects that Record's field initialisers
        /// created, so those fields must not start out null.
        /// </summary>
        public object? GetSaveData() => new Record
        {
            name = name, varNum = { value = number }, varStr = { value = "text " + name },
            varVc3 = { value = new System.Numerics.Vector3(number, 2 * number, 3) },
        };
        public void ResetData() => number = 0;
        public void OnLoad(object? data) { if (data is Record r) number = r.varNum.value; }
    }

    public static int Run()
    {
        const int participants = 1000, rounds = 30;
        var engine = new Engine();
        var prefs = new MemoryPreferences();
        engine.Prefs = prefs;
        IDatabase.Provide(new DatabaseGeneral { saveScenes = false });
        var manager = SaveLoadManager.Instance!;
        var list = new List<Participant>();
        for (int i = 0; i < participants; i++)
        {
            // Halves of small integers are exact in a float (participant 3 holds 1.5), which lets
            // the check below compare with != and no tolerance.
            var p = new Participant($"variables:local:{Guid.NewGuid():D}", i * 0.5f);
            list.Add(p);
            manager.Initialize(p, SaveLoadManager.Priority.Normal, false);
        }

        var save = new List<double>();
        var load = new List<double>();
        for (int r = 0; r < rounds; r++)
        {
            var sw = Stopwatch.StartNew();
            manager.Save(1);
            save.Add(sw.Elapsed.TotalMilliseconds);
            // No participant starts with a negative number, so -1 marks a value the load failed to
            // restore. Restarting the stopwatch afterwards keeps this loop out of the load time.
            foreach (var p in list) p.number = -1;
            sw.Restart();
            manager.Load(1);
            load.Add(sw.Elapsed.TotalMilliseconds);
        }
        for (int i = 0; i < participants; i++)
            if (list[i].number != i * 0.5f) { Console.Error.WriteLine($"save bench: participant {i} did not load back"); return 1; }

        long bytes = 0;
        int keys = 0;
        // Counts the stored strings as UTF-8; the key names are not included in the total.
        foreach (var k in prefs.Keys) { bytes += System.Text.Encoding.UTF8.GetByteCount(prefs.GetString(k)); keys++; }
        // Sorting puts the best time first and the worst last. With 30 rounds the median is index
        // 15, the upper of the two middle values, so slow first rounds barely affect it.
        save.Sort(); load.Sort();
        Console.WriteLine($"save: {participants} participants, {keys} keys, {bytes:N0} bytes of JSON");
        Console.WriteLine($"save: median {save[rounds / 2]:F2} ms (best {save[0]:F2}, worst {save[^1]:F2})");
        Console.WriteLine($"load: median {load[rounds / 2]:F2} ms (best {load[0]:F2}, worst {load[^1]:F2})");
        Console.WriteLine($"goal: both below 20 ms — {(save[rounds / 2] < 20 && load[rounds / 2] < 20 ? "met" : "NOT met")}");
        return 0;
    }
}
