using Platform;

namespace Plotforge.Variables;

/// <summary>One editor-defined variable on a scene object: an entry of a local or list component's references.</summary>
public class MBVariable : Component
{
    public Variable variable = new();
}

/// <summary>One editor-defined global variable (a data asset listed by <see cref="GlobalVariables"/>).</summary>
public class SOVariable
{
    public Variable variable = new();

    /// <summary>An independent copy (run-time changes never touch the stored asset).</summary>
    public SOVariable Copy()
    {
        var v = variable is null ? null : new Variable(variable) { tags = variable.tags };
        return new SOVariable { variable = v! };
    }
}

/// <summary>The data asset of all global variables.</summary>
public class GlobalVariables
{
    public SOVariable[] references = Array.Empty<SOVariable>();
}
