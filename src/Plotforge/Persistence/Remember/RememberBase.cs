using Platform;

namespace Plotforge.Core;

/// <summary>
/// Base of the remember components: scene objects that take part in save games under their plain
/// <see cref="GlobalID.gid"/>. Registers with the save manager when it starts and hands its state to
/// it when destroyed (not while the application quits), so the state survives leaving a scene.
/// </summary>
public abstract class RememberBase : GlobalID, IGameSave
{
    [NonSerialized] public bool isDestroyed;

    protected override void Start()
    {
        if (exitingApplication || SaveLoadManager.IS_EXITING) return;
        SaveLoadManager.Instance?.Initialize(this, SaveLoadManager.Priority.Normal, false);
    }

    protected override void OnDestroy()
    {
        base.OnDestroy();
        if (exitingApplication || SaveLoadManager.IS_EXITING) return;
        isDestroyed = true;
        SaveLoadManager.Instance?.OnDestroyIGameSave(this);
    }

    public string GetUniqueName() => gid;
    public abstract Type GetSaveDataType();
    public abstract object? GetSaveData();
    public abstract void ResetData();
    public abstract void OnLoad(object? data);
}
