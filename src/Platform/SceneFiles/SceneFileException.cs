namespace Platform;

/// <summary>
/// A fault in a scene, template or data-asset file. The message names the file, the object path
/// and the field, e.g. <c>Scenes/Menu.json: object 'Canvas/Play', field 'Button.onClick': unknown id 42</c>.
/// </summary>
public sealed class SceneFileException : Exception
{
    public string File { get; }
    public string ObjectPath { get; }
    public string Field { get; }
    public string Problem { get; }

    public SceneFileException(string file, string objectPath, string field, string problem, Exception? inner = null)
        : base(Format(file, objectPath, field, problem), inner)
    { File = file; ObjectPath = objectPath; Field = field; Problem = problem; }

    static string Format(string file, string path, string field, string problem)
    {
        var s = file;
        if (path.Length > 0) s += $": object '{path}'";
        if (field.Length > 0) s += $", field '{field}'";
        return s + ": " + problem;
    }
}
