/*
 * Checks how a Conditions component picks one clause and runs its Actions, or falls back to its
 * default Actions, and how ActionConditions uses that choice as one step of another list. Run,
 * Clause and Simple build the components on objects of the test's own engine. A list built by Run
 * adds its label to the shared record when it executes, so the record shows which lists ran and in
 * what order. MakeActions, Wait and Dt come from ActionsTests through the static using. xUnit
 * makes a new instance of the class for each test, so the engine and the record start fresh.
 */
using Platform;
using Plotforge.Core;
using Plotforge.Variables;
using static Plotforge.Tests.ActionsTests;

namespace Plotforge.Tests;

/// <summary>Counts its checks and answers a fixed value.</summary>
public sealed class CountingCondition : ICondition
{
    public bool answer = true;
    public int checks;
    /// <summary>
    /// Counts before answering, so a count of 0 proves that the condition was never asked.
    /// </summary>
    public override bool Check(GameObject? target) { checks++; return answer; }
}

public sealed class RecordAction : IAction
{
    /// <summary>
    /// Belongs to the test and has to be assigned before the action executes: the null-forgiving
    /// operator below checks nothing, so a null list would throw.
    /// </summary>
    public List<string>? record;
    public string label = "";
    public override bool InstantExecute(GameObject? target, IAction[] actions, int index) { record!.Add(label); return true; }
}

/// <summary>Clauses, first match, short-circuit, patterns and ActionConditions.</summary>
public class ConditionsTests
{
    readonly Engine engine = new(6);
    readonly List<string> record = new();

    /// <summary>
    /// Builds a list on a new object of its own, without executing it. The recording action comes
    /// first, so the label is in the record before an extra action such as a Wait begins to hold
    /// the list.
    /// </summary>
    Actions Run(string label, params IAction[] extra)
    {
        var go = new GameObject(engine, label);
        var a = go.AddComponent<RecordAction>();
        a.record = record;
        a.label = label;
        return MakeActions(go, new IAction[] { a }.Concat(extra).ToArray());
    }

    /// <summary>
    /// Puts the clause and its conditions list on the host. Null actions give a clause that can
    /// pass but has nothing to run. The method shares its name with the component type: a call
    /// picks the method, a type argument picks the type.
    /// </summary>
    Clause Clause(GameObject host, Actions? actions, params ICondition[] conditions)
    {
        var c = host.AddComponent<Clause>();
        c.conditionsList = host.AddComponent<IConditionsList>();
        c.conditionsList.conditions = conditions;
        c.actions = actions;
        return c;
    }

    ConditionSimple Simple(GameObject host, bool value)
    {
        var c = host.AddComponent<ConditionSimple>();
        c.satisfied = value;
        return c;
    }

    [Fact]
    public void First_passing_clause_wins_and_later_clauses_are_not_tested()
    {
        var go = new GameObject(engine, "c");
        // Would pass if asked, so both its counter and the record would give away a search that
        // went on after the second clause.
        var third = go.AddComponent<CountingCondition>();
        var conditions = go.AddComponent<Conditions>();
        conditions.clauses = new[]
        {
            Clause(go, Run("no"), Simple(go, false)),
            Clause(go, Run("first"), Simple(go, true)),
            Clause(go, Run("second"), third),
        };
        conditions.defaultActions = Run("default");
        conditions.Interact();
        Assert.Equal(new[] { "first" }, record);
        Assert.Equal(0, third.checks);
    }

    [Fact]
    public void No_clauses_runs_the_defaults_and_a_passing_clause_without_actions_ends_it()
    {
        var go = new GameObject(engine, "c");
        var conditions = go.AddComponent<Conditions>();
        conditions.defaultActions = Run("default");
        conditions.Interact();
        Assert.Equal(new[] { "default" }, record);

        // The record still holds "default" from the first call. It keeps that single entry only if
        // the passing clause, even with nothing to run, stops the defaults from running again.
        conditions.clauses = new[] { Clause(go, null, Simple(go, true)) };
        conditions.Interact();
        Assert.Single(record);
    }

    [Fact]
    public void A_failing_first_condition_does_not_evaluate_the_second()
    {
        var go = new GameObject(engine, "c");
        // Serves as a probe because its answer depends on how often it has been asked: an
        // evaluation inside the list would move it on from its first position.
        var pattern = go.AddComponent<ConditionPattern>();
        var list = go.AddComponent<IConditionsList>();
        list.conditions = new ICondition?[] { Simple(go, false), pattern };
        Assert.False(list.Check(null, null));
        Assert.True(pattern.Check()); // still at its first position
        // A null entry is skipped rather than counted as a failure, and the empty list below
        // passes because nothing in it fails.
        list.conditions = new ICondition?[] { null, Simple(go, true) };
        Assert.True(list.Check(null, null));
        list.conditions = Array.Empty<ICondition?>();
        Assert.True(list.Check(null, null));
    }

