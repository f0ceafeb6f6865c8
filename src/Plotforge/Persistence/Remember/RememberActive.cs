using Platform;

namespace Plotforge.Core;

/// <summary>
/// Remembers whether its object is active, inactive or destroyed. Destruction is recorded after the
/// state is handed to the save manager, so objects destroyed by leaving a scene come back as they were.
/// </summary>
public class RememberActive : RememberBase
{
    public enum State { Active = 0, Inactive = 1, Destroyed = 2 }

    public sealed class Memory { public State state; }

    public bool defaultState;
    public State state;

    protected override void Awake()
    {
        base.Awake();
        if (exitingApplication) return;
        defaultState = GameObject.ActiveSelf;
    }

    protected override void OnEnable() { if (!exitingApplication) state = GameObject.ActiveSelf ? State.Active : State.Inactive; }
    protected override void OnDisable() { if (!exitingApplication) state = GameObject.ActiveSelf ? State.Active : State.Inactive; }

    protected override void OnDestroy()
    {
        base.OnDestroy();
        if (exitingApplication || SaveLoadManager.IS_EXITING) return;
        state = State.Destroyed;
    }

    public override Type GetSaveDataType() => typeof(Memory);
    public override object? GetSaveData() => new Memory { state = state };
    public override void ResetData() => GameObject.SetActive(defaultState);

    public override void OnLoad(object? data)
    {
        if (data is not Memory m || isDestroyed || this == null) return;
        switch (m.state)
        {
            case State.Active: GameObject.SetActive(true); break;
            case State.Inactive: GameObject.SetActive(false); break;
            case State.Destroyed: Destroy(GameObject); break;
        }
    }
}
