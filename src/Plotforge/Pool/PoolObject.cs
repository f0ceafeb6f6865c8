using System.Collections;
using Platform;

namespace Plotforge.Pool;

/// <summary>
/// On a pooled template: how many copies the pool starts with (<see cref="initCount"/>) and how long
/// an instance stays active before it deactivates itself and so returns to the pool
/// (<see cref="duration"/>, game seconds, counted from each enable).
/// </summary>
public class PoolObject : Component
{
    public const int INIT_COUNT = 20;
    public const float DURATION = 10f;

    public int initCount = INIT_COUNT;
    public float duration = DURATION;

    FrameTask? disableTask;

    protected override void OnEnable()
    {
        disableTask = StartTask(DisableAfter());
    }

    protected override void OnDisable()
    {
        if (disableTask != null) { StopTask(disableTask); disableTask = null; }
        CancelInvoke();
    }

    IEnumerator DisableAfter()
    {
        yield return new WaitForSeconds(duration);
        disableTask = null;
        GameObject.SetActive(false);
    }
}