    [Fact]
    public void Pattern_false_false_true_passes_every_third_check()
    {
        var go = new GameObject(engine, "c");
        var p = go.AddComponent<ConditionPattern>();
        p.pattern = new() { ConditionPattern.Value.False, ConditionPattern.Value.False, ConditionPattern.Value.True };
        // Nine checks cover the three-value pattern three times, which shows that the position
        // wraps round to the start after the last value.
        var results = Enumerable.Range(0, 9).Select(_ => p.Check()).ToArray();
        Assert.Equal(new[] { false, false, true, false, false, true, false, false, true }, results);
        // An emptied pattern answers false instead of reading a position that no longer exists.
        p.pattern.Clear();
        Assert.False(p.Check());
    }

    [Fact]
    public void Clause_events_and_the_invoker_reach_the_actions()
    {
        var go = new GameObject(engine, "c");
        var clause = Clause(go, Run("x"), Simple(go, true));
        int checks = 0, executes = 0;
        clause.onCheckConditions.AddListener(() => checks++);
        clause.onExecuteActions.AddListener(() => executes++);
        var conditions = go.AddComponent<Conditions>();
        conditions.clauses = new[] { clause };
        GameObject? seen = null;
        // Captures the target that the Actions receives, to show that the invoker given to
        // Interact travels through the clause down to its list.
        clause.actions!.onExecute.AddListener(t => seen = t);
        var invoker = new GameObject(engine, "invoker");
        conditions.Interact(invoker, null);
        Assert.Equal((1, 1), (checks, executes));
        Assert.Same(invoker, seen);
    }

    [Fact]
    public void Action_conditions_without_wait_goes_on_in_the_same_call()
    {
        var go = new GameObject(engine, "c");
        var conditions = go.AddComponent<Conditions>();
        // The Wait keeps the chosen list unfinished. No frame is advanced in this test, so "after"
        // can be recorded only if the outer list does not wait for it.
        conditions.defaultActions = Run("chosen", Wait(go, 0.1f));
        var ask = go.AddComponent<ActionConditions>();
        ask.conditions = conditions;
        var after = go.AddComponent<RecordAction>();
        after.record = record;
        after.label = "after";
        MakeActions(go, ask, after).Execute();
        Assert.Equal(new[] { "chosen", "after" }, record);
    }

    [Fact]
    public void Action_conditions_with_wait_holds_until_the_chosen_run_completes()
    {
        var go = new GameObject(engine, "c");
        var conditions = go.AddComponent<Conditions>();
        var chosen = Run("chosen", Wait(go, 0.2f));
        conditions.clauses = new[] { Clause(go, chosen, Simple(go, true)) };
        var ask = go.AddComponent<ActionConditions>();
        ask.conditions = conditions;
        ask.waitToFinish = true;
        var after = go.AddComponent<RecordAction>();
        after.record = record;
        after.label = "after";
        var outer = MakeActions(go, ask, after);
        int chosenFinish = 0;
        chosen.onFinish.AddListener(() => chosenFinish++);
        outer.Execute();
        Assert.Equal(new[] { "chosen" }, record);
        int frames = 0;
        // The cap of 100 frames ends the loop if the chosen list never finishes; the final record
        // check then fails instead of the test hanging.
        while (chosen.actionsList!.isExecuting && frames++ < 100)
        {
            engine.Frame(Dt);
            // Asked again after the frame, because the list may have finished during it, and from
            // then on "after" is allowed to appear.
            if (chosen.actionsList.isExecuting) Assert.Single(record);
        }
        // Spare frames give the outer list time to resume once the chosen list has ended.
        for (int i = 0; i < 4; i++) engine.Frame(Dt);
        Assert.Equal(new[] { "chosen", "after" }, record);
        Assert.Equal(0, chosenFinish); // the waiting form runs the list directly
    }

    [Fact]
    public void Action_conditions_from_a_variable_and_unresolved_sources_let_the_list_go_on()
    {
        var holder = new GameObject(engine, "holder");
        var conditions = holder.AddComponent<Conditions>();
        conditions.defaultActions = Run("from variable");
        var go = new GameObject(engine, "c");
        var locals = go.AddComponent<LocalVariables>();
        var def = go.AddComponent<MBVariable>();
        // The variable holds the object, not its Conditions, so the action has to look the
        // component up on the holder.
        def.variable = new Variable("branch", Variable.DataType.SceneObject, holder, true);
        locals.references = new[] { def };
        var ask = go.AddComponent<ActionConditions>();
        ask.source = ActionConditions.Source.Variable;
        ask.variable.local.targetType = HelperLocalVariable.Target.Invoker;
        ask.variable.local.name = "branch";
        var none = go.AddComponent<ActionConditions>(); // nothing set
        // Passing go makes it the invoker, so the lookup goes from its LocalVariables to "branch",
        // then to the holder and its default Actions. The action with nothing set stands first, so
        // the record also proves that it does not stop the list.
        MakeActions(go, none, ask).ExecuteWithTarget(go);
        Assert.Equal(new[] { "from variable" }, record);
    }
}
