using System.Diagnostics;
using System.Text;
using System.Text.Json;

namespace Platform;

/// <summary>
/// The preferences store on disk: one JSON file (<c>{"int":{...},"float":{...},"string":{...}}</c>).
/// Writes are batched: setters only mark the store dirty; the file is written by <see cref="Save"/>
/// (at most once per <see cref="MinSaveInterval"/>, later calls are folded into the next write),
/// by the auto-save tick every <see cref="AutoSaveInterval"/> while dirty (add the store as an engine
/// system), and by <see cref="Flush"/> at quit. Every write is atomic (<see cref="AtomicFile"/>), so a
/// crash leaves the old or the new store. A corrupt file found at start is moved aside as
/// "{file}.corrupt-{time}" with a warning, and the store starts empty. Reading a key stored with
/// another type returns the caller's default.
/// </summary>
public sealed class FilePreferences : MemoryPreferences, IEngineSystem
{
    readonly Stopwatch clock = Stopwatch.StartNew();
    double lastWrite = double.NegativeInfinity;
    bool dirty;

    public string FilePath { get; }
    public int WriteCount { get; private set; }
    public bool IsDirty => dirty;
    public double MinSaveInterval { get; set; } = 1.0;
    public double AutoSaveInterval { get; set; } = 3.0;
    /// <summary>Where a corrupt file was moved at start, or null.</summary>
    public string? BackupPath { get; private set; }

    int IEngineSystem.Order => 1000;

    public FilePreferences(string path, Log? log = null)
    {
        FilePath = Path.GetFullPath(path);
        Directory.CreateDirectory(Path.GetDirectoryName(FilePath)!);
        AtomicFile.DeleteOrphans(FilePath);
        Read(log);
    }

    /// <summary>The default file: $VANTOR_PREFS, else $XDG_DATA_HOME/VantorHero/prefs.json, else ~/.local/share/VantorHero/prefs.json.</summary>
    public static string DefaultPath()
    {
        var env = Environment.GetEnvironmentVariable("VANTOR_PREFS");
        if (!string.IsNullOrWhiteSpace(env)) return env;
        return Path.Combine(DataDirectory(), "prefs.json");
    }

