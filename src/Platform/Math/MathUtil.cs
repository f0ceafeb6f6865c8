/*
 * Stateless float, vector and quaternion helpers that take and return angles in degrees and
 * convert to radians inside. The SmoothDamp family keeps its only memory in the caller's velocity,
 * which must be passed back unchanged on each step and not shared between values. Angle smoothing
 * reduces to the scalar version through DeltaAngle. FromEuler and ToEuler share one axis order and
 * must change together, and many helpers return a fixed result for degenerate input where a
 * division would give NaN.
 */
using System.Numerics;

namespace Platform;

/// <summary>Angle, rotation and smoothing helpers shared by every layer.</summary>
public static class MathUtil
{
    public const float Deg2Rad = MathF.PI / 180f;
    public const float Rad2Deg = 180f / MathF.PI;
    /// <summary>
    /// The smallest positive float, far too small to serve as a tolerance by itself: 1f + Epsilon
    /// is still 1f.
    /// </summary>
    public const float Epsilon = 1.401298E-45f;

    public static bool IsFinite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);
    public static bool IsFinite(Quaternion q) => float.IsFinite(q.X) && float.IsFinite(q.Y) && float.IsFinite(q.Z) && float.IsFinite(q.W);

    /// <summary>|a − b| &lt; max(1e-6 · max(|a|,|b|), 8 · smallest float).</summary>
    public static bool Approximately(float a, float b) => MathF.Abs(b - a) < MathF.Max(1E-06f * MathF.Max(MathF.Abs(a), MathF.Abs(b)), Epsilon * 8f);

    public static float Clamp01(float v) => v < 0 ? 0 : v > 1 ? 1 : v;
    public static float Lerp(float a, float b, float t) => a + (b - a) * Clamp01(t);
    public static float LerpUnclamped(float a, float b, float t) => a + (b - a) * t;
    /// <summary>
    /// Also works for a falling range: (20, 10, 15) gives -5 / -10 = 0.5. Equal ends give 0 rather
    /// than a division by zero.
    /// </summary>
    public static float InverseLerp(float a, float b, float v) => a != b ? Clamp01((v - a) / (b - a)) : 0f;
    /// <summary>
    /// Lands exactly on t once it is within maxDelta: with a step of 3 towards 10, 0 goes to 3, but
    /// 8 goes to 10.
    /// </summary>
    public static float MoveTowards(float c, float t, float maxDelta) => MathF.Abs(t - c) <= maxDelta ? t : c + MathF.Sign(t - c) * maxDelta;
    /// <summary>
    /// Floor makes negatives wrap upwards: (-30, 360) gives -30 + 360 = 330. The clamp absorbs
    /// rounding, so the result can equal length. A negative length makes Math.Clamp throw.
    /// </summary>
    public static float Repeat(float t, float length) => Math.Clamp(t - MathF.Floor(t / length) * length, 0f, length);
    /// <summary>
    /// Shortest signed turn, above -180 and up to 180: 350 to 10 gives 20, and 10 to 350 gives 340
    /// - 360 = -20.
    /// </summary>
    public static float DeltaAngle(float current, float target) { float d = Repeat(target - current, 360f); if (d > 180f) d -= 360f; return d; }
    /// <summary>
    /// The result is not wrapped: halfway from 350 to 10 is 360.
    /// </summary>
    public static float LerpAngle(float a, float b, float t) => a + DeltaAngle(a, b) * Clamp01(t);
    public static float SmoothStep(float from, float to, float t) { t = Clamp01(t); t = -2f * t * t * t + 3f * t * t; return to * t + from * (1f - t); }

    /// <summary>Critically damped smoothing towards a target; never overshoots.</summary>
    public static float SmoothDamp(float current, float target, ref float velocity, float smoothTime, float maxSpeed, float deltaTime)
    {
        // Keeps omega finite when smoothTime is zero or negative.
        smoothTime = MathF.Max(0.0001f, smoothTime);
        float omega = 2f / smoothTime;
        float x = omega * deltaTime;
        // Cheap approximation of e^-x: for x = 1 it gives 1 / 2.715 = 0.3683 against 0.3679.
        float exp = 1f / (1f + x + 0.48f * x * x + 0.235f * x * x * x);
        float change = current - target;
        float originalTo = target;
        float maxChange = maxSpeed * smoothTime;
        // Limiting the distance is what limits the speed. The target then moves to match, so
        // originalTo must be saved beforehand for the overshoot test.
        change = Math.Clamp(change, -maxChange, maxChange);
        target = current - change;
        float temp = (velocity + omega * change) * deltaTime;
        velocity = (velocity - omega * temp) * exp;
        float output = target + (change + temp) * exp;
        // Both comparisons agree when the output has passed or reached the real target from the
        // side it started on; it then snaps to the target.
        if (originalTo - current > 0f == output > originalTo) { output = originalTo; velocity = (output - originalTo) / deltaTime; }
        return output;
    }
    public static float SmoothDamp(float current, float target, ref float velocity, float smoothTime, float deltaTime)
        => SmoothDamp(current, target, ref velocity, smoothTime, float.PositiveInfinity, deltaTime);

    /// <summary>
    /// Restates the target as the nearest equivalent angle, so 350 towards 10 aims at 370. The
    /// result may therefore leave 0 to 360.
    /// </summary>
    public static float SmoothDampAngle(float current, float target, ref float velocity, float smoothTime, float maxSpeed, float deltaTime)
        => SmoothDamp(current, current + DeltaAngle(current, target), ref velocity, smoothTime, maxSpeed, deltaTime);

    public static Vector3 SmoothDamp(Vector3 current, Vector3 target, ref Vector3 velocity, float smoothTime, float maxSpeed, float deltaTime)
    {
        smoothTime = MathF.Max(0.0001f, smoothTime);
        float omega = 2f / smoothTime;
        float x = omega * deltaTime;
        float exp = 1f / (1f + x + 0.48f * x * x + 0.235f * x * x * x);
        Vector3 change = current - target;
        Vector3 originalTo = target;
        float maxChange = maxSpeed * smoothTime;
        float sq = change.LengthSquared();
        // Scales by length rather than per component, which keeps the direction. An infinite
        // maxSpeed never enters this branch.
        if (sq > maxChange * maxChange) change = change / MathF.Sqrt(sq) * maxChange;
        target = current - change;
        Vector3 temp = (velocity + omega * change) * deltaTime;
        velocity = (velocity - omega * temp) * exp;
        Vector3 output = target + (change + temp) * exp;
        // A positive dot product means the output lies beyond the target along the direction of
        // travel.
        if (Vector3.Dot(originalTo - current, output - originalTo) > 0f) { output = originalTo; velocity = (output - originalTo) / deltaTime; }
        return output;
    }
    public static Vector3 SmoothDamp(Vector3 current, Vector3 target, ref Vector3 velocity, float smoothTime, float deltaTime)
        => SmoothDamp(current, target, ref velocity, smoothTime, float.PositiveInfinity, deltaTime);

    /// <summary>
    /// The zero-length test matters for a negative maxDelta, where the first test fails and d / len
    /// would be NaN.
    /// </summary>
    public static Vector3 MoveTowards(Vector3 c, Vector3 t, float maxDelta)
    { var d = t - c; float len = d.Length(); return len <= maxDelta || len == 0f ? t : c + d / len * maxDelta; }

    public static Vector3 ClampMagnitude(Vector3 v, float max) { float sq = v.LengthSquared(); return sq > max * max ? v / MathF.Sqrt(sq) * max : v; }
    /// <summary>
    /// Dividing by the squared length lets the normal have any length: (1, 2, 3) with normal (0, 2,
    /// 0) gives (1, 0, 3). A near-zero normal leaves v unchanged.
    /// </summary>
    public static Vector3 ProjectOnPlane(Vector3 v, Vector3 normal) { float sq = normal.LengthSquared(); return sq < 1e-12f ? v : v - normal * (Vector3.Dot(v, normal) / sq); }
    public static Vector3 NormalizeSafe(Vector3 v) { float l = v.Length(); return l > 1e-6f ? v / l : Vector3.Zero; }
    public static float Angle(Vector3 a, Vector3 b)
    {
        float d = MathF.Sqrt(a.LengthSquared() * b.LengthSquared());
        // Rounding can push the cosine slightly past 1, where Acos returns NaN; a zero-length
        // vector gives 0.
        return d < 1e-15f ? 0f : MathF.Acos(Math.Clamp(Vector3.Dot(a, b) / d, -1f, 1f)) * Rad2Deg;
    }
    /// <summary>
    /// Positive when axis points along from × to: X to Y about Z is 90, about -Z it is -90. A zero
    /// sign counts as positive, so opposite vectors give 180 instead of 0.
    /// </summary>
    public static float SignedAngle(Vector3 from, Vector3 to, Vector3 axis)
    { float a = Angle(from, to); float s = MathF.Sign(Vector3.Dot(axis, Vector3.Cross(from, to))); return a * (s == 0 ? 1 : s); }

    // ---- rotations ----------------------------------------------------------------
    /// <summary>Euler degrees (pitch X, yaw Y, roll Z) to a rotation: Z applied first, then X, then Y.</summary>
    public static Quaternion FromEuler(Vector3 deg)
    {
        var qx = Quaternion.CreateFromAxisAngle(Vector3.UnitX, deg.X * Deg2Rad);
        var qy = Quaternion.CreateFromAxisAngle(Vector3.UnitY, deg.Y * Deg2Rad);
        var qz = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, deg.Z * Deg2Rad);
        // The rightmost factor acts first. ToEuler's formulas hold only for this order.
        return Quaternion.Normalize(qy * qx * qz);
    }
    public static Quaternion FromEuler(float x, float y, float z) => FromEuler(new Vector3(x, y, z));

    /// <summary>Inverse of <see cref="FromEuler(Vector3)"/>; each angle in [0, 360).</summary>
    public static Vector3 ToEuler(Quaternion q)
    {
        // rotation matrix elements for q = qy*qx*qz (column-vector form)
        float x = q.X, y = q.Y, z = q.Z, w = q.W;
        float m21 = 2f * (y * z - w * x);          // -sin(pitch) lives here for this order
        float sinX = Math.Clamp(-m21, -1f, 1f);
        float pitch = MathF.Asin(sinX);
        float yaw, roll;
        // Within about a quarter degree of straight up or down, yaw and roll turn about the same
        // axis and cannot be told apart. The other branch puts the whole turn into yaw: (90, 50,
        // 20) reads back as about (90, 30, 0), the same rotation.
        if (MathF.Abs(sinX) < 0.99999f)
        {
            yaw = MathF.Atan2(2f * (x * z + w * y), 1f - 2f * (x * x + y * y));
            roll = MathF.Atan2(2f * (x * y + w * z), 1f - 2f * (x * x + z * z));
        }
        else
        {
            yaw = MathF.Atan2(-2f * (x * z - w * y), 1f - 2f * (y * y + z * z));
            roll = 0f;
        }
        return new Vector3(Wrap360(pitch * Rad2Deg), Wrap360(yaw * Rad2Deg), Wrap360(roll * Rad2Deg));
    }
    /// <summary>
    /// The remainder keeps the sign of a, so -390 becomes -30 and then 330.
    /// </summary>
    static float Wrap360(float a) { a %= 360f; if (a < 0) a += 360f; return a; }

    /// <summary>Rotation whose forward (+Z) is <paramref name="forward"/> and whose up is as close to <paramref name="up"/> as possible.</summary>
    public static Quaternion LookRotation(Vector3 forward, Vector3 up)
    {
        if (forward.LengthSquared() < 1e-12f) return Quaternion.Identity;
        var z = Vector3.Normalize(forward);
        var xAxis = Vector3.Cross(up, z);
        // An up that is zero or parallel to forward gives no side axis, so a world axis replaces
        // it: Y, or X when forward is nearly vertical.
        if (xAxis.LengthSquared() < 1e-12f) xAxis = Vector3.Cross(MathF.Abs(z.Y) < 0.99f ? Vector3.UnitY : Vector3.UnitX, z);
        xAxis = Vector3.Normalize(xAxis);
        var y = Vector3.Cross(z, xAxis);
        // System.Numerics multiplies row vectors, so the axes go in as rows; as columns they would
        // give the inverse rotation.
        var m = new Matrix4x4(xAxis.X, xAxis.Y, xAxis.Z, 0, y.X, y.Y, y.Z, 0, z.X, z.Y, z.Z, 0, 0, 0, 0, 1);
        return Quaternion.Normalize(Quaternion.CreateFromRotationMatrix(m));
    }
    public static Quaternion LookRotation(Vector3 forward) => LookRotation(forward, Vector3.UnitY);

    /// <summary>
    /// Both vectors need a non-zero length, since normalising zero gives NaN.
    /// </summary>
    public static Quaternion FromToRotation(Vector3 from, Vector3 to)
    {
        var a = Vector3.Normalize(from); var b = Vector3.Normalize(to);
        float d = Vector3.Dot(a, b);
        if (d > 0.999999f) return Quaternion.Identity;
        // Opposite vectors have a vanishing cross product and 1 + d near 0, so a half turn about
        // some perpendicular axis is used. X serves to find it unless a itself lies along X.
        if (d < -0.999999f)
        {
            var axis = Vector3.Cross(Vector3.UnitX, a);
            if (axis.LengthSquared() < 1e-6f) axis = Vector3.Cross(Vector3.UnitY, a);
            return Quaternion.CreateFromAxisAngle(Vector3.Normalize(axis), MathF.PI);
        }
        var c = Vector3.Cross(a, b);
        // The cross product has length sin θ and 1 + d is 1 + cos θ, which are in the ratio of sin
        // to cos of θ/2, so normalising yields the half-angle quaternion without trigonometry. For
        // X to Y, (0, 0, 1, 1) becomes (0, 0, 0.707, 0.707).
        return Quaternion.Normalize(new Quaternion(c, 1f + d));
    }

    public static Quaternion AngleAxis(float degrees, Vector3 axis) => Quaternion.CreateFromAxisAngle(Vector3.Normalize(axis), degrees * Deg2Rad);
    /// <summary>
    /// q and -q are the same rotation, hence the absolute dot product. Differences under about 0.16
    /// degrees read as 0.
    /// </summary>
    public static float Angle(Quaternion a, Quaternion b) { float d = MathF.Min(MathF.Abs(Quaternion.Dot(a, b)), 1f); return d > 0.999999f ? 0f : MathF.Acos(d) * 2f * Rad2Deg; }
    /// <summary>
    /// The zero case snaps to the target and avoids dividing by 0. For rotations 90 degrees apart
    /// and a limit of 30, the Slerp fraction is 1/3.
    /// </summary>
    public static Quaternion RotateTowards(Quaternion from, Quaternion to, float maxDegrees)
    { float a = Angle(from, to); return a == 0f ? to : Quaternion.Slerp(from, to, MathF.Min(1f, maxDegrees / a)); }
    public static Vector3 Rotate(Quaternion q, Vector3 v) => Vector3.Transform(v, q);
}
