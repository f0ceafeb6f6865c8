using System.Numerics;

namespace Platform;

/// <summary>
/// Sizes of a humanoid body in world units (metres). The skeleton places its bones from these;
/// the model factory shapes its limb meshes from the same numbers, so a build is one value of this type.
/// </summary>
public sealed record BodyProportions
{
    public float HipsHeight { get; init; } = 0.95f;
    public float HipWidth { get; init; } = 0.10f;        // half distance between the hip joints
    public float SpineLength { get; init; } = 0.11f;
    public float ChestLength { get; init; } = 0.24f;      // spine → chest
    public float NeckHeight { get; init; } = 0.25f;       // chest → neck
    public float NeckLength { get; init; } = 0.09f;
    public float ShoulderOffset { get; init; } = 0.06f;   // chest centre → shoulder joint, sideways
    public float ShoulderHeight { get; init; } = 0.20f;   // above the chest joint
    public float ClavicleLength { get; init; } = 0.12f;   // shoulder → upper arm
    public float UpperArmLength { get; init; } = 0.28f;
    public float LowerArmLength { get; init; } = 0.25f;
    public float HandLength { get; init; } = 0.16f;
    public float UpperLegLength { get; init; } = 0.43f;
    public float LowerLegLength { get; init; } = 0.42f;
    public float AnkleHeight { get; init; } = 0.08f;
    public float FootLength { get; init; } = 0.24f;
    /// <summary>Overall thickness multiplier for limbs and torso (1 slim … 1.3 heavy).</summary>
    public float Bulk { get; init; } = 1f;
    /// <summary>Extra width of the chest and shoulders relative to the hips (0 = same).</summary>
    public float ChestWidth { get; init; } = 0.17f;
    public float WaistWidth { get; init; } = 0.13f;
    public float HeadSize { get; init; } = 0.12f;

    public static readonly BodyProportions Male = new();
    public static readonly BodyProportions Hero = new() { HipsHeight = 0.98f, UpperLegLength = 0.45f, LowerLegLength = 0.45f, ChestWidth = 0.20f, WaistWidth = 0.13f, ClavicleLength = 0.14f, UpperArmLength = 0.29f, Bulk = 1.1f };
    public static readonly BodyProportions Female = new() { HipsHeight = 0.91f, HipWidth = 0.10f, UpperLegLength = 0.42f, LowerLegLength = 0.40f, ChestWidth = 0.145f, WaistWidth = 0.11f, ShoulderOffset = 0.05f, ClavicleLength = 0.10f, UpperArmLength = 0.26f, LowerArmLength = 0.23f, Bulk = 0.88f, HeadSize = 0.115f, NeckHeight = 0.24f };
    public static readonly BodyProportions Heavy = new() { HipsHeight = 0.93f, HipWidth = 0.12f, UpperLegLength = 0.41f, ChestWidth = 0.22f, WaistWidth = 0.20f, ClavicleLength = 0.14f, Bulk = 1.3f, HeadSize = 0.125f };
    public static readonly BodyProportions Slim = new() { HipsHeight = 0.97f, UpperLegLength = 0.45f, LowerLegLength = 0.44f, ChestWidth = 0.155f, WaistWidth = 0.115f, Bulk = 0.92f };

    /// <summary>Bind-pose local position of a bone under its parent (standing, arms hanging, facing +Z).</summary>
    public Vector3 LocalPosition(HumanoidBone bone) => bone switch
    {
        HumanoidBone.Hips => new(0, HipsHeight, 0),
        HumanoidBone.LeftUpperLeg => new(-HipWidth, -0.05f, 0),
        HumanoidBone.RightUpperLeg => new(HipWidth, -0.05f, 0),
        HumanoidBone.LeftLowerLeg or HumanoidBone.RightLowerLeg => new(0, -UpperLegLength, 0),
        HumanoidBone.LeftFoot or HumanoidBone.RightFoot => new(0, -LowerLegLength, 0),
        HumanoidBone.LeftToes or HumanoidBone.RightToes => new(0, -AnkleHeight * 0.6f, FootLength * 0.55f),
        HumanoidBone.Spine => new(0, SpineLength, 0),
        HumanoidBone.Chest => new(0, ChestLength, 0),
        HumanoidBone.Neck => new(0, NeckHeight, 0),
        HumanoidBone.Head => new(0, NeckLength, 0),
        HumanoidBone.LeftShoulder => new(-ShoulderOffset, ShoulderHeight, 0),
        HumanoidBone.RightShoulder => new(ShoulderOffset, ShoulderHeight, 0),
        HumanoidBone.LeftUpperArm => new(-ClavicleLength, -0.01f, 0),
        HumanoidBone.RightUpperArm => new(ClavicleLength, -0.01f, 0),
        HumanoidBone.LeftLowerArm or HumanoidBone.RightLowerArm => new(0, -UpperArmLength, 0),
        HumanoidBone.LeftHand or HumanoidBone.RightHand => new(0, -LowerArmLength, 0),
        _ => Vector3.Zero,
    };

    /// <summary>Standing height to the top of the head.</summary>
    public float Height => HipsHeight + SpineLength + ChestLength + NeckHeight + NeckLength + HeadSize * 2.1f;
}
