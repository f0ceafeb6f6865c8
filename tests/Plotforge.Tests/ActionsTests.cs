/*
 * Fixes the rules by which an action list runs, down to the frame. Tests build a list from
 * components, call Execute, then step the engine and read the shared record of labels and frame
 * numbers. Instant actions run inside Execute, while an action that yields suspends the list, and
 * its last value decides where the list goes on, one frame later. Further tests cover stopping,
 * cancelling, restarting, nesting, faulty actions and the static flag that admits one blocking run
 * at a time. The last class checks an action that takes objects from a pool.
 */
using System.Collections;
using Platform;
using Plotforge.Core;
using Plotforge.Pool;

namespace Plotforge.Tests;

/// <summary>Test actions: record when they ran, or wait in chosen ways.</summary>
public sealed class MarkAction : IAction
{
    /// <summary>
    /// Must be assigned before the action runs, as Mark does; the instances made there share the
    /// fixture's list, so the order across lists can be compared.
    /// </summary>
    public List<(string name, int frame)>? record;
    public string label = "";
    public override bool InstantExecute(GameObject? target, IAction[] actions, int index)
    {
        record!.Add((label, Time.FrameCount));
        // Returning true reports the action as done, so the list goes on to the next one in the
        // same call without waiting for a frame.
        return true;
    }
}

/// <summary>Yields the given values in turn (as a waiting action).</summary>
public sealed class YieldAction : IAction
{
    /// <summary>
    /// The last value is the action's result. The loop takes hold of the array when a run starts,
    /// so assigning another array changes later runs and not the current one.
    /// </summary>
    public object?[] values = Array.Empty<object?>();
    public int runs;
    public override IEnumerator Execute(GameObject? target, IAction[] actions, int index)
    {
        runs++;
        foreach (var v in values) yield return v;
    }
}

public sealed class ThrowingAction : IAction
{
    public override bool InstantExecute(GameObject? target, IAction[] actions, int index) => throw new InvalidOperationException("broken");
}

/// <summary>The run rules of action lists, pinned to the frame.</summary>
public class ActionsTests
{
    internal const float Dt = 1f / 60f;
    /// <summary>
    /// xUnit creates the class anew for each test, so frame numbers start at 0 and the record is
    /// empty each time.
    /// </summary>
    readonly Engine engine = new(5);
    readonly MemorySink log = new();
    readonly List<(string name, int frame)> record = new();

    public ActionsTests() => engine.Log.AddSink(log);

    int Frame => engine.Time.FrameCount;

    /// <summary>
    /// Adding the component doesn't put it in a list. Its place in a run comes from the argument
    /// order in MakeActions, not from the order of components on the object.
    /// </summary>
    internal MarkAction Mark(GameObject go, string label)
    {
        var m = go.AddComponent<MarkAction>();
        m.record = record;
        m.label = label;
        return m;
    }

    internal static ActionWait Wait(GameObject go, float seconds)
    {
        var w = go.AddComponent<ActionWait>();
        w.waitTime = seconds;
        return w;
    }

    internal static Actions MakeActions(GameObject go, params IAction[] actions)
    {
        var a = go.AddComponent<Actions>();
        // Relies on Actions having its list as soon as it is added, which the test of creation on
        // demand checks.
        a.actionsList!.actions = actions;
        return a;
    }

    int FinishCount(Actions a)
    {
        int n = 0;
        a.onFinish.AddListener(() => n++);
        return n;
    }

    [Fact]
    public void Empty_list_completes_inside_execute()
    {
        var go = new GameObject(engine, "a");
        var list = go.AddComponent<IActionsList>();
        int called = 0;
        list.Execute(null, () => called++, null);
        // The callback has run once before Execute returns, and the list is idle again, with -1 as
        // its index.
        Assert.Equal((1, false, -1), (called, list.isExecuting, list.executingIndex));
    }

