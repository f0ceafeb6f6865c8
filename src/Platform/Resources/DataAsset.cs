namespace Platform;

/// <summary>
/// Base for data assets: serialised data objects stored as JSON files under the content folder's
/// "Resources" directory and loaded by path (<see cref="ResourceStore.Load{T}"/>). Any class with a
/// parameterless constructor can be a data asset; deriving from this base gives it a name (the file
/// name) and the engine-object "none" semantics.
/// </summary>
public abstract class DataAsset : EngineObject
{
    /// <summary>The resource path it was loaded from ("Plotforge/Databases/DatabaseGeneral"), or "".</summary>
    public string AssetPath { get; internal set; } = "";
}
