using System.Numerics;
using Platform;

/// <summary>
/// <see cref="Transform.Version"/> is what colliders and renderers compare to find moved objects: after it was
/// read, any move of the transform or of a parent must change it, however many moves came before it was read and
/// whoever else read a pose in between.
/// </summary>
public class TransformVersionTests
{
    public static TheoryData<string> Moves => new() { "self", "parent", "grandparent" };

    [Theory]
    [MemberData(nameof(Moves))]
    public void A_move_after_the_version_was_read_changes_it(string moved)
    {
        var e = new Engine();
        var root = new GameObject(e, "root");
        var bone = new GameObject(e, "bone"); bone.Transform.SetParent(root.Transform, false);
        var leaf = new GameObject(e, "leaf"); leaf.Transform.SetParent(bone.Transform, false);
        leaf.Transform.LocalPosition = new Vector3(0, 1, 0);
        _ = leaf.Transform.Position;
        // a first move leaves the chain waiting for its world poses; the reader takes the version without a pose
        bone.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, 0.3f);
        int seen = leaf.Transform.Version;
        Assert.Equal(seen, leaf.Transform.Version); // nothing moved: the same number
        var target = moved switch { "self" => leaf.Transform, "parent" => bone.Transform, _ => root.Transform };
        target.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, 0.5f) * target.LocalRotation;
        Assert.NotEqual(seen, leaf.Transform.Version);
    }

    [Fact]
    public void Reading_a_pose_elsewhere_does_not_decide_whether_the_version_moves()
    {
        int Changes(bool readBetween)
        {
            var e = new Engine();
            var root = new GameObject(e, "root");
            var leaf = new GameObject(e, "leaf"); leaf.Transform.SetParent(root.Transform, false);
            int changes = 0, seen = leaf.Transform.Version;
            for (int i = 0; i < 6; i++)
            {
                if (i % 2 == 0) root.Transform.LocalPosition += Vector3.UnitX; // moves on even turns only
                if (readBetween) _ = root.Transform.Position;
                int v = leaf.Transform.Version;
                if (v != seen) changes++;
                seen = v;
            }
            return changes;
        }
        Assert.Equal(3, Changes(readBetween: false));
        Assert.Equal(3, Changes(readBetween: true));
    }
}
