using Platform;

namespace Plotforge.Variables;

/// <summary>
/// Finds local variables on a scene object (and, when asked, its active descendants). A name may be
/// a path "a/b": the second part is looked up on the scene object that the first variable holds.
/// Lookups walk the hierarchy in place and split paths without building strings.
/// </summary>
public static class LocalVariablesUtilities
{
    public static Variable? Get(GameObject? target, string? name, bool inChildren)
    {
        if (target == null || string.IsNullOrEmpty(name)) return null;
        int slash = name.IndexOf('/');
        if (slash < 0) return GetSingleVariable(target, name, inChildren);

        ReadOnlySpan<char> rest = name;
        var first = NextPart(ref rest);
        var current = GetSingleVariable(target, first, inChildren);
        while (current != null && !rest.IsEmpty)
        {
            var part = NextPart(ref rest);
            var holder = current.type == Variable.DataType.SceneObject ? current.Get().AsSceneObject : null;
            if (holder != null) current = GetSingleVariable(holder, part, inChildren);
        }
        return current;
    }

    static ReadOnlySpan<char> NextPart(ref ReadOnlySpan<char> rest)
    {
        int i = rest.IndexOf('/');
        if (i < 0) { var all = rest; rest = default; return all; }
        var part = rest[..i];
        rest = rest[(i + 1)..];
        return part;
    }

    /// <summary>The first local-variables component (engine component order) that has <paramref name="name"/>.</summary>
    public static LocalVariables? GetSingle(GameObject? target, string name, bool inChildren)
        => target == null ? null : FindOwner(target, name, inChildren, out _);

    /// <summary>The local-variables components (lists included) on the target, or on it and its active descendants.</summary>
    public static List<LocalVariables> GatherLocals(GameObject? target, bool inChildren)
    {
        var result = new List<LocalVariables>();
        if (target == null) return result;
        if (inChildren) target.GetComponentsInChildren(result);
        else target.GetComponents(result);
        return result;
    }

    static Variable? GetSingleVariable(GameObject target, ReadOnlySpan<char> name, bool inChildren)
    {
        FindOwner(target, name, inChildren, out var variable);
        return variable;
    }

    static LocalVariables? FindOwner(GameObject target, ReadOnlySpan<char> name, bool inChildren, out Variable? variable)
    {
        variable = null;
        if (inChildren && !target.ActiveInHierarchy) return null;
        var comps = target.Components;
        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i] is LocalVariables locals && !locals.IsDestroyed)
            {
                variable = locals is ListVariables ? null : locals.Get(name);
                if (variable != null) return locals;
            }
        }
        if (!inChildren) return null;
        var children = target.Transform.Children;
        for (int i = 0; i < children.Count; i++)
        {
            var found = FindOwner(children[i].GameObject, name, true, out variable);
            if (found != null) return found;
        }
        return null;
    }
}
