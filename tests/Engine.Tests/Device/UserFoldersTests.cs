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

    [Trait(Unprivileged.Trait, Unprivileged.Value)]
    [Fact]
    public void ALinkPutWhereTheFolderGoesIsRefused()
    {
        var elsewhere = Path.Combine(temp.Path, "squatter");
        Directory.CreateDirectory(elsewhere);
        Directory.CreateSymbolicLink(Fallback, elsewhere);
        Assert.Null(UserFolders.RuntimeFolder(null, temp.Path, out var problem));
        Assert.Contains("symbolic link", problem);
    }

    [SquattedFact]
    [Trait(Unprivileged.Trait, Unprivileged.Value)]
    public void AFolderAnotherUserMadeFirstIsRefused()
    {
        var squatted = Squatted.Temp(temp.Path);
        var folder = Path.Combine(squatted, $"colorlace-{UserFolders.UserId}");
        Assert.NotEqual(UserFolders.UserId, UserFolders.OwnerOf(folder));
        Assert.Null(UserFolders.RuntimeFolder(null, squatted, out var problem));
        Assert.Contains("belongs to user", problem);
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
}
