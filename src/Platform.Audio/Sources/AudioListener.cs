using System.Numerics;

namespace Platform;

/// <summary>
/// The ears of the scene: 3D sources are attenuated and panned relative to the enabled listener's object
/// (usually the camera), read after LateUpdate each frame. Without a listener the ears sit at the origin
/// facing +Z. The overall volume and the pause flag belong to the engine's <see cref="AudioSystem"/>;
/// the static <see cref="Volume"/> and <see cref="Pause"/> reach it for the engine running on this thread.
/// </summary>
public sealed class AudioListener : Component
{
    /// <summary>Overall volume 0 to 1 of the current engine (sources with IgnoreListenerVolume are exempt).</summary>
    public static float Volume
    {
        get => AudioSystem.Of(Engine.Current).ListenerVolume;
        set => AudioSystem.Of(Engine.Current).ListenerVolume = value;
    }

    /// <summary>Pauses every source of the current engine except those with IgnoreListenerPause.</summary>
    public static bool Pause
    {
        get => AudioSystem.Of(Engine.Current).Paused;
        set => AudioSystem.Of(Engine.Current).Paused = value;
    }

    protected override void OnEnable() => AudioSystem.Of(Engine).SetListener(this);
    protected override void OnDisable() => AudioSystem.Of(Engine).ClearListener(this);

    internal Vector3 EarPosition => Transform.Position;
    internal Quaternion EarRotation => Transform.Rotation;
}
