namespace Platform;

/// <summary>
/// Scenes of one engine: the build registry, loaded scenes, the active scene, objects kept across
/// loads, and the finding helpers. A single load ends the tasks of, and destroys, every object not kept;
/// loads requested during a frame take effect at its end.
/// </summary>
public sealed class SceneManager
{
    readonly Engine engine;
    readonly List<SceneEntry> registry = new();
    readonly List<Scene> loaded = new();
    readonly List<PendingLoad> pending = new();
    readonly HashSet<GameObject> building = new();
    int nextHandle = 1;

    sealed record PendingLoad(SceneEntry Entry, LoadSceneMode Mode, SceneOperation Op, bool Unload, Scene? Target)
    {
        /// <summary>Frames a background load waits before it is built (so its progress can be seen).</summary>
        public int FramesLeft;
    }

    public ISceneLoader? Loader { get; set; }
    /// <summary>The scene that holds objects kept across loads.</summary>
    public Scene Kept { get; }
    /// <summary>Holds loaded template objects: never ticked, never found, never woken (their copies are).</summary>
    public Scene Templates { get; }
    /// <summary>Consulted when a name is not in the registry (the scene-file layer registers scene files found by name).</summary>
    public Func<string, SceneEntry?>? EntryResolver { get; set; }
    public Scene ActiveScene { get; private set; }

    public event Action<Scene, LoadSceneMode>? SceneLoaded;
    public event Action<Scene>? SceneUnloaded;
    public event Action<Scene, Scene>? ActiveSceneChanged;

    internal SceneManager(Engine engine)
    {
        this.engine = engine;
        Kept = new Scene("DontDestroyOnLoad", -1, "", nextHandle++) { IsLoaded = true };
        Templates = new Scene("Templates", -1, "", nextHandle++) { IsLoaded = true };
        ActiveScene = new Scene("Untitled", -1, "", nextHandle++) { IsLoaded = true };
        loaded.Add(ActiveScene);
    }

    // ---- registry -------------------------------------------------------------------
    public void Register(string name, int buildIndex, string file) { registry.RemoveAll(e => e.Name == name || e.BuildIndex == buildIndex); registry.Add(new SceneEntry(name, buildIndex, file)); }
    public IReadOnlyList<SceneEntry> Registry => registry;
    public SceneEntry? Entry(string nameOrIndex)
    {
        var e = int.TryParse(nameOrIndex, out int i) ? registry.Find(x => x.BuildIndex == i) : registry.Find(x => x.Name == nameOrIndex);
        if (e == null && EntryResolver != null)
        {
            e = EntryResolver(nameOrIndex);
            if (e != null && !registry.Exists(x => x.Name == e.Name || x.BuildIndex == e.BuildIndex)) registry.Add(e);
        }
        return e;
    }
    public SceneEntry? Entry(int buildIndex) => registry.Find(e => e.BuildIndex == buildIndex);
    public IReadOnlyList<Scene> LoadedScenes => loaded;
    public Scene? GetSceneByName(string name) => loaded.Find(s => s.Name == name);

    // ---- loading ------------------------------------------------------------------------
    public SceneOperation LoadScene(string name, LoadSceneMode mode = LoadSceneMode.Single) => Request(Entry(name), name, mode, true);
    public SceneOperation LoadScene(int buildIndex, LoadSceneMode mode = LoadSceneMode.Single) => Request(Entry(buildIndex), buildIndex.ToString(), mode, true);
    /// <summary>Loads in the background: progress 0.1 at the request, 0.5 after the frame, built at the end of the
    /// next frame (or later while <see cref="SceneOperation.AllowSceneActivation"/> is false, holding at 0.9);
    /// completion raises the operation's event.</summary>
    public SceneOperation LoadSceneAsync(string name, LoadSceneMode mode = LoadSceneMode.Single) => Request(Entry(name), name, mode, false);
    public SceneOperation LoadSceneAsync(int buildIndex, LoadSceneMode mode = LoadSceneMode.Single) => Request(Entry(buildIndex), buildIndex.ToString(), mode, false);

    SceneOperation Request(SceneEntry? entry, string what, LoadSceneMode mode, bool immediate)
    {
        var op = new SceneOperation();
        if (entry == null)
        {
            engine.Log.Write(LogLevel.Error, $"scene '{what}' is not in the build");
            op.Failed = true; op.IsDone = true;
            return op;
        }
        pending.Add(new PendingLoad(entry, mode, op, false, null) { FramesLeft = immediate ? 0 : 1 });
        if (!immediate) op.Progress = 0.1f;
        return op;
    }

