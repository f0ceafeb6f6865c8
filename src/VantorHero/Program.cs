// The game's entry point: see Host/GameHost.cs for the command line and the composition of modules.
VantorHero.Host.GameHost.StartCodeWarmup();
VantorHero.Host.GameHost.WindowRunner ??= (engine, o) => Platform.Desktop.DesktopHost.Run(engine, new Platform.Desktop.DesktopOptions { ScreenshotPath = o.ScreenshotPath, Frames = o.Frames });
return VantorHero.Host.GameHost.Run(args);
