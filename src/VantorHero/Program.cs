// Entry point; the engine host and command line are filled in by the host layer.
return 0;