    public SceneOperation UnloadSceneAsync(Scene scene)
    {
        var op = new SceneOperation();
        pending.Add(new PendingLoad(new SceneEntry(scene.Name, scene.BuildIndex, scene.Path), LoadSceneMode.Additive, op, true, scene));
        return op;
    }

    /// <summary>Runs requested loads and unloads (end of frame).</summary>
    internal void ProcessPending()
    {
        if (pending.Count == 0) return;
        var batch = pending.ToArray();
        pending.Clear();
        foreach (var p in batch)
        {
            if (p.FramesLeft > 0) { p.FramesLeft--; p.Op.Progress = 0.5f; pending.Add(p); continue; }
            if (!p.Op.AllowSceneActivation) { p.Op.Progress = 0.9f; pending.Add(p); continue; }
            if (p.Unload) { if (p.Target != null) Unload(p.Target); p.Op.Complete(); continue; }
            var scene = Load(p.Entry, p.Mode, f => p.Op.Progress = 0.1f + 0.8f * f);
            p.Op.Scene = scene;
            p.Op.Failed = scene == null;
            p.Op.Complete();
        }
    }

    /// <summary>Loads a scene now (tools, tests and the host's first scene). Returns null on failure.</summary>
    public Scene? LoadNow(string nameOrIndex, LoadSceneMode mode = LoadSceneMode.Single)
    {
        var e = Entry(nameOrIndex);
        if (e == null) { engine.Log.Write(LogLevel.Error, $"scene '{nameOrIndex}' is not in the build"); return null; }
        return Load(e, mode, null);
    }

    Scene? Load(SceneEntry entry, LoadSceneMode mode, Action<float>? progress)
    {
        if (mode == LoadSceneMode.Single)
            foreach (var s in loaded.ToArray()) Unload(s);
        var scene = new Scene(entry.Name, entry.BuildIndex, entry.File, nextHandle++);
        loaded.Add(scene);
        var previous = ActiveScene;
        if (mode == LoadSceneMode.Single || !previous.IsLoaded) ActiveScene = scene;
        bool ok = true;
        if (Loader != null)
        {
            try { ok = Loader.Populate(engine, scene, progress); }
            catch (Exception e) { engine.Log.Exception(e, $"loading scene '{entry.Name}'"); ok = false; }
        }
        if (!ok)
        {
            // never leave a half-built scene: drop whatever was created
            foreach (var go in scene.roots.ToArray()) engine.DestroyNow(go);
            scene.roots.Clear();
        }
        scene.IsLoaded = true;
        engine.Time.LevelLoadTime = engine.Time.GameTime;
        foreach (var root in scene.roots.ToArray()) engine.Lifecycle.ActivateTree(root);
        foreach (var s in engine.Systems) { try { s.SceneLoaded(engine, scene); } catch (Exception e) { engine.Log.Exception(e, "SceneLoaded"); } }
        SceneLoaded?.Invoke(scene, mode);
        if (ActiveScene != previous) ActiveSceneChanged?.Invoke(previous, ActiveScene);
        return ok ? scene : null;
    }

    void Unload(Scene scene)
    {
        if (scene == Kept) return;
        foreach (var s in engine.Systems) { try { s.SceneUnloading(engine, scene); } catch (Exception e) { engine.Log.Exception(e, "SceneUnloading"); } }
        foreach (var go in scene.roots.ToArray()) engine.DestroyNow(go);
        scene.roots.Clear();
        scene.IsLoaded = false;
        loaded.Remove(scene);
        SceneUnloaded?.Invoke(scene);
        if (ActiveScene == scene && loaded.Count > 0) { var old = ActiveScene; ActiveScene = loaded[0]; ActiveSceneChanged?.Invoke(old, ActiveScene); }
    }

    public void SetActiveScene(Scene scene) { if (scene.IsLoaded && scene != ActiveScene) { var old = ActiveScene; ActiveScene = scene; ActiveSceneChanged?.Invoke(old, scene); } }

    // ---- building (loader support) ------------------------------------------------------
    /// <summary>Objects created between Begin/EndBuild do not run their life cycle until the loader activates them.</summary>
    public void BeginBuild(GameObject go) => building.Add(go);
    public void EndBuild(GameObject go) => building.Remove(go);
    internal bool IsBuilding(GameObject go)
    {
        if (building.Count == 0) return go.Transform.Root.GameObject.scene == Templates;
        for (var t = go.Transform; t != null; t = t.Parent)
        {
            if (building.Contains(t.GameObject)) return true;
            if (t.Parent == null) return t.GameObject.scene == Templates;
        }
        return false;
    }

