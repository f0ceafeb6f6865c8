namespace Platform;

/// <summary>
/// Named procedural assets (meshes, materials, textures, sounds made by code), so scene files can refer
/// to them by id: the key "mesh:box" is written in a file as <c>{"mesh":"box"}</c>.
/// Other layers register theirs when they are installed: <c>engine.Assets.Register("mesh:box", Mesh.Box())</c>,
/// or lazily with a factory. Lookups by asset (for the scene writer) compare references.
/// </summary>
public sealed class AssetRegistry
{
    readonly Dictionary<string, object> assets = new(StringComparer.Ordinal);
    readonly Dictionary<string, Func<object>> factories = new(StringComparer.Ordinal);
    readonly Dictionary<object, string> keys = new(ReferenceEqualityComparer.Instance);

    /// <summary>Registers (or replaces) an asset under "kind:name".</summary>
    public void Register(string key, object asset)
    {
        Validate(key);
        ArgumentNullException.ThrowIfNull(asset);
        if (assets.TryGetValue(key, out var old)) keys.Remove(old);
        assets[key] = asset;
        keys[asset] = key;
    }

    /// <summary>Registers an asset made on first use.</summary>
    public void Register(string key, Func<object> factory) { Validate(key); factories[key] = factory; }

    static void Validate(string key)
    {
        int c = key.IndexOf(':');
        if (c <= 0 || c == key.Length - 1) throw new ArgumentException($"asset key '{key}' must look like \"kind:name\"");
    }

    public bool Contains(string key) => assets.ContainsKey(key) || factories.ContainsKey(key);

    public object? Get(string key)
    {
        if (assets.TryGetValue(key, out var a)) return a;
        if (factories.TryGetValue(key, out var f))
        {
            var made = f();
            factories.Remove(key);
            Register(key, made);
            return made;
        }
        return null;
    }

    public T? Get<T>(string key) where T : class => Get(key) as T;

    /// <summary>The key an asset was registered under, or null.</summary>
    public string? KeyOf(object asset) => keys.TryGetValue(asset, out var k) ? k : null;

    public IEnumerable<string> Keys => assets.Keys.Concat(factories.Keys).Distinct();
}
