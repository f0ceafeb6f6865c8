using Platform;

namespace VantorHero.Host;

/// <summary>
/// Composition of the game: an ordered list of modules, each installing one layer's systems into the
/// engine with one line. <see cref="GameModules.AddDefaults"/> lists the game's modules; tests and tools
/// build their own list.
/// </summary>
public sealed class HostBuilder
{
    readonly List<(string Name, Action<Engine, HostOptions> Install)> modules = new();

    public IReadOnlyList<string> ModuleNames => modules.Select(m => m.Name).ToList();

    /// <summary>Adds a module (replacing one of the same name).</summary>
    public HostBuilder Add(string name, Action<Engine, HostOptions> install)
    {
        int i = modules.FindIndex(m => m.Name == name);
        if (i >= 0) modules[i] = (name, install); else modules.Add((name, install));
        return this;
    }

    public HostBuilder Remove(string name) { modules.RemoveAll(m => m.Name == name); return this; }

    /// <summary>Installs every module in order; a failing module is logged and skipped.</summary>
    public void InstallAll(Engine engine, HostOptions options)
    {
        foreach (var (name, install) in modules)
        {
            try { install(engine, options); }
            catch (Exception e) { engine.Log.Exception(e, $"installing module '{name}'"); }
        }
    }
}

/// <summary>The game's modules, one line each, in dependency order.</summary>
public static class GameModules
{
    public static HostBuilder AddDefaults(this HostBuilder b) => b
        .Add("physics", (e, _) => PhysicsModule.Install(e))
        .Add("animation", (e, _) => AnimationModule.Install(e))
        .Add("audio", (e, _) => AudioModule.Install(e)) // silent device; the window host swaps in a real one
        // graphics (procedural meshes/materials in engine.Assets): Platform.Graphics install point goes here
        .Add("framework", (e, _) => Plotforge.Core.PlotforgeModule.Install(e))
        .Add("city assets", (e, _) => CityAssets.Register(e)) // procedural meshes, materials, textures the scene files name
        .Add("game flow", (e, _) => GameFlowModule.Install(e, e.IsHeadless)) // sounds, mission report, "--autoplay"
        .Add("autopilot", (e, _) => Autopilot.Install(e)) // "--autoplay" without a value: the bot plays the mission
        ;
}
