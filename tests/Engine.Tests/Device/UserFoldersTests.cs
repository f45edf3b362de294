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

    [Theory]
    [InlineData("XDG_STATE_HOME", "/x/state", "unix", null, "/x/state/colorlace")]
    [InlineData("XDG_STATE_HOME", null, "unix", null, "/home/p/.local/state/colorlace")]
    [InlineData("XDG_STATE_HOME", "relative/state", "unix", null, "/home/p/.local/state/colorlace")]   // the XDG rules ignore it
    [InlineData("XDG_CACHE_HOME", "/x/cache", "unix", null, "/x/cache/colorlace")]
    [InlineData("XDG_CACHE_HOME", null, "unix", null, "/home/p/.cache/colorlace")]
    [InlineData("XDG_CACHE_HOME", null, "macos", null, "/home/p/Library/Caches/Colorlace")]
    [InlineData("XDG_STATE_HOME", "/x/state", "unix", "/given", "/given")]                              // --data-dir holds it all
    public void TheStateAndCacheFoldersFollowTheXdgRules(string variable, string? value, string platform, string? given, string expected)
    {
        var home = variable == "XDG_STATE_HOME" ? Path.Combine(".local", "state") : ".cache";
        Assert.Equal(expected, UserFolders.Resolve(given, variable, home, name => name == variable ? value : null, platform, "/home/p"));
    }

    [Fact]
    public void OldFilesMoveToTheirNewFolderWithoutOverwritingAndTheOldFolderGoes()
    {
        var from = Path.Combine(temp.Path, "data", "logs");
        var to = Path.Combine(temp.Path, "state", "logs");
        Directory.CreateDirectory(Path.Combine(from, "sub"));
        File.WriteAllText(Path.Combine(from, "colorlace.log"), "old");
        File.WriteAllText(Path.Combine(from, "sub", "x.txt"), "x");
        File.WriteAllText(Path.Combine(from, "kept.txt"), "old kept");
        Directory.CreateDirectory(to);
        File.WriteAllText(Path.Combine(to, "kept.txt"), "new");

        Assert.Equal(2, UserFolders.MoveFolder(from, to));
        Assert.Equal("old", File.ReadAllText(Path.Combine(to, "colorlace.log")));
        Assert.Equal("x", File.ReadAllText(Path.Combine(to, "sub", "x.txt")));
        Assert.Equal("new", File.ReadAllText(Path.Combine(to, "kept.txt")));   // the newer one wins
        Assert.Equal("old kept", File.ReadAllText(Path.Combine(from, "kept.txt")));
        Assert.False(Directory.Exists(Path.Combine(from, "sub")));
        Assert.Equal(0, UserFolders.MoveFolder(to, to));                      // one folder: nothing to do
        Assert.Equal(0, UserFolders.MoveFolder(Path.Combine(temp.Path, "none"), to));
    }
}
