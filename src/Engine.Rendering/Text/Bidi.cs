using System.Globalization;

namespace Colorlace.Engine.Rendering;

/// <summary>Bidirectional character types (the subset the resolver distinguishes).</summary>
public enum BidiClass : byte { L, R, AL, EN, ES, ET, AN, CS, NSM, BN, B, S, WS, ON }

/// <summary>Which way a paragraph runs: from its first strong letter, or forced.</summary>
public enum TextDirection { Auto, LeftToRight, RightToLeft }

/// <summary>
/// The parts of the Unicode bidirectional algorithm that our texts need: paragraph level from the first
/// strong letter, weak types (European and Arabic numbers with their separators and terminators),
/// paired brackets, neutrals, implicit levels and the per-line reordering. Explicit embedding and isolate
/// controls are treated as boundary neutrals; our texts do not use them.
/// </summary>
public static class Bidi
{
    /// <summary>The bidi class of a code point.</summary>
    public static BidiClass ClassOf(int cp)
    {
        switch (cp)
        {
            case '\n' or '\r' or 0x1C or 0x1D or 0x1E or 0x85 or 0x2029: return BidiClass.B;
            case '\t' or 0x0B or 0x1F: return BidiClass.S;
            case ' ' or 0x0C or 0x2028: return BidiClass.WS;
            case '+' or '-' or 0x207A or 0x207B or 0x208A or 0x208B or 0x2212 or 0xFE62 or 0xFE63 or 0xFF0B or 0xFF0D: return BidiClass.ES;
            case '#' or '$' or '%' or 0xA2 or 0xA3 or 0xA4 or 0xA5 or 0xB0 or 0xB1 or 0x2030 or 0x2031 or 0x2032 or 0x2033 or 0x2034
                or 0x066A or 0x20AC or 0x20B9 or 0x20BD or 0x0E3F: return BidiClass.ET;
            case ',' or '.' or '/' or ':' or 0xA0 or 0x060C or 0x202F or 0x2044 or 0xFE50 or 0xFE52 or 0xFE55 or 0xFF0C or 0xFF0E or 0xFF0F or 0xFF1A:
                return BidiClass.CS;
            case 0x200E: return BidiClass.L;
            case 0x200F: return BidiClass.R;
            case 0x061C: return BidiClass.AL;
            case 0x200B or 0x200C or 0x200D or 0x2060 or 0xFEFF or 0xAD: return BidiClass.BN;
            case >= 0x202A and <= 0x202E or >= 0x2066 and <= 0x2069: return BidiClass.BN;
        }
        if (cp is >= 0x0660 and <= 0x0669 or 0x066B or 0x066C or >= 0x0600 and <= 0x0605 or 0x06DD or 0x08E2) return BidiClass.AN;
        if (cp is >= 0x06F0 and <= 0x06F9) return BidiClass.EN;
        if (cp < 0x10000 && cp is not (>= 0xD800 and <= 0xDFFF))
        {
            var category = CharUnicodeInfo.GetUnicodeCategory((char)cp);
            if (category is UnicodeCategory.NonSpacingMark or UnicodeCategory.EnclosingMark) return BidiClass.NSM;
        }
        else if (cp >= 0x10000)
        {
            var category = CharUnicodeInfo.GetUnicodeCategory(cp);
            if (category is UnicodeCategory.NonSpacingMark or UnicodeCategory.EnclosingMark) return BidiClass.NSM;
            if (cp is >= 0x10800 and <= 0x10FFF or >= 0x1E800 and <= 0x1EFFF) return BidiClass.R;
            return IsNeutralCategory(category) ? BidiClass.ON : BidiClass.L;
        }
        // Hebrew and the other right-to-left blocks, then the Arabic-letter blocks.
        if (cp is >= 0x0590 and <= 0x05FF or >= 0x07C0 and <= 0x085F or >= 0xFB1D and <= 0xFB4F) return BidiClass.R;
        if (cp is >= 0x0600 and <= 0x07BF or >= 0x0860 and <= 0x08FF or >= 0xFB50 and <= 0xFDFF or >= 0xFE70 and <= 0xFEFF)
            return BidiClass.AL;
        var cat = CharUnicodeInfo.GetUnicodeCategory((char)cp);
        if (cat == UnicodeCategory.DecimalDigitNumber) return cp is >= '0' and <= '9' or >= 0xFF10 and <= 0xFF19 ? BidiClass.EN : BidiClass.L;
        if (cat == UnicodeCategory.OtherNumber && cp is 0xB2 or 0xB3 or 0xB9 or >= 0x2070 and <= 0x2079 or >= 0x2080 and <= 0x2089)
            return BidiClass.EN;
        if (cat is UnicodeCategory.SpaceSeparator) return BidiClass.WS;
        if (cat is UnicodeCategory.Control or UnicodeCategory.Format) return BidiClass.BN;
        if (cat == UnicodeCategory.CurrencySymbol) return BidiClass.ET;
        return IsNeutralCategory(cat) ? BidiClass.ON : BidiClass.L;
    }

