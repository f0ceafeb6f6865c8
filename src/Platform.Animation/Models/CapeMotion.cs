using System.Numerics;

namespace Platform;

/// <summary>
/// Swings a chain of cape segments (children of the chest) behind a moving character: the first segment
/// hangs along gravity pushed back by the character's velocity, the others follow with a little lag and
/// flutter. Runs late in the frame, after the animation pose was written.
/// </summary>
public sealed class CapeMotion : Component
{
    public Transform[] Segments = Array.Empty<Transform>();
    /// <summary>Object whose movement drives the cape (the character root; this object when null).</summary>
    public Transform? Body;
    /// <summary>Seconds per metre: how strongly speed lifts the cape backwards.</summary>
    public float Drag = 0.3f;
    public float Flutter = 6f;

    Vector3 lastPos, velocity;
    bool hasLast;
    float[] bend = Array.Empty<float>();

    public override int ExecutionOrder => 900;

    protected override void LateUpdate()
    {
        var body = Body ?? Transform;
        float dt = Time.DeltaTime;
        var pos = body.Position;
        if (hasLast && dt > 1e-5f)
        {
            var v = (pos - lastPos) / dt;
            velocity = Vector3.Lerp(velocity, v, MathUtil.Clamp01(dt * 8f));
        }
        lastPos = pos; hasLast = true;
        if (Segments.Length == 0) return;
        if (bend.Length != Segments.Length) bend = new float[Segments.Length];

        var bodyRot = body.Rotation;
        var back = -Vector3.Transform(Vector3.UnitZ, bodyRot);
        // trailing direction: down plus the opposite of the motion
        var trail = -Vector3.UnitY - velocity * Drag;
        // never into the back: keep some of the body's backward direction
        if (Vector3.Dot(trail, back) < 0.15f) trail += back * (0.15f - Vector3.Dot(trail, back));
        trail = Vector3.Normalize(trail);
        var first = Segments[0];
        var bodyDown = Vector3.Transform(-Vector3.UnitY, bodyRot);
        first.Rotation = MathUtil.FromToRotation(bodyDown, trail) * bodyRot;

        float speed = velocity.Length();
        float t = Time.GameTime;
        for (int i = 1; i < Segments.Length; i++)
        {
            float target = MathF.Sin(t * (5f + speed * 0.6f) + i * 1.3f) * Flutter * (0.4f + MathF.Min(speed, 12f) * 0.12f) + i * 2f;
            bend[i] += (target - bend[i]) * MathUtil.Clamp01(dt * 10f);
            Segments[i].LocalRotation = MathUtil.FromEuler(bend[i], 0, 0);
        }
    }
}
