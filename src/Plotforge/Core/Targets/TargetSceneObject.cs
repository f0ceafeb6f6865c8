/*
 * Turns a configured choice into a scene object through GetSceneObject, which the transform and
 * component getters call afresh each time, so their results follow the current hooks and variable
 * values. Separately, it can watch the chosen variable: StartListeningVariableChanges registers a
 * private handler with VariablesManager.events, and that handler raises eventChangeVariable until
 * StopListeningVariableChanges removes it. Both listening methods work out what to register or
 * remove from the current fields and the invoker, so these must match between the two calls.
 */
using Platform;
using Plotforge.Core.Hooks;
using Plotforge.Variables;

namespace Plotforge.Core;

/// <summary>
/// A designer's choice of scene object — the player, the camera, the invoker, a fixed object, or the
/// object held in a local, list or global variable — resolved against the invoker at the moment of
/// use. Anything missing resolves to none, silently.
/// </summary>
public sealed class TargetSceneObject
{
    /// <summary>
    /// The numbers differ from TargetPosition.Target and TargetDirection.Target, where 4 to 7 mean
    /// other choices, so convert by name and not by cast: 5 is ListVariable here but LocalVariable
    /// there.
    /// </summary>
    public enum Target { Player = 0, Camera = 1, Invoker = 2, SceneObject = 3, LocalVariable = 4, ListVariable = 5, GlobalVariable = 6 }

    /// <summary>
    /// Also used by the ToString methods of TargetPosition and TargetDirection, so a change alters
    /// their text too.
    /// </summary>
    public const string NAME_LOCAL = "local[{0}]";
    public const string NAME_GLOBAL = "global[{0}]";

    public Target target = Target.SceneObject;
    public GameObject? sceneObject;
    public HelperGlobalVariable global = new();
    public HelperLocalVariable local = new();
    public HelperGetListVariable list = new();
    /// <summary>Raised (no argument) on each change of the referenced variable while listening.</summary>
    public EditorEvent eventChangeVariable = new();

    /// <summary>
    /// Created on the first listen of its kind and then reused, so removal passes the delegate that
    /// was registered. Null means that kind was not listened to, and stopping skips it.
    /// </summary>
    Action<string>? onVariable;
    Action<int, AnyValue, AnyValue>? onList;

    public TargetSceneObject() { }
    public TargetSceneObject(Target target) { this.target = target; }

    /// <summary>
    /// The invoker matters only for the Invoker and variable choices; the others ignore it.
    /// </summary>
    public GameObject? GetSceneObject(GameObject? invoker)
    {
        switch (target)
        {
            case Target.Player: return HookPlayer.Instance is { } p ? p.GameObject : null;
            case Target.Camera: return HookCamera.Instance is { } c ? c.GameObject : null;
            case Target.Invoker: return invoker == null ? null : invoker;
            case Target.SceneObject: return sceneObject == null ? null : sceneObject;
            // A helper field set to null is replaced by a default one, which then stays in the
            // field.
            case Target.LocalVariable: return (local ??= new()).Get(invoker).AsSceneObject;
            case Target.ListVariable: return (list ??= new()).Get(invoker).AsSceneObject;
            case Target.GlobalVariable: return (global ??= new()).Get(invoker).AsSceneObject;
            default: return null;
        }
    }

    public Transform? GetTransform(GameObject? invoker) => GetSceneObject(invoker)?.Transform;

    public Component? GetComponent(GameObject? invoker, Type type) => GetSceneObject(invoker)?.GetComponent(type);
    public T? GetComponent<T>(GameObject? invoker) where T : class => GetSceneObject(invoker)?.GetComponent<T>();
    public T? GetComponentInChildren<T>(GameObject? invoker) where T : class => GetSceneObject(invoker)?.GetComponentInChildren<T>();
    /// <summary>
    /// Gives an empty array when no object resolves, so callers can loop without a null check.
    /// </summary>
    public T[] GetComponentsInChildren<T>(GameObject? invoker) where T : class => GetSceneObject(invoker)?.GetComponentsInChildren<T>() ?? Array.Empty<T>();

    /// <summary>Raises <see cref="eventChangeVariable"/> on every change of the referenced variable (variable targets only).</summary>
    public void StartListeningVariableChanges(GameObject? invoker)
    {
        var events = VariablesManager.events;
        switch (target)
        {
            // A local variable is watched by owner object and name, a global by name alone, and a
            // list by owner for changes at any index. Owner and name are taken at this moment;
            // later edits to the fields do not move the registration.
            case Target.LocalVariable: events.SetOnChangeLocal(onVariable ??= OnVariableChanged, local.GetSceneObject(invoker), local.name); break;
            case Target.GlobalVariable: events.SetOnChangeGlobal(onVariable ??= OnVariableChanged, global.name); break;
            case Target.ListVariable: events.StartListenListAny(onList ??= OnListChanged, list.GetSceneObject(invoker)); break;
        }
    }

    public void StopListeningVariableChanges(GameObject? invoker)
    {
        var events = VariablesManager.events;
        // Call this before changing the target, the variable name or the owner: after a rename
        // from "a" to "b", removal would be requested for "b", not for the registered "a".
        switch (target)
        {
            case Target.LocalVariable: if (onVariable != null) events.RemoveChangeLocal(onVariable, local.GetSceneObject(invoker), local.name); break;
            case Target.GlobalVariable: if (onVariable != null) events.RemoveChangeGlobal(onVariable, global.name); break;
            case Target.ListVariable: if (onList != null) events.StopListenListAny(onList, list.GetSceneObject(invoker)); break;
        }
    }

    /// <summary>
    /// The name is dropped, as are the list handler's index and values, so subscribers call
    /// GetSceneObject again to learn the new object.
    /// </summary>
    void OnVariableChanged(string name) => eventChangeVariable?.Invoke();
    void OnListChanged(int index, AnyValue previous, AnyValue next) => eventChangeVariable?.Invoke();

    public override string ToString() => target switch
    {
        Target.Player => "Player",
        Target.Camera => "Camera",
        Target.Invoker => "Invoker",
        Target.SceneObject => sceneObject == null ? "(none)" : sceneObject.Name,
        Target.LocalVariable => string.Format(NAME_LOCAL, local?.name),
        Target.GlobalVariable => string.Format(NAME_GLOBAL, global?.name),
        Target.ListVariable => list?.ToString() ?? "(unknown)",
        _ => "(unknown)",
    };
}