    static bool IsNeutralCategory(UnicodeCategory c) => c is UnicodeCategory.OpenPunctuation or UnicodeCategory.ClosePunctuation
        or UnicodeCategory.InitialQuotePunctuation or UnicodeCategory.FinalQuotePunctuation or UnicodeCategory.OtherPunctuation
        or UnicodeCategory.DashPunctuation or UnicodeCategory.ConnectorPunctuation or UnicodeCategory.MathSymbol
        or UnicodeCategory.ModifierSymbol or UnicodeCategory.OtherSymbol or UnicodeCategory.CurrencySymbol;

    /// <summary>Paragraph embedding level: 1 when the first strong letter is right-to-left, else 0.</summary>
    public static int ParagraphLevel(ReadOnlySpan<char> text, TextDirection direction = TextDirection.Auto)
    {
        if (direction == TextDirection.LeftToRight) return 0;
        if (direction == TextDirection.RightToLeft) return 1;
        for (var i = 0; i < text.Length; i++)
        {
            var cp = CodePointAt(text, i, out var width);
            var c = ClassOf(cp);
            if (c == BidiClass.L) return 0;
            if (c is BidiClass.R or BidiClass.AL) return 1;
            i += width - 1;
        }
        return 0;
    }

    /// <summary>
    /// Resolved embedding level of every UTF-16 unit of one paragraph (no line breaks inside).
    /// Both halves of a surrogate pair get the same level.
    /// </summary>
    public static byte[] ResolveLevels(ReadOnlySpan<char> text, int paragraphLevel)
    {
        var n = text.Length;
        var types = new BidiClass[n];
        var original = new BidiClass[n];
        for (var i = 0; i < n; i++)
        {
            var cp = CodePointAt(text, i, out var width);
            var c = ClassOf(cp);
            types[i] = c;
            if (width == 2) types[++i] = BidiClass.BN;
        }
        types.AsSpan().CopyTo(original);
        var e = paragraphLevel % 2 == 0 ? BidiClass.L : BidiClass.R; // embedding direction, also sos and eos

        // W1: a mark takes the type of what it sits on.
        var prev = e;
        for (var i = 0; i < n; i++)
        {
            if (types[i] == BidiClass.BN) continue;
            if (types[i] == BidiClass.NSM) types[i] = prev;
            prev = types[i];
        }
        // W2, W3: numbers after an Arabic letter are Arabic numbers; Arabic letters are then plain R.
        var lastStrong = e;
        for (var i = 0; i < n; i++)
        {
            var t = types[i];
            if (t is BidiClass.L or BidiClass.R or BidiClass.AL) lastStrong = t;
            else if (t == BidiClass.EN && lastStrong == BidiClass.AL) types[i] = BidiClass.AN;
        }
        for (var i = 0; i < n; i++) if (types[i] == BidiClass.AL) types[i] = BidiClass.R;
        // W4: one separator between two numbers of the same kind joins them.
        for (var i = 1; i < n - 1; i++)
        {
            var t = types[i];
            if (t is not (BidiClass.ES or BidiClass.CS)) continue;
            var before = PrevNonBn(types, i);
            var after = NextNonBn(types, i);
            if (before < 0 || after >= n) continue;
            if (types[before] == BidiClass.EN && types[after] == BidiClass.EN) types[i] = BidiClass.EN;
            else if (t == BidiClass.CS && types[before] == BidiClass.AN && types[after] == BidiClass.AN) types[i] = BidiClass.AN;
        }
        // W5: terminators next to a European number belong to it ("50%", "$3").
        for (var i = 0; i < n; i++)
        {
            if (types[i] != BidiClass.ET) continue;
            var end = i;
            while (end < n && (types[end] == BidiClass.ET || types[end] == BidiClass.BN)) end++;
            var touches = (end < n && types[end] == BidiClass.EN) || (PrevNonBn(types, i) is var p && p >= 0 && types[p] == BidiClass.EN);
            if (touches) for (var k = i; k < end; k++) if (types[k] == BidiClass.ET) types[k] = BidiClass.EN;
            i = end - 1;
        }
        // W6: leftover separators and terminators are neutral.
        for (var i = 0; i < n; i++) if (types[i] is BidiClass.ES or BidiClass.ET or BidiClass.CS) types[i] = BidiClass.ON;
        // W7: European numbers after a left-to-right letter count as left-to-right.
        lastStrong = e;
        for (var i = 0; i < n; i++)
        {
            var t = types[i];
            if (t is BidiClass.L or BidiClass.R) lastStrong = t;
            else if (t == BidiClass.EN && lastStrong == BidiClass.L) types[i] = BidiClass.L;
        }

        ResolveBrackets(text, types, original, e);

        // N1, N2: neutrals between two strong types of one direction take it; others the embedding direction.
        for (var i = 0; i < n; i++)
        {
            if (!IsNeutral(types[i])) continue;
            var end = i;
            while (end < n && IsNeutral(types[end])) end++;
            var before = i == 0 ? e : StrongOf(types[i - 1]);
            var after = end >= n ? e : StrongOf(types[end]);
            var resolved = before == after ? before : e;
            for (var k = i; k < end; k++) types[k] = resolved;
            i = end - 1;
        }

        // I1, I2: implicit levels.
        var levels = new byte[n];
        for (var i = 0; i < n; i++)
        {
            var level = paragraphLevel;
            var t = types[i];
            if (level % 2 == 0) level += t == BidiClass.R ? 1 : t is BidiClass.AN or BidiClass.EN ? 2 : 0;
            else level += t is BidiClass.L or BidiClass.EN or BidiClass.AN ? 1 : 0;
            levels[i] = (byte)level;
        }
        // Boundary neutrals and the second halves of pairs take the level of what precedes them.
        for (var i = 0; i < n; i++)
            if (original[i] == BidiClass.BN) levels[i] = i > 0 ? levels[i - 1] : (byte)paragraphLevel;
        return levels;
    }

