using Platform;
using Plotforge.Pool;

namespace Plotforge.Core;

/// <summary>Picks an instance of a template from the pool and places it at a target position and rotation (instant).</summary>
public class ActionInstantiatePool : IAction
{
    public TargetSceneObject template = new(TargetSceneObject.Target.SceneObject);
    public TargetPosition initLocation = new(TargetPosition.Target.Position);

    public override bool InstantExecute(GameObject? target, IAction[] actions, int index)
    {
        var source = (template ??= new()).GetSceneObject(target);
        if (source == null) return true;
        var instance = PoolManager.Instance?.Pick(source);
        if (instance == null) return true;
        initLocation ??= new();
        instance.Transform.SetPositionAndRotation(initLocation.GetPosition(target, Space.Self), initLocation.GetRotation(target));
        return true;
    }
}
