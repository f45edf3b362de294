using System.Diagnostics;
using System.Reflection;
using System.Runtime.InteropServices;
using System.Text.Json.Nodes;

namespace Colorlace.Desktop.Tools;

/// <summary>
/// The multi-threaded level tools allocate on every core at once. The game's runtime configuration caps the
/// first-generation budget at 4 MB (a session's peak memory falls by about 15 MB), which would make the
/// collector stop every bake thread hundreds of times a second; and the budget can only be given before the
/// runtime starts. So such a tool starts itself once more: through the .NET host with a runtime configuration
/// of its own (the game's without that cap) and a 64 MB budget. COLORLACE_TOOL_GC=default keeps the runtime's
/// own budget (still without the game's cap).
/// </summary>
public static class ToolProcess
{
    public const string Gen0Budget = "0x4000000";

    /// <summary>The game's cap in its runtime configuration, which the tools leave out.</summary>
    public const string GameGen0Cap = "System.GC.Gen0MaxBudget";

    /// <summary>The game switches the JIT's profile-guided tiers off to save memory; the tools leave that out (they want the speed).</summary>
    public const string GameTieredPgo = "System.Runtime.TieredPGO";

    /// <summary>The game's compacting for memory's sake, which the tools leave out too.</summary>
    public const string GameConserveMemory = "System.GC.ConserveMemory";

    /// <summary>Set in the restarted tool, so that it does not start itself again.</summary>
    const string Restarted = "COLORLACE_TOOL_RESTARTED";

    /// <summary>The tool's exit code after running it again without the game's cap, or null to run it here.</summary>
    public static int? RerunWithToolGc(string[] args)
    {
        if (Environment.GetEnvironmentVariable(Restarted) != null) return null;
        var threads = Array.IndexOf(args, "--threads");
        if (threads >= 0 && threads + 1 < args.Length && args[threads + 1] == "1") return null;
        // the program beside its runtime configuration (a single-file build has neither, and runs the tool here)
        var program = Path.Combine(AppContext.BaseDirectory, (Assembly.GetEntryAssembly()?.GetName().Name ?? "colorlace") + ".dll");
        var gameConfig = Path.ChangeExtension(program, ".runtimeconfig.json");
        var host = DotnetHost();
        if (host == null || !File.Exists(program) || !File.Exists(gameConfig)) return null;
        string folder, toolConfig;
        try
        {
            folder = Directory.CreateTempSubdirectory("colorlace-tool-").FullName; // a fresh folder only this user can open
            toolConfig = Path.Combine(folder, Path.GetFileName(gameConfig));
            File.WriteAllText(toolConfig, WithoutGameCap(File.ReadAllText(gameConfig)));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or System.Text.Json.JsonException) { return null; }
        try
        {
            var info = new ProcessStartInfo(host) { UseShellExecute = false };
            info.ArgumentList.Add("exec");
            info.ArgumentList.Add("--runtimeconfig");
            info.ArgumentList.Add(toolConfig);
            var deps = Path.ChangeExtension(program, ".deps.json");
            if (File.Exists(deps))
            {
                info.ArgumentList.Add("--depsfile");
                info.ArgumentList.Add(deps);
            }
            info.ArgumentList.Add(program);
            foreach (var a in args) info.ArgumentList.Add(a);
            info.Environment[Restarted] = "1";
            if (Environment.GetEnvironmentVariable("COLORLACE_TOOL_GC") != "default" && Environment.GetEnvironmentVariable("DOTNET_GCgen0size") == null)
                info.Environment["DOTNET_GCgen0size"] = Gen0Budget;
            using var process = Process.Start(info);
            if (process == null) return null;
            process.WaitForExit();
            return process.ExitCode;
        }
        catch (System.ComponentModel.Win32Exception) { return null; }
        finally
        {
            try { Directory.Delete(folder, true); }
            catch (IOException) { }
        }
    }

    /// <summary>A runtime configuration (its JSON text) without the game's memory savings: the first-generation cap, the PGO switch, the compacting.</summary>
    public static string WithoutGameCap(string runtimeConfig)
    {
        var root = JsonNode.Parse(runtimeConfig, documentOptions: new() { CommentHandling = System.Text.Json.JsonCommentHandling.Skip, AllowTrailingCommas = true })
            ?? throw new System.Text.Json.JsonException("the runtime configuration is empty");
        if (root["runtimeOptions"]?["configProperties"] is JsonObject properties)
        {
            properties.Remove(GameGen0Cap);
            properties.Remove(GameTieredPgo);
            properties.Remove(GameConserveMemory);
        }
        return root.ToJsonString();
    }

    /// <summary>The .NET host ("dotnet") that runs this program's runtime, or null when there is none to find.</summary>
    static string? DotnetHost()
    {
        var name = OperatingSystem.IsWindows() ? "dotnet.exe" : "dotnet";
        if (Environment.ProcessPath is { } process && Path.GetFileName(process) == name) return process;
        // the shared runtime lives in <root>/shared/Microsoft.NETCore.App/<version>/, the host in <root>
        var runtime = RuntimeEnvironment.GetRuntimeDirectory().TrimEnd(Path.DirectorySeparatorChar);
        var root = Path.GetDirectoryName(Path.GetDirectoryName(Path.GetDirectoryName(runtime)));
        foreach (var candidate in new[] { root, Environment.GetEnvironmentVariable("DOTNET_ROOT") })
            if (candidate != null && File.Exists(Path.Combine(candidate, name))) return Path.Combine(candidate, name);
        return null;
    }
}
