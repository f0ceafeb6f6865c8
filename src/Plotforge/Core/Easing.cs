/*
 * Turns a curve number and a progress value into an interpolated value for animation. GetEase is
 * the single entry point: it splits the number into a base curve and one of four shaping
 * functions, and each named function only calls it with a fixed type. The shapers take a start b,
 * a change c and a duration d, which GetEase sets to 1. Nothing is modified after static
 * initialisation, so calls need no order and share no changing state.
 */
namespace Plotforge.Core;

/// <summary>
/// Easing curves for tweens and camera motors: <see cref="GetEase"/> by <see cref="EaseType"/>, or one
/// function per curve, each taking (from, to, t) with t in [0, 1]. At t ≥ 1 every curve returns
/// <c>to</c> exactly, at t ≤ 0 <c>from</c>. Each family has In, Out, InOut and OutIn forms built from
/// one base curve f(t, d).
/// </summary>
public static class Easing
{
    /// <summary>Curve kinds; the integer values are stored in scenes.</summary>
    public enum EaseType
    {
        /// <summary>
        /// Position carries meaning here: after Linear, each family takes four consecutive values
        /// in the order In, Out, InOut, OutIn, and the families follow the order of the bases
        /// array. Inserting or reordering names would change both the stored numbers and the curve
        /// that each number selects.
        /// </summary>
        Linear = 0,
        QuadIn, QuadOut, QuadInOut, QuadOutIn,
        CubicIn, CubicOut, CubicInOut, CubicOutIn,
        QuartIn, QuartOut, QuartInOut, QuartOutIn,
        QuintIn, QuintOut, QuintInOut, QuintOutIn,
        SineIn, SineOut, SineInOut, SineOutIn,
        ExpoIn, ExpoOut, ExpoInOut, ExpoOutIn,
        CircIn, CircOut, CircInOut, CircOutIn,
        ElasticIn, ElasticOut, ElasticInOut, ElasticOutIn,
        BackIn, BackOut, BackInOut, BackOutIn,
        BounceIn, BounceOut, BounceInOut, BounceOutIn,
    }

    /// <summary>
    /// A base curve is the In shape only, rising from about 0 at t = 0 to 1 at t = d; the other
    /// three forms are derived from it.
    /// </summary>
    delegate float Curve(float t, float d);

    /// <summary>
    /// Indexed by family, so the order must match EaseType. The exponential entry gives 2^-10, not
    /// 0, at t = 0, and the circular one needs t no greater than d to keep the square root real;
    /// the shapers' end guards cover both.
    /// </summary>
    static readonly Curve[] bases =
    {
        static (t, d) => { float x = t / d; return x * x; },
        static (t, d) => { float x = t / d; return x * x * x; },
        static (t, d) => { float x = t / d; return x * x * x * x; },
        static (t, d) => { float x = t / d; return x * x * x * x * x; },
        static (t, d) => 1f - MathF.Cos(t / d * (MathF.PI / 2f)),
        static (t, d) => MathF.Pow(2f, 10f * (t / d - 1f)),
        static (t, d) => { float x = t / d; return 1f - MathF.Sqrt(1f - x * x); },
        Elastic,
        static (t, d) => { float x = t / d; return x * x * (2.70158f * x - 1.70158f); },
        Bounce,
    };

    /// <summary>
    /// A sine wave of period p = 0.3d under an exponentially growing envelope. The quarter-period
    /// shift s makes the wave peak at t = d, so the curve ends on 1. It swings below 0 on the way:
    /// with d = 1, t = 0.85 gives about -0.354.
    /// </summary>
    static float Elastic(float t, float d)
    {
        float p = d * 0.3f, s = p / 4f, y = t / d - 1f;
        return -(MathF.Pow(2f, 10f * y) * MathF.Sin((y * d - s) * (2f * MathF.PI) / p));
    }

