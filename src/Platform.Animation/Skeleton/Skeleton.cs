using System.Numerics;

namespace Platform;

/// <summary>
/// A humanoid skeleton: a hierarchy of bone objects under the model's root object, looked up by
/// <see cref="HumanoidBone"/> or by name. The bind pose (local position and rotation of each bone when
/// the skeleton was built or bound) is what clips are relative to: a clip's rotation for a bone is applied
/// on top of the bind rotation, its hips offset on top of the bind position.
///
/// Build one with <see cref="Build"/> (creates bone objects named after the bones), or add the component
/// to a loaded model whose bone objects carry those names: it binds them on Awake.
/// </summary>
public sealed class Skeleton : Component
{
    readonly Transform?[] bones = new Transform?[HumanoidBones.Count];
    readonly Vector3[] bindPositions = new Vector3[HumanoidBones.Count];
    readonly Quaternion[] bindRotations = new Quaternion[HumanoidBones.Count];
    Dictionary<string, Transform>? byName;
    bool bound;

    public bool IsBound => bound;

    /// <summary>The bone object, or null when the model lacks it.</summary>
    public Transform? GetBone(HumanoidBone bone) { EnsureBound(); return bones[(int)bone]; }
    public Transform? this[HumanoidBone bone] => GetBone(bone);

    /// <summary>Any object of the rig by name (bones, limb meshes, cape segments, props sockets).</summary>
    public Transform? FindBone(string name)
    {
        EnsureBound();
        if (byName == null)
        {
            byName = new Dictionary<string, Transform>(StringComparer.Ordinal);
            Index(Transform);
        }
        if (byName.TryGetValue(name, out var t) && t != null && !t.IsDestroyed) return t;
        byName = null; // stale after an edit of the hierarchy: rebuild once
        byName = new Dictionary<string, Transform>(StringComparer.Ordinal);
        Index(Transform);
        return byName.TryGetValue(name, out t) ? t : null;
    }

    void Index(Transform t)
    {
        byName!.TryAdd(t.GameObject.Name, t);
        for (int i = 0; i < t.ChildCount; i++) Index(t.GetChild(i));
    }

    public Vector3 BindPosition(HumanoidBone bone) => bindPositions[(int)bone];
    public Quaternion BindRotation(HumanoidBone bone) => bindRotations[(int)bone];

    protected override void Awake() => EnsureBound();

    void EnsureBound()
    {
        if (bound || IsDestroyed) return;
        Bind();
    }

    /// <summary>Finds the bone objects by name under this object and records their current pose as the bind pose.</summary>
    public void Bind()
    {
        bound = true;
        byName = null;
        for (int i = 0; i < HumanoidBones.Count; i++)
        {
            var name = HumanoidBones.Name((HumanoidBone)i);
            var t = FindDescendant(Transform, name);
            bones[i] = t;
            bindPositions[i] = t?.LocalPosition ?? Vector3.Zero;
            bindRotations[i] = t?.LocalRotation ?? Quaternion.Identity;
        }
    }

    static Transform? FindDescendant(Transform t, string name)
    {
        for (int i = 0; i < t.ChildCount; i++)
        {
            var c = t.GetChild(i);
            if (c.GameObject.Name == name) return c;
            var r = FindDescendant(c, name);
            if (r != null) return r;
        }
        return null;
    }

    /// <summary>Puts every bone back into its bind pose.</summary>
    public void ResetToBindPose()
    {
        EnsureBound();
        for (int i = 0; i < bones.Length; i++)
        {
            var t = bones[i]; if (t == null) continue;
            t.LocalPosition = bindPositions[i];
            t.LocalRotation = bindRotations[i];
        }
    }

    /// <summary>Writes a pose: each bone's local rotation = bind × pose rotation; the hips also get bind position + offset.</summary>
    public void ApplyPose(Pose pose)
    {
        EnsureBound();
        var rot = pose.Rotations;
        for (int i = 0; i < bones.Length; i++)
        {
            var t = bones[i]; if (t == null) continue;
            t.LocalRotation = bindRotations[i] * rot[i];
        }
        var hips = bones[(int)HumanoidBone.Hips];
        if (hips != null) hips.LocalPosition = bindPositions[(int)HumanoidBone.Hips] + pose.HipsOffset;
    }

    /// <summary>
    /// Creates the bone objects under <paramref name="root"/> from the proportions, adds and returns the skeleton.
    /// Every bone object is named after its <see cref="HumanoidBone"/>.
    /// </summary>
    public static Skeleton Build(GameObject root, BodyProportions body)
    {
        var created = new Transform[HumanoidBones.Count];
        for (int i = 0; i < HumanoidBones.Count; i++)
        {
            var bone = (HumanoidBone)i;
            var go = new GameObject(root.Engine, HumanoidBones.Name(bone));
            var parent = i == 0 ? root.Transform : created[(int)HumanoidBones.Parent(bone)];
            go.Transform.SetParent(parent, false);
            go.Transform.LocalPosition = body.LocalPosition(bone);
            go.Transform.LocalRotation = Quaternion.Identity;
            created[i] = go.Transform;
        }
        var sk = root.GetComponent<Skeleton>() ?? root.AddComponent<Skeleton>();
        sk.Bind();
        return sk;
    }
}
