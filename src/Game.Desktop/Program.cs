using Colorlace.Desktop;
// the level tools that run on every core want the collector without the game's first-generation cap (see ToolProcess)
if (args is ["level", "bake" or "bench" or "scaling" or "stats" or "sample" or "verify", ..] && Colorlace.Desktop.Tools.ToolProcess.RerunWithToolGc(args) is int code) return code;

// The game's executable. `colorlace [options]` plays; a first word naming a tool runs that tool instead.
// A start that opens the window reads its command line and sets the game up while SDL starts (see WindowStart).
// The fonts, the first palette and SQLite load on workers meanwhile (the first frame waits for them).
if (Cli.LikelyOpensWindow(args))
{
    GameCommand.WarmUp();
    return Colorlace.Engine.Desktop.WindowStart.Run(() => Cli.Run(args));
}
return Cli.Run(args);
