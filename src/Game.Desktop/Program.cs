using Colorlace.Desktop;
// the bake and the generator bench run on every core: they want a larger first-generation budget (see ToolProcess)
if (args is ["level", "bake" or "bench", ..] && Colorlace.Desktop.Tools.ToolProcess.RerunWithLargerGen0(args) is int code) return code;

// The game's executable. `colorlace [options]` plays; a first word naming a tool runs that tool instead.
return Cli.Run(args);
