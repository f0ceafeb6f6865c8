/*
 * Start runs a routine to its first wait and parks an unfinished task in a list of new tasks.
 * Resume, called once per engine phase, merges that list into the main one, tests each task's wait
 * against the clock and phase, and lets Advance run the ready ones to their next wait. Stop and
 * Finish only mark a task done and adjust counters; Compact removes it after the loop. Routines
 * can therefore start and stop tasks while Resume is walking the list. Nothing here locks.
 */
using System.Collections;

namespace Platform;

/// <summary>
/// Runs per-frame tasks. A task runs synchronously up to its first yield when started, then is
/// resumed by the engine: after the frame's updates (next frame, seconds, predicates, other tasks),
/// after a physics step, or at the end of the frame. Tasks end with their host's disable or destroy.
/// </summary>
public sealed class TaskScheduler
{
    readonly Engine engine;
    readonly List<FrameTask> tasks = new(256);
    /// <summary>
    /// Tasks started since the last merge. Keeping them apart means the main list does not grow
    /// under the loop in Resume.
    /// </summary>
    readonly List<FrameTask> added = new(64);
    /// <summary>
    /// Raised by Stop and Finish and zeroed by Compact, which uses it to tell whether a sweep is
    /// needed.
    /// </summary>
    int removedCount;

    internal TaskScheduler(Engine engine) => this.engine = engine;

    public int Count => tasks.Count + added.Count - removedCount;

    public FrameTask Start(Component? host, IEnumerator routine)
    {
        ArgumentNullException.ThrowIfNull(routine);
        var t = new FrameTask { host = host };
        // The caller still gets a task, already done and stopped, and no line of the routine has
        // run. A null host is allowed and ties the task to no component.
        if (host != null && !host.IsActiveAndEnabled)
        {
            Log.Warning($"task not started: host '{host.Name}' ({host.GetType().Name}) is inactive");
            t.IsDone = true; t.WasStopped = true;
            return t;
        }
        t.stack.Push(routine);
        // Must come before Advance, which lowers the count again if the routine ends at once.
        if (host != null) host.taskCount++;
        Advance(t);
        if (!t.IsDone) added.Add(t);
        return t;
    }

    public void Stop(FrameTask task)
    {
        // Keeps a second stop from lowering the host's count twice.
        if (task.IsDone) return;
        task.IsDone = true; task.WasStopped = true;
        task.stack.Clear();
        if (task.host != null) task.host.taskCount--;
        removedCount++;
    }

    public void StopAll(Component host)
    {
        // The count on the host saves scanning both lists when it has no running tasks.
        if (host.taskCount <= 0) return;
        for (int i = 0; i < tasks.Count; i++) if (tasks[i].host == host && !tasks[i].IsDone) Stop(tasks[i]);
        for (int i = 0; i < added.Count; i++) if (added[i].host == host && !added[i].IsDone) Stop(added[i]);
    }

    internal void StopAllInEngine()
    {
        for (int i = 0; i < tasks.Count; i++) Stop(tasks[i]);
        for (int i = 0; i < added.Count; i++) Stop(added[i]);
    }

    /// <summary>Resumes tasks waiting in the given phase.</summary>
    internal void Resume(Phase phase)
    {
        // Merging in every phase lets a task started during the updates and waiting for the end of
        // the frame resume in that same frame.
        if (added.Count > 0) { tasks.AddRange(added); added.Clear(); }
        var time = engine.Time;
        int n = tasks.Count;
        for (int i = 0; i < n; i++)
        {
            var t = tasks[i];
            if (t.IsDone) continue;
            bool ready;
            // waits checked after the updates resume on a later frame than the yield (yield null = next frame)
            bool later = t.yieldFrame < time.FrameCount;
            switch (t.wait)
            {
                case FrameTask.WaitKind.NextFrame: ready = phase == Phase.Update && later; break;
                // For example, a 0.5 second wait yielded in frame 10 at game time 5.0 resumes in
                // the first update from frame 11 on where game time is at least 5.5. A wait of 0
                // still takes one frame.
                case FrameTask.WaitKind.Scaled: ready = phase == Phase.Update && later && time.GameTime >= t.resumeAt; break;
                case FrameTask.WaitKind.Unscaled: ready = phase == Phase.Update && later && time.UnscaledTime >= t.resumeAt; break;
                case FrameTask.WaitKind.Until: ready = phase == Phase.Update && later && SafePredicate(t, true); break;
                case FrameTask.WaitKind.While: ready = phase == Phase.Update && later && !SafePredicate(t, false); break;
                // This wait and the physics one ignore the frame count, so they can resume in the
                // frame of the yield.
                case FrameTask.WaitKind.EndOfFrame: ready = phase == Phase.EndOfFrame; break;
                case FrameTask.WaitKind.FixedUpdate: ready = phase == Phase.FixedUpdate; break;
                // A stopped task counts as done too, so its waiter goes on.
                case FrameTask.WaitKind.Task: ready = phase == Phase.Update && later && (t.awaited == null || t.awaited.IsDone); break;
                default: ready = false; break;
            }
            if (ready) Advance(t);
        }
        Compact();
    }

