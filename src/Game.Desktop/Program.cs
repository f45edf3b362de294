using Colorlace.Desktop;
<<<<<<< HEAD
// the level tools that run on every core want the collector without the game's first-generation cap (see ToolProcess)
if (args is ["level", "bake" or "bench" or "scaling" or "stats" or "sample" or "verify", ..] && Colorlace.Desktop.Tools.ToolProcess.RerunWithToolGc(args) is int code) return code;
if (args.Length > 0 && args[0] == "level") return LevelCommands.Run(args[1..]);
if (args.Length > 0 && args[0] == "analytics") return AnalyticsCommands.Run(args[1..]);
if (args.Length > 0 && args[0] == "autoplay") return AutoplayCommand.Run(args[1..]);
// The level editor opens in a squarer window than the game's; a --window of the author's comes later and wins.
if (args.Length > 0 && args[0] == "editor") return GameCommand.Run(["--editor", "--window", "1000x1000", .. args[1..]]);
=======
// the bake and the generator bench run on every core: they want a larger first-generation budget (see ToolProcess)
if (args is ["level", "bake" or "bench", ..] && Colorlace.Desktop.Tools.ToolProcess.RerunWithLargerGen0(args) is int code) return code;
>>>>>>> main

// The game's executable. `colorlace [options]` plays; a first word naming a tool runs that tool instead.
return Cli.Run(args);
