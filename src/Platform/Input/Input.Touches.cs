using System.Numerics;

namespace Platform;

public enum TouchPhase { Began = 0, Moved = 1, Stationary = 2, Ended = 3, Canceled = 4 }

/// <summary>One finger on the screen. On the desktop the left mouse button is finger 0.
/// Positions are window pixels, origin top left.</summary>
public readonly record struct Touch(int FingerId, Vector2 Position, Vector2 DeltaPosition, TouchPhase Phase, float DeltaTime);

public sealed partial class Input
{
    Touch touch0;
    int touchCount;

    /// <summary>Fingers on the screen this frame, including one that lifted this frame (phase Ended).</summary>
    public int TouchCount => touchCount;

    /// <summary>The touch with index <paramref name="index"/> (0 ≤ index &lt; <see cref="TouchCount"/>);
    /// other indices log an error and give a cancelled touch.</summary>
    public Touch GetTouch(int index)
    {
        if (index >= 0 && index < touchCount) return touch0;
        engine.Log.Write(LogLevel.Error, $"touch index {index} out of range (touch count {touchCount})");
        return new Touch(index, default, default, TouchPhase.Canceled, 0f);
    }

    void UpdateTouches()
    {
        bool now = current.Keys[(int)KeyCode.Mouse0], before = previous.Keys[(int)KeyCode.Mouse0];
        if (!now && !before) { touchCount = 0; return; }
        touchCount = 1;
        var phase = now && !before ? TouchPhase.Began
            : !now ? (current.Focused ? TouchPhase.Ended : TouchPhase.Canceled)
            : current.PointerDelta != Vector2.Zero ? TouchPhase.Moved : TouchPhase.Stationary;
        touch0 = new Touch(0, current.PointerPosition, phase == TouchPhase.Began ? Vector2.Zero : current.PointerDelta, phase, engine.Time.UnscaledDeltaTime);
    }
}
