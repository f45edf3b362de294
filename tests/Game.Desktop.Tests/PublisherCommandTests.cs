/*
 * Checks that the native library lies beside the game's executable, then runs the game for three
 * headless frames and reads in its log that the library was loaded.
 */
namespace Colorlace.Game.Desktop.Tests;

/// <summary>The built game finds the publisher library the build made beside it, and says so.</summary>
public sealed class PublisherCommandTests : IDisposable
{
    readonly string folder = Directory.CreateTempSubdirectory("colorlace-publisher-").FullName;

    public void Dispose() => Directory.Delete(folder, recursive: true);

    [Fact]
    public void TheGameLoadsThePublisherLibraryBuiltBesideIt()
    {
        // Checked first, so a library missing from the build is reported as that and not as a load
        // failure.
        Assert.True(File.Exists(Path.Combine(Path.GetDirectoryName(GameProcess.Executable)!, "libvantorsdk.so")), "the build did not ship libvantorsdk.so");
        var (code, output) = GameProcess.Run(["--headless", "--data-dir", folder, "--frames", "3"]);
        Assert.True(code == 0, output);
        Assert.Contains("[VTSDK] Loaded the publisher library vantorsdk from", output);
        Assert.DoesNotContain("could not be loaded", output);
    }
}
