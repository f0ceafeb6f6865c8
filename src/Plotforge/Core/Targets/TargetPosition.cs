using System.Numerics;
using Platform;
using Plotforge.Core.Hooks;
using Plotforge.Variables;

namespace Plotforge.Core;

/// <summary>
/// A designer's choice of world position (and rotation), resolved against the invoker at the moment
/// of use. Offsets of the player, camera and transform kinds follow the caller's <see cref="Space"/>;
/// the invoker kind always adds its offset as a world vector; a fixed position and variable values
/// take no offset. Missing things fall back to the origin (positions) or the invoker's rotation.
/// </summary>
public sealed class TargetPosition
{
    public enum Target { Player = 0, Camera = 1, Invoker = 2, Transform = 3, Position = 4, LocalVariable = 5, GlobalVariable = 6, ListVariable = 7 }

    public Target target = Target.Position;
    public Vector3 offset;
    public Transform? targetTransform;
    public Vector3 targetPosition;
    public HelperLocalVariable local = new();
    public HelperGlobalVariable global = new();
    public HelperGetListVariable list = new();

    public TargetPosition() { }
    public TargetPosition(Target target) { this.target = target; }

    public Vector3 GetPosition(GameObject? invoker, Space offsetSpace = Space.World)
    {
        switch (target)
        {
            case Target.Player: return WithOffset(HookPlayer.Instance is { } p ? p.Transform : null, offset, offsetSpace);
            case Target.Camera: return WithOffset(HookCamera.Instance is { } c ? c.Transform : null, offset, offsetSpace);
            case Target.Invoker: return (invoker == null ? Vector3.Zero : invoker.Transform.Position) + offset;
            case Target.Transform: return WithOffset(targetTransform == null ? null : targetTransform, offset, offsetSpace);
            case Target.Position: return targetPosition;
            case Target.LocalVariable: return PointOf((local ??= new()).Get(invoker));
            case Target.GlobalVariable: return PointOf((global ??= new()).Get(invoker));
            case Target.ListVariable: return PointOf((list ??= new()).Get(invoker));
            default: return Vector3.Zero;
        }
    }

    public Quaternion GetRotation(GameObject? invoker)
    {
        switch (target)
        {
            case Target.Player:
                if (HookPlayer.Instance is { } p) return p.Transform.Rotation;
                break;
            case Target.Transform:
                if (targetTransform != null) return targetTransform.Rotation;
                break;
            case Target.LocalVariable:
            case Target.GlobalVariable:
            case Target.ListVariable:
                var held = VariableValue(invoker).AsSceneObject;
                if (held != null) return held.Transform.Rotation;
                break;
        }
        return invoker == null ? Quaternion.Identity : invoker.Transform.Rotation;
    }

    AnyValue VariableValue(GameObject? invoker) => target switch
    {
        Target.LocalVariable => (local ??= new()).Get(invoker),
        Target.GlobalVariable => (global ??= new()).Get(invoker),
        Target.ListVariable => (list ??= new()).Get(invoker),
        _ => AnyValue.Empty,
    };

    /// <summary>The transform's position plus the offset (rotated by it in self space); the origin without a transform.</summary>
    internal static Vector3 WithOffset(Transform? t, Vector3 offset, Space space)
    {
        if (t == null) return Vector3.Zero;
        return t.Position + (space == Space.Self ? Vector3.Transform(offset, t.Rotation) : offset);
    }

    /// <summary>A vector value as a point (a 2-vector with z = 0), a scene object's position, or the origin.</summary>
    internal static Vector3 PointOf(AnyValue v) => v.Kind switch
    {
        AnyKind.Vector3 or AnyKind.Vector2 => v.AsVector3,
        AnyKind.SceneObject => v.AsSceneObject is { } go ? go.Transform.Position : Vector3.Zero,
        _ => Vector3.Zero,
    };

    public override string ToString() => target switch
    {
        Target.Player => "Player",
        Target.Camera => "Camera",
        Target.Invoker => "Invoker",
        Target.Transform => targetTransform == null ? "(none)" : targetTransform.Name,
        Target.Position => AnyValue.Vec3(targetPosition).ToString(),
        Target.LocalVariable => string.Format(TargetSceneObject.NAME_LOCAL, local?.name),
        Target.GlobalVariable => string.Format(TargetSceneObject.NAME_GLOBAL, global?.name),
        Target.ListVariable => list?.ToString() ?? "(unknown)",
        _ => "(unknown)",
    };
}

/// <summary>
/// A designer's choice of direction from the invoker: its own forward, or towards the player, the
/// camera, a transform, a fixed point or a variable's point (offsets as for <see cref="TargetPosition"/>).
/// Always a unit vector, or zero when undefined.
/// </summary>
public sealed class TargetDirection
{
    public enum Target { Player = 0, Camera = 1, CurrentDirection = 2, Transform = 3, Point = 4, LocalVariable = 5, GlobalVariable = 6, ListVariable = 7 }

    public Target target = Target.CurrentDirection;
    public Vector3 offset;
    public Transform? targetTransform;
    public Vector3 targetPoint;
    public HelperLocalVariable local = new();
    public HelperGlobalVariable global = new();
    public HelperGetListVariable list = new();

    public TargetDirection() { }
    public TargetDirection(Target target) { this.target = target; }

    public Vector3 GetDirection(GameObject? invoker, Space offsetSpace = Space.World)
    {
        Vector3 from = invoker == null ? Vector3.Zero : invoker.Transform.Position;
        Vector3 point;
        switch (target)
        {
            case Target.CurrentDirection: return invoker == null ? Vector3.Zero : Normalized(invoker.Transform.Forward);
            case Target.Player:
                if (HookPlayer.Instance is not { } p) return Vector3.Zero;
                point = TargetPosition.WithOffset(p.Transform, offset, offsetSpace);
                break;
            case Target.Camera:
                if (HookCamera.Instance is not { } c) return Vector3.Zero;
                point = TargetPosition.WithOffset(c.Transform, offset, offsetSpace);
                break;
            case Target.Transform:
                if (targetTransform == null) return Vector3.Zero;
                point = TargetPosition.WithOffset(targetTransform, offset, offsetSpace);
                break;
            case Target.Point: point = targetPoint; break;
            case Target.LocalVariable: point = TargetPosition.PointOf((local ??= new()).Get(invoker)); break;
            case Target.GlobalVariable: point = TargetPosition.PointOf((global ??= new()).Get(invoker)); break;
            case Target.ListVariable: point = TargetPosition.PointOf((list ??= new()).Get(invoker)); break;
            default: return Vector3.Zero;
        }
        return Normalized(point - from);
    }

    static Vector3 Normalized(Vector3 v)
    {
        float len = v.Length();
        return len > 1e-6f && float.IsFinite(len) ? v / len : Vector3.Zero;
    }

    public override string ToString() => target switch
    {
        Target.Player => "Player",
        Target.Camera => "Camera",
        Target.CurrentDirection => "Current Direction",
        Target.Transform => targetTransform == null ? "(none)" : targetTransform.Name,
        Target.Point => AnyValue.Vec3(targetPoint).ToString(),
        Target.LocalVariable => string.Format(TargetSceneObject.NAME_LOCAL, local?.name),
        Target.GlobalVariable => string.Format(TargetSceneObject.NAME_GLOBAL, global?.name),
        Target.ListVariable => list?.ToString() ?? "(unknown)",
        _ => "(unknown)",
    };
}
