namespace Plotforge.Core;

/// <summary>
/// Records that reshape themselves around serialisation (a map turned into two arrays and back)
/// implement this; the JSON layer calls the two methods.
/// </summary>
public interface ISerializationCallbackReceiver
{
    /// <summary>Just before the record is written.</summary>
    void OnBeforeSerialize();
    /// <summary>Just after the record was read.</summary>
    void OnAfterDeserialize();
}
