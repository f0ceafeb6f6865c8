using Platform;
using Plotforge.Core;
using Plotforge.Core.Hooks;

namespace Plotforge.Variables;

/// <summary>
/// Root of the references that name one variable and resolve it for an invoker at the moment of
/// use (nothing is cached). <see cref="allowTypesMask"/> is for editing tools only.
/// </summary>
public abstract class BaseHelperVariable
{
    public const int DEFAULT_MASK = -1;
    public int allowTypesMask = DEFAULT_MASK;

    public abstract AnyValue Get(GameObject? invoker);
    public abstract void Set(AnyValue value, GameObject? invoker);
    public virtual string ToStringValue(GameObject? invoker)
    {
        var v = Get(invoker);
        return v.IsEmpty ? "null" : v.ToString();
    }
    public abstract int GetDataType(GameObject? invoker);
}

/// <summary>A global variable by name (the invoker is ignored).</summary>
public sealed class HelperGlobalVariable : BaseHelperVariable
{
    public string name = "";

    // What the last lookup found, reused only while that manager is alive and its version, the
    // events registry and the name are all unchanged, so the result always equals a fresh lookup.
    // (A reference belongs to one component, hence to one engine: the manager it found stays its own.)
    GlobalVariablesManager? seenManager;
    int seenVersion, seenEventsVersion;
    string? seenName;
    Variable? seenVariable;
    VariablesEvents? seenEvents;
    Platform.EditorEvent<string>? seenEvent;

    Variable? Resolve()
    {
        var manager = seenManager;
        if (manager is null || manager.IsDestroyed || manager.variables is null)
        {
            manager = GlobalVariablesManager.Instance;
            if (manager is null) return null;
            manager.RequireInit(false);
        }
        else if (manager.Version == seenVersion && ReferenceEquals(name, seenName))
            return seenVariable;
        seenVariable = manager.Get(name);
        seenManager = manager;
        seenVersion = manager.Version;
        seenName = name;
        return seenVariable;
    }

    Platform.EditorEvent<string>? ChangeEvent()
    {
        var events = seenEvents;
        if (events is null || events.Version != seenEventsVersion || !ReferenceEquals(name, seenName))
        {
            events = VariablesManager.events;
            seenEvent = events.FindGlobal(name);
            seenEvents = events;
            seenEventsVersion = events.Version;
        }
        return seenEvent;
    }

    public override AnyValue Get(GameObject? invoker = null) => Resolve()?.Get() ?? AnyValue.Empty;

    /// <summary>Same as <see cref="VariablesManager.SetGlobal"/>: store, then raise the change event.</summary>
    public override void Set(AnyValue value, GameObject? invoker = null)
    {
        var v = Resolve();
        if (v == null) return;
        if (v.Update(value)) ChangeEvent()?.Invoke(name);
    }

    public override int GetDataType(GameObject? invoker = null) => VariablesManager.GetGlobalType(name, true);
    public override string ToString() => name;
}

/// <summary>A local variable (or slash path) on the player, the invoker or a given scene object; searched in its descendants too.</summary>
public sealed class HelperLocalVariable : BaseHelperVariable
{
    public enum Target { Player = 0, Invoker = 1, SceneObject = 2, SceneObjectPath = 3 }

    public string name = "";
    public Target targetType = Target.SceneObject;
    public GameObject? targetObject;

    public GameObject? GetSceneObject(GameObject? invoker) => targetType switch
    {
        Target.Player => HookPlayer.Instance ? HookPlayer.Instance!.GameObject : null,
        Target.Invoker => invoker,
        Target.SceneObject or Target.SceneObjectPath => targetObject,
        _ => null,
    };

    public override AnyValue Get(GameObject? invoker) => VariablesManager.GetLocal(GetSceneObject(invoker), name, true);
    public override void Set(AnyValue value, GameObject? invoker) => VariablesManager.SetLocal(GetSceneObject(invoker), name, value, true);
    public override int GetDataType(GameObject? invoker) => VariablesManager.GetLocalType(GetSceneObject(invoker), name, true);
    public override string ToString() => name;
}

/// <summary>A list-variables component on the player, the camera, the invoker or a given object (never on children).</summary>
public class HelperListVariable
{
    public enum Target { Player = 0, Camera = 1, Invoker = 2, SceneObject = 3 }

    public Target targetType = Target.SceneObject;
    public GameObject? targetObject;

    public ListVariables? GetListVariables(GameObject? invoker)
    {
        switch (targetType)
        {
            case Target.Player: return HookPlayer.Instance ? HookPlayer.Instance!.Get<ListVariables>() : null;
            case Target.Camera: return HookCamera.Instance ? HookCamera.Instance!.Get<ListVariables>() : null;
            case Target.Invoker: return invoker == null ? null : invoker.GetComponent<ListVariables>();
            case Target.SceneObject: return targetObject == null ? null : targetObject.GetComponent<ListVariables>();
            default: return null;
        }
    }

    public int GetDataType(GameObject? invoker)
    {
        var list = GetListVariables(invoker);
        return list == null ? 0 : (int)list.type;
    }

    public override string ToString() => targetType == Target.SceneObject
        ? (targetObject == null ? "(null)" : targetObject.Name)
        : targetType.ToString();
}

/// <summary>One element of a list, chosen by position or index. Writing inserts; it never overwrites.</summary>
public sealed class HelperGetListVariable : HelperListVariable
{
    public ListVariables.Position select = ListVariables.Position.First;
    public int index;

    public AnyValue Get(GameObject? invoker)
    {
        var list = GetListVariables(invoker);
        if (list == null) return AnyValue.Empty;
        return VariablesManager.GetListItem(list, select, index)?.Get() ?? AnyValue.Empty;
    }

    public void Set(AnyValue value, GameObject? invoker)
    {
        var list = GetListVariables(invoker);
        if (list != null) list.Push(value, select, index);
    }

    public GameObject? GetSceneObject(GameObject? invoker)
    {
        var list = GetListVariables(invoker);
        return list == null ? null : list.GameObject;
    }

    public string ToStringValue(GameObject? invoker)
    {
        var v = Get(invoker);
        return v.IsEmpty ? "null" : v.ToString();
    }

    public override string ToString() => $"list[{select}]";
}
