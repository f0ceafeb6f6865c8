using Platform;

namespace Plotforge.Core;

/// <summary>
/// The framework's view of the game's loadable resources (<see cref="Engine.Resources"/>, the JSON
/// files under "Content/Resources/"): optional assets such as databases and the default save back
/// end, where a missing file is not an error but simply reads as none.
/// </summary>
public static class PlotforgeResources
{
    /// <summary>The asset at <paramref name="path"/> when the game carries one, else none (silently).
    /// A file that exists but cannot be read logs the engine's error and reads as none.</summary>
    public static T? LoadOptional<T>(string path) where T : class
    {
        var engine = Engine.CurrentOrNull;
        if (engine == null || !engine.Resources.Exists(path)) return null;
        return engine.Resources.Load<T>(path);
    }

    /// <summary>Makes <paramref name="asset"/> the asset at <paramref name="path"/> for the running engine (tools and tests).</summary>
    public static void Provide(string path, object asset) => Engine.Current.Resources.Add(path, asset);

    /// <summary>A deep run-time copy of an asset (records and lists copied, engine references shared).</summary>
    public static T Copy<T>(T asset) where T : class
    {
        var engine = Engine.CurrentOrNull;
        return engine == null ? asset : engine.Resources.Copy(asset);
    }
}
