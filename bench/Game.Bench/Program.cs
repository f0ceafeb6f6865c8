// Game benchmarks and tools; see GameBench.cs for the modes.
return GameBench.Run(args);
