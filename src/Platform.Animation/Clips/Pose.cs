using System.Numerics;

namespace Platform;

/// <summary>
/// A humanoid pose: one local rotation per <see cref="HumanoidBone"/> relative to the bind pose
/// (identity = bind) and an offset of the hips from their bind position. Poses are buffers: sample a clip
/// into one with <see cref="AnimationClip.Sample"/>, mix two with <see cref="Blend"/>, write one to a model
/// with <see cref="Skeleton.ApplyPose"/>. Nothing here allocates after construction.
/// </summary>
public sealed class Pose
{
    public readonly Quaternion[] Rotations = new Quaternion[HumanoidBones.Count];
    public Vector3 HipsOffset;

    public Pose() => SetIdentity();

    public void SetIdentity()
    {
        Array.Fill(Rotations, Quaternion.Identity);
        HipsOffset = Vector3.Zero;
    }

    public void CopyFrom(Pose other)
    {
        Array.Copy(other.Rotations, Rotations, Rotations.Length);
        HipsOffset = other.HipsOffset;
    }

    public Quaternion this[HumanoidBone bone] { get => Rotations[(int)bone]; set => Rotations[(int)bone] = value; }

    /// <summary>result = a blended towards b by <paramref name="weight"/> (0 = a, 1 = b). result may be a or b.</summary>
    public static void Blend(Pose a, Pose b, float weight, Pose result) => Blend(a, b, weight, null, result);

    /// <summary>As <see cref="Blend(Pose, Pose, float, Pose)"/>, limited to the bones whose mask entry is true (others copy a).</summary>
    public static void Blend(Pose a, Pose b, float weight, bool[]? mask, Pose result)
    {
        float w = Math.Clamp(weight, 0f, 1f);
        var ra = a.Rotations; var rb = b.Rotations; var rr = result.Rotations;
        for (int i = 0; i < rr.Length; i++)
        {
            if (mask != null && !mask[i]) { rr[i] = ra[i]; continue; }
            rr[i] = Nlerp(ra[i], rb[i], w);
        }
        bool hips = mask == null || mask[(int)HumanoidBone.Hips];
        result.HipsOffset = hips ? Vector3.Lerp(a.HipsOffset, b.HipsOffset, w) : a.HipsOffset;
    }

    /// <summary>Normalised linear interpolation along the shorter arc; exact at 0 and 1.</summary>
    public static Quaternion Nlerp(Quaternion a, Quaternion b, float t)
    {
        if (t <= 0f) return a;
        if (t >= 1f) return b;
        float d = Quaternion.Dot(a, b);
        if (d < 0f) b = -b;
        var q = new Quaternion(
            a.X + (b.X - a.X) * t, a.Y + (b.Y - a.Y) * t,
            a.Z + (b.Z - a.Z) * t, a.W + (b.W - a.W) * t);
        return Quaternion.Normalize(q);
    }
}

/// <summary>Which bones a layer writes. An empty mask (null) means every bone.</summary>
public sealed class AvatarMask
{
    public readonly bool[] Bones = new bool[HumanoidBones.Count];
    public string Name = "";

    public AvatarMask() { }
    public AvatarMask(IEnumerable<HumanoidBone> bones, string name = "")
    {
        Name = name;
        foreach (var b in bones) Bones[(int)b] = true;
    }

    public bool Contains(HumanoidBone bone) => Bones[(int)bone];
    public void Set(HumanoidBone bone, bool on) => Bones[(int)bone] = on;

    /// <summary>Spine, chest, neck, head, shoulders, arms and hands.</summary>
    public static AvatarMask UpperBody() => new(HumanoidBones.UpperBody, "UpperBody");
}
