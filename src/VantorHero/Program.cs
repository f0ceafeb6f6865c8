// The game's entry point: see Host/GameHost.cs for the command line and the composition of modules.
return VantorHero.Host.GameHost.Run(args);
