using System.Numerics;
using Platform;

/// <summary>
/// Nobody stands on a fighter. The hero's ground tests see only the environment, so feet resting on an enemy's
/// capsule (a head, a shoulder, a body lying on the street) would leave the hero hanging there, unable to walk or
/// jump. Both rigs ask <see cref="Under"/> each physics step while not grounded and, when it holds, move with
/// <see cref="Velocity"/>: the player steers as on the ground except toward the fighter, and slides off all the same.
/// </summary>
public static class SlideOffFighters
{
    /// <summary>The layers the rule covers: the enemies' (0 when the layer is not defined).</summary>
    public static int Mask(Engine engine)
    {
        int layer = engine.Layers.NameToLayer("Enemy");
        return layer >= 0 ? 1 << layer : 0;
    }

    /// <summary>True when a ray from the rig's capsule centre straight down (<paramref name="extentY"/> + 0.15) meets a
    /// fighter's collider; <paramref name="away"/> is then the flat direction from the fighter's axis to the rig.</summary>
    public static bool Under(Transform rig, CapsuleCollider? capsule, float extentY, int mask, out Vector3 away)
    {
        away = default;
        if (mask == 0) return false;
        Vector3 c = capsule != null ? capsule.Center : Vector3.Zero;
        var origin = rig.Position + c * 0.5f;
        if (!Physics.Raycast(origin, -Vector3.UnitY, out var hit, extentY + 0.15f, mask, QueryTriggerInteraction.Ignore)) return false;
        var d = rig.Position - AxisPointNearest(hit.Collider, rig.Position);
        d.Y = 0f;
        if (d.LengthSquared() < 1e-6f) { d = rig.Forward; d.Y = 0f; } // right on top: off to the front
        if (d.LengthSquared() < 1e-6f) d = Vector3.UnitX;
        away = Vector3.Normalize(d);
        return true;
    }

    /// <summary>The flat velocity on a fighter: <paramref name="wanted"/> without its part toward the fighter, plus the slide.</summary>
    public static Vector3 Velocity(Vector3 wanted, Vector3 away, float slideSpeed)
    {
        float toward = Vector3.Dot(wanted, away);
        return (toward < 0f ? wanted - away * toward : wanted) + away * slideSpeed;
    }

    /// <summary>The point of a capsule's axis segment nearest to <paramref name="p"/> (upright: straight below or
    /// above it; lying: across it, so the slide takes the short way off); the object's position for other shapes.</summary>
    static Vector3 AxisPointNearest(Collider collider, Vector3 p)
    {
        var t = collider.Transform;
        if (collider is not CapsuleCollider cap) return t.Position;
        var axis = cap.Direction switch { 0 => Vector3.UnitX, 2 => Vector3.UnitZ, _ => Vector3.UnitY };
        axis = Vector3.Normalize(Vector3.TransformNormal(axis, t.LocalToWorld));
        var centre = Vector3.Transform(cap.Center, t.LocalToWorld);
        float half = MathF.Max(0f, cap.Height * 0.5f - cap.Radius);
        float along = Math.Clamp(Vector3.Dot(p - centre, axis), -half, half);
        return centre + axis * along;
    }
}
