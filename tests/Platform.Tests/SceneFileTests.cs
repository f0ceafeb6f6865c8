/*
 * Tests the scene and template format from writing through loading to instantiation. BuildSample
 * makes a three-level hierarchy whose Patrol components use many kinds of field; SceneFileWriter
 * turns it into JSON, and a second Engine on the same folder loads it, so nothing can come from
 * the first engine's objects. Scenes are read from the Scenes folder and templates from Resources,
 * both installed by NewEngine. Other tests feed hand-written JSON, broken files and references the
 * writer must refuse. ResourceStoreTests also uses Waypoint.
 */
using System.Numerics;
using Platform;

public enum Mood { Calm = 0, Angry = 5 }

/// <summary>
/// A plain record, not a component, that contains a scene reference. It tests that marker is
/// resolved, and remapped in copies, even inside a list element.
/// </summary>
[Serializable]
public class Waypoint { public Vector3 at; public float wait = 1f; public GameObject? marker; }

/// <summary>
/// The array in Patrol is typed by this abstract class, which cannot be instantiated, so the file
/// has to record the concrete type of each element for MoveStep and WaitStep to come back.
/// </summary>
public abstract class Step { public string label = ""; }
public sealed class MoveStep : Step { public Vector3 to; }
public sealed class WaitStep : Step { public float seconds; }

/// <summary>
/// Gathers the kinds of member the format handles. The JSON and the expected error messages below
/// spell these names, so renaming a field means changing those strings too.
/// </summary>
public sealed class Patrol : Component
{
    public float speed = 2f;
    public int count;
    public Mood mood;
    public string title = "";
    public Vector2 v2; public Vector4 v4; public Quaternion turn = Quaternion.Identity;
    public List<Waypoint> route = new();
    public Waypoint[] extra = Array.Empty<Waypoint>();
    public Step[] steps = Array.Empty<Step>();
    public GameObject? target;
    public Transform? home;
    public Patrol? buddy;
    public EditorEvent onArrive = new();
    public object? anything;
    /// <summary>
    /// A property among fields: the sample sets it to 9, and the round trip must bring back 9 and
    /// not the default 3.
    /// </summary>
    public int Lives { get; set; } = 3;
    public object? rendererMesh;
    /// <summary>
    /// Called by name through the event in BuildSample, so nothing in the code refers to it
    /// directly.
    /// </summary>
    public void Arrived(int n) => count += n;
}

public sealed class Holder : Component { public GameObject? prefab; public Patrol? prefabPatrol; }

public class SceneFileTests : IDisposable
{
    readonly string dir = Path.Combine(Path.GetTempPath(), "vh-scene-" + Guid.NewGuid().ToString("N"));
    public SceneFileTests() { Directory.CreateDirectory(Path.Combine(dir, "Scenes")); Directory.CreateDirectory(Path.Combine(dir, "Resources")); }
    public void Dispose() { try { Directory.Delete(dir, true); } catch { } }

    /// <summary>
    /// Install connects scene loading and resources to the test folder. Engines made by one test
    /// share that folder but no objects.
    /// </summary>
    Engine NewEngine(MemorySink? sink = null)
    {
        var e = new Engine(1);
        if (sink != null) e.Log.AddSink(sink);
        SceneFiles.Install(e, dir);
        return e;
    }

    /// <summary>
    /// Builds Root, Child and Off, one below the other, with a Patrol on the first two. The
    /// references all stay within this hierarchy, because the writer refuses any that lead outside.
    /// Off is inactive and Child's Patrol is disabled, so that both states are covered.
    /// </summary>
    static GameObject BuildSample(Engine e)
    {
        var root = new GameObject(e, "Root") { Tag = "Player", Layer = e.Layers.NameToLayer("Environment") };
        root.Transform.LocalPosition = new Vector3(1, 2, 3);
        root.Transform.LocalRotation = MathUtil.FromEuler(new Vector3(10, 20, 30));
        root.Transform.LocalScale = new Vector3(2, 2, 2);
        var child = new GameObject(e, "Child");
        child.Transform.SetParent(root.Transform, false);
        var off = new GameObject(e, "Off");
        off.Transform.SetParent(child.Transform, false);
        off.SetActive(false);
        var p = root.AddComponent<Patrol>();
        var q = child.AddComponent<Patrol>();
        q.Enabled = false;
        p.speed = 4.5f; p.count = -7; p.mood = Mood.Angry; p.title = "héllo \"q\""; p.v2 = new(1, 2); p.v4 = new(1, 2, 3, 4);
        p.turn = MathUtil.FromEuler(new Vector3(0, 90, 0));
        p.route.Add(new Waypoint { at = new(5, 0, 5), wait = 2, marker = off });
        p.extra = new[] { new Waypoint { at = Vector3.One } };
        p.steps = new Step[] { new MoveStep { label = "go", to = new(0, 0, 9) }, new WaitStep { seconds = 1.5f } };
        p.target = child; p.home = off.Transform; p.buddy = q;
        // Invoking the event calls Arrived(3) on Child's Patrol, whatever the caller passes, since
        // the argument is fixed in the call.
        p.onArrive.Calls.Add(new PersistentCall { Target = q, Method = "Arrived", Mode = CallArgument.Fixed, Argument = 3 });
        p.anything = "text"; p.Lives = 9;
        return root;
    }

