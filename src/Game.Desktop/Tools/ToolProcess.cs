using System.Diagnostics;

namespace Colorlace.Desktop.Tools;

/// <summary>
/// The multi-threaded level tools allocate on every core at once: with the runtime's default first-generation
/// budget, collections stop all the bake's threads a fifth of its time; a 64 MB budget halves that (measured
/// with 15 threads). The budget can only be given before the runtime starts, so such a tool starts itself once
/// more with it (COLORLACE_TOOL_GC=default keeps the runtime's own).
/// </summary>
public static class ToolProcess
{
    public const string Gen0Budget = "0x4000000";

    /// <summary>The tool's exit code after running it again with the larger budget, or null to run it here.</summary>
    public static int? RerunWithLargerGen0(string[] args)
    {
        if (Environment.GetEnvironmentVariable("DOTNET_GCgen0size") != null || Environment.GetEnvironmentVariable("COLORLACE_TOOL_GC") == "default") return null;
        var threads = Array.IndexOf(args, "--threads");
        if (threads >= 0 && threads + 1 < args.Length && args[threads + 1] == "1") return null;
        if (Environment.ProcessPath is not { } executable) return null;
        var info = new ProcessStartInfo(executable) { UseShellExecute = false };
        // started as "dotnet colorlace.dll": the host needs the program again (its path is the command line's first word;
        // a single-file build has no assembly location, and is never started through the host)
        if (Path.GetFileNameWithoutExtension(executable) == "dotnet" && Environment.GetCommandLineArgs() is [var program, ..] && program.EndsWith(".dll", StringComparison.OrdinalIgnoreCase))
            info.ArgumentList.Add(program);
        foreach (var a in args) info.ArgumentList.Add(a);
        info.Environment["DOTNET_GCgen0size"] = Gen0Budget;
        try
        {
            using var process = Process.Start(info);
            if (process == null) return null;
            process.WaitForExit();
            return process.ExitCode;
        }
        catch (System.ComponentModel.Win32Exception) { return null; }
    }
}
