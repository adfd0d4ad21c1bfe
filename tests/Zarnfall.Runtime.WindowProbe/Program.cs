using Zarnfall.Runtime.WindowProbe;

// Opens one raylib window (one per process), runs a scene for a few frames and writes a screenshot.
// Usage: Zarnfall.Runtime.WindowProbe --scene demo --out shot.png [--width 540 --height 960 --frames 30]
return args.Length > 0 && args[0] == "--audio-check" ? AudioCheck.Run() : ProbeRunner.Run(args);
