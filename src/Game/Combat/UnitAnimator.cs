using System.Collections;
using Platform;

/// <summary>
/// The template enemy's animator front: sets bools and fires triggers on the <see cref="Animator"/> of its
/// object (unknown parameters are reported once by the animator), and flickers the unit's renderers, which
/// the death sequence uses to show that a defeated enemy is going away.
/// </summary>
public sealed class UnitAnimator : Component
{
    /// <summary>Seconds each renderer state lasts while flickering.</summary>
    public float flickerInterval = 0.1f;

    [NonSerialized] Animator? animator;
    [NonSerialized] Renderer[]? renderers;
    [NonSerialized] FrameTask? flicker;

    public Animator? Animator => animator ??= GetComponent<Animator>() ?? GetComponentInChildren<Animator>();
    public bool IsFlickering => flicker != null && !flicker.IsDone;

    public void SetAnimatorBool(string name, bool value) => Animator?.SetBool(name, value);
    public void SetAnimatorTrigger(string name) => Animator?.SetTrigger(name);
    public void ResetAnimatorTrigger(string name) => Animator?.ResetTrigger(name);

    /// <summary>Switches the unit's renderers off and on for <paramref name="seconds"/>, then leaves them on.</summary>
    public void ShowFlicker(float seconds)
    {
        renderers ??= GetComponentsInChildren<Renderer>(true);
        if (flicker != null) StopTask(flicker);
        flicker = StartTask(Flicker(seconds));
    }

    IEnumerator Flicker(float seconds)
    {
        float end = Time.GameTime + seconds;
        bool on = false;
        while (Time.GameTime < end)
        {
            SetVisible(on);
            on = !on;
            yield return new WaitForSeconds(flickerInterval);
        }
        SetVisible(true);
        flicker = null;
    }

    void SetVisible(bool on)
    {
        if (renderers == null) return;
        foreach (var r in renderers) if (r != null) r.Enabled = on;
    }
}
