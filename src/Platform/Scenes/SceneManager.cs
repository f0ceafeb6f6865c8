/*
 * Keeps the scenes of an engine and carries out their loading, unloading and searching. Load and
 * unload requests go into a queue that ProcessPending works through, while LoadNow skips the
 * queue; both end in Load, which unloads old scenes if asked, fills the new one through the
 * loader, activates its objects and then raises the events. Root objects live in their scene's
 * list, and moving one between scenes means changing both that list and the object's scene field.
 * The finders share one walk and one stack, and pass small struct visitors that decide what to
 * collect and when to stop.
 */
namespace Platform;

/// <summary>
/// Scenes of one engine: the build registry, loaded scenes, the active scene, objects kept across
/// loads, and the finding helpers. A single load ends the tasks of, and destroys, every object not kept;
/// loads requested during a frame take effect at its end.
/// </summary>
public sealed class SceneManager
{
    readonly Engine engine;
    /// <summary>
    /// Names and build indexes are both unique here: Register removes entries that clash on either,
    /// and Entry adds a resolved one only when neither is taken.
    /// </summary>
    readonly List<SceneEntry> registry = new();
    /// <summary>
    /// Kept and Templates are not in this list, which is why a single load leaves them alone. Its
    /// order matters: finders search in it, and the first entry takes over when the active scene is
    /// unloaded.
    /// </summary>
    readonly List<Scene> loaded = new();
    readonly List<PendingLoad> pending = new();
    /// <summary>
    /// Objects whose construction has begun but not ended; IsBuilding applies this to everything
    /// beneath them too.
    /// </summary>
    readonly HashSet<GameObject> building = new();
    int nextHandle = 1;

    /// <summary>
    /// Target is set only for unloads; a load creates its scene when it runs.
    /// </summary>
    sealed record PendingLoad(SceneEntry Entry, LoadSceneMode Mode, SceneOperation Op, bool Unload, Scene? Target)
    {
        /// <summary>Frames a background load waits before it is built (so its progress can be seen).</summary>
        public int FramesLeft;
    }

    /// <summary>
    /// With no loader set, a load succeeds and gives an empty scene.
    /// </summary>
    public ISceneLoader? Loader { get; set; }
    /// <summary>The scene that holds objects kept across loads.</summary>
    public Scene Kept { get; }
    /// <summary>Holds loaded template objects: never ticked, never found, never woken (their copies are).</summary>
    public Scene Templates { get; }
    /// <summary>Consulted when a name is not in the registry (the scene-file layer registers scene files found by name).</summary>
    public Func<string, SceneEntry?>? EntryResolver { get; set; }
    /// <summary>
    /// Can be a scene that is still being filled, because Load switches to it before calling the
    /// loader.
    /// </summary>
    public Scene ActiveScene { get; private set; }