    [Fact]
    public void Instant_wait_instant_first_on_return_last_one_frame_after_the_wait()
    {
        var go = new GameObject(engine, "a");
        var actions = MakeActions(go, Mark(go, "first"), Wait(go, 1f), Mark(go, "last"));
        int finished = 0;
        actions.onFinish.AddListener(() => finished++);
        actions.Execute();
        // No frame has run yet, so the label carries frame 0.
        Assert.Equal(new[] { ("first", 0) }, record);

        // the wait ends on the first frame whose game time is strictly past 1 s
        int waitEnds = -1;
        // The end of the wait is measured, not written as a fixed number, because the sum of 1/60
        // s steps in floating point may pass 1 s a frame earlier or later. The limit of 200 frames
        // keeps a stuck list from hanging the test.
        while (record.Count < 2 && Frame < 200)
        {
            engine.Frame(Dt);
            if (waitEnds < 0 && engine.Time.GameTime > 1f) waitEnds = Frame;
        }
        Assert.Equal(("last", waitEnds + 1), record[1]);
        Assert.Equal(1, finished);
        Assert.False(actions.actionsList!.isExecuting);
    }

    [Fact]
    public void Zero_second_wait_still_suspends_the_list()
    {
        var go = new GameObject(engine, "a");
        var actions = MakeActions(go, Wait(go, 0f), Mark(go, "after"));
        actions.Execute();
        Assert.Empty(record);
        Assert.True(actions.actionsList!.isExecuting);
        engine.Frame(Dt); // the wait's condition holds; its result takes this frame
        Assert.Empty(record);
        engine.Frame(Dt);
        Assert.Equal(new[] { ("after", 2) }, record);
    }

    [Fact]
    public void Time_scale_zero_holds_a_wait()
    {
        var go = new GameObject(engine, "a");
        var actions = MakeActions(go, Wait(go, 0.1f), Mark(go, "after"));
        engine.Time.TimeScale = 0f;
        actions.Execute();
        // These 60 frames would cover the 0.1 s wait ten times over at normal speed, but at scale
        // 0 they add no game time.
        for (int i = 0; i < 60; i++) engine.Frame(Dt);
        Assert.Empty(record);
        engine.Time.TimeScale = 1f;
        // Twelve frames give 0.2 s, enough for the 0.1 s wait and the extra frame its result
        // takes.
        for (int i = 0; i < 12; i++) engine.Frame(Dt);
        Assert.Single(record);
    }

    [Fact]
    public void Restart_loops_until_cancelled_and_cancel_lets_the_running_wait_finish()
    {
        var go = new GameObject(engine, "a");
        var actions = MakeActions(go, Mark(go, "tick"), Wait(go, 0.1f), go.AddComponent<ActionRestartActions>());
        int finished = 0;
        actions.onFinish.AddListener(() => finished++);
        actions.Execute();
        // One round takes the 0.1 s wait plus the frame for its result, roughly 8 frames, so 40
        // frames leave room for more than the three rounds required.
        for (int i = 0; i < 40; i++) engine.Frame(Dt);
        Assert.True(record.Count >= 3, $"looped {record.Count} times");

        // cancel while the wait runs: the wait still runs to its end, then the run ends
        while (actions.actionsList!.executingIndex != 1) engine.Frame(Dt);
        int ticks = record.Count;
        float cancelledAt = engine.Time.GameTime;
        actions.actionsList.Cancel();
        while (actions.actionsList.isExecuting && Frame < 400) engine.Frame(Dt);
        Assert.Equal(1, finished);
        // No further tick was recorded, so the restart action after the wait did not begin another
        // round.
        Assert.Equal(ticks, record.Count);
        // Game time has moved on since Cancel, which shows the run did not end inside that call.
        Assert.True(engine.Time.GameTime - cancelledAt > 0f);
    }

    [Fact]
    public void Stop_ends_a_running_wait_on_the_next_frame()
    {
        var go = new GameObject(engine, "a");
        // A wait of 100 s can't run out within the few frames of this test, so the run can end
        // only through Stop.
        var actions = MakeActions(go, Wait(go, 100f), Mark(go, "never"), go.AddComponent<ActionRestartActions>());
        int finished = 0;
        actions.onFinish.AddListener(() => finished++);
        actions.Execute();
        engine.Frame(Dt);
        actions.Stop();
        // Stop doesn't end the run by itself: the index stays on the wait and becomes -1 two
        // frames later.
        Assert.Equal(0, actions.actionsList!.executingIndex);
        engine.Frame(Dt); // the wait sees its stop and yields its result
        Assert.Equal(0, finished);
        engine.Frame(Dt); // the result's frame is over: the run ends without starting the next action
        Assert.Equal(1, finished);
        Assert.Empty(record);
        Assert.Equal(-1, actions.actionsList.executingIndex);
    }