    /// <summary>
    /// Computes the decaying bounce on reversed time u, then flips it with 1 - v to get the In
    /// shape. The four parabolas meet at v = 1, where the bounces touch: at u = 1/2.75 the first
    /// gives 1 and the second gives 0.25 + 0.75 = 1.
    /// </summary>
    static float Bounce(float t, float d)
    {
        float u = (d - t) / d, v;
        if (u < 1f / 2.75f) v = 7.5625f * u * u;
        else if (u < 2f / 2.75f) { u -= 1.5f / 2.75f; v = 7.5625f * u * u + 0.75f; }
        else if (u < 2.5f / 2.75f) { u -= 2.25f / 2.75f; v = 7.5625f * u * u + 0.9375f; }
        else { u -= 2.625f / 2.75f; v = 7.5625f * u * u + 0.984375f; }
        return 1f - v;
    }

    static float In(Curve f, float t, float b, float c, float d)
    {
        if (t >= d) return b + c;
        if (t <= 0f) return b;
        return b + c * f(t, d);
    }

    /// <summary>
    /// Runs the base curve backwards in time and subtracts it from the end value. For the quadratic
    /// curve from 0 to 10 at t = 0.25, f(0.75) = 0.5625, giving 10 - 5.625 = 4.375.
    /// </summary>
    static float Out(Curve f, float t, float b, float c, float d)
    {
        if (t >= d) return b + c;
        if (t <= 0f) return b;
        return b + c - c * f(d - t, d);
    }

    static float InOut(Curve f, float t, float b, float c, float d)
    {
        if (t >= d) return b + c;
        if (t <= 0f) return b;
        // Each half runs at double speed over half the change. Quadratic from 0 to 10 gives 1.25
        // at t = 0.25 and 8.75 at t = 0.75; at t = 0.5 the Out half starts at 0 and returns the
        // midpoint, 5.
        return t < d / 2f ? In(f, 2f * t, b, c / 2f, d) : Out(f, 2f * t - d, b + c / 2f, c / 2f, d);
    }

    static float OutIn(Curve f, float t, float b, float c, float d)
    {
        if (t >= d) return b + c;
        if (t <= 0f) return b;
        // With the halves swapped, the curve slows towards the midpoint and then speeds up:
        // quadratic from 0 to 10 gives 3.75 at t = 0.25 and 6.25 at t = 0.75.
        return t < d / 2f ? Out(f, 2f * t, b, c / 2f, d) : In(f, 2f * t - d, b + c / 2f, c / 2f, d);
    }

    /// <summary>
    /// Kept out of bases because Linear has a single form and would break the four-per-family
    /// indexing.
    /// </summary>
    static readonly Curve linear = static (t, d) => t / d;

    /// <summary>The value of curve <paramref name="type"/> between <paramref name="from"/> and <paramref name="to"/> at <paramref name="t"/>; 0 for an unknown type.</summary>
    public static float GetEase(EaseType type, float from, float to, float t)
    {
        int k = (int)type;
        if (k == 0) return In(linear, t, from, to - from, 1f);
        // Also keeps the index below within bases: 40 is BounceOutIn, the last value. A new family
        // needs four enum names, a bases entry and a higher limit here.
        if (k < 0 || k > 40) return 0f;
        // For example, CubicOut is 6: (6 - 1) / 4 = 1 selects the cubic curve and (6 - 1) % 4 = 1
        // selects Out.
        var f = bases[(k - 1) / 4];
        float c = to - from;
        return ((k - 1) % 4) switch
        {
            0 => In(f, t, from, c, 1f),
            1 => Out(f, t, from, c, 1f),
            2 => InOut(f, t, from, c, 1f),
            _ => OutIn(f, t, from, c, 1f),
        };
    }

