/*
 * Pins the JSON text that JsonUtility writes for plain records, and how it reads text back into an
 * existing object or a new one. The nested types are sample records whose initial values differ
 * from the zero of their type wherever a test must tell a kept default from a cleared member.
 * Writing is checked against exact text, so member order and number format count. Reading is
 * checked as a merge: members present in the text are set, absent ones stay, and text that fails
 * leaves the target unchanged.
 */
namespace Colorlace.Engine.Tests.Json;

public class JsonUtilityTests
{
    /// <summary>
    /// The gap in the values matters: Circle is written as 3, its numeric value, where its position
    /// would give 1.
    /// </summary>
    public enum Shape { Square = 0, Circle = 3 }

    public class Star
    {
        public int level;
        public int stars = 1;
    }

    public class Pack
    {
        public int packId = -1;
        public string name = "";
        public List<Star> levels = [];
        public Shape shape;
        public bool unlocked;
        public float volume = 1f;
        public int[] counts = [];
        public Star best = new();
        public string? note;
    }

    public class Base
    {
        public bool isPlaceholder;
        public string configID = "";
    }

    /// <summary>
    /// Zeta, Alpha, middle is neither alphabetical nor grouped by fields and properties, so the
    /// expected text proves declaration order. The computed property, the readonly field, the
    /// delegate, the event, the dictionary and the NonSerialized field must all stay out of the
    /// JSON.
    /// </summary>
    public class Derived : Base
    {
        public int zeta = 1;
        public int Alpha { get; set; } = 2;
        public int middle = 3;
        public int Computed => zeta + middle;
        public readonly int fixedValue = 9;
        public Action<Base>? OnChanged;
        public event Action? Changed;
        public Dictionary<string, int> lookup = new() { ["a"] = 1 };
        [NonSerialized] public int cache = 5;
        public void Raise() => Changed?.Invoke();
    }

    /// <summary>
    /// Being a struct, it is copied when read from its holder, so a change to one member survives
    /// only if the changed value is stored back.
    /// </summary>
    public struct Language
    {
        public string language;
        public string region;
    }

    public class Holder
    {
        public Language current = new() { language = "en", region = "" };
        public int other = 1;
    }

    [Fact]
    public void RecordsAreWrittenCompactInDeclarationOrder()
    {
        var pack = new Pack
        {
            packId = 2, name = "Kids \"A\" ü", levels = [new Star { level = 0, stars = 3 }, new Star { level = 1, stars = 2 }],
            shape = Shape.Circle, unlocked = true, volume = 0.1f, counts = [1, 2], best = new Star { level = 4 },
        };
        // Unset members are written too: best.stars shows its initial 1 and note shows null. The
        // float 0.1f must appear as 0.1, without the extra digits it would gain as a double, and ü
        // stays unescaped.
        Assert.Equal(
            """{"packId":2,"name":"Kids \"A\" ü","levels":[{"level":0,"stars":3},{"level":1,"stars":2}],"shape":3,"unlocked":true,"volume":0.1,"counts":[1,2],"best":{"level":4,"stars":1},"note":null}""",
            JsonUtility.ToJson(pack));
    }

    [Fact]
    public void BaseMembersComeFirstAndOnlyStoredMembersAreWritten()
    {
        Assert.Equal("""{"isPlaceholder":false,"configID":"","zeta":1,"Alpha":2,"middle":3}""", JsonUtility.ToJson(new Derived()));
    }

    [Fact]
    public void OverwriteChangesOnlyTheMembersPresent()
    {
        var pack = new Pack { packId = 5, name = "keep", volume = 0.5f, best = new Star { level = 7, stars = 2 } };
        var bestBefore = pack.best;

        // The unknown member holds an object with an array, so skipping it means passing over a
        // whole nested value. The object in best is updated in place, while levels gets new
        // elements.
        JsonUtility.FromJsonOverwrite("""{"name":"new","unknown":{"deep":[1,2]},"shape":3,"best":{"stars":3},"levels":[{"level":9}]}""", pack);

        Assert.Equal(5, pack.packId);
        Assert.Equal("new", pack.name);
        Assert.Equal(Shape.Circle, pack.shape);
        Assert.Equal(0.5f, pack.volume);
        Assert.Same(bestBefore, pack.best);
        Assert.Equal((7, 3), (pack.best.level, pack.best.stars));
        // A list element is a new record: its absent members take the constructor defaults.
        Assert.Equal((9, 1), (Assert.Single(pack.levels).level, pack.levels[0].stars));
    }

