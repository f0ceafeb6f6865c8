namespace Platform;

/// <summary>
/// Command-line options the host did not handle itself ("--autoplay", "--bots 4", "--x=y"), so any layer
/// can read its own: <c>engine.Options.Has("autoplay")</c>, <c>engine.Options.GetInt("bots", 1)</c>.
/// Names are stored without the leading dashes. A layer that takes a value declares its option with
/// <see cref="Declare"/> before parsing so "--name value" is read as a pair.
/// </summary>
public sealed class LaunchOptions
{
    readonly Dictionary<string, string?> values = new(StringComparer.Ordinal);
    static readonly Dictionary<string, (bool takesValue, string help)> declared = new(StringComparer.Ordinal);
    static readonly object gate = new();

    /// <summary>Declares an option of some layer (for help text and value parsing). Idempotent.</summary>
    public static void Declare(string name, bool takesValue, string help)
    { lock (gate) declared[name.TrimStart('-')] = (takesValue, help); }

    public static IReadOnlyDictionary<string, (bool takesValue, string help)> Declared { get { lock (gate) return new Dictionary<string, (bool, string)>(declared); } }

    public static bool TakesValue(string name) { lock (gate) return declared.TryGetValue(name.TrimStart('-'), out var d) && d.takesValue; }

    public void Set(string name, string? value) => values[name.TrimStart('-')] = value;
    public bool Has(string name) => values.ContainsKey(name.TrimStart('-'));
    public string? Get(string name, string? defaultValue = null) => values.TryGetValue(name.TrimStart('-'), out var v) && v != null ? v : defaultValue;
    public int GetInt(string name, int defaultValue = 0) => int.TryParse(Get(name), System.Globalization.NumberStyles.Integer, System.Globalization.CultureInfo.InvariantCulture, out int i) ? i : defaultValue;
    public float GetFloat(string name, float defaultValue = 0f) => float.TryParse(Get(name), System.Globalization.NumberStyles.Float, System.Globalization.CultureInfo.InvariantCulture, out float f) ? f : defaultValue;
    public IEnumerable<string> Names => values.Keys;
}
