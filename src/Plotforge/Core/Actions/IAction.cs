using System.Collections;
using Platform;

namespace Plotforge.Core;

/// <summary>
/// Base of every action: one step of an action list (<see cref="IActionsList"/>), configured in the
/// scene and run only by a list.
///
/// Contract: an action that completes at once overrides <see cref="InstantExecute(GameObject, IAction[], int)"/>
/// and returns true. A waiting action returns false there (the default) and overrides
/// <see cref="Execute(GameObject, IAction[], int)"/>: its per-frame task may yield anything the
/// engine understands as a wait and must end by yielding an integer result — 0 goes on with the next
/// action, any other r moves the run by r (−1 repeats, a jump below 0 restarts, past the end ends).
/// <see cref="Stop"/> must make a running Execute task end soon and must not end the list itself.
/// </summary>
public abstract class IAction : Component
{
    /// <summary>Slot 1: runs the action at once; false means "not instant, call Execute".</summary>
    public virtual bool InstantExecute(GameObject? target, IAction[] actions, int index) => false;

    /// <summary>Slot 2: the form lists call; <paramref name="parameters"/> come unchanged from the list's caller.</summary>
    public virtual bool InstantExecute(GameObject? target, IAction[] actions, int index, object?[] parameters)
        => InstantExecute(target, actions, index);

    /// <summary>Slot 3: the waiting task; by default it yields the result 0 once.</summary>
    public virtual IEnumerator Execute(GameObject? target, IAction[] actions, int index)
    {
        yield return Result.Next;
    }

    /// <summary>Slot 4: the form lists call; by default runs slot 3 and yields each of its values.</summary>
    public virtual IEnumerator Execute(GameObject? target, IAction[] actions, int index, object?[] parameters)
        => Execute(target, actions, index);

    /// <summary>Slot 5: ask a running Execute task to end soon.</summary>
    public virtual void Stop() { }

    /// <summary>Boxed integer results, shared so that yielding a result allocates nothing.</summary>
    protected static class Result
    {
        public static readonly object Next = 0;
        public static readonly object Restart = int.MinValue;
    }
}
