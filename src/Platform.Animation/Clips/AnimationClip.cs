using System.Numerics;

namespace Platform;

/// <summary>A named event on a clip's time line; <see cref="Argument"/> is null, a bool, an int, a float or a string.</summary>
public readonly record struct ClipEvent(float Time, string Name, object? Argument);

/// <summary>One rotation key: time in seconds and Euler degrees (X pitch, Y yaw, Z roll) relative to the bind pose.</summary>
public readonly record struct RotationKey(float Time, Vector3 Euler);
/// <summary>One position key (hips offset, or root motion with an extra yaw in degrees).</summary>
public readonly record struct PositionKey(float Time, Vector3 Position, float Yaw = 0f);

/// <summary>
/// A keyframed humanoid clip, baked at load time into evenly spaced rotation samples so that sampling is
/// two array reads and one normalised lerp per bone. Keys are interpolated smoothly (cubic through the
/// keys, flat at extremes so a pose is never overshot) or linearly; looping clips wrap their curves.
///
/// Authoring data lives in JSON files (see <see cref="ClipFile"/>); code may also build clips with
/// <see cref="Create"/>.
/// </summary>
public sealed class AnimationClip
{
    public const int SampleRate = 60;

    public string Name { get; }
    public float Length { get; }
    public bool Loop { get; }
    public IReadOnlyList<ClipEvent> Events => events;
    /// <summary>True when the clip carries root motion (travel of the whole character).</summary>
    public bool HasRootMotion => rootPos != null;
    public bool HasHipsMotion => hipsSamples != null;
    /// <summary>Bones this clip has keys for (the others stay at the bind pose).</summary>
    public IReadOnlyList<HumanoidBone> AnimatedBones => animated;

    readonly ClipEvent[] events;
    readonly HumanoidBone[] animated;
    readonly int[] boneIds;
    readonly int frames;            // samples per curve (>= 2)
    readonly Quaternion[] data;     // [frame * boneIds.Length + k]
    readonly Vector3[]? hipsSamples;
    readonly Vector3[]? rootPos;
    readonly float[]? rootYaw;

    AnimationClip(string name, float length, bool loop, HumanoidBone[] animated, int frames, Quaternion[] data,
        Vector3[]? hips, Vector3[]? rootPos, float[]? rootYaw, ClipEvent[] events)
    {
        Name = name; Length = length; Loop = loop; this.animated = animated; this.frames = frames; this.data = data;
        boneIds = Enumerable.Range(0, HumanoidBones.Count).ToArray();
        hipsSamples = hips; this.rootPos = rootPos; this.rootYaw = rootYaw; this.events = events;
    }

    /// <summary>Bakes a clip from keys. Keys need not be sorted; bones without keys are left out.</summary>
    public static AnimationClip Create(string name, float length, bool loop,
        IReadOnlyDictionary<HumanoidBone, RotationKey[]> rotations,
        PositionKey[]? hips = null, PositionKey[]? rootMotion = null, IEnumerable<ClipEvent>? events = null,
        bool smooth = true)
    {
        if (!float.IsFinite(length) || length <= 0f) length = 1f / SampleRate;
        int frames = Math.Max(2, (int)MathF.Ceiling(length * SampleRate) + 1);
        var keyed = rotations.Where(kv => kv.Value is { Length: > 0 }).Select(kv => kv.Key).OrderBy(b => (int)b).ToArray();
        // every clip carries every bone (unkeyed ones at the bind pose) so that blends treat them alike
        var bones = Enum.GetValues<HumanoidBone>();
        int nb = bones.Length;
        var data = new Quaternion[frames * nb];
        Array.Fill(data, Quaternion.Identity);
        var tmp = new Vector3[frames];
        foreach (var bone in keyed)
        {
            Bake(rotations[bone].Select(x => (x.Time, x.Euler)).ToArray(), length, loop, smooth, tmp);
            for (int f = 0; f < frames; f++) data[f * nb + (int)bone] = MathUtil.FromEuler(tmp[f]);
        }
        Vector3[]? hipsS = null;
        if (hips is { Length: > 0 })
        {
            hipsS = new Vector3[frames];
            Bake(hips.Select(x => (x.Time, x.Position)).ToArray(), length, loop, smooth, hipsS);
        }
        Vector3[]? rp = null; float[]? ry = null;
        if (rootMotion is { Length: > 0 })
        {
            rp = new Vector3[frames]; var yaw3 = new Vector3[frames];
            Bake(rootMotion.Select(x => (x.Time, x.Position)).ToArray(), length, false, false, rp);
            Bake(rootMotion.Select(x => (x.Time, new Vector3(x.Yaw, 0, 0))).ToArray(), length, false, false, yaw3);
            ry = Array.ConvertAll(yaw3, v => v.X);
        }
        var ev = (events ?? Array.Empty<ClipEvent>())
            .Select(e => e with { Time = loop && e.Time >= length ? length - 1e-4f : Math.Clamp(e.Time, 0f, length) })
            .OrderBy(e => e.Time).ToArray();
        return new AnimationClip(name, length, loop, keyed, frames, data, hipsS, rp, ry, ev);
    }