    /// <summary>
    /// L1 for one line: whitespace and separators at the end of the line, and before tabs, return to the
    /// paragraph level, so that trailing spaces never end up in the middle of the line.
    /// </summary>
    public static void ResetTrailingWhitespace(ReadOnlySpan<char> line, Span<byte> levels, int paragraphLevel)
    {
        var trailing = true;
        for (var i = line.Length - 1; i >= 0; i--)
        {
            var c = ClassOf(line[i]);
            if (c is BidiClass.S or BidiClass.B) { levels[i] = (byte)paragraphLevel; trailing = true; continue; }
            if (trailing && (c is BidiClass.WS or BidiClass.BN)) { levels[i] = (byte)paragraphLevel; continue; }
            trailing = false;
        }
    }

    /// <summary>
    /// L2: the visual order of a line's runs. Returns, for each visual position, the index of the logical
    /// run shown there (runs given by their levels in logical order).
    /// </summary>
    public static int[] VisualOrder(ReadOnlySpan<byte> runLevels)
    {
        var order = new int[runLevels.Length];
        for (var i = 0; i < order.Length; i++) order[i] = i;
        if (runLevels.Length == 0) return order;
        int highest = 0, lowestOdd = int.MaxValue;
        foreach (var l in runLevels)
        {
            highest = Math.Max(highest, l);
            if (l % 2 == 1) lowestOdd = Math.Min(lowestOdd, l);
        }
        for (var level = highest; level >= lowestOdd && level > 0; level--)
        {
            for (var i = 0; i < order.Length; i++)
            {
                if (runLevels[order[i]] < level) continue;
                var end = i;
                while (end < order.Length && runLevels[order[end]] >= level) end++;
                Array.Reverse(order, i, end - i);
                i = end;
            }
        }
        return order;
    }

