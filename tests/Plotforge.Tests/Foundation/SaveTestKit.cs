using Platform;
using Plotforge.Core;

namespace Plotforge.Tests.Foundation;

/// <summary>A plain save participant holding one number; records the order of its resets and loads.
/// With <see cref="padding"/> its record's label is that many characters longer than the name (a bigger record).</summary>
public sealed class CounterSave : IGameSave
{
    public sealed class Memory { public int value; public string label = ""; }

    public readonly string name;
    public int value;
    public int initial;
    public int padding;
    public bool returnNothing;
    public readonly List<string>? journal;

    public CounterSave(string name, int initial = 0, List<string>? journal = null)
    {
        this.name = name; this.initial = initial; value = initial; this.journal = journal;
    }

    public string GetUniqueName() => name;
    public Type GetSaveDataType() => typeof(Memory);
    public object? GetSaveData() => returnNothing ? null : new Memory { value = value, label = padding > 0 ? name + new string('x', padding) : name };
    public void ResetData() { value = initial; journal?.Add("reset:" + name); }
    public void OnLoad(object? data)
    {
        if (data is Memory m) value = m.value;
        journal?.Add("load:" + name);
    }
}

/// <summary>A participant that lives on a scene object (so it can be destroyed).</summary>
public sealed class CounterComponent : Component, IGameSave
{
    public string uniqueName = "component";
    public int value;

    public string GetUniqueName() => uniqueName;
    public Type GetSaveDataType() => typeof(CounterSave.Memory);
    public object? GetSaveData() => new CounterSave.Memory { value = value };
    public void ResetData() => value = 0;
    public void OnLoad(object? data) { if (data is CounterSave.Memory m) value = m.value; }

    protected override void OnDestroy() => SaveLoadManager.Instance?.OnDestroyIGameSave(this);
}

/// <summary>
/// A preferences store that models a disk: <see cref="Durable"/> is what a flush made permanent
/// (what a restarted process would read). It can be told to fail on the n-th string write,
/// like a process that dies in the middle of a save.
/// </summary>
public sealed class DiskLikePreferences : MemoryPreferences
{
    public Dictionary<string, object> Durable { get; private set; } = new();
    public int Flushes { get; private set; }
    public int FailOnWrite = -1;
    int writes;

    public override void SetString(string key, string value)
    {
        if (FailOnWrite >= 0 && writes++ == FailOnWrite) throw new IOException("simulated crash while writing " + key);
        base.SetString(key, value);
    }

    public override void Save() { Flushes++; Durable = new Dictionary<string, object>(values); }
    public override void Flush() => Save();

    public Dictionary<string, object> Live => new(values);

    /// <summary>A store holding what a restarted process would find.</summary>
    public MemoryPreferences Restart()
    {
        var p = new MemoryPreferences();
        foreach (var kv in Durable)
            switch (kv.Value)
            {
                case string s: p.SetString(kv.Key, s); break;
                case int i: p.SetInt(kv.Key, i); break;
                case float f: p.SetFloat(kv.Key, f); break;
            }
        return p;
    }
}

public static class SaveTestEngine
{
    /// <summary>An engine whose general settings do not reopen scenes (loads finish at once) unless asked.</summary>
    public static Engine Create(IPreferences? prefs = null, bool saveScenes = false, MemorySink? log = null)
    {
        var e = new Engine();
        if (prefs != null) e.Prefs = prefs;
        if (log != null) e.Log.AddSink(log);
        IDatabase.Provide(new DatabaseGeneral { saveScenes = saveScenes });
        return e;
    }
}

/// <summary>
/// The crash-mid-save fixture, shared by the test and the child process it kills
/// (<c>dotnet Plotforge.Tests.dll --save-stress PATH</c>, see <see cref="TestHelperProgram"/>): five
/// participants of different priorities and record sizes, saved together under one profile of a
/// preferences file. "world" makes the file about half a megabyte, so writing it takes measurable time.
/// </summary>
public static class SaveStress
{
    public const int Profile = 1;

    public static readonly (string name, int priority, int padding)[] Parts =
    {
        ("hero", 0, 0), ("quests", 25, 3000), ("world", 50, 500_000), ("map", 75, 120), ("settings", 100, 20_000),
    };

    /// <summary>A new run over <paramref name="prefs"/> with every participant registered; −1 is the reset
    /// value, so a participant that finds no record of its own shows it.</summary>
    public static CounterSave[] Start(FilePreferences prefs, MemorySink? log = null)
    {
        SaveTestEngine.Create(prefs, log: log);
        var parts = Parts.Select(p => new CounterSave(p.name, -1) { padding = p.padding }).ToArray();
        for (int i = 0; i < parts.Length; i++) SaveLoadManager.Instance!.Initialize(parts[i], Parts[i].priority, false);
        return parts;
    }

    /// <summary>The child's loop: continues after the stored generation; sets every participant to
    /// generation n, saves, prints "saved n" once <see cref="SaveLoadManager.Save"/> returned, runs a frame
    /// (the store's auto-save tick), n++ ... until it is killed.</summary>
    public static int Run(string path)
    {
        var prefs = new FilePreferences(path);
        var parts = Start(prefs);
        var engine = Engine.Current;
        engine.Log.AddSink(ConsoleSink.Shared);
        engine.AddSystem(prefs);
        var manager = SaveLoadManager.Instance!;
        manager.Load(Profile);
        int n = Math.Max(1, parts.Max(p => p.value) + 1);
        Console.WriteLine("ready");
        for (; ; n++)
        {
            foreach (var p in parts) p.value = n;
            if (!manager.Save(Profile)) { Console.Error.WriteLine($"save of generation {n} failed"); return 1; }
            Console.WriteLine("saved " + n);
            engine.Frame(1 / 60f);
        }
    }
}
