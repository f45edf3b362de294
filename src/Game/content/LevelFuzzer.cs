using System.Diagnostics;
using System.Text;
using Colorlace.Engine;
using Colorlace.Level;

namespace Colorlace.Content;

/// <summary>What a fuzz run found: how the inputs ended, the worst cost of one, and the inputs that ended badly.</summary>
public sealed record LevelFuzzReport(int Inputs, int Refused, int Built, long LargestAllocation, double SlowestMilliseconds, IReadOnlyList<string> Unexpected);

/// <summary>
/// Feeds mutated copies of a sound level file to the level reader and, when it takes one, to the level
/// factory and the catalogue check, as a player's hand-edited file would reach them. The only accepted
/// failure is <see cref="LevelDataException"/> (the reader's and factory's documented refusal); anything
/// else, and the input that caused it, is reported. The mutations are drawn from a seeded generator, so a
/// run can be repeated.
/// </summary>
public static class LevelFuzzer
{
    static readonly string[] Numbers =
        ["0", "-1", "1", "2", "7", "64", "65", "100000", "2147483647", "-2147483648", "1e40", "-1e40", "1.5", "null", "\"x\"", "[]", "{}", "true"];

    public static LevelFuzzReport Run(string level, int count, int seed)
    {
        var random = new RandomGenerator(seed);
        var unexpected = new List<string>();
        int refused = 0, built = 0;
        long largest = 0;
        double slowest = 0;
        for (var i = 0; i < count; i++)
        {
            var input = Mutate(level, random);
            var before = GC.GetAllocatedBytesForCurrentThread();
            var clock = Stopwatch.StartNew();
            try
            {
                var stored = SerializedLevelJson.Read(input);
                LevelFactory.CreateLevelModel(stored);
                // The catalogue check replays the solution; it answers, it does not throw.
                CatalogueVerifier.VerifyStored(stored, null);
                built++;
            }
            catch (LevelDataException)
            {
                refused++;
            }
            catch (Exception e) when (e is not OutOfMemoryException)
            {
                if (unexpected.Count < 20) unexpected.Add(e.GetType().Name + ": " + e.Message + "\n  input: " + Shorten(input));
            }
            slowest = Math.Max(slowest, clock.Elapsed.TotalMilliseconds);
            largest = Math.Max(largest, GC.GetAllocatedBytesForCurrentThread() - before);
        }
        return new LevelFuzzReport(count, refused, built, largest, slowest, unexpected);
    }

    static string Shorten(string text) => text.Length <= 300 ? text : text[..300] + "…";

    /// <summary>One to three edits: a number replaced, a span cut, a span repeated, a character changed, the tail cut off.</summary>
    static string Mutate(string text, RandomGenerator random)
    {
        var edits = 1 + random.Range(0, 3);
        var result = new StringBuilder(text);
        for (var e = 0; e < edits && result.Length > 0; e++)
        {
            var at = random.Range(0, result.Length);
            switch (random.Range(0, 5))
            {
                case 0:
                    ReplaceNumber(result, at, Numbers[random.Range(0, Numbers.Length)]);
                    break;
                case 1:
                    result.Remove(at, Math.Min(result.Length - at, 1 + random.Range(0, 40)));
                    break;
                case 2:
                    var length = Math.Min(result.Length - at, 1 + random.Range(0, 120));
                    result.Insert(at, result.ToString(at, length));
                    break;
                case 3:
                    result[at] = "{}[]:,\"0123456789-.e nul"[random.Range(0, 24)];
                    break;
                default:
                    result.Length = at;
                    break;
            }
        }
        return result.ToString();
    }

    // The next number at or after the position becomes the given value.
    static void ReplaceNumber(StringBuilder text, int from, string value)
    {
        var start = from;
        while (start < text.Length && !(char.IsAsciiDigit(text[start]) || text[start] == '-')) start++;
        if (start >= text.Length) return;
        var end = start + 1;
        while (end < text.Length && (char.IsAsciiDigit(text[end]) || text[end] is '.' or 'e' or 'E' or '+' or '-')) end++;
        text.Remove(start, end - start).Insert(start, value);
    }
}