    [Fact]
    public void OverwriteReachesIntoNestedStructsAndBaseMembers()
    {
        var holder = new Holder();
        JsonUtility.FromJsonOverwrite("""{"current":{"region":"br"}}""", holder);
        Assert.Equal(("en", "br"), (holder.current.language, holder.current.region));

        var derived = new Derived();
        // Members that are never written are ignored on reading as well: cache stays 5, lookup
        // keeps its key "a", and Computed raises no error although it has no setter.
        JsonUtility.FromJsonOverwrite("""{"configID":"Audio","Alpha":7,"cache":1,"lookup":{"b":2},"Computed":0}""", derived);
        Assert.Equal(("Audio", 7, 5), (derived.configID, derived.Alpha, derived.cache));
        Assert.Equal(["a"], derived.lookup.Keys);
    }

    [Theory]
    [InlineData("")]
    [InlineData("   ")]
    [InlineData(null)]
    public void AnEmptyTextLeavesTheRecordAsItIs(string? text)
    {
        var pack = new Pack { packId = 3 };
        JsonUtility.FromJsonOverwrite(text, pack);
        Assert.Equal(3, pack.packId);
    }

    /// <summary>
    /// In the third case name is valid and comes before the bad packId, yet name must still be
    /// "before" afterwards. Values therefore may not reach the record until the whole text has
    /// proved readable. A fraction for an int, null for a bool and single quotes are errors, not
    /// conversions.
    /// </summary>
    [Theory]
    [InlineData("""{"packId":1,""", "end of data")]
    [InlineData("""{"packId":"one"}""", "packId")]
    [InlineData("""{"name":"x","packId":1.5}""", "packId")]
    [InlineData("""{"unlocked":null}""", "unlocked")]
    [InlineData("[1,2]", "must be an object")]
    [InlineData("{'packId':1}", "'")]
    public void MalformedTextRaisesAnArgumentErrorAndChangesNothing(string text, string messagePart)
    {
        var pack = new Pack { name = "before" };
        var error = Assert.Throws<ArgumentException>(() => JsonUtility.FromJsonOverwrite(text, pack));
        Assert.Contains(messagePart, error.Message, StringComparison.OrdinalIgnoreCase);
        Assert.Equal("before", pack.name);
        Assert.Equal(-1, pack.packId);
    }

    [Fact]
    public void FromJsonBuildsANewRecordWithConstructorDefaultsForAbsentMembers()
    {
        var pack = JsonUtility.FromJson<Pack>("""{"packId":4,"levels":[{"level":2,"stars":0}],"extra":true}""");
        Assert.Equal(4, pack.packId);
        Assert.Equal(1f, pack.volume);
        // An explicit 0 in the text wins over the initial value 1 of stars.
        Assert.Equal(0, Assert.Single(pack.levels).stars);
        Assert.NotNull(pack.best);

        Assert.Throws<ArgumentException>(() => JsonUtility.FromJson<Pack>("not json"));
        // The text null is valid JSON but holds no record, so it raises the same error as broken
        // text instead of returning null.
        Assert.Throws<ArgumentException>(() => JsonUtility.FromJson<Pack>("null"));
    }

    public class Theme
    {
        public Color background = Color.White;
        public List<Color> tips = [];
    }

    [Fact]
    public void ColoursAreHexTexts()
    {
        var theme = new Theme { background = Color.FromHex("#102030FF"), tips = [Color.FromHex("#FF000080")] };
        Assert.Equal("""{"background":"#102030FF","tips":["#FF000080"]}""", JsonUtility.ToJson(theme));

        // Six digits mean full opacity: #00FF00 reads as #00FF00FF, even though the colour
        // replaced here had its own alpha.
        JsonUtility.FromJsonOverwrite("""{"background":"#00FF00"}""", theme);
        Assert.Equal(Color.FromHex("#00FF00FF"), theme.background);
        var error = Assert.Throws<ArgumentException>(() => JsonUtility.FromJsonOverwrite("""{"background":"green"}""", theme));
        Assert.Contains("background", error.Message);
    }

    [Fact]
    public void WhatIsWrittenReadsBackEqual()
    {
        var pack = new Pack { packId = 1, name = "x", levels = [new Star { level = 3, stars = 0 }], shape = Shape.Circle, volume = -2.75f, counts = [int.MaxValue] };
        var text = JsonUtility.ToJson(pack);
        // Pack defines no equality of its own, so the two written texts are compared instead of
        // the objects.
        Assert.Equal(text, JsonUtility.ToJson(JsonUtility.FromJson<Pack>(text)));
        Assert.Contains("\n", JsonUtility.ToJson(pack, prettyPrint: true));
    }
}
