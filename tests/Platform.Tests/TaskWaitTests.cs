/*
 * Pins down the frame on which a task continues after each kind of wait, and what ends a task
 * early. A task runs on a host component up to its first yield inside StartTask, and later steps
 * come from Engine.Frame, so the tests count frames by hand. Most use a step of 1/60 s; the
 * physics test uses 0.02 s to match its fixed step.
 */
using System.Collections;
using Platform;

public class TaskWaitTests
{
    sealed class Host : Component { }

    /// <summary>
    /// The 0.09 s waits end on frame 6 because five frames give 0.083 s and six give 0.1 s. With
    /// time scale 0 game time stands still, so those waits never end, while the real-time wait and
    /// the conditions on the frame count do.
    /// </summary>
    public static TheoryData<string, float, int> Cases => new()
    {
        // wait, time scale, frame on which the task goes on (-1: not within 20 frames)
        { "null", 1f, 1 }, { "null", 0f, 1 },
        { "seconds", 1f, 6 }, { "seconds", 0f, -1 },
        { "realtime", 1f, 6 }, { "realtime", 0f, 6 },
        { "until", 1f, 3 }, { "until", 0f, 3 },
        { "while", 1f, 3 }, { "while", 0f, 3 },
        { "endOfFrame", 1f, 1 }, { "endOfFrame", 0f, 1 },
        { "fixed", 1f, 2 }, { "fixed", 0f, -1 },
        { "task", 1f, 6 }, { "task", 0f, -1 },
        { "nested", 1f, 6 }, { "nested", 0f, -1 },
    };

    [Theory, MemberData(nameof(Cases))]
    public void EachWaitResumesOnTheRightFrame(string wait, float timeScale, int expectedFrame)
    {
        var e = new Engine();
        var host = new GameObject(e).AddComponent<Host>();
        e.Time.TimeScale = timeScale;
        int resumedAt = -1;
        IEnumerator Inner() { yield return new WaitForSeconds(0.09f); }
        IEnumerator Routine()
        {
            object? y = wait switch
            {
                "null" => null,
                "seconds" => new WaitForSeconds(0.09f),
                "realtime" => new WaitForSecondsRealtime(0.09f),
                "until" => new WaitUntil(() => e.Time.FrameCount >= 3),
                "while" => new WaitWhile(() => e.Time.FrameCount < 3),
                "endOfFrame" => WaitForEndOfFrame.Instance,
                "fixed" => WaitForFixedUpdate.Instance,
                "task" => host.StartTask(Inner()),
                _ => Inner(),
            };
            yield return y;
            resumedAt = e.Time.FrameCount;
        }
        var t = host.StartTask(Routine());
        // Stops as soon as the routine has resumed. If it doesn't resume within 20 frames,
        // resumedAt keeps -1, which is the expected value for waits that hang.
        for (int i = 0; i < 20 && resumedAt < 0; i++) e.Frame(1f / 60f);
        Assert.Equal(expectedFrame, resumedAt);
        Assert.Equal(expectedFrame > 0, t.IsDone);
    }

    sealed class Starter : Component
    {
        public int StartedAt, ResumedAt = -1;
        protected override void Update()
        {
            // Lets Update start the task on frame 2 alone. ResumedAt must then be 3; a value of 2
            // would mean the task was stepped again in the frame that started it.
            if (Time.FrameCount != 2) return;
            StartedAt = Time.FrameCount;
            StartTask(Run());
        }
        IEnumerator Run() { yield return null; ResumedAt = Time.FrameCount; }
    }

    [Fact]
    public void YieldNullFromATaskStartedInUpdateResumesOnTheNextFrame()
    {
        var e = new Engine();
        var s = new GameObject(e).AddComponent<Starter>();
        for (int i = 0; i < 4; i++) e.Frame(1f / 60f);
        Assert.Equal(2, s.StartedAt);
        Assert.Equal(3, s.ResumedAt);
    }

    [Fact]
    public void TasksEndWithTheirHostAndYieldedValuesAreVisible()
    {
        var e = new Engine();
        var go = new GameObject(e);
        var host = go.AddComponent<Host>();
        // StartTask already yields 1, and the two frames yield 2 and 3, hence the 3 expected in
        // Current.
        IEnumerator Count() { for (int i = 1; ; i++) yield return i; }
        var a = host.StartTask(Count());
        var b = host.StartTask(Count());
        e.Frame(1f / 60f); e.Frame(1f / 60f);
        Assert.Equal(3, a.Current);
        host.StopTask(b);
        Assert.True(b.IsDone && b.WasStopped);
        go.SetActive(false);
        Assert.True(a.IsDone);
        // Both tasks have left the scheduler, one through StopTask and the other because its host
        // object was deactivated.
        Assert.Equal(0, e.Tasks.Count);
        go.SetActive(true);
        var c = host.StartTask(Count());
        EngineObject.Destroy(go);
        e.Frame(1f / 60f);
        Assert.True(c.IsDone);
    }

    [Fact]
    public void AZeroFixedStepPausesPhysicsWithoutFaults()
    {
        var e = new Engine();
        var host = new GameObject(e).AddComponent<Host>();
        int steps = 0;
        IEnumerator Physics() { while (true) { yield return WaitForFixedUpdate.Instance; steps++; } }
        host.StartTask(Physics());
        e.Time.FixedDeltaTime = 0f;
        // With a fixed step of zero no physics step runs, and the loop inside Frame must still
        // return.
        for (int i = 0; i < 10; i++) e.Frame(0.02f);
        Assert.Equal(0, steps);
        e.Time.FixedDeltaTime = 0.02f;
        for (int i = 0; i < 10; i++) e.Frame(0.02f);
        Assert.Equal(10, steps);
        e.Frame(5f); // a stall: bounded catch-up
        // Full catch-up for 5 s would take 250 steps of 0.02 s. The upper bound is the 10 steps
        // already made plus the limit for one frame.
        Assert.InRange(steps, 11, 10 + e.Time.MaxFixedStepsPerFrame);
    }
}