    // ---- baking ---------------------------------------------------------------------

    /// <summary>Fills <paramref name="output"/> (one value per sample) from keys by cubic or linear interpolation.</summary>
    static void Bake((float t, Vector3 v)[] keys, float length, bool loop, bool smooth, Vector3[] output)
    {
        Array.Sort(keys, (a, b) => a.t.CompareTo(b.t));
        var list = new List<(float t, Vector3 v)>();
        foreach (var k in keys)
        {
            float t = Math.Clamp(k.t, 0f, length);
            if (loop && t >= length && list.Count > 0) continue; // a loop's end key repeats its first
            if (list.Count > 0 && MathF.Abs(list[^1].t - t) < 1e-5f) list[^1] = (t, k.v); else list.Add((t, k.v));
        }
        int n = list.Count;
        // extended key list: for loops, wrap neighbours around the length
        var ext = new List<(float t, Vector3 v)>(n + 3);
        if (loop)
        {
            ext.Add((list[n - 1].t - length, list[n - 1].v));
            ext.AddRange(list);
            ext.Add((list[0].t + length, list[0].v));
            if (n > 1) ext.Add((list[1].t + length, list[1].v));
        }
        else
        {
            ext.Add((list[0].t - 1f, list[0].v));          // flat before the first key
            ext.AddRange(list);
            ext.Add((list[n - 1].t + 1f, list[n - 1].v));  // flat after the last key
        }
        var tangents = new Vector3[ext.Count];
        for (int i = 1; i < ext.Count - 1; i++) tangents[i] = Tangent(ext[i - 1], ext[i], ext[i + 1]);
        if (!loop) { tangents[1] = Vector3.Zero; tangents[ext.Count - 2] = Vector3.Zero; }

        int seg = 0;
        for (int f = 0; f < output.Length; f++)
        {
            float t = MathF.Min(length, f / (float)SampleRate);
            while (seg < ext.Count - 2 && ext[seg + 1].t <= t) seg++;
            var (t0, p0) = ext[seg]; var (t1, p1) = ext[seg + 1];
            float h = t1 - t0;
            float s = h > 1e-6f ? Math.Clamp((t - t0) / h, 0f, 1f) : 1f;
            if (!smooth) { output[f] = Vector3.Lerp(p0, p1, s); continue; }
            var m0 = seg >= 1 ? tangents[seg] : Vector3.Zero;
            var m1 = seg + 1 < ext.Count - 1 ? tangents[seg + 1] : Vector3.Zero;
            float s2 = s * s, s3 = s2 * s;
            output[f] = (2 * s3 - 3 * s2 + 1) * p0 + (s3 - 2 * s2 + s) * h * m0 + (-2 * s3 + 3 * s2) * p1 + (s3 - s2) * h * m1;
        }
    }

    // Finite-difference tangent per channel, flattened at extremes so curves never overshoot a key.
    static Vector3 Tangent((float t, Vector3 v) a, (float t, Vector3 v) b, (float t, Vector3 v) c)
    {
        float dt = c.t - a.t;
        if (dt <= 1e-6f) return Vector3.Zero;
        var m = (c.v - a.v) / dt;
        var d0 = b.v - a.v; var d1 = c.v - b.v;
        if (d0.X * d1.X <= 0) m.X = 0;
        if (d0.Y * d1.Y <= 0) m.Y = 0;
        if (d0.Z * d1.Z <= 0) m.Z = 0;
        return m;
    }

    // ---- sampling -------------------------------------------------------------------

    /// <summary>Local time in the clip for a playback time: wrapped for loops, clamped otherwise.</summary>
    public float WrapTime(double time)
    {
        if (Loop)
        {
            double r = time - Math.Floor(time / Length) * Length;
            return (float)Math.Clamp(r, 0, Length);
        }
        return (float)Math.Clamp(time, 0, Length);
    }

    void Frame(double time, out int i0, out int i1, out float frac)
    {
        float t = WrapTime(time);
        float f = t * SampleRate;
        i0 = Math.Min((int)f, frames - 1);
        i1 = Math.Min(i0 + 1, frames - 1);
        frac = i0 == i1 ? 0f : f - i0;
    }

