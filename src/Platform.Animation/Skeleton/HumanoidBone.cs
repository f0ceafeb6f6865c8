namespace Platform;

/// <summary>
/// The bones of the humanoid skeleton. The integer values are stable (scene data and the framework's
/// bone anchors store them): Hips 0, Head 10, LeftLowerArm 15, RightLowerArm 16, LeftHand 17, RightHand 18.
/// Left is the character's own left (−X in its local space).
/// </summary>
public enum HumanoidBone
{
    Hips = 0,
    LeftUpperLeg = 1, RightUpperLeg = 2,
    LeftLowerLeg = 3, RightLowerLeg = 4,
    LeftFoot = 5, RightFoot = 6,
    Spine = 7, Chest = 8, Neck = 9, Head = 10,
    LeftShoulder = 11, RightShoulder = 12,
    LeftUpperArm = 13, RightUpperArm = 14,
    LeftLowerArm = 15, RightLowerArm = 16,
    LeftHand = 17, RightHand = 18,
    LeftToes = 19, RightToes = 20,
}

/// <summary>Bone table helpers: count, parents, names and left/right mirroring.</summary>
public static class HumanoidBones
{
    /// <summary>Number of humanoid bones; pose arrays are indexed by <c>(int)HumanoidBone</c>.</summary>
    public const int Count = 21;

    static readonly HumanoidBone[] parents =
    {
        HumanoidBone.Hips,                                   // Hips (root; its own parent)
        HumanoidBone.Hips, HumanoidBone.Hips,                // upper legs
        HumanoidBone.LeftUpperLeg, HumanoidBone.RightUpperLeg,
        HumanoidBone.LeftLowerLeg, HumanoidBone.RightLowerLeg,
        HumanoidBone.Hips, HumanoidBone.Spine, HumanoidBone.Chest, HumanoidBone.Neck,
        HumanoidBone.Chest, HumanoidBone.Chest,
        HumanoidBone.LeftShoulder, HumanoidBone.RightShoulder,
        HumanoidBone.LeftUpperArm, HumanoidBone.RightUpperArm,
        HumanoidBone.LeftLowerArm, HumanoidBone.RightLowerArm,
        HumanoidBone.LeftFoot, HumanoidBone.RightFoot,
    };

    static readonly string[] names = Enum.GetNames<HumanoidBone>();
    static readonly Dictionary<string, HumanoidBone> byName = BuildByName();

    static Dictionary<string, HumanoidBone> BuildByName()
    {
        var d = new Dictionary<string, HumanoidBone>(StringComparer.OrdinalIgnoreCase);
        foreach (var b in Enum.GetValues<HumanoidBone>()) d[b.ToString()] = b;
        return d;
    }

    /// <summary>The parent bone (Hips for Hips itself).</summary>
    public static HumanoidBone Parent(HumanoidBone bone) => parents[(int)bone];
    public static string Name(HumanoidBone bone) => names[(int)bone];
    /// <summary>Looks a bone up by its name, ignoring case ("LeftHand", "lefthand").</summary>
    public static bool TryParse(string name, out HumanoidBone bone) => byName.TryGetValue(name, out bone);

    /// <summary>The bone on the other side (LeftHand ↔ RightHand); centre bones map to themselves.</summary>
    public static HumanoidBone Mirror(HumanoidBone bone)
    {
        var n = Name(bone);
        if (n.StartsWith("Left", StringComparison.Ordinal)) return byName["Right" + n[4..]];
        if (n.StartsWith("Right", StringComparison.Ordinal)) return byName["Left" + n[5..]];
        return bone;
    }

    /// <summary>Bones of the upper body (spine and above): a ready mask for attack layers.</summary>
    public static readonly HumanoidBone[] UpperBody =
    {
        HumanoidBone.Spine, HumanoidBone.Chest, HumanoidBone.Neck, HumanoidBone.Head,
        HumanoidBone.LeftShoulder, HumanoidBone.RightShoulder, HumanoidBone.LeftUpperArm, HumanoidBone.RightUpperArm,
        HumanoidBone.LeftLowerArm, HumanoidBone.RightLowerArm, HumanoidBone.LeftHand, HumanoidBone.RightHand,
    };
}
