using Colorlace.Desktop;

// The game's executable. `colorlace [options]` plays; a first word naming a tool runs that tool instead.
return GameCommand.Run(args);
