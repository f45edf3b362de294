namespace Colorlace.Engine;

/// <summary>What else the machine is doing: benches print it beside their figures, since a shared machine's load moves them.</summary>
public static class MachineLoad
{
    /// <summary>The load average over 1, 5 and 15 minutes ("0.52 0.61 0.70"), or "n/a" where the system does not say.</summary>
    public static string Average()
    {
        try { return string.Join(' ', File.ReadAllText("/proc/loadavg").Split(' ').Take(3)); }
        catch (IOException) { return "n/a"; }
        catch (UnauthorizedAccessException) { return "n/a"; }
    }
}