    // ---- roots --------------------------------------------------------------------------
    internal void Adopt(GameObject go, Scene? scene)
    {
        var s = scene ?? ActiveScene;
        go.scene = s;
        s.roots.Add(go);
    }
    internal void AddRoot(GameObject go, Scene? scene) { var s = scene ?? go.scene ?? ActiveScene; go.scene = s; if (!s.roots.Contains(go)) s.roots.Add(go); }
    internal void RemoveRoot(GameObject go) { go.scene?.roots.Remove(go); }
    internal void Forget(GameObject go) { }
    internal int RootIndex(GameObject go) => go.scene?.roots.IndexOf(go) ?? 0;
    internal void SetRootIndex(GameObject go, int index)
    {
        var r = go.scene?.roots; if (r == null) return;
        r.Remove(go); r.Insert(Math.Clamp(index, 0, r.Count), go);
    }

    /// <summary>Moves a root object (or the root of a component's object) to the kept scene.</summary>
    public void MarkKept(EngineObject obj)
    {
        var go = obj as GameObject ?? (obj as Component)?.GameObject;
        if (go == null) return;
        var root = go.Transform.Root.GameObject;
        if (root.scene == Kept) return;
        root.scene?.roots.Remove(root);
        root.scene = Kept;
        Kept.roots.Add(root);
    }
    public bool IsKept(GameObject go) => go.Transform.Root.GameObject.scene == Kept;

    // ---- finding ------------------------------------------------------------------------
    /// <summary>Every live object of every loaded scene (kept scene first), depth-first.</summary>
    public IEnumerable<GameObject> AllObjects()
    {
        foreach (var r in Kept.roots.ToArray()) foreach (var g in Walk(r)) yield return g;
        foreach (var s in loaded.ToArray()) foreach (var r in s.roots.ToArray()) foreach (var g in Walk(r)) yield return g;
    }

    static IEnumerable<GameObject> Walk(GameObject go)
    {
        if (go.IsDestroyed) yield break;
        yield return go;
        var ch = go.Transform.children;
        for (int i = 0; i < ch.Count; i++) foreach (var g in Walk(ch[i].GameObject)) yield return g;
    }

    public GameObject? Find(string nameOrPath)
    {
        if (nameOrPath.Contains('/'))
        {
            var path = nameOrPath.TrimStart('/');
            int slash = path.IndexOf('/');
            string rootName = slash < 0 ? path : path[..slash];
            foreach (var s in ScenesForSearch())
                foreach (var r in s.roots)
                {
                    if (r.IsDestroyed || r.Name != rootName) continue;
                    var t = slash < 0 ? r.Transform : r.Transform.Find(path[(slash + 1)..]);
                    if (t != null && t.GameObject.ActiveInHierarchy) return t.GameObject;
                }
            return null;
        }
        foreach (var g in AllObjects()) if (g.Name == nameOrPath && g.ActiveInHierarchy) return g;
        return null;
    }

    IEnumerable<Scene> ScenesForSearch() { yield return Kept; foreach (var s in loaded.ToArray()) yield return s; }

    public GameObject? FindWithTag(string tag) { foreach (var g in AllObjects()) if (g.Tag == tag && g.ActiveInHierarchy) return g; return null; }
    public GameObject[] FindAllWithTag(string tag) { var l = new List<GameObject>(); foreach (var g in AllObjects()) if (g.Tag == tag && g.ActiveInHierarchy) l.Add(g); return l.ToArray(); }

    public T? FindObjectOfType<T>(bool includeInactive = false) where T : class
    {
        foreach (var g in AllObjects())
        {
            if (!includeInactive && !g.ActiveInHierarchy) continue;
            foreach (var c in g.components)
                if (c is T t && !c.IsDestroyed && (includeInactive || c.Enabled)) return t;
        }
        return null;
    }

    public T[] FindObjectsOfType<T>(bool includeInactive = false) where T : class
    {
        var l = new List<T>();
        foreach (var g in AllObjects())
        {
            if (!includeInactive && !g.ActiveInHierarchy) continue;
            foreach (var c in g.components)
                if (c is T t && !c.IsDestroyed && (includeInactive || c.Enabled)) l.Add(t);
        }
        return l.ToArray();
    }
}
