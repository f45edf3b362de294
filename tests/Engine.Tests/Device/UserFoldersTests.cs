using System.Runtime.Versioning;

namespace Colorlace.Engine.Tests.Device;

/// <summary>The runtime folder is the user's alone, whatever another user made first; a folder is known by its real path.</summary>
[UnsupportedOSPlatform("windows")]
public sealed class UserFoldersTests : IDisposable
{
    const UnixFileMode Private = UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute;
    readonly TempFolder temp = new();
    public void Dispose() => temp.Dispose();

    string Fallback => Path.Combine(temp.Path, $"colorlace-{UserFolders.UserId}");

    [Theory]
    [InlineData("private", true)]
    [InlineData("open to others", false)]
    [InlineData("relative", false)]
    [InlineData("unset", false)]
    public void TheRuntimeFolderIsTheXdgOneOnlyWhenThatIsPrivateElseAPrivateOneInTheTemporaryFolder(string xdg, bool usesXdg)
    {
        var xdgFolder = Path.Combine(temp.Path, "xdg");
        Directory.CreateDirectory(xdgFolder);
        File.SetUnixFileMode(xdgFolder, xdg == "open to others" ? Private | UnixFileMode.GroupRead | UnixFileMode.OtherExecute : Private);
        var given = xdg switch { "relative" => "run/user", "unset" => null, _ => xdgFolder };

        var folder = UserFolders.RuntimeFolder(given, temp.Path, out var problem);
        Assert.Null(problem);
        Assert.Equal(usesXdg ? Path.Combine(xdgFolder, "colorlace") : Fallback, folder);
        Assert.Equal(Private, File.GetUnixFileMode(folder!));
        // found again by the next start
        Assert.Equal(folder, UserFolders.RuntimeFolder(given, temp.Path, out _));
    }

    [Fact]
    public void AFolderOpenedUpIsMadePrivateAgain()
    {
        Directory.CreateDirectory(Fallback);
        File.SetUnixFileMode(Fallback, Private | UnixFileMode.OtherRead | UnixFileMode.OtherWrite | UnixFileMode.OtherExecute);
        Assert.Equal(Fallback, UserFolders.RuntimeFolder(null, temp.Path, out _));
        Assert.Equal(Private, File.GetUnixFileMode(Fallback));
    }

    [Fact]
    public void ALinkPutWhereTheFolderGoesIsRefused()
    {
        var elsewhere = Path.Combine(temp.Path, "squatter");
        Directory.CreateDirectory(elsewhere);
        Directory.CreateSymbolicLink(Fallback, elsewhere);
        Assert.Null(UserFolders.RuntimeFolder(null, temp.Path, out var problem));
        Assert.Contains("symbolic link", problem);
    }

    [PrivilegedFact]
    public void AFolderAnotherUserMadeFirstIsRefused()
    {
        Directory.CreateDirectory(Fallback, Private);
        Assert.Equal(0, chown(Fallback, 65534, 65534));
        Assert.Equal(65534, UserFolders.OwnerOf(Fallback));
        Assert.Null(UserFolders.RuntimeFolder(null, temp.Path, out var problem));
        Assert.Contains("belongs to user 65534", problem);
    }

    [Fact]
    public void AFolderReachedThroughLinksHasOneRealPath()
    {
        var real = Path.Combine(temp.Path, "real");
        Directory.CreateDirectory(real);
        var link = Path.Combine(temp.Path, "link");
        Directory.CreateSymbolicLink(link, real);
        var expected = UserFolders.RealPath(real);
        Assert.Equal(expected, UserFolders.RealPath(link));
        Assert.Equal(expected, UserFolders.RealPath(link + "/"));
        Assert.Equal(expected, UserFolders.RealPath(Path.Combine(link, "..", "link")));
    }

    [System.Runtime.InteropServices.DllImport("libc")]
    static extern int chown(string path, int owner, int group);
}
