using System.Globalization;
using System.Runtime.CompilerServices;
using System.Text;

namespace Colorlace.Engine.Rendering.Tests.Typesetting;

/// <summary>A test that needs the Unicode Character Database files (Debian's unicode-data); skipped with a note when they are missing.</summary>
public sealed class UnicodeDataFactAttribute : FactAttribute
{
    public const string Folder = "/usr/share/unicode";

    public UnicodeDataFactAttribute(string file, [CallerMemberName] string test = "", [System.Runtime.CompilerServices.CallerFilePath] string? sourceFilePath = null, [System.Runtime.CompilerServices.CallerLineNumber] int sourceLineNumber = -1)
        : base(sourceFilePath, sourceLineNumber)
    {
        if (File.Exists(Path.Combine(Folder, file))) return;
        Skip = $"{Path.Combine(Folder, file)} is missing (install the unicode-data package to run the Unicode conformance tests)";
        // the test runner's summary lists a skipped test by its name alone: the name carries the reason
        DisplayName = $"{test} [skipped: {Skip}]";
    }
}

/// <summary>
/// The Unicode consortium's own conformance data for the bidirectional algorithm: every case must give the
/// levels and the visual order the files list.
/// </summary>
public class BidiConformanceTests
{
    static readonly Dictionary<string, BidiClass> ClassNames =
        Enum.GetValues<BidiClass>().ToDictionary(c => c.ToString(), c => c);

    [UnicodeDataFact("BidiTest.txt")]
    public void EveryCaseOfTheClassConformanceFilePasses()
    {
        string[] expectedLevels = [];
        int[] expectedOrder = [];
        var cases = 0;
        var failures = new List<string>();
        foreach (var raw in File.ReadLines(Path.Combine(UnicodeDataFactAttribute.Folder, "BidiTest.txt")))
        {
            var line = raw.Split('#')[0].Trim();
            if (line.Length == 0) continue;
            if (line.StartsWith("@Levels:", StringComparison.Ordinal))
            {
                expectedLevels = line["@Levels:".Length..].Split((char[]?)null, StringSplitOptions.RemoveEmptyEntries);
                continue;
            }
            if (line.StartsWith("@Reorder:", StringComparison.Ordinal))
            {
                expectedOrder = line["@Reorder:".Length..].Split((char[]?)null, StringSplitOptions.RemoveEmptyEntries).Select(int.Parse).ToArray();
                continue;
            }
            if (line.StartsWith('@')) continue;
            var parts = line.Split(';');
            var classes = parts[0].Split((char[]?)null, StringSplitOptions.RemoveEmptyEntries).Select(s => ClassNames[s.Trim()]).ToArray();
            var bits = int.Parse(parts[1].Trim(), NumberStyles.HexNumber);
            foreach (var (bit, direction) in new[] { (1, -1), (2, 0), (4, 1) })
            {
                if ((bits & bit) == 0) continue;
                cases++;
                var paragraph = direction < 0 ? Bidi.ParagraphLevel(classes) : direction;
                var (levels, order) = Run(classes, [], paragraph);
                if (!levels.SequenceEqual(expectedLevels) || !order.SequenceEqual(expectedOrder))
                    failures.Add($"{parts[0].Trim()} (paragraph {(direction < 0 ? "auto" : direction.ToString())}): levels {string.Join(' ', levels)}"
                        + $" want {string.Join(' ', expectedLevels)}, order {string.Join(' ', order)} want {string.Join(' ', expectedOrder)}");
            }
        }
        Assert.True(cases > 400_000, $"only {cases} cases read");
        Assert.True(failures.Count == 0, $"{failures.Count} of {cases} cases fail, e.g.\n{string.Join('\n', failures.Take(15))}");
    }

