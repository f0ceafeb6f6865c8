using System.Diagnostics;
using Platform.Desktop.Rendering;
using Raylib_cs;

namespace Platform.Desktop;

/// <summary>
/// Platform services in the window: web addresses open in the user's browser through
/// <c>xdg-open</c> (http and https only, started without a shell, the address as one argument),
/// the clipboard through Raylib, and toasts drawn by the renderer over everything for their time
/// (several queue up, the newest below).
/// </summary>
public sealed class DesktopPlatformServices : IPlatformServices
{
    readonly Engine engine;
    readonly List<(string Text, float Left, float Total)> toasts = new();
    public DesktopPlatformServices(Engine engine) => this.engine = engine;
    public bool HasWindow => Raylib.IsWindowReady();

    public bool OpenUrl(string url)
    {
        if (!HeadlessPlatformServices.IsWebAddress(url))
        {
            engine.Log.Write(LogLevel.Warning, $"refused to open \"{url}\": only http and https addresses are opened");
            return false;
        }
        try
        {
            var psi = new ProcessStartInfo("xdg-open") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
            psi.ArgumentList.Add(url);
            using var p = Process.Start(psi);
            engine.Log.Write(LogLevel.Info, $"opened {url}");
            return p != null;
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException)
        {
            engine.Log.Write(LogLevel.Warning, $"cannot open {url}: {e.Message}");
            return false;
        }
    }

    public void SetClipboard(string text)
    {
        if (Raylib.IsWindowReady()) Raylib.SetClipboardText(text ?? "");
    }

    public void ShowToast(string text, float seconds = 2.5f)
    {
        if (string.IsNullOrEmpty(text)) return;
        if (!float.IsFinite(seconds) || seconds <= 0) seconds = 2.5f;
        if (toasts.Count >= 4) toasts.RemoveAt(0);
        toasts.Add((text, seconds, seconds));
    }

    public int ToastCount => toasts.Count;

    internal void DrawToasts(UIDrawer ui, int w, int h, float dt)
    {
        for (int i = toasts.Count - 1; i >= 0; i--)
        {
            var t = toasts[i];
            t.Left -= dt;
            if (t.Left <= 0) { toasts.RemoveAt(i); continue; }
            toasts[i] = t;
        }
        for (int i = 0; i < toasts.Count; i++)
        {
            var t = toasts[i];
            float fade = Math.Clamp(MathF.Min(t.Left, t.Total - t.Left) / 0.25f, 0f, 1f);
            ui.DrawToast(t.Text, w, h - (int)((toasts.Count - 1 - i) * h * 0.07f), fade);
        }
    }
}