    [Fact]
    public void Cancel_action_can_end_its_own_looping_list()
    {
        var go = new GameObject(engine, "a");
        var cancel = go.AddComponent<ActionCancelActions>();
        var actions = MakeActions(go, Mark(go, "once"), cancel, go.AddComponent<ActionRestartActions>());
        // Set after the list is built, because the action cancels the same component that contains
        // it.
        cancel.actions = actions;
        actions.Execute();
        // The three actions are instant, so the whole run, including the cancel, happens inside
        // Execute. The single record shows that the restart action did not start a second pass.
        Assert.False(actions.actionsList!.isExecuting);
        Assert.Single(record);
    }

    [Fact]
    public void Execute_while_waiting_is_ignored_but_instant_lists_run_on_every_call()
    {
        var go = new GameObject(engine, "a");
        var waiting = MakeActions(go, Mark(go, "w"), Wait(go, 1f));
        waiting.Execute();
        // Ignored because the first run is still in its wait; otherwise "w" would be recorded
        // twice.
        waiting.Execute();
        Assert.Single(record);

        var other = new GameObject(engine, "b");
        var instant = MakeActions(other, Mark(other, "i"));
        int executes = 0;
        instant.onExecute.AddListener(_ => executes++);
        instant.Execute();
        instant.Execute();
        Assert.Equal(2, record.Count(r => r.name == "i"));
        Assert.Equal(2, executes);
    }

    [Fact]
    public void Only_one_blocking_run_at_a_time()
    {
        var a = MakeActions(new GameObject(engine, "a"), Wait(new GameObject(engine, "w1"), 0.2f));
        var bObj = new GameObject(engine, "b");
        var b = MakeActions(bObj, Mark(bObj, "b"));
        // Keeps the default for runInBackground, so it may run while a blocking list is active.
        var background = MakeActions(new GameObject(engine, "c"), Mark(bObj, "bg"));
        a.runInBackground = b.runInBackground = false;

        a.Execute();
        Assert.True(Actions.IS_BLOCKING_ACTION_RUNNING);
        // This call is dropped, not queued: b appears once in the final record, from the later
        // call alone.
        b.Execute();
        background.Execute();
        Assert.Equal(new[] { "bg" }, record.Select(r => r.name));

        while (a.actionsList!.isExecuting) engine.Frame(Dt);
        Assert.False(Actions.IS_BLOCKING_ACTION_RUNNING);
        b.Execute();
        Assert.Equal(new[] { "bg", "b" }, record.Select(r => r.name));
        Assert.False(Actions.IS_BLOCKING_ACTION_RUNNING); // b was instant: already finished
    }

    [Fact]
    public void A_destroyed_blocking_run_releases_the_flag_once()
    {
        var aObj = new GameObject(engine, "a");
        // The wait sits on an object of its own and just the Actions component of a is destroyed,
        // so the list can still run to its end after its owner is gone.
        var a = MakeActions(aObj, Wait(new GameObject(engine, "w"), 0.2f));
        var b = MakeActions(new GameObject(engine, "b"), Wait(new GameObject(engine, "w2"), 1f));
        a.runInBackground = b.runInBackground = false;
        a.Execute();
        EngineObject.Destroy(a);
        // The flag must be free after this frame although the wait of a has most of its 0.2 s
        // left.
        engine.Frame(Dt);
        Assert.False(Actions.IS_BLOCKING_ACTION_RUNNING);
        b.Execute();
        Assert.True(Actions.IS_BLOCKING_ACTION_RUNNING);
        // Twenty frames are about 0.33 s, past the 0.2 s wait of a but well short of the 1 s wait
        // of b. If the end of a's run released the flag a second time, b would lose it here.
        for (int i = 0; i < 20; i++) engine.Frame(Dt); // a's run ends now; b's flag must stay
        Assert.False(a.actionsList!.isExecuting);
        Assert.True(Actions.IS_BLOCKING_ACTION_RUNNING);
    }

    [Fact]
    public void Result_two_at_index_one_jumps_to_index_four()
    {
        var go = new GameObject(engine, "a");
        var jump = go.AddComponent<YieldAction>();
        // A result is added to the index of the following action: 1 + 1 + 2 = 4. So 0 means the
        // next action and -1 means the same one again.
        jump.values = new object?[] { 2 };
        var actions = MakeActions(go, Mark(go, "0"), jump, Mark(go, "2"), Mark(go, "3"), Mark(go, "4"));
        actions.Execute();
        for (int i = 0; i < 3; i++) engine.Frame(Dt);
        Assert.Equal(new[] { "0", "4" }, record.Select(r => r.name));
    }

