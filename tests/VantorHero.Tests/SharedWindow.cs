using Platform.Desktop;

namespace VantorHero.Tests;

/// <summary>
/// The window tests share one native window: each test opens its engine on it and closes the engine
/// with <c>DesktopHost.Close(engine, renderer, closeWindow: false)</c>; the window itself closes once,
/// after the last of them. Closing the GL context and creating another in the same process can crash
/// the software GL driver, so no test may close the window itself.
/// </summary>
[CollectionDefinition(Name)]
public sealed class SharedWindowCollection : ICollectionFixture<SharedWindow>
{
    public const string Name = "shared window";
}

public sealed class SharedWindow : IDisposable
{
    public void Dispose() => DesktopHost.CloseWindow();
}
