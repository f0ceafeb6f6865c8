using System.Collections;
using Platform;

namespace Plotforge.Core;

/// <summary>
/// Holds an ordered array of actions and runs it as a per-frame task on the <see cref="TasksManager"/>.
///
/// A run: for each entry in order (empty or destroyed entries are skipped), call its
/// <see cref="IAction.InstantExecute(GameObject, IAction[], int, object[])"/>; when that answers false, run its
/// Execute task and wait for it to end, then read the last value it yielded: an integer r moves the
/// index by r (jump rule: past the end ends the run, below 0 restarts at 0, then +1); any other value
/// goes on. <see cref="Cancel"/> ends the run before the next action starts; <see cref="Stop"/> also
/// asks the running action to stop. The first step runs inside <see cref="Execute"/>: every instant
/// action up to the first waiting one has run when it returns, and a list of only instant actions has
/// finished (and called back) before it returns.
///
/// A waiting action whose task ends without yielding anything (or whose last value is empty) ends the
/// run normally, with a warning naming the action, so one faulty action cannot keep its list busy.
/// An action that throws is logged and the run goes on with the next action.
/// </summary>
public class IActionsList : Component
{
    public IAction?[] actions = Array.Empty<IAction?>();
    [NonSerialized] public int executingIndex = -1;
    [NonSerialized] public bool isExecuting;

    ActionTask? actionTask;
    bool cancelExecution;

    static readonly object?[] NoParameters = Array.Empty<object?>();

    /// <summary>Starts a run on the task host (no busy check); <paramref name="callback"/> is called once when it completes.</summary>
    public void Execute(GameObject? target, Action? callback, object?[]? parameters)
    {
        isExecuting = true;
        var host = TasksManager.Instance;
        if (host == null) { isExecuting = false; return; } // the application is quitting
        host.StartTask(ExecuteTask(target, callback, parameters));
    }

    /// <summary>The run as a per-frame task, not started: a caller that is itself a task waits on it.</summary>
    public IEnumerator ExecuteTask(GameObject? target, Action? callback, object?[]? parameters)
    {
        parameters ??= NoParameters;
        cancelExecution = false;
        isExecuting = true;
        int i = 0;
        while (true)
        {
            // instant actions run in a plain loop; the task only takes over for a waiting one
            i = RunInstantActions(i, target, parameters);
            var list = actions;
            if (cancelExecution || list == null || i >= list.Length) break;
            var action = list[i]!;

            IEnumerator? routine = null;
#pragma warning disable CS8620 // the list may hold empty slots; actions that read their neighbours skip them
            try { routine = action.Execute(target, list, i, parameters); }
#pragma warning restore CS8620
            catch (Exception e) { Log.Error($"action {Describe(action)} at index {i} failed: {e.GetType().Name}: {e.Message}"); }

            if (routine != null)
            {
                var task = actionTask = new ActionTask(routine, action); // a local too: two runs of one list share the field
                yield return task.Run();
                if (task.failed) { /* logged; go on with the next action */ }
                else if (task.result is null)
                {
                    Log.Warning($"action {Describe(action)} at index {i} ended without a result; the list '{Name}' ends here");
                    break;
                }
                else if (task.result is int r)
                {
                    long next = (long)i + r;
                    int length = actions?.Length ?? 0;
                    i = next >= length ? length : next < 0 ? -1 : (int)next;
                }
            }

            // jump rule
            if (i >= (actions?.Length ?? 0)) break;
            if (i < 0) i = -1;
            i++;
        }

        executingIndex = -1;
        isExecuting = false;
        actionTask = null;
        callback?.Invoke();
    }

    /// <summary>
    /// Runs consecutive instant actions from <paramref name="i"/>; returns the index of the first
    /// waiting action (with <see cref="executingIndex"/> on it), or the length when the list is done,
    /// or where it stopped when the run was cancelled.
    /// </summary>
    int RunInstantActions(int i, GameObject? target, object?[] parameters)
    {
        while (true)
        {
            try { return RunInstantStretch(i, target, parameters); }
            catch (Exception e)
            {
                // the failing action is the one at executingIndex: log it and go on after it
                i = executingIndex;
                var failed = actions != null && i >= 0 && i < actions.Length ? actions[i] : null;
                Log.Error($"action {(failed is null ? "?" : Describe(failed))} at index {i} failed: {e.GetType().Name}: {e.Message}");
                i++;
            }
        }
    }

    // The hot loop, kept free of exception handling so that it stays in registers.
    int RunInstantStretch(int i, GameObject? target, object?[] parameters)
    {
        var list = actions;
        while (!cancelExecution)
        {
            if (list == null || i >= list.Length) return list?.Length ?? 0;
            var action = list[i];
            if (action is null || action.IsDestroyed) { i++; continue; }
            executingIndex = i;
#pragma warning disable CS8620 // as above: empty slots are skipped by the actions that look at the list
            if (!action.InstantExecute(target, list, i, parameters)) return i;
#pragma warning restore CS8620
            i++;
            list = actions; // an action may have replaced the array
        }
        return i;
    }

    /// <summary>Ends a running run before its next action; the action in progress finishes normally.</summary>
    public void Cancel()
    {
        if (isExecuting) cancelExecution = true;
    }

    /// <summary>Ends a running run and asks the action in progress to stop.</summary>
    public void Stop()
    {
        if (!isExecuting) return;
        cancelExecution = true;
        if (actions != null && executingIndex >= 0 && executingIndex < actions.Length)
        {
            var running = actions[executingIndex];
            if (running != null)
            {
                try { running.Stop(); }
                catch (Exception e) { Log.Error($"stopping action {Describe(running)} failed: {e.GetType().Name}: {e.Message}"); }
            }
        }
        executingIndex = 0;
    }

    static string Describe(IAction a) => $"{a.GetType().Name} on '{a.Name}'";

    /// <summary>
    /// Runs one waiting action's task inside the list's run and remembers the last value it yielded
    /// (<see cref="result"/>). Each value is passed on to the engine, so the action's waits take effect
    /// and its final integer costs one more frame. Exceptions of the action end it (logged).
    /// </summary>
    sealed class ActionTask
    {
        public readonly IEnumerator target;
        public object? result;
        public bool failed;
        readonly IAction action;
        bool stopped;

        public ActionTask(IEnumerator target, IAction action) { this.target = target; this.action = action; }

        /// <summary>Ends the wrapper at its next step; the list then goes on as after a missing result.</summary>
        public void Stop() => stopped = true;

        public IEnumerator Run() => Step(target);

        IEnumerator Step(IEnumerator routine)
        {
            while (!stopped)
            {
                bool moved;
                try { moved = routine.MoveNext(); }
                catch (Exception e)
                {
                    Log.Error($"action {Describe(action)} failed: {e.GetType().Name}: {e.Message}");
                    failed = true;
                    yield break;
                }
                if (!moved) yield break;
                var value = routine.Current;
                if (value is IEnumerator nested && value is not FrameTask)
                {
                    yield return Step(nested); // a nested routine runs like a call, guarded the same way
                    if (failed) yield break;
                    continue;
                }
                result = value;
                yield return value;
            }
        }
    }
}
