namespace Platform;

/// <summary>
/// An engine-wide service ticked by the main loop (input sampling, physics, animation, audio, rendering).
/// Systems run in ascending <see cref="Order"/> within each hook. Every hook has an empty default.
/// </summary>
public interface IEngineSystem
{
    int Order => 0;
    /// <summary>Start of a frame, before starts and physics (input devices are sampled here).</summary>
    void BeginFrame(Engine engine) { }
    /// <summary>After the components' FixedUpdate of one physics step: simulate and send contacts.</summary>
    void FixedStep(Engine engine, float dt) { }
    /// <summary>After Update and task resumption, before LateUpdate (animation is evaluated here).</summary>
    void AfterUpdate(Engine engine) { }
    /// <summary>After LateUpdate (IK passes, audio listener, UI layout).</summary>
    void AfterLateUpdate(Engine engine) { }
    /// <summary>Draw the frame (the desktop renderer; the headless host has none).</summary>
    void Render(Engine engine) { }
    /// <summary>A scene finished loading (navigation bakes here).</summary>
    void SceneLoaded(Engine engine, Scene scene) { }
    /// <summary>A scene is about to be unloaded.</summary>
    void SceneUnloading(Engine engine, Scene scene) { }
    /// <summary>The engine shuts down.</summary>
    void Shutdown(Engine engine) { }
}

/// <summary>Deep-copies scene objects (template instantiation). Provided by the scene-file layer.</summary>
public interface IInstantiator
{
    T Instantiate<T>(T original, Transform? parent, System.Numerics.Vector3? position, System.Numerics.Quaternion? rotation) where T : EngineObject;
}

/// <summary>The persistent key-value store of 32-bit integers, 32-bit floats and strings.</summary>
public interface IPreferences
{
    int GetInt(string key, int defaultValue = 0);
    float GetFloat(string key, float defaultValue = 0f);
    string GetString(string key, string defaultValue = "");
    void SetInt(string key, int value);
    void SetFloat(string key, float value);
    void SetString(string key, string value);
    bool HasKey(string key);
    void DeleteKey(string key);
    void DeleteAll();
    /// <summary>Writes pending changes to disk (atomically); a store may batch these calls.</summary>
    void Save();
    /// <summary>Writes pending changes now, never batched: for data that must be on disk when the call returns (save games, quit).</summary>
    void Flush();
}

/// <summary>Platform services outside the engine proper (browser, clipboard, toasts, quitting).</summary>
public interface IPlatformServices
{
    /// <summary>Opens an http(s) address in the user's browser; returns false when refused or impossible.</summary>
    bool OpenUrl(string url);
    void SetClipboard(string text);
    /// <summary>A short on-screen notice; silently skipped when there is no window.</summary>
    void ShowToast(string text, float seconds = 2.5f);
    bool HasWindow { get; }
}
