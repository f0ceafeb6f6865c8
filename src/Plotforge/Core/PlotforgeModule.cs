using Platform;

namespace Plotforge.Core;

/// <summary>
/// Installs the framework into an engine: at the first frame the save manager is woken (created with
/// its profile index and scene tracking), before any script can ask for a save or a load.
/// A new engine is a new run, so the singletons' quitting flags start cleared.
/// </summary>
public static class PlotforgeModule
{
    public static void Install(Engine engine)
    {
        if (engine.GetSystem<Startup>() == null) engine.AddSystem(new Startup());
    }

    sealed class Startup : IEngineSystem
    {
        bool woken;
        public int Order => -100;
        public void BeginFrame(Engine engine)
        {
            if (woken) return;
            woken = true;
            SaveLoadManager.Instance?.WakeUp();
        }
    }
}