    [Fact]
    public void WrittenSceneLoadsBackEqual()
    {
        var e = NewEngine();
        var root = BuildSample(e);
        var json = SceneFileWriter.ToJson(new[] { root });
        File.WriteAllText(Path.Combine(dir, "Scenes", "Sample.json"), json);

        var e2 = NewEngine();
        var scene = e2.Scenes.LoadNow("Sample");
        Assert.NotNull(scene);
        var r = Assert.Single(scene!.RootObjects);
        // Equal text shows that a second write loses nothing, but a member the writer leaves out
        // would be missing from both texts. The checks below therefore read the loaded objects
        // themselves.
        Assert.Equal(json, SceneFileWriter.ToJson(new[] { r })); // same text: nothing lost or changed
        Assert.Equal("Player", r.Tag);
        Assert.Equal(8, r.Layer);
        Assert.Equal(new Vector3(1, 2, 3), r.Transform.LocalPosition);
        // The rotation is compared with a small tolerance; the dot product of two equal unit
        // quaternions is 1.
        Assert.True(Quaternion.Dot(root.Transform.LocalRotation, r.Transform.LocalRotation) > 0.99999f);
        var p = r.GetComponent<Patrol>()!;
        var child = r.Transform.Find("Child")!.GameObject;
        var off = r.Transform.Find("Child/Off")!.GameObject;
        Assert.False(off.ActiveSelf);
        Assert.False(child.GetComponent<Patrol>()!.Enabled);
        Assert.Equal(Mood.Angry, p.mood);
        Assert.Equal("héllo \"q\"", p.title);
        Assert.Same(child, p.target);
        Assert.Same(off.Transform, p.home);
        Assert.Same(child.GetComponent<Patrol>(), p.buddy);
        Assert.Same(off, p.route[0].marker);
        Assert.IsType<MoveStep>(p.steps[0]);
        Assert.Equal(1.5f, ((WaitStep)p.steps[1]).seconds);
        Assert.Equal(9, p.Lives);
        p.onArrive.Invoke();
        // Child's count started at 0 and the fixed argument adds 3. Root's own count of -7 plays
        // no part, which shows that the call reached the right component.
        Assert.Equal(3, child.GetComponent<Patrol>()!.count);
    }

    [Fact]
    public void HandWrittenFormsAreAccepted()
    {
        var e = NewEngine();
        // Has to be registered before the load: the field value {"mesh":"box"} is looked up under
        // the key "mesh:box".
        e.Assets.Register("mesh:box", new object());
        var scene = e.Scenes.ActiveScene;
        // Uses forms that are handy to type: layer and enum by name, rotation as three angles,
        // vectors as x/y objects. The target refers to id 1, the very object that holds the
        // component.
        var roots = SceneFileLoader.LoadText(e, """
        { "objects": [ { "id": 1, "name": "A", "layer": "Environment", "rotation": [0, 90, 0],
            "components": [ { "type": "Patrol", "fields": { "mood": "Angry", "turn": {"x":0,"y":0,"z":0,"w":1},
              "v2": {"x": 3, "y": 4}, "rendererMesh": {"mesh":"box"}, "target": {"ref": 1} } } ] } ] }
        """, scene);
        var p = roots[0].GetComponent<Patrol>()!;
        Assert.Equal(Mood.Angry, p.mood);
        Assert.Equal(new Vector2(3, 4), p.v2);
        Assert.Same(e.Assets.Get("mesh:box"), p.rendererMesh);
        Assert.Same(roots[0], p.target);
        // Three rotation numbers are read as Euler angles in degrees, so a yaw of 90 turns Forward
        // to +X.
        Assert.True(Vector3.Distance(new Vector3(1, 0, 0), roots[0].Transform.Forward) < 1e-5f);
    }

