using Platform;

namespace Plotforge.Core;

/// <summary>
/// Base of every condition: answers true or false for an invoker. A concrete condition overrides
/// the most specific <c>Check</c> it needs; lists always call <see cref="Check(GameObject, object[])"/>.
/// </summary>
public abstract class ICondition : Component
{
    public virtual bool Check() => true;
    public virtual bool Check(GameObject? target) => Check();
    public virtual bool Check(GameObject? target, object?[] parameters) => Check(target);
}

/// <summary>An array of conditions that passes when all pass (empty entries pass; the first false stops the checks).</summary>
public class IConditionsList : Component
{
    public ICondition?[] conditions = Array.Empty<ICondition?>();

    static readonly object?[] NoParameters = Array.Empty<object?>();

    public bool Check(GameObject? invoker, object?[]? parameters)
    {
        if (conditions == null) return true;
        parameters ??= NoParameters;
        for (int i = 0; i < conditions.Length; i++)
        {
            var c = conditions[i];
            if (c == null) continue;
            if (!c.Check(invoker, parameters)) return false;
        }
        return true;
    }
}

/// <summary>Answers <see cref="satisfied"/>.</summary>
public class ConditionSimple : ICondition
{
    public bool satisfied = true;
    public override bool Check() => satisfied;
}

/// <summary>Answers from a repeating pattern, one step per check; the position is never reset.</summary>
public class ConditionPattern : ICondition
{
    public enum Value { True = 0, False = 1 }

    public List<Value> pattern = new() { Value.True, Value.False };
    int patternIndex;

    public override bool Check()
    {
        if (pattern == null || pattern.Count == 0) return false;
        if (patternIndex >= pattern.Count) patternIndex = 0; // the pattern was shortened since
        var v = pattern[patternIndex];
        patternIndex++;
        if (patternIndex >= pattern.Count) patternIndex = 0;
        return v == Value.True;
    }
}
