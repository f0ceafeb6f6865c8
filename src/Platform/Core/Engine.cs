using System.Numerics;

namespace Platform;

/// <summary>
/// One running game: objects, scenes, time, tasks and systems. The main loop calls
/// <see cref="Frame"/> once per frame with the unscaled frame time.
///
/// Frame order: BeginFrame (systems) → Start of pending components → physics steps
/// (FixedUpdate, system FixedStep, tasks waiting for the step) → <see cref="Time.FixedStepAlpha"/> and
/// AfterFixedSteps (systems implementing <see cref="IAfterFixedSteps"/>, e.g. rigid-body interpolation) → Update → tasks → scheduled calls
/// → AfterUpdate (systems) → LateUpdate → AfterLateUpdate (systems) → Render → end-of-frame tasks
/// → destruction → scene switches.
/// </summary>
public sealed class Engine
{
    [ThreadStatic] static Engine? current;
    /// <summary>The engine whose frame is running on this thread (set by <see cref="MakeCurrent"/>).</summary>
    public static Engine Current => current ?? throw new InvalidOperationException("no engine is running on this thread");
    public static Engine? CurrentOrNull => current;

    readonly List<IEngineSystem> systems = new();
    readonly List<(EngineObject obj, float at)> delayedDestroys = new();
    readonly List<EngineObject> destroyQueue = new();
    readonly List<EngineObject> destroyBatch = new();
    float fixedAccumulator;
    bool quitting;

    public Time Time { get; } = new();
    public Log Log { get; } = new();
    public Lifecycle Lifecycle { get; }
    public TaskScheduler Tasks { get; }
    public InvokeScheduler Invokes { get; }
    public MessageDispatcher Messages { get; }
    public SceneManager Scenes { get; }
    public Input Input { get; }
    public LayerTable Layers { get; } = new();
    public IPreferences Prefs { get; set; }
    public IPlatformServices? Services { get; set; }
    public IInstantiator Instantiator { get; set; } = new SceneInstantiator();
    /// <summary>Named procedural assets ("mesh:box") that scene files refer to by id.</summary>
    public AssetRegistry Assets { get; } = new();
    /// <summary>Data assets and templates by resource path (files under ContentRoot/Resources).</summary>
    public ResourceStore Resources { get; }
    /// <summary>Command-line options for other layers ("--autoplay" ...), filled by the host.</summary>
    public LaunchOptions Options { get; } = new();
    /// <summary>The run's random source (seeded by the host; deterministic runs use the same seed).</summary>
    public Random Random { get; private set; }
    public int Seed { get; private set; }
    /// <summary>Parsed scene files and baked navigation meshes kept for the next load (see <see cref="Platform.LoadCache"/>).</summary>
    public LoadCache LoadCache { get; set; } = new();
    /// <summary>Path of the game's content folder (scene files, data assets).</summary>
    public string ContentRoot { get; set; } = "";
    public bool IsHeadless { get; set; } = true;
    public bool QuitRequested { get; private set; }
    public int ExitCode { get; set; }

    public Engine(int seed = 0)
    {
        Seed = seed;
        Random = new Random(seed);
        Lifecycle = new Lifecycle(this);
        Tasks = new TaskScheduler(this);
        Invokes = new InvokeScheduler(this);
        Messages = new MessageDispatcher(this);
        Scenes = new SceneManager(this);
        Resources = new ResourceStore(this);
        Input = new Input(this);
        Prefs = new MemoryPreferences();
        MakeCurrent();
    }

    public void Reseed(int seed) { Seed = seed; Random = new Random(seed); }

    /// <summary>Makes this engine the one that static helpers (Find, Destroy, Log) act on for this thread.</summary>
    public void MakeCurrent() => current = this;

    // ---- systems ------------------------------------------------------------------
    public T AddSystem<T>(T system) where T : IEngineSystem
    {
        systems.Add(system);
        systems.Sort((a, b) => a.Order.CompareTo(b.Order));
        return system;
    }
    public T? GetSystem<T>() where T : class { foreach (var s in systems) if (s is T t) return t; return null; }
    public IReadOnlyList<IEngineSystem> Systems => systems;

