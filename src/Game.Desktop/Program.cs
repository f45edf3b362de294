using Colorlace.Engine;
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
