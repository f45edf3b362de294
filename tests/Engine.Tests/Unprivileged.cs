namespace Colorlace.Engine.Tests;

/// <summary>
/// A test of what an ordinary user meets (a folder or file of another user, one they may not write): it cannot
/// be shown as root, who may write anything, so it is skipped there. CI runs these tests again as an
/// unprivileged user (<c>.ci/run</c>, the tests carrying the trait <see cref="Trait"/>).
/// </summary>
public sealed class UnprivilegedFactAttribute : FactAttribute
{
    public const string Trait = "Unprivileged";

    public UnprivilegedFactAttribute()
    {
        if (OperatingSystem.IsWindows() || Environment.IsPrivilegedProcess)
            Skip = "needs an unprivileged user on Unix (root may write any file); .ci/run runs it as one";
    }
}

/// <summary>A test that needs root (to make a file another user's); skipped for everybody else.</summary>
public sealed class PrivilegedFactAttribute : FactAttribute
{
    public PrivilegedFactAttribute()
    {
        if (OperatingSystem.IsWindows() || !Environment.IsPrivilegedProcess) Skip = "needs root on Unix, to give a folder to another user";
    }
}