    // ---- the frame ----------------------------------------------------------------
    /// <summary>Runs one frame of <paramref name="unscaledDelta"/> seconds.</summary>
    public void Frame(float unscaledDelta)
    {
        MakeCurrent();
        if (!float.IsFinite(unscaledDelta) || unscaledDelta < 0) unscaledDelta = 0;
        var t = Time;
        t.FrameCount++;
        t.UnscaledDeltaTime = unscaledDelta;
        t.UnscaledTime += unscaledDelta;
        float scaled = MathF.Min(unscaledDelta, t.MaximumDeltaTime) * t.EffectiveTimeScale;
        t.frameDelta = scaled;
        t.DeltaTime = scaled;

        Input.Sample();
        for (int i = 0; i < systems.Count; i++) Safe(systems[i], static (s, e) => s.BeginFrame(e), "BeginFrame");
        Lifecycle.RunStarts();

        // physics: fixed steps of the (scaled) fixed delta; a zero step pauses physics
        float step = t.FixedDeltaTime;
        if (step > 0f && t.EffectiveTimeScale > 0f)
        {
            fixedAccumulator += scaled;
            int steps = 0;
            float frameStart = t.GameTime;
            while (fixedAccumulator >= step * 0.9999f && steps < t.MaxFixedStepsPerFrame)
            {
                fixedAccumulator -= step;
                steps++;
                t.InFixedTimeStep = true;
                t.FixedTime += step;
                t.DeltaTime = step;
                Lifecycle.RunFixed();
                for (int i = 0; i < systems.Count; i++) systems[i].FixedStep(this, step);
                Tasks.Resume(TaskScheduler.Phase.FixedUpdate);
                t.InFixedTimeStep = false;
            }
            if (steps == t.MaxFixedStepsPerFrame && fixedAccumulator > step) fixedAccumulator = 0f; // bounded catch-up
            t.DeltaTime = scaled;
            _ = frameStart;
            t.FixedStepAlpha = Math.Clamp(fixedAccumulator / step, 0f, 1f);
        }
        // physics paused (fixed step or time scale 0): the fraction keeps its value
        t.GameTime += scaled;
        for (int i = 0; i < systems.Count; i++)
            if (systems[i] is IAfterFixedSteps) Safe(systems[i], static (s, e) => ((IAfterFixedSteps)s).AfterFixedSteps(e), "AfterFixedSteps");

        Lifecycle.RunUpdate();
        Tasks.Resume(TaskScheduler.Phase.Update);
        Invokes.Run();
        for (int i = 0; i < systems.Count; i++) Safe(systems[i], static (s, e) => s.AfterUpdate(e), "AfterUpdate");
        Lifecycle.RunLate();
        for (int i = 0; i < systems.Count; i++) Safe(systems[i], static (s, e) => s.AfterLateUpdate(e), "AfterLateUpdate");
        for (int i = 0; i < systems.Count; i++) Safe(systems[i], static (s, e) => s.Render(e), "Render");
        Tasks.Resume(TaskScheduler.Phase.EndOfFrame);
        ProcessDestroys();
        Scenes.ProcessPending();
    }

    void Safe(IEngineSystem s, Action<IEngineSystem, Engine> a, string what)
    {
        try { a(s, this); }
        catch (Exception e) { Log.Exception(e, $"{what} of {s.GetType().Name}"); }
    }

    // ---- destruction ----------------------------------------------------------------
    internal void ScheduleDestroy(EngineObject obj, float delay)
    {
        if (delay > 0f) { delayedDestroys.Add((obj, Time.GameTime + delay)); return; }
        if (obj.IsPendingDestroy) return;
        obj.IsPendingDestroy = true;
        destroyQueue.Add(obj);
    }

    void ProcessDestroys()
    {
        for (int i = delayedDestroys.Count - 1; i >= 0; i--)
        {
            var (o, at) = delayedDestroys[i];
            if (Time.GameTime >= at) { delayedDestroys.RemoveAt(i); if (!o.IsDestroyed) ScheduleDestroy(o, 0f); }
        }
        while (destroyQueue.Count > 0)
        {
            destroyBatch.Clear();
            destroyBatch.AddRange(destroyQueue);
            destroyQueue.Clear();
            foreach (var o in destroyBatch) DestroyNow(o);
        }
        destroyBatch.Clear();
    }

    internal void DestroyNow(EngineObject obj)
    {
        if (obj.IsDestroyed) return;
        switch (obj)
        {
            case GameObject go: DestroyGameObject(go); break;
            case Transform tr: DestroyGameObject(tr.GameObject); break;
            case Component c:
                Lifecycle.Destroy(c);
                c.GameObject.RemoveComponentInternal(c);
                break;
            default: obj.IsDestroyed = true; break;
        }
    }

    void DestroyGameObject(GameObject go)
    {
        if (go.IsDestroyed) return;
        // children first, like a post-order walk; OnDisable before OnDestroy for each component
        var ch = go.Transform.children;
        for (int i = ch.Count - 1; i >= 0; i--) DestroyGameObject(ch[i].GameObject);
        var comps = go.components;
        for (int i = comps.Count - 1; i >= 0; i--) if (comps[i] is not Transform) Lifecycle.Destroy(comps[i]);
        go.Transform.IsDestroyed = true;
        go.IsDestroyed = true;
        if (go.Transform.Parent != null) go.Transform.Parent.children.Remove(go.Transform);
        else Scenes.RemoveRoot(go);
        Scenes.Forget(go);
    }

    // ---- quitting -------------------------------------------------------------------
    /// <summary>Asks the host to stop after this frame. Quit callbacks run in <see cref="Shutdown"/>.</summary>
    public void Quit(int exitCode = 0) { QuitRequested = true; ExitCode = exitCode; }

    /// <summary>Runs the application-quit callbacks, flushes the preferences and shuts systems down. Idempotent.</summary>
    public void Shutdown()
    {
        if (quitting) return;
        quitting = true;
        MakeCurrent();
        foreach (var go in Scenes.AllObjects())
            foreach (var c in go.components.ToArray()) Lifecycle.CallQuit(c);
        try { Prefs.Flush(); } catch (Exception e) { Log.Exception(e, "saving preferences at quit"); }
        foreach (var s in systems) Safe(s, static (x, e) => x.Shutdown(e), "Shutdown");
        Tasks.StopAllInEngine();
    }

    /// <summary>Window focus changes from the back end.</summary>
    public void NotifyFocus(bool focused)
    {
        foreach (var go in Scenes.AllObjects())
            foreach (var c in go.components.ToArray()) Lifecycle.CallFocus(c, focused);
    }

}

/// <summary>
/// An engine system called once per frame right after the physics steps (also in frames without a step) and before
/// Update, when <see cref="Time.FixedStepAlpha"/> is known: rigid-body interpolation places drawn poses here.
/// </summary>
public interface IAfterFixedSteps
{
    void AfterFixedSteps(Engine engine);
}
