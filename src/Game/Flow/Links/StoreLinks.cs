using System.Text.Json;
using Platform;

/// <summary>
/// The store and web addresses of the game, read from "Settings/links.json" in the content folder:
/// the store-page prefix and the package identifier (this app's store page is the prefix followed by
/// the identifier as the value of the <c>id</c> query key), the developer page, the privacy page and
/// one cross-promoted app. <see cref="Open"/> only passes on absolute http or https addresses made
/// from these settings; the platform service opens them in the browser without a shell.
/// </summary>
public sealed class StoreLinks
{
    public string storePagePrefix { get; set; } = "https://apps.vantor.example/store/details?id=";
    public string packageId { get; set; } = "com.vantorgames.vantorhero";
    public string developerPage { get; set; } = "https://apps.vantor.example/store/developer?id=Vantor+Games";
    public string privacyPage { get; set; } = "https://vantor.example/privacy";
    public string crossPromotedApp { get; set; } = "https://apps.vantor.example/store/details?id=com.vantorgames.vantorracer";

    public const string FileName = "Settings/links.json";
    /// <summary>The subject of the shared link.</summary>
    public const string ShareSubject = "Vantor HERO";
    /// <summary>The toast shown after the share text was copied.</summary>
    public const string CopiedToast = "Link copied";

    /// <summary>This app's store page, or null when the package identifier is not a plain identifier.</summary>
    public string? StorePage() => IsPackageId(packageId) ? storePagePrefix + packageId : null;

    /// <summary>The share text: the store-page prefix followed by the package identifier.</summary>
    public string ShareText() => storePagePrefix + packageId;

    /// <summary>Letters, digits, dots and underscores only, so nothing can be smuggled into the query.</summary>
    public static bool IsPackageId(string? id)
    {
        if (string.IsNullOrEmpty(id) || id.Length > 200) return false;
        foreach (char c in id) if (!(char.IsAsciiLetterOrDigit(c) || c == '.' || c == '_')) return false;
        return true;
    }

    /// <summary>True for an absolute http or https address without spaces or control characters.</summary>
    public static bool IsWebAddress(string? url)
    {
        if (string.IsNullOrEmpty(url) || url.Length > 2000) return false;
        foreach (char c in url) if (char.IsWhiteSpace(c) || char.IsControl(c)) return false;
        return Uri.TryCreate(url, UriKind.Absolute, out var u) && (u.Scheme == Uri.UriSchemeHttp || u.Scheme == Uri.UriSchemeHttps) && u.Host.Length > 0;
    }

    /// <summary>Reads the settings file of <paramref name="engine"/>'s content folder; defaults when it is missing or broken (with a log line).</summary>
    public static StoreLinks Load(Engine engine)
    {
        var path = Path.Combine(engine.ContentRoot, FileName);
        if (engine.ContentRoot.Length == 0 || !File.Exists(path)) return new StoreLinks();
        try { return JsonSerializer.Deserialize<StoreLinks>(File.ReadAllText(path)) ?? new StoreLinks(); }
        catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException)
        {
            engine.Log.Write(LogLevel.Error, $"{FileName} ignored: {e.Message}");
            return new StoreLinks();
        }
    }

    /// <summary>Opens a checked address in the user's browser. Refused addresses and failures get a log line.</summary>
    public static bool Open(Engine engine, string? url)
    {
        if (!IsWebAddress(url)) { engine.Log.Write(LogLevel.Warning, $"link refused (not an http or https address from the settings): '{url}'"); return false; }
        var services = engine.Services;
        if (services == null) { engine.Log.Write(LogLevel.Info, $"no platform services to open {url}"); return false; }
        bool ok = services.OpenUrl(url!);
        if (!ok) engine.Log.Write(LogLevel.Warning, $"could not open {url}");
        return ok;
    }
}
