namespace Colorlace.Engine.Tests.Resources;

public sealed class ResourcesTests : IDisposable
{
    public class EconomyConfig
    {
        public bool isRemote;
        public int hintPrice = 100;
        public List<int> rewards = [1];
    }

    readonly TempFolder folder = new();
    readonly Engine.Resources resources;

    public ResourcesTests()
    {
        Directory.CreateDirectory(folder.File("config"));
        File.WriteAllText(folder.File("config/EconomyConfig.json"), """{"isRemote":true,"rewards":[5,10],"unknown":1}""");
        File.WriteAllText(folder.File("config/Broken.json"), """{"hintPrice":""");
        File.WriteAllBytes(folder.File("data.bin"), [1, 2, 3]);
        resources = new Engine.Resources(folder.Path);
    }

    public void Dispose() => folder.Dispose();

    [Fact]
    public void ConfigurationAssetsLoadByTypeAsFreshObjects()
    {
        var first = resources.Load<EconomyConfig>();
        Assert.True(first.isRemote);
        Assert.Equal(100, first.hintPrice);
        Assert.Equal([5, 10], first.rewards);

        first.hintPrice = 1;
        var second = resources.Load<EconomyConfig>("config/EconomyConfig");
        Assert.NotSame(first, second);
        Assert.Equal(100, second.hintPrice);
    }

    [Fact]
    public void TextBytesExistenceAndListing()
    {
        Assert.Equal([1, 2, 3], resources.LoadBytes("data.bin"));
        Assert.StartsWith("{\"isRemote\"", resources.LoadText("config/EconomyConfig.json"));
        Assert.True(resources.Exists("config/EconomyConfig"));
        Assert.False(resources.Exists("config/Nothing"));
        Assert.Equal(["config/Broken.json", "config/EconomyConfig.json"], resources.List("config", "*.json"));
        Assert.Empty(resources.List("no-such-folder"));
    }

    [Fact]
    public void AMissingAssetNamesTheFileLookedFor()
    {
        var error = Assert.Throws<FileNotFoundException>(() => resources.Load<EconomyConfig>("config/AdsConfig"));
        Assert.Contains(Path.Combine(folder.Path, "config", "AdsConfig.json"), error.Message);
        Assert.Throws<FileNotFoundException>(() => resources.LoadText("levels/pack.json"));
        Assert.Throws<FileNotFoundException>(() => resources.LoadBytes("missing.bin"));
    }

    [Fact]
    public void AnAssetThatIsNotValidJsonNamesTheFile()
    {
        var error = Assert.Throws<InvalidDataException>(() => resources.Load<EconomyConfig>("config/Broken"));
        Assert.Contains("Broken.json", error.Message);
    }

    [Fact]
    public void SoundAssetsLoadByNameWithOrWithoutExtension()
    {
        Directory.CreateDirectory(folder.File("sounds"));
        File.WriteAllBytes(folder.File("sounds/click.wav"), Audio.AudioClipTests.Wav(1, 2, 22050, 16, new byte[400]));
        File.WriteAllText(folder.File("sounds/bad.wav"), "RIFF but not really");

        var clip = resources.LoadAudioClip("sounds/click");
        Assert.Equal(("click", 2), (clip.Name, clip.Channels));
        Assert.Equal(clip.Frames, resources.LoadAudioClip("sounds/click.wav").Frames);
        Assert.Contains("bad.wav", Assert.Throws<InvalidDataException>(() => resources.LoadAudioClip("sounds/bad")).Message);
        Assert.Throws<FileNotFoundException>(() => resources.LoadAudioClip("sounds/none"));
    }

    [Theory]
    [InlineData("../outside.json")]
    [InlineData("config/../../outside")]
    [InlineData("/etc/passwd")]
    public void NamesThatLeaveTheAssetsFolderAreRefused(string name) =>
        Assert.Throws<ArgumentException>(() => resources.LoadText(name));
}
