namespace Plotforge.Core;

/// <summary>
/// A participant in save games. Register with <c>SaveLoadManager.Instance?.Initialize(this,
/// SaveLoadManager.Priority.Normal, false)</c> when it starts and call
/// <c>OnDestroyIGameSave(this)</c> when it is destroyed, so its state is kept for the rest of the run.
/// </summary>
public interface IGameSave
{
    /// <summary>Key of this participant inside a profile; stable across runs.</summary>
    string GetUniqueName();
    /// <summary>The record type the stored JSON is read into.</summary>
    Type GetSaveDataType();
    /// <summary>A serialisable record of the current state, or none to write nothing.</summary>
    object? GetSaveData();
    /// <summary>Return to the initial (editor-defined) state.</summary>
    void ResetData();
    /// <summary>Apply a record of <see cref="GetSaveDataType"/>.</summary>
    void OnLoad(object? data);
}
