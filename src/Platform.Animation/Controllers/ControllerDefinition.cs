namespace Platform;

public enum AnimatorParameterType { Float = 1, Int = 3, Bool = 4, Trigger = 9 }

/// <summary>
/// The editable description of an animator controller: parameters, layers, states, transitions.
/// Built in code or read from JSON by <see cref="ControllerFile"/>; <see cref="AnimatorController.Compile"/>
/// turns it into the shared run-time form.
/// </summary>
public sealed class ControllerDefinition
{
    public string Name = "";
    public List<ParameterDefinition> Parameters = new();
    public List<LayerDefinition> Layers = new();

    public ControllerDefinition() { }
    public ControllerDefinition(string name) => Name = name;

    public ControllerDefinition Float(string name, float value = 0f) { Parameters.Add(new(name, AnimatorParameterType.Float, value)); return this; }
    public ControllerDefinition Int(string name, int value = 0) { Parameters.Add(new(name, AnimatorParameterType.Int, value)); return this; }
    public ControllerDefinition Bool(string name, bool value = false) { Parameters.Add(new(name, AnimatorParameterType.Bool, value ? 1 : 0)); return this; }
    public ControllerDefinition Trigger(string name) { Parameters.Add(new(name, AnimatorParameterType.Trigger, 0)); return this; }
    public LayerDefinition Layer(string name, float weight = 1f)
    {
        var l = new LayerDefinition { Name = name, Weight = weight };
        Layers.Add(l);
        return l;
    }
}

public sealed record ParameterDefinition(string Name, AnimatorParameterType Type, float Default);

public sealed class LayerDefinition
{
    public string Name = "Base";
    public float Weight = 1f;
    /// <summary>Bones this layer writes (empty = all).</summary>
    public List<HumanoidBone> Mask = new();
    /// <summary>Whether the after-animation (IK) pass runs for this layer; the base layer always has it.</summary>
    public bool IKPass;
    /// <summary>State entered at start (first state when empty).</summary>
    public string DefaultState = "";
    public List<StateDefinition> States = new();
    public List<TransitionDefinition> AnyState = new();

    public StateDefinition State(string name, string? clip = null)
    {
        var s = new StateDefinition { Name = name, Clip = clip };
        States.Add(s);
        if (DefaultState == "") DefaultState = name;
        return s;
    }
    public StateDefinition BlendState(string name, string parameter, params (string clip, float threshold)[] children)
    {
        var s = State(name);
        s.Blend = new BlendTreeDefinition { Parameter = parameter, Children = children.Select(c => new BlendChild(c.clip, c.threshold)).ToList() };
        return s;
    }
    public LayerDefinition FromAny(string to, float duration, params string[] when)
    {
        AnyState.Add(new TransitionDefinition { To = to, Duration = duration, When = when.ToList() });
        return this;
    }
}

public sealed class StateDefinition
{
    public string Name = "";
    /// <summary>Clip name in the animation library (null with a blend tree, or for an empty state).</summary>
    public string? Clip;
    public BlendTreeDefinition? Blend;
    public float Speed = 1f;
    /// <summary>Optional float parameter multiplying the speed.</summary>
    public string? SpeedParameter;
    /// <summary>A final state (death) is never left through any-state transitions.</summary>
    public bool Final;
    public List<TransitionDefinition> Transitions = new();

    /// <summary>Adds a transition; <paramref name="when"/> holds conditions such as "Run", "!Grounded", "Speed &gt; 0.1".</summary>
    public StateDefinition To(string to, float duration, params string[] when)
    {
        Transitions.Add(new TransitionDefinition { To = to, Duration = duration, When = when.ToList() });
        return this;
    }
    /// <summary>Adds a transition taken once the state's normalised time reaches <paramref name="exitTime"/> (and the conditions hold).</summary>
    public StateDefinition ToAfter(string to, float exitTime, float duration, params string[] when)
    {
        Transitions.Add(new TransitionDefinition { To = to, Duration = duration, HasExitTime = true, ExitTime = exitTime, When = when.ToList() });
        return this;
    }
}

public sealed class BlendTreeDefinition
{
    public string Parameter = "";
    public List<BlendChild> Children = new();
}

public sealed record BlendChild(string Clip, float Threshold, float Speed = 1f);

public sealed class TransitionDefinition
{
    public string To = "";
    /// <summary>Conditions, all of which must hold: "Name" (bool true / trigger set), "!Name", "Name &gt; 1.5", "Name &lt; 0.1", "Name == 2", "Name != 2".</summary>
    public List<string> When = new();
    public bool HasExitTime;
    /// <summary>Normalised time of the source state; below 1 it is checked once per loop.</summary>
    public float ExitTime = 1f;
    /// <summary>Cross-fade length in seconds.</summary>
    public float Duration = 0.1f;
    /// <summary>Normalised start time in the destination state.</summary>
    public float Offset;
    public bool CanTransitionToSelf;
}