    /// <summary>$XDG_DATA_HOME/VantorHero (fallback ~/.local/share/VantorHero).</summary>
    public static string DataDirectory()
    {
        var xdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        if (string.IsNullOrWhiteSpace(xdg) || !Path.IsPathRooted(xdg))
            xdg = Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".local", "share");
        return Path.Combine(xdg, "VantorHero");
    }

    void Read(Log? log)
    {
        if (!File.Exists(FilePath)) return;
        try
        {
            var bytes = File.ReadAllBytes(FilePath);
            using var doc = JsonDocument.Parse(bytes);
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object) throw new FormatException("not a JSON object");
            var loaded = new Dictionary<string, object>(StringComparer.Ordinal);
            foreach (var section in root.EnumerateObject())
            {
                if (section.Value.ValueKind != JsonValueKind.Object) throw new FormatException($"section '{section.Name}' is not an object");
                if (section.Name is not ("int" or "float" or "string")) throw new FormatException($"unknown section '{section.Name}'");
                foreach (var p in section.Value.EnumerateObject())
                {
                    object v = section.Name switch
                    {
                        "int" => p.Value.GetInt32(),
                        "float" => p.Value.ValueKind == JsonValueKind.String ? float.Parse(p.Value.GetString()!, System.Globalization.CultureInfo.InvariantCulture) : p.Value.GetSingle(),
                        "string" => p.Value.GetString() ?? throw new FormatException($"string '{p.Name}' is not a string"),
                        _ => throw new FormatException($"unknown section '{section.Name}'"),
                    };
                    loaded[p.Name] = v;
                }
            }
            foreach (var kv in loaded) values[kv.Key] = kv.Value;
        }
        catch (Exception e) when (e is JsonException or FormatException or InvalidOperationException or IOException or OverflowException or ArgumentException)
        {
            values.Clear();
            BackupPath = $"{FilePath}.corrupt-{DateTime.UtcNow:yyyyMMdd-HHmmss}-{Guid.NewGuid().ToString("N")[..6]}";
            try { File.Move(FilePath, BackupPath); }
            catch (Exception me) { BackupPath = null; (log ?? Engine.CurrentOrNull?.Log)?.Write(LogLevel.Warning, $"preferences: could not move the corrupt file aside: {me.Message}"); }
            var msg = $"preferences file '{FilePath}' is corrupt ({e.Message}); moved to '{BackupPath}', starting with empty preferences";
            if (log != null) log.Write(LogLevel.Warning, msg);
            else if (Engine.CurrentOrNull != null) Engine.CurrentOrNull.Log.Write(LogLevel.Warning, msg);
            else Console.Error.WriteLine("[warn] " + msg);
        }
    }

    public override void SetInt(string key, int value) { if (values.TryGetValue(key, out var o) && o is int i && i == value) return; base.SetInt(key, value); dirty = true; }
    public override void SetFloat(string key, float value) { if (values.TryGetValue(key, out var o) && o is float f && f.Equals(value)) return; base.SetFloat(key, value); dirty = true; }
    public override void SetString(string key, string value) { if (values.TryGetValue(key, out var o) && o is string s && s == (value ?? "")) return; base.SetString(key, value ?? ""); dirty = true; }
    public override void DeleteKey(string key) { if (values.ContainsKey(key)) { base.DeleteKey(key); dirty = true; } }
    public override void DeleteAll() { if (values.Count > 0 || File.Exists(FilePath)) { base.DeleteAll(); dirty = true; } }

    /// <summary>Writes pending changes; called often, it writes at most once per <see cref="MinSaveInterval"/> (the rest goes out with the next tick or at quit).</summary>
    public override void Save()
    {
        if (!dirty) return;
        if (clock.Elapsed.TotalSeconds - lastWrite < MinSaveInterval) return; // folded into a later write
        Flush();
    }

    /// <summary>Writes pending changes now (quit, tests).</summary>
    public override void Flush()
    {
        if (!dirty) return;
        AtomicFile.WriteAllBytes(FilePath, Serialize());
        dirty = false;
        lastWrite = clock.Elapsed.TotalSeconds;
        WriteCount++;
    }

    byte[] Serialize()
    {
        using var ms = new MemoryStream();
        using (var w = new Utf8JsonWriter(ms, new JsonWriterOptions { Indented = true, Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping }))
        {
            w.WriteStartObject();
            foreach (var (section, kind) in new[] { ("int", typeof(int)), ("float", typeof(float)), ("string", typeof(string)) })
            {
                w.WriteStartObject(section);
                foreach (var kv in values)
                {
                    if (kv.Value.GetType() != kind) continue;
                    switch (kv.Value)
                    {
                        case int i: w.WriteNumber(kv.Key, i); break;
                        case float f when float.IsFinite(f): w.WriteNumber(kv.Key, f); break;
                        case float f: w.WriteString(kv.Key, f.ToString(System.Globalization.CultureInfo.InvariantCulture)); break;
                        case string s: w.WriteString(kv.Key, s); break;
                    }
                }
                w.WriteEndObject();
            }
            w.WriteEndObject();
        }
        return ms.ToArray();
    }

    void IEngineSystem.AfterLateUpdate(Engine engine)
    {
        if (dirty && clock.Elapsed.TotalSeconds - lastWrite >= AutoSaveInterval)
        {
            try { Flush(); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { engine.Log.Write(LogLevel.Error, $"preferences not saved: {e.Message}"); lastWrite = clock.Elapsed.TotalSeconds; }
        }
    }

    void IEngineSystem.Shutdown(Engine engine)
    {
        try { Flush(); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { engine.Log.Write(LogLevel.Error, $"preferences not saved at quit: {e.Message}"); }
    }
}
