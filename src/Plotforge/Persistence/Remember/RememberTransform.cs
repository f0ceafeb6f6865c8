/*
 * Captures the transform into a Memory on save and, on load, writes back the parts whose flags are
 * set.
 */
using System.Numerics;
using Platform;

namespace Plotforge.Core;

/// <summary>Remembers its object's world position, world rotation and local scale in save games.</summary>
public class RememberTransform : RememberBase
{
    public sealed class Memory
    {
        public Vector3 position;
        public Quaternion rotation = Quaternion.Identity;
        public Vector3 scale = Vector3.One;
    }

    public bool rememberPosition = true;
    public bool rememberRotation = true;
    public bool rememberScale = true;

    public override Type GetSaveDataType() => typeof(Memory);

    /// <summary>
    /// All three values are stored whatever the flags say, so a flag switched on later also works
    /// with older saves.
    /// </summary>
    public override object? GetSaveData()
    {
        var m = new Memory { position = Transform.Position, rotation = Transform.Rotation, scale = Transform.LocalScale };
        Log.Info("Saving data: " + m.scale);
        return m;
    }

    /// <summary>
    /// Nothing is restored here, so when a profile holds no record the object stays where it is.
    /// </summary>
    public override void ResetData() { }

    public override void OnLoad(object? data)
    {
        if (data is not Memory m || isDestroyed || this == null) return;
        Log.Info("On Load Memory Transform: " + m.scale);
        if (rememberPosition) Transform.Position = m.position;
        if (rememberRotation) Transform.Rotation = m.rotation;
        if (rememberScale) Transform.LocalScale = m.scale;
    }
}
