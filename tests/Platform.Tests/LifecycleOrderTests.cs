/*
 * Pins down the order in which an Engine calls component callbacks, and what disabling,
 * destroying, throwing and timed invocation do to that order. Rec components append "id.callback"
 * entries to one static log, and the tests compare that log with the expected sequence after calls
 * to Frame. Each test that uses Rec must start with a new log and create its components through
 * Add, which sets the id before Awake can run. Twin serves the invocation test and counts its own
 * calls instead.
 */
using Platform;

public class LifecycleOrderTests
{
    sealed class Rec : Component
    {
        /// <summary>
        /// Static so that calls from different components fall into one sequence. An entry left
        /// over from earlier setup would break the exact comparisons, hence the resets and Clear
        /// calls in the tests.
        /// </summary>
        public static List<string> Log = new();
        public string Id = "";
        public Action<Rec>? OnUpdate;
        public int Order;
        public override int ExecutionOrder => Order;
        void L(string s) => Log.Add($"{Id}.{s}");
        protected override void Awake() => L("Awake");
        protected override void OnEnable() => L("OnEnable");
        protected override void Start() => L("Start");
        protected override void FixedUpdate() => L("Fixed");
        protected override void Update() { L("Update"); OnUpdate?.Invoke(this); }
        protected override void LateUpdate() => L("Late");
        protected override void OnDisable() => L("OnDisable");
        protected override void OnDestroy() => L("OnDestroy");
        protected override void OnApplicationQuit() => L("Quit");
    }

    /// <summary>
    /// Switching the holder off and on again also reaches components it already has, so a second
    /// Add on the same object can log their OnDisable and OnEnable. Callers that add several
    /// components clear the log afterwards.
    /// </summary>
    static Rec Add(GameObject go, string id, int order = 0)
    {
        // the id must be known before Awake runs, so add to an inactive holder first
        bool was = go.ActiveSelf;
        go.SetActive(false);
        var r = go.AddComponent<Rec>();
        r.Id = id; r.Order = order;
        go.SetActive(was);
        return r;
    }

    [Fact]
    public void ObjectsAddedActivatedAndDestroyedMidFrameFollowTheDocumentedOrder()
    {
        Rec.Log = new();
        var e = new Engine();
        var x = new GameObject(e, "X");
        var y = new GameObject(e, "Y");
        var z = new GameObject(e, "Z");
        var a = Add(x, "a");
        var c = Add(y, "c");
        // The object was active when c was added, so c has woken and been enabled before this call
        // disables it.
        y.SetActive(false);
        Add(z, "d");
        Assert.Equal(new[] { "a.Awake", "a.OnEnable", "c.Awake", "c.OnEnable", "c.OnDisable", "d.Awake", "d.OnEnable" }, Rec.Log);

        e.Frame(0.02f);
        // Skip(7) drops the seven setup entries checked above. c is absent because y is inactive,
        // and 0.02 s is long enough for one fixed step.
        Assert.Equal(new[] { "a.Start", "d.Start", "a.Fixed", "d.Fixed", "a.Update", "d.Update", "a.Late", "d.Late" }, Rec.Log.Skip(7));

        Rec.Log.Clear();
        a.OnUpdate = self =>
        {
            // Cleared first so that this block runs in one frame only; otherwise each later Update
            // would add another component.
            self.OnUpdate = null;
            var b = x.AddComponent<Rec>(); b.Id = "b"; // Awake/OnEnable ran already with an empty id
            y.SetActive(true);
            EngineObject.Destroy(z);
        };
        e.Frame(0.02f);
        Assert.Equal(new[]
        {
            "a.Fixed", "d.Fixed",
            "a.Update", ".Awake", ".OnEnable", "c.OnEnable", // added and activated: woken at once, not ticked this frame
            "d.Update",                                       // destroyed objects live until the frame ends
            "a.Late", "d.Late",
            "d.OnDisable", "d.OnDestroy",
        }, Rec.Log);

        Rec.Log.Clear();
        e.Frame(0.02f);
        // The two newcomers get Start now, ahead of the fixed step. c's component is older than b,
        // yet it runs after it: b was enabled first in the previous frame.
        Assert.Equal(new[] { "b.Start", "c.Start", "a.Fixed", "b.Fixed", "c.Fixed", "a.Update", "b.Update", "c.Update", "a.Late", "b.Late", "c.Late" }, Rec.Log);
        // The variable still holds a reference; the comparison with null reports that the object
        // has been destroyed.
        Assert.True(z == null);

        Rec.Log.Clear();
        e.Shutdown();
        // The comparison is exact, so Shutdown logs neither OnDisable nor OnDestroy for these
        // components.
        Assert.Equal(new[] { "a.Quit", "b.Quit", "c.Quit" }, Rec.Log);
    }