    /// <summary>
    /// A predicate that throws ends its task. Callers pass the onError value that makes the task
    /// look ready; Advance then sees IsDone and does nothing.
    /// </summary>
    bool SafePredicate(FrameTask t, bool onError)
    {
        try { return t.predicate!(); }
        catch (Exception e) { engine.Log.Exception(e, "task wait predicate"); Stop(t); return onError; }
    }

    /// <summary>
    /// Moves live tasks forward in place, keeping their order: [A, done, C] becomes [A, C] and one
    /// slot is cut off the end. The new tasks are swept too, since one may have been stopped before
    /// its merge.
    /// </summary>
    void Compact()
    {
        if (removedCount == 0 && !AnyDone()) return;
        int w = 0;
        for (int r = 0; r < tasks.Count; r++) if (!tasks[r].IsDone) tasks[w++] = tasks[r];
        tasks.RemoveRange(w, tasks.Count - w);
        int a = 0;
        for (int r = 0; r < added.Count; r++) if (!added[r].IsDone) added[a++] = added[r];
        added.RemoveRange(a, added.Count - a);
        removedCount = 0;
    }

    bool AnyDone() { for (int i = 0; i < tasks.Count; i++) if (tasks[i].IsDone) return true; return false; }

    /// <summary>Runs the routine until it yields a wait or ends.</summary>
    void Advance(FrameTask t)
    {
        while (!t.IsDone)
        {
            if (t.stack.Count == 0) { Finish(t); return; }
            // The innermost nested routine runs first; its callers wait below it on the stack.
            var top = t.stack.Peek();
            bool moved;
            try { moved = top.MoveNext(); }
            catch (Exception e)
            {
                engine.Log.Exception(e, $"task on '{t.host?.Name}' ({t.host?.GetType().Name})");
                // An exception in a nested routine ends the whole task; the outer routine cannot
                // catch it.
                Finish(t);
                return;
            }
            // Stop has emptied the stack by now, so the Pop below would throw.
            if (t.IsDone) return; // stopped from inside
            // When a nested routine ends, its caller continues in the same pass, without losing a
            // frame.
            if (!moved) { t.stack.Pop(); if (t.stack.Count == 0) { Finish(t); return; } continue; }
            var y = top.Current;
            t.yieldFrame = engine.Time.FrameCount;
            // A nested routine is not recorded, so Current keeps its value until that routine
            // yields; null and wait objects are recorded.
            if (y is not IEnumerator || y is FrameTask) t.Current = y;
            switch (y)
            {
                case null: t.wait = FrameTask.WaitKind.NextFrame; return;
                case WaitForSeconds w: t.wait = FrameTask.WaitKind.Scaled; t.resumeAt = engine.Time.GameTime + w.Seconds; return;
                case WaitForSecondsRealtime w: t.wait = FrameTask.WaitKind.Unscaled; t.resumeAt = engine.Time.UnscaledTime + w.Seconds; return;
                case WaitUntil w: t.wait = FrameTask.WaitKind.Until; t.predicate = w.Predicate; return;
                case WaitWhile w: t.wait = FrameTask.WaitKind.While; t.predicate = w.Predicate; return;
                case WaitForEndOfFrame: t.wait = FrameTask.WaitKind.EndOfFrame; return;
                case WaitForFixedUpdate: t.wait = FrameTask.WaitKind.FixedUpdate; return;
                case FrameTask other:
                    if (other.IsDone) continue; // finished already: go on at once
                    t.wait = FrameTask.WaitKind.Task; t.awaited = other; return;
                case IEnumerator nested:
                    t.stack.Push(nested); continue; // nested routines run at once, like a call
                // Yielding 3, say, leaves 3 in Current for the driver to read and resumes on the
                // next frame.
                default:
                    t.wait = FrameTask.WaitKind.NextFrame; return; // a value: one frame
            }
        }
    }

    /// <summary>
    /// Ends a task that ran out or threw. Unlike Stop it leaves WasStopped false.
    /// </summary>
    void Finish(FrameTask t)
    {
        if (t.IsDone) return;
        t.IsDone = true;
        t.stack.Clear();
        if (t.host != null) t.host.taskCount--;
        removedCount++;
    }

    internal enum Phase { FixedUpdate, Update, EndOfFrame }
}