    [Theory]
    [InlineData(-1, 2)]                 // repeats; the second run yields past the end
    [InlineData(int.MaxValue, 1)]       // past the end: no overflow into a restart
    [InlineData(999999, 1)]
    public void Jump_results(int first, int expectedRuns)
    {
        var go = new GameObject(engine, "a");
        var jump = go.AddComponent<YieldAction>();
        var actions = MakeActions(go, jump, Mark(go, "after"));
        jump.values = new object?[] { first };
        int finished = 0;
        actions.onFinish.AddListener(() => { finished++; });
        actions.Execute();
        // The first run started inside Execute and already holds the old array, so the new value
        // reaches a repeat only. There 0 + 1 + 100 lies past the end and finishes the list.
        jump.values = new object?[] { 100 }; // what any repeated run yields
        for (int i = 0; i < 5; i++) engine.Frame(Dt);
        Assert.Equal(expectedRuns, jump.runs);
        Assert.Equal(1, finished);
        Assert.Empty(record);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_task_ending_without_a_result_ends_the_run_normally_with_a_warning(bool yieldsNullLast)
    {
        var go = new GameObject(engine, "a");
        var faulty = go.AddComponent<YieldAction>();
        // Covers a task that yields nothing and one whose last value is null. The 0 before the
        // null doesn't count as a result, so "never" is not reached in either case.
        faulty.values = yieldsNullLast ? new object?[] { 0, null } : Array.Empty<object?>();
        var actions = MakeActions(go, faulty, Mark(go, "never"));
        // Makes the run blocking, so the test can also see that this irregular end releases the
        // static flag.
        actions.runInBackground = false;
        int finished = 0;
        actions.onFinish.AddListener(() => finished++);
        actions.Execute();
        for (int i = 0; i < 3; i++) engine.Frame(Dt);
        Assert.Equal(1, finished);
        Assert.False(actions.actionsList!.isExecuting);
        Assert.False(Actions.IS_BLOCKING_ACTION_RUNNING);
        Assert.Empty(record);
        Assert.True(log.Contains("YieldAction"));
    }

    [Fact]
    public void Other_values_go_on_and_a_throwing_action_is_logged_and_skipped()
    {
        var go = new GameObject(engine, "a");
        var text = go.AddComponent<YieldAction>();
        text.values = new object?[] { "not a number" };
        // The list gets past both the exception and the text result: a value that is not a number
        // is treated like 0 and leads to the next action.
        var actions = MakeActions(go, go.AddComponent<ThrowingAction>(), text, Mark(go, "end"));
        actions.Execute();
        for (int i = 0; i < 3; i++) engine.Frame(Dt);
        Assert.Equal(new[] { "end" }, record.Select(r => r.name));
        Assert.True(log.Contains("broken"));
    }

    [Fact]
    public void Empty_and_destroyed_entries_are_skipped()
    {
        var go = new GameObject(engine, "a");
        var gone = Mark(new GameObject(engine, "x"), "gone");
        // Destroyed at once, since no frame runs before the list does. The array still holds a
        // reference to it, so the list has to recognise a destroyed component as well as a plain
        // null.
        EngineObject.DestroyImmediate(gone);
        var list = go.AddComponent<IActionsList>();
        list.actions = new IAction?[] { null, gone, Mark(go, "kept") };
        // The list is run directly, without an Actions component, and accepts null for its target
        // and both callbacks.
        list.Execute(null, null, null);
        Assert.Equal(new[] { "kept" }, record.Select(r => r.name));
    }

    [Fact]
    public void Destroy_after_finishing_removes_the_object()
    {
        var go = new GameObject(engine, "a");
        var actions = MakeActions(go, Mark(go, "x"));
        actions.destroyAfterFinishing = true;
        actions.Execute();
        // The object is removed by the end of this frame, after which the reference compares equal
        // to null.
        engine.Frame(Dt);
        Assert.True(go == null);
    }

    [Fact]
    public void Action_actions_waits_for_the_inner_list_also_when_it_is_stopped_elsewhere()
    {
        var innerObj = new GameObject(engine, "inner");
        var inner = MakeActions(innerObj, Wait(innerObj, 100f));
        var go = new GameObject(engine, "outer");
        var call = go.AddComponent<ActionActions>();
        call.actions = inner;
        // Makes the outer list stay on this action for as long as the inner list is executing.
        call.waitToFinish = true;
        var outer = MakeActions(go, call, Mark(go, "after"));
        int innerFinish = 0;
        inner.onFinish.AddListener(() => innerFinish++);

        outer.Execute();
        // The inner list has started before the outer Execute returns.
        Assert.True(inner.actionsList!.isExecuting);
        for (int i = 0; i < 5; i++) engine.Frame(Dt);
        Assert.Empty(record);
        inner.Stop();
        // Five frames cover the steps in between: the inner wait notices its stop, its result
        // takes a frame, and the outer action then ends and lets "after" run.
        for (int i = 0; i < 5; i++) engine.Frame(Dt);
        Assert.Single(record);
        Assert.Equal(0, innerFinish); // started directly: the inner component's events are not raised
    }

    [Fact]
    public void Action_actions_without_wait_goes_on_and_a_stop_does_not_carry_over()
    {
        var innerObj = new GameObject(engine, "inner");
        // A wait of 0.05 s is three frames of 1/60 s, so two frames are too few for it and ten are
        // plenty.
        var inner = MakeActions(innerObj, Wait(innerObj, 0.05f));
        var go = new GameObject(engine, "outer");
        var call = go.AddComponent<ActionActions>();
        call.actions = inner;
        call.waitToFinish = true;
        var outer = MakeActions(go, call, Mark(go, "after"));

        outer.Execute();
        engine.Frame(Dt);
        outer.Stop(); // stops the ActionActions, which stops the inner list
        for (int i = 0; i < 5; i++) engine.Frame(Dt);
        Assert.False(outer.actionsList!.isExecuting);
        Assert.False(inner.actionsList!.isExecuting);
        Assert.Empty(record);

        outer.Execute(); // a normal run again: waits for the inner wait (about 3 frames)
        for (int i = 0; i < 2; i++) engine.Frame(Dt);
        Assert.Empty(record);
        for (int i = 0; i < 8; i++) engine.Frame(Dt);
        // The record is reached because the earlier Stop has no effect on this run, neither on the
        // calling action nor on the inner list.
        Assert.Single(record);

        call.waitToFinish = false;
        record.Clear();
        outer.Execute();
        engine.Frame(Dt);
        Assert.Single(record);
        // After one frame "after" is recorded while the inner wait is still running, so the outer
        // list did not wait for it.
        Assert.True(inner.actionsList.isExecuting);
    }

    [Fact]
    public void Actions_creates_its_list_on_demand()
    {
        var go = new GameObject(engine, "a");
        var actions = go.AddComponent<Actions>();
        Assert.NotNull(actions.actionsList);
        // The list is a component on the same object, so code that looks it up with GetComponent
        // gets the one Actions uses.
        Assert.Same(actions.actionsList, go.GetComponent<IActionsList>());
    }
}

public class ActionsPoolTests
{
    [Fact]
    public void Instantiate_pool_places_a_picked_instance_at_the_target_with_a_self_space_offset()
    {
        var engine = new Engine(9);
        var template = new GameObject(engine, "Coin");
        var invoker = new GameObject(engine, "invoker");
        invoker.Transform.Position = new System.Numerics.Vector3(1, 0, 1);
        var a = invoker.AddComponent<ActionInstantiatePool>();
        a.template.sceneObject = template;
        // The invoker stands at (1, 0, 1) without rotation, so an offset of (0, 2, 0) in its own
        // space gives (1, 2, 1) in the world.
        a.initLocation = new TargetPosition(TargetPosition.Target.Invoker) { offset = new System.Numerics.Vector3(0, 2, 0) };
        ActionsTests.MakeActions(invoker, a).ExecuteWithTarget(invoker);
        // Pools are keyed by the instance id of the template. Single also fails if more than one
        // instance was activated.
        var picked = PoolManager.Instance!.pool[template.InstanceId].instances.Single(i => i.ActiveSelf);
        Assert.Equal(new System.Numerics.Vector3(1, 2, 1), picked.Transform.Position);

        a.template.sceneObject = null; // nothing resolves: nothing happens, the list goes on
        // The same action component is run from a list on another object, and the count of one
        // active instance must not change.
        ActionsTests.MakeActions(new GameObject(engine, "x"), a).Execute();
        Assert.Single(PoolManager.Instance!.pool[template.InstanceId].instances, i => i.ActiveSelf);
    }
}
