using Plotforge.Core;

namespace Plotforge.Variables;

/// <summary>The variables database: the project's tags and its global variables.</summary>
public class DatabaseVariables : IDatabase
{
    /// <summary>The save record of every variable scope.</summary>
    public sealed class Container
    {
        public List<Variable> variables = new();
    }

    public GlobalTags tags = new();
    public GlobalVariables variables = new();

    public GlobalVariables GetGlobalVariables() => variables;

    public static DatabaseVariables Load() => LoadDatabase<DatabaseVariables>(false)!;
}