    /// <summary>N0: a bracket pair takes the direction of the strong text inside it (or of its context).</summary>
    static void ResolveBrackets(ReadOnlySpan<char> text, BidiClass[] types, BidiClass[] original, BidiClass e)
    {
        var pairs = new List<(int Open, int Close)>();
        var stack = new Stack<(char Closer, int Index)>();
        for (var i = 0; i < text.Length; i++)
        {
            if (types[i] != BidiClass.ON) continue;
            var ch = text[i];
            var closer = ClosingBracketOf(ch);
            if (closer != '\0')
            {
                if (stack.Count == 63) break;
                stack.Push((closer, i));
                continue;
            }
            if (!IsClosingBracket(ch)) continue;
            // Find the nearest opener this closes; openers above it are dropped.
            var found = -1;
            var depth = 0;
            foreach (var entry in stack)
            {
                depth++;
                if (entry.Closer == ch) { found = entry.Index; break; }
            }
            if (found < 0) continue;
            for (var k = 0; k < depth; k++) stack.Pop();
            pairs.Add((found, i));
        }
        pairs.Sort((a, b) => a.Open.CompareTo(b.Open));
        foreach (var (open, close) in pairs)
        {
            var inside = BidiClass.ON;
            var sawOpposite = false;
            for (var k = open + 1; k < close; k++)
            {
                var s = StrongOf(types[k]);
                if (s == BidiClass.ON) continue;
                if (s == e) { inside = e; break; }
                sawOpposite = true;
            }
            BidiClass resolved;
            if (inside == e) resolved = e;
            else if (sawOpposite)
            {
                var context = e;
                for (var k = open - 1; k >= 0; k--)
                {
                    var s = StrongOf(types[k]);
                    if (s != BidiClass.ON) { context = s; break; }
                }
                resolved = context != e ? context : e;
            }
            else continue;
            types[open] = types[close] = resolved;
            // Marks on a bracket follow it.
            for (var k = open + 1; k < types.Length && original[k] == BidiClass.NSM; k++) types[k] = resolved;
            for (var k = close + 1; k < types.Length && original[k] == BidiClass.NSM; k++) types[k] = resolved;
        }
    }

    static char ClosingBracketOf(char c) => c switch
    {
        '(' => ')', '[' => ']', '{' => '}', '«' => '»', '‹' => '›', '⁅' => '⁆', '〈' => '〉', '「' => '」', '『' => '』',
        '（' => '）', '［' => '］', '｛' => '｝', '【' => '】', '〔' => '〕', '《' => '》', _ => '\0',
    };

    static bool IsClosingBracket(char c) => c is ')' or ']' or '}' or '»' or '›' or '⁆' or '〉' or '」' or '』' or '）' or '］' or '｝' or '】' or '〕' or '》';

    static bool IsNeutral(BidiClass t) => t is BidiClass.ON or BidiClass.WS or BidiClass.S or BidiClass.B or BidiClass.BN;

    /// <summary>The strong direction a resolved type counts as for neutrals: numbers count as R.</summary>
    static BidiClass StrongOf(BidiClass t) => t switch
    {
        BidiClass.L => BidiClass.L,
        BidiClass.R or BidiClass.AL or BidiClass.EN or BidiClass.AN => BidiClass.R,
        _ => BidiClass.ON,
    };

    static int PrevNonBn(BidiClass[] types, int i)
    {
        for (var k = i - 1; k >= 0; k--) if (types[k] != BidiClass.BN) return k;
        return -1;
    }

    static int NextNonBn(BidiClass[] types, int i)
    {
        for (var k = i + 1; k < types.Length; k++) if (types[k] != BidiClass.BN) return k;
        return types.Length;
    }

    internal static int CodePointAt(ReadOnlySpan<char> text, int i, out int width)
    {
        if (char.IsHighSurrogate(text[i]) && i + 1 < text.Length && char.IsLowSurrogate(text[i + 1]))
        {
            width = 2;
            return char.ConvertToUtf32(text[i], text[i + 1]);
        }
        width = 1;
        return text[i];
    }
}
