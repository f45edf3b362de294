using Colorlace.Engine;
if (args.Length > 0 && args[0] == "level") return LevelCommands.Run(args[1..]);
// The game's executable. Until the window exists it only answers --help.


if (args.Length == 0 || args[0] is "--help" or "-h")
{
    Console.WriteLine("Colorlace — a puzzle of coloured paths.");
    Console.WriteLine("usage: colorlace [--help]");
    return args.Length == 0 || args[0] is "--help" or "-h" ? 0 : 2;
}
Log.Error("unknown option: " + args[0]);
Console.Error.WriteLine("usage: colorlace [--help]");
return 2;