    /// <summary>
    /// Each row has one mistake and a part of the message it must cause. Messages name the object
    /// by its path, such as 'A/B', and the field down to the list index, such as
    /// 'Patrol.route[0].wiat'.
    /// </summary>
    [Theory]
    [InlineData("{ \"objects\": [ { \"name\": \"A\", ", "malformed JSON")]
    [InlineData("{ \"objects\": [ { \"name\": \"A\", \"children\": [ { \"name\": \"B\", \"components\": [ { \"type\": \"NoSuchThing\" } ] } ] } ] }", "object 'A/B', field 'NoSuchThing': unknown component type")]
    [InlineData("{ \"objects\": [ { \"name\": \"A\", \"components\": [ { \"type\": \"Patrol\", \"fields\": { \"sped\": 1 } } ] } ] }", "object 'A', field 'Patrol.sped': Patrol has no field")]
    [InlineData("{ \"objects\": [ { \"name\": \"A\", \"components\": [ { \"type\": \"Patrol\", \"fields\": { \"target\": {\"ref\": 42} } } ] } ] }", "object 'A', field 'Patrol.target': dangling reference")]
    [InlineData("{ \"objects\": [ { \"name\": \"A\", \"components\": [ { \"type\": \"Patrol\", \"fields\": { \"route\": [ { \"wiat\": 1 } ] } } ] } ] }", "field 'Patrol.route[0].wiat'")]
    [InlineData("{ \"objects\": [ { \"name\": \"A\", \"components\": [ { \"type\": \"Patrol\", \"fields\": { \"speed\": \"fast\" } } ] } ] }", "field 'Patrol.speed': expected a number")]
    [InlineData("{ \"objects\": [ { \"name\": \"A\", \"layer\": \"Nope\" } ] }", "object 'A', field 'layer': unknown layer")]
    public void BrokenFilesLogOneErrorAndLeaveNothingBehind(string json, string expected)
    {
        var sink = new MemorySink();
        var e = NewEngine(sink);
        var keep = new GameObject(e, "Survivor");
        // Marked to outlive scene changes, so it must still be there after the failed load, while
        // the half-built A must not.
        EngineObject.DontDestroyOnLoad(keep);
        File.WriteAllText(Path.Combine(dir, "Scenes", "Broken.json"), json);
        int before = e.Log.ErrorCount;
        var scene = e.Scenes.LoadNow("Broken");
        Assert.Null(scene);
        Assert.Equal(before + 1, e.Log.ErrorCount);
        // Single also fails if the load logs more than one error, so one mistake may not set off a
        // chain of messages.
        var line = sink.Lines.Single(l => l.Level == LogLevel.Error).Message;
        Assert.Contains("Scenes/Broken.json", line);
        Assert.Contains(expected, line);
        Assert.Empty(e.Scenes.ActiveScene.RootObjects);
        Assert.Null(GameObject.Find("A"));
        Assert.NotNull(GameObject.Find("Survivor"));
        e.Frame(1 / 60f); // the game keeps running
    }

    [Fact]
    public void MissingSceneFileGivesAnEmptySceneAndAnError()
    {
        var e = NewEngine(new MemorySink());
        // LoadScene only hands back an operation, which the following frame completes. The
        // operation is then both done and failed, and an empty scene named Menu is active.
        var op = e.Scenes.LoadScene("Menu");
        e.Frame(1 / 60f);
        Assert.True(op.IsDone);
        Assert.True(op.Failed);
        Assert.Equal(1, e.Log.ErrorCount);
        Assert.Equal("Menu", e.Scenes.ActiveScene.Name);
    }

    /// <summary>
    /// The counter is static and is also raised when the sample object is built, so the test must
    /// zero it before the load it measures.
    /// </summary>
    sealed class Awakes : Component { public static int Count; protected override void Awake() => Count++; }