    public static float Linear(float from, float to, float t) => GetEase(EaseType.Linear, from, to, t);
    public static float QuadIn(float from, float to, float t) => GetEase(EaseType.QuadIn, from, to, t);
    public static float QuadOut(float from, float to, float t) => GetEase(EaseType.QuadOut, from, to, t);
    public static float QuadInOut(float from, float to, float t) => GetEase(EaseType.QuadInOut, from, to, t);
    public static float QuadOutIn(float from, float to, float t) => GetEase(EaseType.QuadOutIn, from, to, t);
    public static float CubicIn(float from, float to, float t) => GetEase(EaseType.CubicIn, from, to, t);
    public static float CubicOut(float from, float to, float t) => GetEase(EaseType.CubicOut, from, to, t);
    public static float CubicInOut(float from, float to, float t) => GetEase(EaseType.CubicInOut, from, to, t);
    public static float CubicOutIn(float from, float to, float t) => GetEase(EaseType.CubicOutIn, from, to, t);
    public static float QuartIn(float from, float to, float t) => GetEase(EaseType.QuartIn, from, to, t);
    public static float QuartOut(float from, float to, float t) => GetEase(EaseType.QuartOut, from, to, t);
    public static float QuartInOut(float from, float to, float t) => GetEase(EaseType.QuartInOut, from, to, t);
    public static float QuartOutIn(float from, float to, float t) => GetEase(EaseType.QuartOutIn, from, to, t);
    public static float QuintIn(float from, float to, float t) => GetEase(EaseType.QuintIn, from, to, t);
    public static float QuintOut(float from, float to, float t) => GetEase(EaseType.QuintOut, from, to, t);
    public static float QuintInOut(float from, float to, float t) => GetEase(EaseType.QuintInOut, from, to, t);
    public static float QuintOutIn(float from, float to, float t) => GetEase(EaseType.QuintOutIn, from, to, t);
    public static float SineIn(float from, float to, float t) => GetEase(EaseType.SineIn, from, to, t);
    public static float SineOut(float from, float to, float t) => GetEase(EaseType.SineOut, from, to, t);
    public static float SineInOut(float from, float to, float t) => GetEase(EaseType.SineInOut, from, to, t);
    public static float SineOutIn(float from, float to, float t) => GetEase(EaseType.SineOutIn, from, to, t);
    public static float ExpoIn(float from, float to, float t) => GetEase(EaseType.ExpoIn, from, to, t);
    public static float ExpoOut(float from, float to, float t) => GetEase(EaseType.ExpoOut, from, to, t);
    public static float ExpoInOut(float from, float to, float t) => GetEase(EaseType.ExpoInOut, from, to, t);
    public static float ExpoOutIn(float from, float to, float t) => GetEase(EaseType.ExpoOutIn, from, to, t);
    public static float CircIn(float from, float to, float t) => GetEase(EaseType.CircIn, from, to, t);
    public static float CircOut(float from, float to, float t) => GetEase(EaseType.CircOut, from, to, t);
    public static float CircInOut(float from, float to, float t) => GetEase(EaseType.CircInOut, from, to, t);
    public static float CircOutIn(float from, float to, float t) => GetEase(EaseType.CircOutIn, from, to, t);
    /// <summary>
    /// Results can leave the from–to range between the ends: ElasticOut from 0 to 10 at t = 0.15
    /// gives about 13.54. The Back family overshoots too, with BackIn at t = 0.5 giving about
    /// -0.88.
    /// </summary>
    public static float ElasticIn(float from, float to, float t) => GetEase(EaseType.ElasticIn, from, to, t);
    public static float ElasticOut(float from, float to, float t) => GetEase(EaseType.ElasticOut, from, to, t);
    public static float ElasticInOut(float from, float to, float t) => GetEase(EaseType.ElasticInOut, from, to, t);
    public static float ElasticOutIn(float from, float to, float t) => GetEase(EaseType.ElasticOutIn, from, to, t);
    public static float BackIn(float from, float to, float t) => GetEase(EaseType.BackIn, from, to, t);
    public static float BackOut(float from, float to, float t) => GetEase(EaseType.BackOut, from, to, t);
    public static float BackInOut(float from, float to, float t) => GetEase(EaseType.BackInOut, from, to, t);
    public static float BackOutIn(float from, float to, float t) => GetEase(EaseType.BackOutIn, from, to, t);
    /// <summary>
    /// Bounces stay within the range: BounceOut from 0 to 10 at t = 0.5 gives about 7.66.
    /// </summary>
    public static float BounceIn(float from, float to, float t) => GetEase(EaseType.BounceIn, from, to, t);
    public static float BounceOut(float from, float to, float t) => GetEase(EaseType.BounceOut, from, to, t);
    public static float BounceInOut(float from, float to, float t) => GetEase(EaseType.BounceInOut, from, to, t);
    public static float BounceOutIn(float from, float to, float t) => GetEase(EaseType.BounceOutIn, from, to, t);
}
