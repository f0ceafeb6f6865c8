using System.Numerics;

namespace Platform;

/// <summary>
/// Rigid-body interpolation (<see cref="Rigidbody.Interpolation"/>). Each step remembers the body's pose after the
/// previous and after the last step; once per frame, after the physics steps (<see cref="IAfterFixedSteps"/>), the
/// transform is set to the pose between them at <see cref="Time.FixedStepAlpha"/>, so an object stepped at 50 Hz
/// moves evenly in a 60-fps window. The simulation never sees that pose:
/// <list type="bullet">
/// <item>the write counts as synchronised (it is not taken for a move of the transform by game code);</item>
/// <item>at the start of the next frame (before Start and FixedUpdate) and before any step the transform gets the
///       body's real pose back, so FixedUpdate and the step read what they would read without interpolation;</item>
/// <item>what game code set on the transform since the drawn pose (position, rotation or both) is kept and teleports
///       the body at the next step, as without interpolation, and the interpolation restarts from there.</item>
/// </list>
/// Moves made outside the physics loop (Update, LateUpdate, coroutines; the transform or <see cref="Rigidbody.Position"/>)
/// are teleports: they restart the interpolation. Moves made in FixedUpdate are part of the step's motion and are
/// interpolated like it (turning toward the walking direction, for example).
/// </summary>
public sealed partial class PhysicsWorld : IAfterFixedSteps
{
    /// <summary>The body's pose after the previous and the last step are both its current pose (no blend from an old pose).</summary>
    internal void ResetInterpolation(Rigidbody rb)
    {
        var b = rb.body;
        var p = b != null ? Jx.V(b.Position) : rb.Transform.Position;
        var r = b != null ? Jx.Q(b.Orientation) : rb.Transform.Rotation;
        rb.prevPos = rb.currPos = p;
        rb.prevRot = rb.currRot = r;
        rb.interpReset = true;
        rb.frameVersion = rb.Transform.Version;
    }

    /// <summary>
    /// Puts the body's real pose back into a transform that shows an interpolated one. Parts of the pose that game code
    /// changed since (position or rotation) are kept; the body follows them at the next step (a teleport).
    /// </summary>
    internal void RestoreShownPose(Rigidbody rb)
    {
        if (!rb.interpShown) return;
        rb.interpShown = false;
        var b = rb.body;
        if (b == null) return;
        var t = rb.Transform;
        var realP = Jx.V(b.Position); var realR = Jx.Q(b.Orientation);
        if (t.Version == rb.shownVersion)
        {
            t.SetPositionAndRotation(realP, realR);
            rb.syncedVersion = t.Version;
        }
        else
        {
            var p = t.Position; var r = t.Rotation;
            if (p == rb.shownPos) p = realP;
            if (r == rb.shownRot) r = realR;
            t.SetPositionAndRotation(p, r);
            rb.interpReset = true; // syncedVersion stays behind: the step moves the body to what was set
        }
        rb.frameVersion = t.Version;
    }

    /// <summary>Frame start: real poses back, and moves made since the last drawn pose are noted as teleports.</summary>
    void BeginFrameInterpolation()
    {
        for (int i = 0; i < bodies.Count; i++)
        {
            var rb = bodies[i];
            if (rb.interpolation == RigidbodyInterpolation.None) continue;
            if (rb.interpShown) RestoreShownPose(rb);
            else if (rb.Transform.Version != rb.frameVersion) rb.interpReset = true;
        }
    }

    /// <summary>Before a step (after the bodies took their transforms' moves): the pose the step starts blending from.</summary>
    void BeginStepInterpolation()
    {
        for (int i = 0; i < bodies.Count; i++)
        {
            var rb = bodies[i];
            if (rb.interpolation == RigidbodyInterpolation.None) continue;
            if (!rb.interpReset) { rb.prevPos = rb.currPos; rb.prevRot = rb.currRot; continue; }
            var b = rb.body!;
            rb.prevPos = Jx.V(b.Position); rb.prevRot = Jx.Q(b.Orientation);
            rb.interpReset = false;
        }
    }

    void EndStepInterpolation()
    {
        for (int i = 0; i < bodies.Count; i++)
        {
            var rb = bodies[i];
            if (rb.interpolation == RigidbodyInterpolation.None) continue;
            var b = rb.body!;
            rb.currPos = Jx.V(b.Position); rb.currRot = Jx.Q(b.Orientation);
        }
    }

    /// <summary>After the frame's physics steps: interpolated bodies' transforms get the pose at <see cref="Time.FixedStepAlpha"/>.</summary>
    public void AfterFixedSteps(Engine e)
    {
        float a = e.Time.FixedStepAlpha;
        for (int i = 0; i < bodies.Count; i++)
        {
            var rb = bodies[i];
            if (rb.interpolation == RigidbodyInterpolation.None) continue;
            if (rb.interpShown) RestoreShownPose(rb);
            var t = rb.Transform;
            // a move of the transform not yet taken by a step is shown as set (a teleport waiting for the step)
            if (t.Version == rb.syncedVersion)
            {
                var p = Vector3.Lerp(rb.prevPos, rb.currPos, a);
                var r = Quaternion.Slerp(rb.prevRot, rb.currRot, a);
                if (MathUtil.IsFinite(p) && MathUtil.IsFinite(r) && (t.Position != p || t.Rotation != r))
                {
                    t.SetPositionAndRotation(p, r);
                    rb.shownPos = t.Position; rb.shownRot = t.Rotation;
                    rb.shownVersion = rb.syncedVersion = t.Version;
                    rb.interpShown = true;
                }
            }
            rb.frameVersion = t.Version;
        }
    }
}
