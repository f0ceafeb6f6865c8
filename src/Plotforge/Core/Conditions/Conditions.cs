using System.Collections;
using Platform;
using Plotforge.Variables;

namespace Plotforge.Core;

/// <summary>One branch: a conditions list and the actions to run when it passes.</summary>
public class Clause : Component
{
    public string description = "Clause";
    public IConditionsList? conditionsList;
    public Actions? actions;
    public bool isExpanded;
    public EditorEvent onCheckConditions = new();
    public EditorEvent onExecuteActions = new();

    /// <summary>Raises <see cref="onCheckConditions"/>, then tests the list (a clause without a list passes, like an empty list).</summary>
    public virtual bool CheckConditions(GameObject? target, object?[]? parameters)
    {
        onCheckConditions.Invoke();
        return conditionsList == null || conditionsList.Check(target, parameters);
    }

    /// <summary>Starts the actions through <see cref="Actions.Execute(GameObject, object[])"/> (which may refuse a busy or blocked run).</summary>
    public virtual void ExecuteActions(GameObject? target, object?[]? parameters)
    {
        if (actions == null) return;
        onExecuteActions.Invoke();
        actions.Execute(target, parameters);
    }
}

/// <summary>
/// Branching: runs the actions of the first clause whose conditions pass (later clauses are not
/// tested), or the default actions when none passes. A passing clause without actions ends the
/// interaction without running the defaults.
/// </summary>
public class Conditions : Component
{
    public Clause?[] clauses = Array.Empty<Clause?>();
    public Actions? defaultActions;
    public EditorEvent onInteract = new();

    static readonly object?[] NoParameters = Array.Empty<object?>();

    public virtual void Interact() => Interact(null, NoParameters);

    public virtual void Interact(GameObject? target, object?[]? parameters)
    {
        onInteract.Invoke();
        if (clauses != null)
        {
            for (int i = 0; i < clauses.Length; i++)
            {
                var clause = clauses[i];
                if (clause == null) continue;
                if (clause.CheckConditions(target, parameters))
                {
                    clause.ExecuteActions(target, parameters);
                    return;
                }
            }
        }
        if (defaultActions != null) defaultActions.Execute(target, NoParameters);
    }

    /// <summary>The waiting form: evaluates, runs the chosen list directly (no busy check, flag or events) and waits for it.</summary>
    public virtual IEnumerator InteractTask(GameObject? target)
    {
        Actions? chosen = null;
        bool matched = false;
        if (clauses != null)
        {
            for (int i = 0; i < clauses.Length && !matched; i++)
            {
                var clause = clauses[i];
                if (clause == null) continue;
                if (clause.CheckConditions(target, NoParameters)) { matched = true; chosen = clause.actions; }
            }
        }
        if (!matched) chosen = defaultActions;
        if (chosen == null) yield break;
        var list = chosen.EnsureList();
        var host = TasksManager.Instance;
        if (list == null || host == null) yield break;
        yield return host.StartTask(list.ExecuteTask(target, null, NoParameters));
    }
}

/// <summary>Asks a <see cref="Conditions"/> component to interact; with <see cref="waitToFinish"/> the list waits for the chosen actions.</summary>
public class ActionConditions : IAction
{
    public enum Source { Conditions = 0, Variable = 1 }

    public Source source = Source.Conditions;
    public Conditions? conditions;
    public VariableProperty variable = new(Variable.VarType.LocalVariable);
    public bool waitToFinish;

    static readonly object?[] NoParameters = Array.Empty<object?>();

    Conditions? Resolve(GameObject? target)
    {
        switch (source)
        {
            case Source.Conditions: return conditions;
            case Source.Variable:
                var go = (variable ??= new VariableProperty(Variable.VarType.LocalVariable)).Get(target).AsSceneObject;
                return go == null ? null : go.GetComponent<Conditions>();
            default: return null;
        }
    }

    public override bool InstantExecute(GameObject? target, IAction[] actions, int index)
    {
        if (waitToFinish) return false;
        var resolved = Resolve(target);
        if (resolved != null) resolved.Interact(target, NoParameters);
        return true;
    }

    public override IEnumerator Execute(GameObject? target, IAction[] actions, int index)
    {
        var resolved = Resolve(target);
        var host = TasksManager.Instance;
        if (resolved != null && host != null) yield return host.StartTask(resolved.InteractTask(target));
        yield return Result.Next;
    }
}