    /// <summary>Writes the clip's pose at <paramref name="time"/> seconds into <paramref name="pose"/> (unanimated bones: bind).</summary>
    public void Sample(double time, Pose pose)
    {
        pose.SetIdentity();
        Frame(time, out int i0, out int i1, out float frac);
        int nb = boneIds.Length, b0 = i0 * nb, b1 = i1 * nb;
        var rot = pose.Rotations;
        for (int k = 0; k < nb; k++) rot[boneIds[k]] = Pose.Nlerp(data[b0 + k], data[b1 + k], frac);
        if (hipsSamples != null) pose.HipsOffset = Vector3.Lerp(hipsSamples[i0], hipsSamples[i1], frac);
    }

    /// <summary>Adds the pose at <paramref name="time"/> × <paramref name="weight"/> into a weighted accumulator (the animator's mixer).</summary>
    internal void Accumulate(double time, float weight, Quaternion[] acc, ref Vector3 hips)
    {
        Frame(time, out int i0, out int i1, out float frac);
        int nb = boneIds.Length, b0 = i0 * nb, b1 = i1 * nb;
        for (int k = 0; k < nb; k++)
        {
            int id = boneIds[k];
            var q = Pose.Nlerp(data[b0 + k], data[b1 + k], frac);
            var a = acc[id];
            if (a.X * q.X + a.Y * q.Y + a.Z * q.Z + a.W * q.W < 0f) q = -q;
            acc[id] = new Quaternion(a.X + q.X * weight, a.Y + q.Y * weight, a.Z + q.Z * weight, a.W + q.W * weight);
        }
        if (hipsSamples != null) hips += Vector3.Lerp(hipsSamples[i0], hipsSamples[i1], frac) * weight;
    }

    /// <summary>Root position and yaw at a local time (zero without root motion).</summary>
    public void SampleRoot(float localTime, out Vector3 position, out float yaw)
    {
        if (rootPos == null) { position = Vector3.Zero; yaw = 0; return; }
        float f = Math.Clamp(localTime, 0, Length) * SampleRate;
        int i0 = Math.Min((int)f, frames - 1), i1 = Math.Min(i0 + 1, frames - 1);
        float frac = i0 == i1 ? 0 : f - i0;
        position = Vector3.Lerp(rootPos[i0], rootPos[i1], frac);
        yaw = rootYaw![i0] + (rootYaw[i1] - rootYaw[i0]) * frac;
    }

    /// <summary>Root travel between two playback times (loops add whole cycles), in the character's local space.</summary>
    public void RootDelta(double from, double to, out Vector3 delta, out float yaw)
    {
        delta = Vector3.Zero; yaw = 0;
        if (rootPos == null || to == from) return;
        if (!Loop)
        {
            SampleRoot((float)Math.Clamp(from, 0, Length), out var a, out var ya);
            SampleRoot((float)Math.Clamp(to, 0, Length), out var b, out var yb);
            delta = b - a; yaw = yb - ya; return;
        }
        SampleRoot(WrapTime(from), out var p0, out var y0);
        SampleRoot(WrapTime(to), out var p1, out var y1);
        double c0 = Math.Floor(from / Length), c1 = Math.Floor(to / Length);
        float cycles = (float)(c1 - c0);
        SampleRoot(Length, out var end, out var yEnd);
        SampleRoot(0, out var start, out var yStart);
        delta = p1 - p0 + (end - start) * cycles;
        yaw = y1 - y0 + (yEnd - yStart) * cycles;
    }

    /// <summary>
    /// Calls <paramref name="fire"/> for each event whose time lies in the playback interval (from, to]
    /// (seconds, unwrapped), once per loop crossed; <paramref name="includeStart"/> also takes an event at exactly
    /// <paramref name="from"/> (the first frame of a state). At most 16 loops are reported per call.
    /// </summary>
    public void CollectEvents<TState>(double from, double to, bool includeStart, ref TState state, EventSink<TState> fire)
    {
        if (events.Length == 0 || to < from || (to == from && !includeStart)) return;
        if (!Loop)
        {
            double a = Math.Clamp(from, 0, Length), b = Math.Clamp(to, 0, Length);
            for (int i = 0; i < events.Length; i++)
            {
                double e = events[i].Time;
                if ((e > a || (includeStart && e >= a)) && e <= b) fire(ref state, this, i);
            }
            return;
        }
        long c0 = (long)Math.Floor(from / Length), c1 = (long)Math.Floor(to / Length);
        if (c1 - c0 > 16) c0 = c1 - 16;
        for (long c = c0; c <= c1; c++)
        {
            double baseT = c * (double)Length;
            for (int i = 0; i < events.Length; i++)
            {
                double e = baseT + events[i].Time;
                if ((e > from || (includeStart && e >= from)) && e <= to) fire(ref state, this, i);
            }
        }
    }

    public delegate void EventSink<TState>(ref TState state, AnimationClip clip, int eventIndex);

    public override string ToString() => $"{Name} ({Length:0.###} s{(Loop ? ", loop" : "")})";
}
