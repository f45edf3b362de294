using System.IO.Compression;
using Colorlace.Content;
using Colorlace.Editor;
using Colorlace.Engine;
using Colorlace.Level;

namespace Colorlace.Game.Tests.Editor;

/// <summary>A hand-made level carried whole in a colorlace://custom/ link, and the codes such a link must refuse.</summary>
public sealed class CustomLevelLinkTests
{
    static SerializedLevelModel Example(string name) =>
        SerializedLevelJson.ReadFile(Path.Combine(Resources.FindDefaultRoot(), "levels", "examples", name + ".json"));

    [Theory]
    [InlineData("crossed-portals")]   // with a recorded solution
    [InlineData("three-colours")]     // teleports, a multilayer tile and a star
    public void ALevelComesBackFromItsLinkAsItWent(string name)
    {
        var level = Example(name);
        var link = CustomLevelLink.Encode(level);

        Assert.StartsWith(CustomLevelLink.PREFIX, link);
        Assert.True(link.Length < 512, link.Length + " characters");
        var back = CustomLevelLink.Decode(link[CustomLevelLink.PREFIX.Length..]);
        Assert.Equal(SerializedLevelJson.Write(level), SerializedLevelJson.Write(back));
        Assert.Null(CustomLevelVerifier.Verify(back, null));
    }

    static string Code(byte version, byte[] payload)
    {
        var data = new MemoryStream();
        using (var deflate = new DeflateStream(data, CompressionLevel.Fastest, leaveOpen: true)) deflate.Write(payload);
        return Convert.ToBase64String([version, .. data.ToArray()]).TrimEnd('=').Replace('+', '-').Replace('/', '_');
    }

    public static TheoryData<string, string> RefusedCodes()
    {
        var good = CustomLevelLink.Encode(Example("three-colours"))[CustomLevelLink.PREFIX.Length..];
        return new()
        {
            { "", "empty" },
            { new string('A', CustomLevelLink.MAX_CODE_LENGTH + 1), "longer than" },
            { "abc$def", "characters a level code never has" },
            { Code(2, [3, 3, 0, 0, 0, 0, 0]), "version 2" },
            { good[..(good.Length / 2)], "" },                                // cut in the middle
            { Code(1, [65, 3, 0, 0, 0, 0, 0]), "beyond what a level may have" },    // 65 columns
            { Code(1, [0, 3, 0, 0, 0, 0, 0]), "a level is 1 to 64 cells a side" },  // no column
            { Code(1, [2, 2, 0, 0, 9, 0, 0, 1, 0, 0]), "beyond what a level may have" }, // 9 tiles in 4 cells
            { Code(1, [2, 2, 0, 0, 1, 0, 7, 1, 0, 0, 0, 0]), "beyond what a level may have" }, // a tile on cell 7 of 4
            { Code(1, [2, 2, 0, 0, 0, 0, 0, 99]), "goes on past the level" },
            { Code(1, [.. new byte[40_000]]), "larger than any level" },
        };
    }

    [Theory]
    [MemberData(nameof(RefusedCodes))]
    public void ACodeThatIsNoLevelIsRefusedWithAReason(string code, string because)
    {
        var refused = Assert.Throws<LevelDataException>(() => CustomLevelLink.Decode(code));
        Assert.Contains(because, refused.Message);
    }
}
