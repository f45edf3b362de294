namespace Colorlace.Engine.Tests;

/// <summary>The trait of the tests .ci/run runs again as an unprivileged user.</summary>
public static class Unprivileged
{
    public const string Trait = "Run";
    public const string Value = "Unprivileged";
}

/// <summary>
/// A test of what an ordinary user meets (a folder or file of another user, one they may not write): it cannot
/// be shown as root, who may write anything, so it is skipped there. CI runs these tests again as an
/// unprivileged user (<c>.ci/run</c>: the tests carrying the trait <c>[Trait(Unprivileged.Trait, Unprivileged.Value)]</c>).
/// </summary>
public sealed class UnprivilegedFactAttribute : FactAttribute
{
    public UnprivilegedFactAttribute([System.Runtime.CompilerServices.CallerFilePath] string? sourceFilePath = null, [System.Runtime.CompilerServices.CallerLineNumber] int sourceLineNumber = -1)
        : base(sourceFilePath, sourceLineNumber)
    {
        if (OperatingSystem.IsWindows() || Environment.IsPrivilegedProcess)
            Skip = "needs an unprivileged user on Unix (root may write any file); .ci/run runs it as one";
    }
}

/// <summary>
/// A test of a folder another user made first where this user's runtime folder goes: as root it makes one
/// (giving it to nobody); as anybody else it needs one made by root beforehand, named by
/// <c>COLORLACE_TEST_SQUATTED_TEMP</c> (the temporary folder holding it), as .ci/run does.
/// </summary>
public sealed class SquattedFactAttribute : FactAttribute
{
    public const string Variable = "COLORLACE_TEST_SQUATTED_TEMP";

    public SquattedFactAttribute([System.Runtime.CompilerServices.CallerFilePath] string? sourceFilePath = null, [System.Runtime.CompilerServices.CallerLineNumber] int sourceLineNumber = -1)
        : base(sourceFilePath, sourceLineNumber)
    {
        if (OperatingSystem.IsWindows()) Skip = "Unix only";
        else if (!Environment.IsPrivilegedProcess && string.IsNullOrEmpty(Environment.GetEnvironmentVariable(Variable)))
            Skip = $"needs root, or {Variable} naming a temporary folder whose colorlace-UID folder root made (.ci/run does)";
    }
}

/// <summary>The squatted temporary folder of a <see cref="SquattedFactAttribute"/> test.</summary>
public static class Squatted
{
    /// <summary>
    /// A temporary folder where another user made this user's runtime folder (<c>colorlace-UID</c>) first, open to
    /// all: the one root made for this run, or, as root, one made in <paramref name="scratch"/> and given to nobody.
    /// </summary>
    [System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
    public static string Temp(string scratch)
    {
        if (Environment.GetEnvironmentVariable(SquattedFactAttribute.Variable) is { Length: > 0 } given) return given;
        var folder = Path.Combine(scratch, $"colorlace-{UserFolders.UserId}");
        Directory.CreateDirectory(folder);
        File.SetUnixFileMode(folder, (UnixFileMode)0x1ff);
        if (chown(folder, 65534, 65534) != 0) throw new InvalidOperationException("cannot give " + folder + " to nobody");
        return scratch;
    }

    [System.Runtime.InteropServices.DllImport("libc")]
    static extern int chown(string path, int owner, int group);
}
