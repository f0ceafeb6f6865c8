using System.Numerics;
using Platform;

/// <summary>Keeps its camera behind and above <see cref="Target"/>, looking at it (the mission camera until the real camera rig exists).</summary>
public sealed class FlowFollowCamera : Component
{
    public Transform? Target;
    public Vector3 Offset = new(0f, 6f, -11f);
    public float LookHeight = 1.5f;
    public override int ExecutionOrder => 1000;

    protected override void LateUpdate()
    {
        if (Target is null || Target.IsDestroyed) return;
        var pos = Target.Position + Vector3.Transform(Offset, Target.Rotation);
        Transform.Position = pos;
        Transform.LookAt(Target.Position + new Vector3(0f, LookHeight, 0f));
    }
}