    [Fact]
    public void TemplatesInstantiateAsDeepCopiesWithInternalReferencesRemapped()
    {
        var e = NewEngine();
        // A single object written under Resources becomes a template, loaded by its path without
        // the extension.
        SceneFileWriter.Write(BuildSample(e), Path.Combine(dir, "Resources", "Enemies", "Thug.json"));

        var e2 = NewEngine();
        var template = e2.Resources.Load<GameObject>("Enemies/Thug")!;
        Assert.NotNull(template);
        Assert.Null(GameObject.Find("Root")); // templates are not part of any scene
        var a = EngineObject.Instantiate(template, new Vector3(9, 0, 0), Quaternion.Identity);
        var b = EngineObject.Instantiate(template);
        Assert.Equal("Root(Clone)", a.Name);
        Assert.Equal(new Vector3(9, 0, 0), a.Transform.Position);
        var pa = a.GetComponent<Patrol>()!; var pb = b.GetComponent<Patrol>()!; var pt = template.GetComponent<Patrol>()!;
        var childA = a.Transform.Find("Child")!.GameObject;
        var offA = a.Transform.Find("Child/Off")!.GameObject;
        // References to objects inside the template must point to their counterparts in the same
        // copy, whether held in a field, a list element or an event call.
        Assert.Same(childA, pa.target);
        Assert.Same(offA.Transform, pa.home);
        Assert.Same(childA.GetComponent<Patrol>(), pa.buddy);
        Assert.Same(offA, pa.route[0].marker);
        Assert.NotSame(pt.route, pa.route);
        Assert.NotSame(pa.route[0], pb.route[0]);
        Assert.Same(childA.GetComponent<Patrol>(), pa.onArrive.Calls[0].Target);
        Assert.False(childA.GetComponent<Patrol>()!.Enabled);
        // Changes one copy only: the other copy and the template keep 2, so neither shares its
        // Waypoint with a.
        pa.route[0].wait = 99;
        Assert.Equal(2, pb.route[0].wait);
        Assert.Equal(2, pt.route[0].wait);
        Assert.NotNull(GameObject.Find("Root(Clone)"));
    }

    [Fact]
    public void TemplateObjectsSleepButTheirCopiesWake()
    {
        var e = NewEngine();
        var t = new GameObject(e, "T");
        t.AddComponent<Awakes>();
        SceneFileWriter.Write(t, Path.Combine(dir, "Resources", "T.json"));
        // Two uses of one template: "Placed" is a copy with its own name and position, while the
        // prefab field of Spawner refers to the template itself. The null for prefabPatrol is
        // accepted as a value.
        File.WriteAllText(Path.Combine(dir, "Scenes", "WithTemplates.json"), """
        { "objects": [ { "id": 1, "template": "T", "name": "Placed", "position": [1,0,0] },
                       { "name": "Spawner", "components": [ { "type": "Holder", "fields": { "prefab": {"template": "T"}, "prefabPatrol": null } } ] } ] }
        """);
        var e2 = NewEngine();
        // Adding the component to T in the first engine already woke it once, so counting restarts
        // here.
        Awakes.Count = 0;
        var scene = e2.Scenes.LoadNow("WithTemplates")!;
        Assert.Equal(1, Awakes.Count); // the placed copy woke; the template did not
        var holder = GameObject.Find("Spawner")!.GetComponent<Holder>()!;
        Assert.Same(e2.Resources.Load<GameObject>("T"), holder.prefab);
        Assert.Equal(new Vector3(1, 0, 0), GameObject.Find("Placed")!.Transform.Position);
        // Instantiating through the field wakes the new copy and brings the count from 1 to 2,
        // though the template it came from sleeps on.
        EngineObject.Instantiate(holder.prefab!);
        Assert.Equal(2, Awakes.Count);
        // a written scene refers to the template by path
        Assert.Contains("\"template\": \"T\"", SceneFileWriter.ToJson(scene.RootObjects));
    }

    [Fact]
    public void WriterRefusesReferencesOutsideTheHierarchyNamingTheField()
    {
        var e = NewEngine();
        var root = BuildSample(e);
        // Outside has no parent under Root. BuildSample already put one waypoint in the route, so
        // this one has index 1, the index the message must name.
        root.GetComponent<Patrol>()!.route.Add(new Waypoint { marker = new GameObject(e, "Outside") });
        var ex = Assert.Throws<SceneFileException>(() => SceneFileWriter.ToJson(new[] { root }));
        Assert.Contains("object 'Root', field 'Patrol.route[1].marker'", ex.Message);
    }
}
