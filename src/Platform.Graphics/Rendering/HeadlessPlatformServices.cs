namespace Platform;

/// <summary>
/// Platform services without a window (tests, headless runs): addresses are logged, not opened;
/// the clipboard is kept in memory; toasts are skipped silently.
/// </summary>
public sealed class HeadlessPlatformServices : IPlatformServices
{
    readonly Engine? engine;
    public HeadlessPlatformServices(Engine? engine = null) => this.engine = engine;
    public string Clipboard { get; private set; } = "";
    public string? LastUrl { get; private set; }
    public bool HasWindow => false;

    public bool OpenUrl(string url)
    {
        if (!IsWebAddress(url)) { (engine ?? Engine.CurrentOrNull)?.Log.Write(LogLevel.Warning, $"refused to open \"{url}\": only http and https addresses are opened"); return false; }
        LastUrl = url;
        (engine ?? Engine.CurrentOrNull)?.Log.Write(LogLevel.Info, $"open url (headless, not opened): {url}");
        return true;
    }

    public void SetClipboard(string text) => Clipboard = text ?? "";
    public void ShowToast(string text, float seconds = 2.5f) { }

    /// <summary>True for absolute http or https addresses with a host (the only kind the platform opens).</summary>
    public static bool IsWebAddress(string? url)
        => url != null && Uri.TryCreate(url, UriKind.Absolute, out var u)
           && (u.Scheme == Uri.UriSchemeHttp || u.Scheme == Uri.UriSchemeHttps) && !string.IsNullOrEmpty(u.Host)
           && url.IndexOfAny(new[] { '\n', '\r', '\0' }) < 0;
}
