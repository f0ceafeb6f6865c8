/*
 * Covers the basic life of a component, task waiting and the rotation conventions in a few short
 * tests. Recorder keeps its own list of callback names, so one component's sequence can be
 * compared after each Frame. The task test moves a routine forward by choosing frame lengths and
 * the time scale. The last two tests tie Euler angles to directions, which fixes the signs of yaw
 * and pitch.
 */
using System.Collections;
using System.Numerics;
using Platform;

public class LifecycleSmokeTests
{
    sealed class Recorder : Component
    {
        public readonly List<string> Calls = new();
        protected override void Awake() => Calls.Add("Awake");
        protected override void OnEnable() => Calls.Add("OnEnable");
        protected override void Start() => Calls.Add("Start");
        protected override void FixedUpdate() => Calls.Add("FixedUpdate");
        protected override void Update() => Calls.Add("Update");
        protected override void LateUpdate() => Calls.Add("LateUpdate");
        protected override void OnDisable() => Calls.Add("OnDisable");
        protected override void OnDestroy() => Calls.Add("OnDestroy");
    }

    [Fact]
    public void FirstFrameRunsAwakeEnableStartThenTicks()
    {
        var e = new Engine();
        var go = new GameObject(e, "A");
        var r = go.AddComponent<Recorder>();
        Assert.Equal(new[] { "Awake", "OnEnable" }, r.Calls);
        e.Frame(0.02f);
        Assert.Equal(new[] { "Awake", "OnEnable", "Start", "FixedUpdate", "Update", "LateUpdate" }, r.Calls);
        EngineObject.Destroy(go);
        Assert.True(go != null); // still alive until the frame ends
        e.Frame(0.02f);
        Assert.True(go == null);
        Assert.Equal("OnDestroy", r.Calls[^1]);
        Assert.Equal("OnDisable", r.Calls[^2]);
    }

    [Fact]
    public void TaskWaitsScaledSecondsAndFreezesAtTimeScaleZero()
    {
        var e = new Engine();
        var r = new GameObject(e, "A").AddComponent<Recorder>();
        int stage = 0;
        // WaitForSeconds holds the routine for scaled time, whereas a plain value such as 7 only
        // ends the step: it appears in Current and the routine resumes on the next frame.
        IEnumerator Routine() { stage = 1; yield return new WaitForSeconds(0.09f); stage = 2; yield return 7; stage = 3; }
        var task = r.StartTask(Routine());
        Assert.Equal(1, stage);
        e.Time.TimeScale = 0f;
        // Twenty frames add up to about 0.33 s, well over the 0.09 s wait, but at scale zero none
        // of it counts.
        for (int i = 0; i < 20; i++) e.Frame(1f / 60f);
        Assert.Equal(1, stage);
        e.Time.TimeScale = 1f;
        // After this frame 0.05 s of the wait has passed, short of 0.09; the next frame brings it
        // to 0.10 and releases the routine.
        e.Frame(0.05f);
        Assert.Equal(1, stage);
        e.Frame(0.05f);
        Assert.Equal(2, stage);
        Assert.Equal(7, task.Current);
        e.Frame(1f / 60f);
        Assert.True(task.IsDone);
    }

    [Theory]
    [InlineData(30, 0, 0)]
    [InlineData(0, 90, 0)]
    [InlineData(10, 200, 30)]
    [InlineData(350, 45, 5)]
    public void EulerRoundTrips(float x, float y, float z)
    {
        var q = MathUtil.FromEuler(x, y, z);
        var back = MathUtil.FromEuler(MathUtil.ToEuler(q));
        // Rotations are compared, not the angles, because different triples can describe the same
        // rotation; an x of 350, for instance, equals one of -10.
        Assert.True(MathUtil.Angle(q, back) < 0.05f, $"{MathUtil.ToEuler(q)}");
    }

    [Fact]
    public void YawNinetyFacesRightAndPitchLooksDown()
    {
        var e = new Engine();
        var t = new GameObject(e).Transform;
        t.EulerAngles = new Vector3(0, 90, 0);
        Assert.True(Vector3.Distance(t.Forward, Vector3.UnitX) < 1e-4f);
        t.EulerAngles = new Vector3(30, 0, 0);
        // A positive pitch lowers the view: 30 degrees gives a Y of about -0.5, which clears the
        // -0.4 limit.
        Assert.True(t.Forward.Y < -0.4f);
        t.LookAt(new Vector3(0, 0, -5));
        Assert.True(Vector3.Distance(t.Forward, -Vector3.UnitZ) < 1e-4f);
    }
}