    [UnicodeDataFact("BidiCharacterTest.txt")]
    public void EveryCaseOfTheCharacterConformanceFilePasses()
    {
        var cases = 0;
        var failures = new List<string>();
        foreach (var raw in File.ReadLines(Path.Combine(UnicodeDataFactAttribute.Folder, "BidiCharacterTest.txt")))
        {
            var line = raw.Split('#')[0].Trim();
            if (line.Length == 0) continue;
            var fields = line.Split(';');
            var text = new StringBuilder();
            var starts = new List<int>();
            foreach (var hex in fields[0].Split((char[]?)null, StringSplitOptions.RemoveEmptyEntries))
            {
                starts.Add(text.Length);
                text.Append(char.ConvertFromUtf32(int.Parse(hex, NumberStyles.HexNumber)));
            }
            var s = text.ToString();
            var direction = int.Parse(fields[1]) switch { 0 => TextDirection.LeftToRight, 1 => TextDirection.RightToLeft, _ => TextDirection.Auto };
            var expectedParagraph = int.Parse(fields[2]);
            var expectedLevels = fields[3].Split((char[]?)null, StringSplitOptions.RemoveEmptyEntries);
            var expectedOrder = fields[4].Split((char[]?)null, StringSplitOptions.RemoveEmptyEntries).Select(int.Parse).ToArray();
            cases++;

            var paragraph = Bidi.ParagraphLevel(s, direction);
            // Levels and order per code point: the UTF-16 form's first unit stands for the character.
            var classes = new BidiClass[starts.Count];
            var cpPairs = new int[starts.Count];
            for (var k = 0; k < starts.Count; k++)
            {
                var cp = char.ConvertToUtf32(s, starts[k]);
                classes[k] = Bidi.ClassOf(cp);
                cpPairs[k] = classes[k] == BidiClass.ON ? Bidi.BracketPairOf(cp) : 0;
            }
            var (levels, order) = Run(classes, cpPairs, paragraph);
            // The string form goes through the same path the layout uses.
            var textLevels = Bidi.ResolveLevels(s, paragraph);
            var textAgrees = true;
            for (var k = 0; k < starts.Count; k++)
                if (levels[k] != "x" && textLevels[starts[k]].ToString(CultureInfo.InvariantCulture) != levels[k]
                    && !IsReset(classes, k)) textAgrees = false;

            if (paragraph != expectedParagraph || !levels.SequenceEqual(expectedLevels) || !order.SequenceEqual(expectedOrder) || !textAgrees)
                failures.Add($"{fields[0]} dir {fields[1]}: paragraph {paragraph} want {expectedParagraph}, levels {string.Join(' ', levels)}"
                    + $" want {fields[3]}, order {string.Join(' ', order)} want {fields[4]}{(textAgrees ? "" : ", string form differs")}");
        }
        Assert.True(cases > 90_000, $"only {cases} cases read");
        Assert.True(failures.Count == 0, $"{failures.Count} of {cases} cases fail, e.g.\n{string.Join('\n', failures.Take(15))}");
    }

    /// <summary>Characters the line rule resets (the string-form check above runs before it).</summary>
    static bool IsReset(BidiClass[] classes, int k)
    {
        if (classes[k] is BidiClass.S or BidiClass.B) return true;
        for (var m = k; m < classes.Length; m++)
        {
            var c = classes[m];
            if (c is BidiClass.S or BidiClass.B) return true;
            if (c is not (BidiClass.WS or BidiClass.LRI or BidiClass.RLI or BidiClass.FSI or BidiClass.PDI or BidiClass.BN
                or BidiClass.LRE or BidiClass.RLE or BidiClass.LRO or BidiClass.RLO or BidiClass.PDF)) return false;
        }
        return true;
    }

    [UnicodeDataFact("extracted/DerivedBidiClass.txt")]
    public void TheClassOfEveryCodePointIsTheDatabases()
    {
        var expected = new BidiClass[0x110000];
        var names = new Dictionary<string, BidiClass>(ClassNames)
        {
            ["Left_To_Right"] = BidiClass.L, ["Right_To_Left"] = BidiClass.R, ["Arabic_Letter"] = BidiClass.AL,
            ["European_Terminator"] = BidiClass.ET, ["Boundary_Neutral"] = BidiClass.BN,
        };
        var lines = File.ReadAllLines(Path.Combine(UnicodeDataFactAttribute.Folder, "extracted/DerivedBidiClass.txt"));
        foreach (var line in lines.Where(l => l.StartsWith("# @missing:", StringComparison.Ordinal)))
        {
            var body = line["# @missing:".Length..].Split(';');
            var (lo, hi) = Range(body[0]);
            Array.Fill(expected, names[body[1].Trim()], lo, hi - lo + 1);
        }
        foreach (var line in lines)
        {
            var body = line.Split('#')[0].Trim();
            if (body.Length == 0) continue;
            var parts = body.Split(';');
            var (lo, hi) = Range(parts[0]);
            Array.Fill(expected, names[parts[1].Trim()], lo, hi - lo + 1);
        }
        var wrong = Enumerable.Range(0, 0x110000).Where(cp => Bidi.ClassOf(cp) != expected[cp]).ToList();
        Assert.True(wrong.Count == 0, $"{wrong.Count} code points differ, e.g. "
            + string.Join(", ", wrong.Take(10).Select(cp => $"U+{cp:X4} {Bidi.ClassOf(cp)} want {expected[cp]}")));
    }

    static (int, int) Range(string text)
    {
        var parts = text.Trim().Split("..");
        var lo = int.Parse(parts[0], NumberStyles.HexNumber);
        return (lo, parts.Length > 1 ? int.Parse(parts[1], NumberStyles.HexNumber) : lo);
    }

    /// <summary>Levels (x where the algorithm takes a character out) and the visual order of the rest, on one line.</summary>
    static (string[] Levels, int[] Order) Run(BidiClass[] classes, int[] pairs, int paragraph)
    {
        var removed = new bool[classes.Length];
        var levels = Bidi.ResolveLevels(classes, pairs, paragraph, removed);
        Bidi.ResetTrailingWhitespace(classes, levels, paragraph);
        var kept = Enumerable.Range(0, classes.Length).Where(i => !removed[i]).ToArray();
        var order = Bidi.VisualOrder(kept.Select(i => levels[i]).ToArray()).Select(v => kept[v]).ToArray();
        var shown = classes.Select((_, i) => removed[i] ? "x" : levels[i].ToString(CultureInfo.InvariantCulture)).ToArray();
        return (shown, order);
    }
}
