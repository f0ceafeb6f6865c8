using Platform;

namespace Plotforge.Core;

/// <summary>
/// Owns an action list and is what triggers, clauses, buttons and events ask to run.
/// <see cref="Execute(GameObject, object[])"/> ignores a request while its list runs (no queue);
/// with <see cref="runInBackground"/> false the run is blocking: only one blocking run may exist in
/// the whole game at a time (<see cref="IS_BLOCKING_ACTION_RUNNING"/>), others are ignored.
/// The list component is created on the same object on demand.
/// </summary>
public class Actions : Component
{
    public IActionsList? actionsList;
    public bool runInBackground = true;
    public bool destroyAfterFinishing;
    public EditorEvent<GameObject?> onExecute = new();
    public EditorEvent onFinish = new();

    bool isDestroyed;
    bool holdsBlockingFlag; // this component's run set the flag and has not released it
    Action? finishCallback;

    sealed class BlockingState { public bool running; }
    static readonly EngineLocal<BlockingState> blocking = new();

    /// <summary>A blocking run is in progress somewhere in the game (one flag per running game).</summary>
    public static bool IS_BLOCKING_ACTION_RUNNING
    {
        get => blocking.Value.running;
        set => blocking.Value.running = value;
    }

    static readonly object?[] NoParameters = Array.Empty<object?>();

    protected override void Awake() => EnsureList();
    protected override void OnEnable() => EnsureList();

    /// <summary>The list, added to this object when missing.</summary>
    public IActionsList? EnsureList()
    {
        if (actionsList == null && !IsDestroyed) actionsList = GameObject.AddComponent<IActionsList>();
        return actionsList;
    }

    public virtual void Execute(GameObject? target, object?[]? parameters)
    {
        var list = EnsureList();
        if (list == null || list.isExecuting) return;
        if (!runInBackground)
        {
            if (IS_BLOCKING_ACTION_RUNNING) return;
            IS_BLOCKING_ACTION_RUNNING = true;
            holdsBlockingFlag = true;
        }
        onExecute.Invoke(target);
        list.Execute(target, finishCallback ??= OnFinish, parameters ?? NoParameters);
    }

    public virtual void Execute(object?[]? parameters) => Execute(null, parameters);
    public virtual void Execute() => Execute(null, NoParameters);
    public virtual void ExecuteWithTarget(GameObject? target) => Execute(target, NoParameters);

    /// <summary>The completion callback handed to the list.</summary>
    public virtual void OnFinish()
    {
        onFinish.Invoke();
        ReleaseBlockingFlag();
        if (destroyAfterFinishing && !isDestroyed && GameObject != null) Destroy(GameObject);
    }

    public virtual void Stop()
    {
        if (actionsList != null) actionsList.Stop();
    }

    protected override void OnDestroy()
    {
        isDestroyed = true;
        if (actionsList is not null && actionsList.isExecuting) ReleaseBlockingFlag();
    }

    // Only the run that set the flag clears it: a component destroyed mid-run releases it at once,
    // and its run's later finish must not clear the flag of another blocking run started since.
    void ReleaseBlockingFlag()
    {
        if (!holdsBlockingFlag) return;
        holdsBlockingFlag = false;
        IS_BLOCKING_ACTION_RUNNING = false;
    }
}
