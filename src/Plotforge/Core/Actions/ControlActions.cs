using System.Collections;
using Platform;
using Plotforge.Variables;

namespace Plotforge.Core;

/// <summary>Waits <see cref="waitTime"/> seconds of scaled game time (held while the time scale is 0); a 0-second wait still takes a frame.</summary>
public class ActionWait : IAction
{
    public float waitTime;
    bool forceStop;
    float stopTime;
    WaitUntil? wait;

    public override IEnumerator Execute(GameObject? target, IAction[] actions, int index)
    {
        forceStop = false;
        stopTime = Time.GameTime + waitTime;
        yield return wait ??= new WaitUntil(Done);
        yield return Result.Next;
    }

    bool Done() => forceStop || Time.GameTime > stopTime;

    public override void Stop() => forceStop = true;
}

/// <summary>Yields the smallest integer, so the list restarts at index 0 one frame later; placed last it loops the list.</summary>
public class ActionRestartActions : IAction
{
    public override IEnumerator Execute(GameObject? target, IAction[] actions, int index)
    {
        yield return Result.Restart;
    }
}

/// <summary>
/// Starts another <see cref="Actions"/> component's list directly (no busy check, blocking flag,
/// events or destroy-after-finish) and, with <see cref="waitToFinish"/>, waits until that run has
/// completed, the component is gone, or this action is stopped (which stops the other list too).
/// </summary>
public class ActionActions : IAction
{
    public enum Source { Actions = 0, Variable = 1 }

    public Source source = Source.Actions;
    public Actions? actions;
    public VariableProperty variable = new(Variable.VarType.LocalVariable);
    public bool waitToFinish;

    bool actionsComplete;
    bool forceStop;
    Actions? running;
    WaitUntil? wait;
    Action? completeCallback;

    static readonly object?[] NoParameters = Array.Empty<object?>();

    public override IEnumerator Execute(GameObject? target, IAction[] list, int index)
    {
        var resolved = Resolve(target);
        if (resolved == null) { yield return Result.Next; yield break; }
        var resolvedList = resolved.EnsureList();
        if (resolvedList == null) { yield return Result.Next; yield break; }

        actionsComplete = false;
        forceStop = false;
        running = resolved;
        resolvedList.Execute(target, completeCallback ??= OnCompleteActions, NoParameters);
        if (waitToFinish) yield return wait ??= new WaitUntil(Finished);
        running = null;
        yield return Result.Next;
    }

    Actions? Resolve(GameObject? target)
    {
        switch (source)
        {
            case Source.Actions: return actions;
            case Source.Variable:
                var go = (variable ??= new VariableProperty(Variable.VarType.LocalVariable)).Get(target).AsSceneObject;
                return go == null ? null : go.GetComponent<Actions>();
            default: return null;
        }
    }

    bool Finished()
    {
        if (running == null) return true;
        if (forceStop)
        {
            running.actionsList?.Stop();
            return true;
        }
        return actionsComplete;
    }

    public void OnCompleteActions() => actionsComplete = true;

    public override void Stop() => forceStop = true;
}

/// <summary>Cancels (or, with <see cref="stopImmidiately"/>, stops) another <see cref="Actions"/> component's run; may target its own list.</summary>
public class ActionCancelActions : IAction
{
    public enum Source { Actions = 0, Variable = 1 }

    public Source source = Source.Actions;
    public Actions? actions;
    public VariableProperty variable = new(Variable.VarType.LocalVariable);
    public bool stopImmidiately;

    public override bool InstantExecute(GameObject? target, IAction[] list, int index)
    {
        Actions? resolved = null;
        switch (source)
        {
            case Source.Actions: resolved = actions; break;
            case Source.Variable:
                var go = (variable ??= new VariableProperty(Variable.VarType.LocalVariable)).Get(target).AsSceneObject;
                resolved = go == null ? null : go.GetComponentInChildren<Actions>(true);
                break;
        }
        if (resolved == null || resolved.actionsList == null) return true;
        if (stopImmidiately) resolved.Stop();
        else resolved.actionsList.Cancel();
        return true;
    }
}
