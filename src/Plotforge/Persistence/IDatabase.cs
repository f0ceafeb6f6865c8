using Platform;

namespace Plotforge.Core;

/// <summary>
/// Base of the framework's databases: project-wide settings assets, one per type, kept in the
/// game's resources under <see cref="DATABASE_RESOURCE_PATH"/> (the data-asset file
/// "Content/Resources/Plotforge/Databases/{TypeName}.json"). <see cref="LoadDatabase{T}"/> returns
/// the shared asset, or a fresh default instance when the game carries none (not an error).
/// </summary>
public abstract class IDatabase : DataAsset
{
    public const string DATABASE_RESOURCE_PATH = "Plotforge/Databases";

    /// <summary>The type's simple name (the part after the last "."), with ".asset" when asked.</summary>
    public static string GetAssetFilename(Type type, bool withExtension) => GetAssetFilename(type.FullName ?? type.Name, withExtension);

    public static string GetAssetFilename(string typeName, bool withExtension)
    {
        int dot = typeName.LastIndexOf('.');
        var name = dot >= 0 ? typeName[(dot + 1)..] : typeName;
        return withExtension ? string.Format("{0}.asset", name) : name;
    }

    /// <summary>The shared asset of type T; when there is none: none if <paramref name="onlyLoad"/>,
    /// else a new default instance (a new one on every call).</summary>
    public static T? LoadDatabase<T>(bool onlyLoad) where T : IDatabase, new()
    {
        var asset = PlotforgeResources.LoadOptional<T>(ResourcePath(typeof(T)));
        if (asset != null) return asset;
        return onlyLoad ? null : new T();
    }

    /// <summary>"Plotforge/Databases/{type name}": where the asset of a database type is loaded from.</summary>
    public static string ResourcePath(Type type) => DATABASE_RESOURCE_PATH + "/" + GetAssetFilename(type, false);

    /// <summary>Makes <paramref name="database"/> the shared asset of its type for the running engine (tools and tests).</summary>
    public static void Provide<T>(T database) where T : IDatabase => PlotforgeResources.Provide(ResourcePath(typeof(T)), database);

    /// <summary>An independent run-time copy of the database: changes to it never reach the shared asset.</summary>
    public static T LoadDatabaseCopy<T>() where T : IDatabase, new() => PlotforgeResources.Copy(LoadDatabase<T>(false)!);
}