    /// <summary>
    /// Also raised after a failed load, with a scene that has been emptied.
    /// </summary>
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
        // Text that parses as an integer is looked up by build index only, so "3" finds index 3
        // and not a registered scene named "3".
        var e = int.TryParse(nameOrIndex, out int i) ? registry.Find(x => x.BuildIndex == i) : registry.Find(x => x.Name == nameOrIndex);
        if (e == null && EntryResolver != null)
        {
            e = EntryResolver(nameOrIndex);
            // A resolved entry that clashes with a registered name or index is still returned for
            // this call, but is not remembered.
            if (e != null && !registry.Exists(x => x.Name == e.Name || x.BuildIndex == e.BuildIndex)) registry.Add(e);
        }
        return e;
    }
    /// <summary>
    /// Looks in the registry only; EntryResolver is not asked.
    /// </summary>
    public SceneEntry? Entry(int buildIndex) => registry.Find(e => e.BuildIndex == buildIndex);
    public IReadOnlyList<Scene> LoadedScenes => loaded;
    /// <summary>
    /// Additive loads can repeat a name; the one loaded earliest is returned.
    /// </summary>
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
        // An unknown scene gives an operation that is already done and failed. Completed is not
        // raised, since the caller cannot have subscribed yet, so callers should check IsDone or
        // Failed on return.
        if (entry == null)
        {
            engine.Log.Write(LogLevel.Error, $"scene '{what}' is not in the build");
            op.Failed = true; op.IsDone = true;
            return op;
        }
        // Even an immediate load waits for the next ProcessPending. A background one starts with 1
        // frame left: the first pass lowers it to 0 and shows 0.5, the second builds the scene.
        pending.Add(new PendingLoad(entry, mode, op, false, null) { FramesLeft = immediate ? 0 : 1 });
        if (!immediate) op.Progress = 0.1f;
        return op;
    }

    public SceneOperation UnloadSceneAsync(Scene scene)
    {
        var op = new SceneOperation();
        // FramesLeft stays 0, so the unload runs in the next ProcessPending. The mode has no
        // effect on an unload.
        pending.Add(new PendingLoad(new SceneEntry(scene.Name, scene.BuildIndex, scene.Path), LoadSceneMode.Additive, op, true, scene));
        return op;
    }

    /// <summary>Runs requested loads and unloads (end of frame).</summary>
    internal void ProcessPending()
    {
        if (pending.Count == 0) return;
        // Works on a copy, because entries that must wait are put back into pending and callbacks
        // may request more loads; both are then handled in the next call.
        var batch = pending.ToArray();
        pending.Clear();
        foreach (var p in batch)
        {
            if (p.FramesLeft > 0) { p.FramesLeft--; p.Op.Progress = 0.5f; pending.Add(p); continue; }
            // Tested before the unload branch, so clearing AllowSceneActivation holds back an
            // unload as well.
            if (!p.Op.AllowSceneActivation) { p.Op.Progress = 0.9f; pending.Add(p); continue; }
            if (p.Unload) { if (p.Target != null) Unload(p.Target); p.Op.Complete(); continue; }
            // Maps the loader's 0..1 onto 0.1..0.9, so a report of 0.5 shows as 0.5; Complete then
            // sets 1.
            var scene = Load(p.Entry, p.Mode, f => p.Op.Progress = 0.1f + 0.8f * f);
            // Scene and Failed are set before Complete, so Completed handlers can read the
            // outcome.
            p.Op.Scene = scene;
            p.Op.Failed = scene == null;
            p.Op.Complete();
        }
    }

    /// <summary>Loads a scene now (tools, tests and the host's first scene). Returns null on failure.</summary>
    public Scene? LoadNow(string nameOrIndex, LoadSceneMode mode = LoadSceneMode.Single)
    {
        // Runs at once instead of at the end of the frame: a single load has destroyed the old
        // scenes' objects by the time this returns.
        var e = Entry(nameOrIndex);
        if (e == null) { engine.Log.Write(LogLevel.Error, $"scene '{nameOrIndex}' is not in the build"); return null; }
        return Load(e, mode, null);
    }

    Scene? Load(SceneEntry entry, LoadSceneMode mode, Action<float>? progress)
    {
        // Old scenes go before the new one is built, so a failed single load cannot return to
        // them; it leaves the new scene loaded but empty.
        if (mode == LoadSceneMode.Single)
            foreach (var s in loaded.ToArray()) Unload(s);
        var scene = new Scene(entry.Name, entry.BuildIndex, entry.File, nextHandle++);
        loaded.Add(scene);
        // Read after the unloads, so in a single load this is the last scene unloaded, with
        // IsLoaded already false.
        var previous = ActiveScene;
        // Set before the loader runs, so objects created without an explicit scene land in the new
        // one. An additive load also becomes active when the active scene was unloaded with none
        // left to replace it.
        if (mode == LoadSceneMode.Single || !previous.IsLoaded) ActiveScene = scene;
        bool ok = true;
        if (Loader != null)
        {
            // An exception from the loader is logged and treated like a false return, so the
            // cleanup below covers both.
            try { ok = Loader.Populate(engine, scene, progress); }
            catch (Exception e) { engine.Log.Exception(e, $"loading scene '{entry.Name}'"); ok = false; }
        }
        if (!ok)
        {
            // never leave a half-built scene: drop whatever was created
            foreach (var go in scene.roots.ToArray()) engine.DestroyNow(go);
            scene.roots.Clear();
        }
        // Set before activation, so code run by the new objects can already pass this scene to
        // SetActiveScene.
        scene.IsLoaded = true;
        engine.Time.LevelLoadTime = engine.Time.GameTime;
        // Activation waits until the loader has finished, so objects start with the whole scene in
        // place. The copy lets them add or remove roots meanwhile.
        foreach (var root in scene.roots.ToArray()) engine.Lifecycle.ActivateTree(root);
        // Each system is guarded separately, so one that throws does not keep the others from
        // being told.
        foreach (var s in engine.Systems) { try { s.SceneLoaded(engine, scene); } catch (Exception e) { engine.Log.Exception(e, "SceneLoaded"); } }
        SceneLoaded?.Invoke(scene, mode);
        if (ActiveScene != previous) ActiveSceneChanged?.Invoke(previous, ActiveScene);
        return ok ? scene : null;
    }

    void Unload(Scene scene)
    {
        if (scene == Kept) return;
        // Systems are told while the objects still exist; SceneUnloaded comes only after they are
        // destroyed and the scene has left the list.
        foreach (var s in engine.Systems) { try { s.SceneUnloading(engine, scene); } catch (Exception e) { engine.Log.Exception(e, "SceneUnloading"); } }
        foreach (var go in scene.roots.ToArray()) engine.DestroyNow(go);
        scene.roots.Clear();
        scene.IsLoaded = false;
        loaded.Remove(scene);
        SceneUnloaded?.Invoke(scene);
        // When the last scene goes, ActiveScene keeps pointing at the unloaded one until the next
        // load replaces it.
        if (ActiveScene == scene && loaded.Count > 0) { var old = ActiveScene; ActiveScene = loaded[0]; ActiveSceneChanged?.Invoke(old, ActiveScene); }
    }

    /// <summary>
    /// Ignores a scene that is not loaded or is already active, so the event marks a real change.
    /// </summary>
    public void SetActiveScene(Scene scene) { if (scene.IsLoaded && scene != ActiveScene) { var old = ActiveScene; ActiveScene = scene; ActiveSceneChanged?.Invoke(old, scene); } }

    // ---- building (loader support) ------------------------------------------------------
    /// <summary>Objects created between Begin/EndBuild do not run their life cycle until the loader activates them.</summary>
    public void BeginBuild(GameObject go) => building.Add(go);
    public void EndBuild(GameObject go) => building.Remove(go);
    internal bool IsBuilding(GameObject go)
    {
        // Shortcut for the usual case of nothing under construction: only template objects then
        // count as being built, which keeps them from being woken.
        if (building.Count == 0) return go.Transform.Root.GameObject.scene == Templates;
        // Climbs to the root, so a child counts as being built when any ancestor is in the set,
        // even if it was never added itself.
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
        // Appends without looking for a duplicate, so the object must not be in the root list
        // already; AddRoot does check.
        var s = scene ?? ActiveScene;
        go.scene = s;
        s.roots.Add(go);
    }
    /// <summary>
    /// Without a given scene, the object returns to the scene it last belonged to, and only then
    /// falls back to the active one.
    /// </summary>
    internal void AddRoot(GameObject go, Scene? scene) { var s = scene ?? go.scene ?? ActiveScene; go.scene = s; if (!s.roots.Contains(go)) s.roots.Add(go); }
    /// <summary>
    /// Leaves the scene field set, which is what lets AddRoot put the object back in the same
    /// scene.
    /// </summary>
    internal void RemoveRoot(GameObject go) { go.scene?.roots.Remove(go); }
    internal void Forget(GameObject go) { }
    /// <summary>
    /// Gives 0 for an object without a scene, but -1 for one that has a scene and is not among its
    /// roots.
    /// </summary>
    internal int RootIndex(GameObject go) => go.scene?.roots.IndexOf(go) ?? 0;
    internal void SetRootIndex(GameObject go, int index)
    {
        var r = go.scene?.roots; if (r == null) return;
        // The index counts positions after removal: moving A to 1 in A, B, C gives B, A, C, and an
        // index of 9 is clamped to 2, the end.
        r.Remove(go); r.Insert(Math.Clamp(index, 0, r.Count), go);
    }

    /// <summary>Moves a root object (or the root of a component's object) to the kept scene.</summary>
    public void MarkKept(EngineObject obj)
    {
        var go = obj as GameObject ?? (obj as Component)?.GameObject;
        if (go == null) return;
        // The whole tree moves, not just the given object. Only the root's scene field is changed
        // here, so membership has to be asked of the root, as IsKept does.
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
        // Root lists are copied when the enumeration reaches them, so a caller may destroy or move
        // roots while looping. Templates are left out.
        foreach (var r in Kept.roots.ToArray()) foreach (var g in Walk(r)) yield return g;
        foreach (var s in loaded.ToArray()) foreach (var r in s.roots.ToArray()) foreach (var g in Walk(r)) yield return g;
    }

    static IEnumerable<GameObject> Walk(GameObject go)
    {
        // A destroyed object ends its branch, so its children are not visited either.
        if (go.IsDestroyed) yield break;
        yield return go;
        var ch = go.Transform.children;
        for (int i = 0; i < ch.Count; i++) foreach (var g in Walk(ch[i].GameObject)) yield return g;
    }

    public GameObject? Find(string nameOrPath)
    {
        // A slash means a path from a root: "/A/B/C" looks for a root A and then "B/C" below it,
        // and "/A" matches roots only. A name without a slash matches at any depth.
        if (nameOrPath.Contains('/'))
        {
            var path = nameOrPath.TrimStart('/');
            int slash = path.IndexOf('/');
            string rootName = slash < 0 ? path : path[..slash];
            foreach (var s in ScenesForSearch())
                foreach (var r in s.roots)
                {
                    if (r.IsDestroyed || r.Name != rootName) continue;
                    // If this root lacks the path or the object found is inactive, the search goes
                    // on to other roots of the same name.
                    var t = slash < 0 ? r.Transform : r.Transform.Find(path[(slash + 1)..]);
                    if (t != null && t.GameObject.ActiveInHierarchy) return t.GameObject;
                }
            return null;
        }
        var byName = new FirstByName(nameOrPath);
        Visit(ref byName, activeOnly: true);
        return byName.Found;
    }

    /// <summary>
    /// Same order as the walk: kept scene first, then loaded scenes, oldest first.
    /// </summary>
    IEnumerable<Scene> ScenesForSearch() { yield return Kept; foreach (var s in loaded.ToArray()) yield return s; }

    public GameObject? FindWithTag(string tag) { var v = new FirstByTag(tag); Visit(ref v, activeOnly: true); return v.Found; }
    public GameObject[] FindAllWithTag(string tag) { var v = new AllByTag(tag, new List<GameObject>()); Visit(ref v, activeOnly: true); return v.Into.ToArray(); }
    /// <summary>The active objects with the tag, in the same order, into a list the caller keeps (cleared first): no allocation.</summary>
    public void FindAllWithTag(string tag, List<GameObject> into) { into.Clear(); var v = new AllByTag(tag, into); Visit(ref v, activeOnly: true); }

    public T? FindObjectOfType<T>(bool includeInactive = false) where T : class
    {
        // By default a match needs an active object and an enabled component; includeInactive
        // lifts both conditions.
        var v = new FirstOfType<T>(includeInactive);
        Visit(ref v, activeOnly: !includeInactive);
        return v.Found;
    }

    public T[] FindObjectsOfType<T>(bool includeInactive = false) where T : class
    {
        var v = new AllOfType<T>(includeInactive, new List<T>());
        Visit(ref v, activeOnly: !includeInactive);
        return v.Into.ToArray();
    }

    // ---- the walk behind the finders: depth-first, kept scene first, no allocation ----------------
    readonly List<(Transform T, bool ParentActive)> walkStack = new(256);
    /// <summary>
    /// Guards the one shared walkStack: a nested walk would clear the outer walk's entries, so
    /// Visit takes another path while this is set.
    /// </summary>
    bool walking;

    /// <summary>
    /// Implemented by structs passed by ref, so the result stays in the caller's variable, and the
    /// generic constraint avoids boxing them.
    /// </summary>
    interface IObjectVisitor
    {
        /// <summary>Returns true to stop the walk.</summary>
        bool Visit(GameObject go);
    }

    /// <summary>Visits every live object in the same order as <see cref="AllObjects"/>; with
    /// <paramref name="activeOnly"/> inactive subtrees are skipped without being walked.</summary>
    void Visit<TV>(ref TV visitor, bool activeOnly) where TV : struct, IObjectVisitor
    {
        if (walking)
        {
            // a finder called from inside another walk (not expected): take the allocating path
            foreach (var g in AllObjects()) if ((!activeOnly || g.ActiveInHierarchy) && visitor.Visit(g)) return;
            return;
        }
        walking = true;
        // The finally block resets the flag even on an early return or exception, and empties the
        // stack so it does not keep transforms alive.
        try
        {
            if (VisitRoots(Kept.roots, ref visitor, activeOnly)) return;
            for (int i = 0; i < loaded.Count; i++)
                if (VisitRoots(loaded[i].roots, ref visitor, activeOnly)) return;
        }
        finally { walkStack.Clear(); walking = false; }
    }

    bool VisitRoots<TV>(List<GameObject> roots, ref TV visitor, bool activeOnly) where TV : struct, IObjectVisitor
    {
        var stack = walkStack;
        for (int r = 0; r < roots.Count; r++)
        {
            stack.Clear();
            // A root has no parent, so its parent counts as active.
            stack.Add((roots[r].Transform, true));
            while (stack.Count > 0)
            {
                var (t, parentActive) = stack[^1];
                stack.RemoveAt(stack.Count - 1);
                var go = t.GameObject;
                if (go.IsDestroyed) continue;
                // Carrying the parent's state down gives the same answer as climbing to the root
                // for each object.
                bool active = parentActive && go.ActiveSelf;
                if (activeOnly && !active) continue;
                if (visitor.Visit(go)) return true;
                var ch = t.children;
                // Pushed last to first because the stack pops from the end: children a, b, c come
                // out as a, then everything under a, then b.
                for (int i = ch.Count - 1; i >= 0; i--) stack.Add((ch[i], active));
            }
        }
        return false;
    }

    struct FirstByName : IObjectVisitor
    {
        readonly string name; public GameObject? Found;
        public FirstByName(string name) { this.name = name; Found = null; }
        public bool Visit(GameObject go) { if (go.Name != name) return false; Found = go; return true; }
    }

    struct FirstByTag : IObjectVisitor
    {
        readonly string tag; public GameObject? Found;
        public FirstByTag(string tag) { this.tag = tag; Found = null; }
        public bool Visit(GameObject go) { if (go.Tag != tag) return false; Found = go; return true; }
    }

    /// <summary>
    /// Returns false from each visit so that the walk runs to the end, unlike the First visitors.
    /// </summary>
    struct AllByTag : IObjectVisitor
    {
        readonly string tag; public readonly List<GameObject> Into;
        public AllByTag(string tag, List<GameObject> into) { this.tag = tag; Into = into; }
        public bool Visit(GameObject go) { if (go.Tag == tag) Into.Add(go); return false; }
    }

    struct FirstOfType<T> : IObjectVisitor where T : class
    {
        readonly bool includeInactive; public T? Found;
        public FirstOfType(bool includeInactive) { this.includeInactive = includeInactive; Found = null; }
        public bool Visit(GameObject go)
        {
            var comps = go.components;
            // Takes the first match in component order. T may be an interface, as the test is on
            // the component's runtime type.
            for (int i = 0; i < comps.Count; i++)
                if (comps[i] is T t && !comps[i].IsDestroyed && (includeInactive || comps[i].Enabled)) { Found = t; return true; }
            return false;
        }
    }

    struct AllOfType<T> : IObjectVisitor where T : class
    {
        readonly bool includeInactive; public readonly List<T> Into;
        public AllOfType(bool includeInactive, List<T> into) { this.includeInactive = includeInactive; Into = into; }
        public bool Visit(GameObject go)
        {
            var comps = go.components;
            // Does not stop at the first match, so an object with two matching components adds
            // both.
            for (int i = 0; i < comps.Count; i++)
                if (comps[i] is T t && !comps[i].IsDestroyed && (includeInactive || comps[i].Enabled)) Into.Add(t);
            return false;
        }
    }
}