    [Fact]
    public void ExecutionOrderLetsAManagerRunLateAndTiesKeepCreationOrder()
    {
        Rec.Log = new();
        var e = new Engine();
        var go = new GameObject(e);
        Add(go, "camera", order: 1000);
        Add(go, "p");
        Add(go, "early", order: -10);
        Add(go, "q");
        Rec.Log.Clear();
        e.Frame(0.001f); // no physics step
        // Start ignores ExecutionOrder and follows creation. Update and LateUpdate sort by it:
        // -10, then the two zeros in creation order, then 1000.
        Assert.Equal(new[] { "camera.Start", "p.Start", "early.Start", "q.Start",
            "early.Update", "p.Update", "q.Update", "camera.Update", "early.Late", "p.Late", "q.Late", "camera.Late" }, Rec.Log);
    }

    [Fact]
    public void DisablingStopsTicksAndTasksAndReenablingResumesWithoutASecondStart()
    {
        Rec.Log = new();
        var e = new Engine();
        var r = Add(new GameObject(e), "r");
        int ticks = 0;
        IEnumerator<object?> Counter() { while (true) { ticks++; yield return null; } }
        e.Frame(0.001f);
        // The task runs to its first yield inside StartTask, so ticks is already 1. Disabling ends
        // the task for good, and the count is still 1 after the component is enabled again.
        var task = r.StartTask(Counter());
        r.Enabled = false;
        Assert.True(task.IsDone);
        Rec.Log.Clear();
        e.Frame(0.001f);
        Assert.Empty(Rec.Log);
        r.Enabled = true;
        e.Frame(0.001f);
        Assert.Equal(new[] { "r.OnEnable", "r.Update", "r.Late" }, Rec.Log);
        Assert.Equal(1, ticks);
    }

    [Fact]
    public void AThrowingCallbackIsLoggedAndTheFrameGoesOn()
    {
        Rec.Log = new();
        var e = new Engine();
        e.Log.AddSink(new MemorySink());
        var bad = Add(new GameObject(e, "Bad"), "bad");
        bad.OnUpdate = _ => throw new InvalidOperationException("boom");
        Add(new GameObject(e), "ok");
        e.Frame(0.001f);
        Assert.Contains("ok.Update", Rec.Log);
        // The exception costs bad only the rest of its Update; its LateUpdate still runs in the
        // same frame.
        Assert.Contains("bad.Late", Rec.Log);
        Assert.Equal(1, e.Log.ExceptionCount);
    }

    /// <summary>
    /// Two instances with the same private method name on one object: a call delivered by name to
    /// the whole object would show up in both counters.
    /// </summary>
    sealed class Twin : Component { public int Fired; void Fire() => Fired++; }

    [Fact]
    public void InvokeCallsOnlyTheSchedulingComponentAndRepeatsUntilCancelled()
    {
        var e = new Engine();
        var go = new GameObject(e);
        var one = go.AddComponent<Twin>();
        var two = go.AddComponent<Twin>();
        one.Invoke("Fire", 0.05f);
        two.InvokeRepeating("Fire", 0f, 0.1f);
        for (int i = 0; i < 30; i++) e.Frame(0.01f); // 0.3 s
        Assert.Equal(1, one.Fired);
        // Calls fall due at 0, 0.1 and 0.2 s. The one at 0.3 s lies on the edge of the 30 summed
        // steps, so rounding decides between 3 and 4.
        Assert.InRange(two.Fired, 3, 4);
        two.CancelInvoke();
        int n = two.Fired;
        for (int i = 0; i < 30; i++) e.Frame(0.01f);
        Assert.Equal(n, two.Fired);
        Assert.False(two.IsInvoking("Fire"));
    }
}
