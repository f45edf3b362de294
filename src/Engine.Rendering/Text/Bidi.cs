namespace Colorlace.Engine.Rendering;

/// <summary>Bidirectional character types, as the Unicode Character Database names them.</summary>
public enum BidiClass : byte
{
    L, R, AL, EN, ES, ET, AN, CS, NSM, BN, B, S, WS, ON,
    LRE, LRO, RLE, RLO, PDF, LRI, RLI, FSI, PDI,
}

/// <summary>Which way a paragraph runs: from its first strong letter, or forced.</summary>
public enum TextDirection { Auto, LeftToRight, RightToLeft }

/// <summary>
/// The Unicode bidirectional algorithm for one paragraph: paragraph level from the first strong letter
/// (isolates skipped), explicit embeddings, overrides and isolates, isolating run sequences, weak types,
/// paired brackets, neutrals, implicit levels, and the per-line whitespace reset and reordering.
/// Character classes and bracket pairs come from the generated <see cref="BidiTables"/>.
/// Inserted text (a level name, a number) can be wrapped in <see cref="FirstStrongIsolate"/> …
/// <see cref="PopDirectionalIsolate"/> so that it keeps its own order whatever surrounds it.
/// </summary>
public static class Bidi
{
    public const char LeftToRightIsolate = '\u2066';
    public const char RightToLeftIsolate = '\u2067';
    public const char FirstStrongIsolate = '\u2068';
    public const char PopDirectionalIsolate = '\u2069';

    /// <summary>The deepest embedding level; pushes beyond it overflow and are ignored.</summary>
    const int MaxDepth = 125;
    /// <summary>Openers a bracket search keeps at once; more stops the search for that run sequence.</summary>
    const int MaxBracketDepth = 63;

    static readonly byte[] bmpClasses = BuildBmpTable();

    static byte[] BuildBmpTable()
    {
        var table = new byte[0x10000];
        var ranges = BidiTables.ClassRanges;
        for (var r = 0; r < ranges.Length; r++)
        {
            var start = (int)(ranges[r] >> 5);
            if (start >= 0x10000) break;
            var end = r + 1 < ranges.Length ? Math.Min(0x10000, (int)(ranges[r + 1] >> 5)) : 0x10000;
            table.AsSpan(start, end - start).Fill((byte)(ranges[r] & 31));
        }
        return table;
    }

    /// <summary>The bidi class of a code point.</summary>
    public static BidiClass ClassOf(int cp)
    {
        if ((uint)cp < 0x10000) return (BidiClass)bmpClasses[cp];
        if (cp > 0x10FFFF) return BidiClass.L;
        var ranges = BidiTables.ClassRanges;
        int lo = 0, hi = ranges.Length - 1;
        while (lo < hi)
        {
            var mid = (lo + hi + 1) >> 1;
            if ((int)(ranges[mid] >> 5) <= cp) lo = mid; else hi = mid - 1;
        }
        return (BidiClass)(ranges[lo] & 31);
    }

    /// <summary>
    /// The pair a bracket belongs to: the canonical opening bracket of its pair (U+2329 and U+3008 are one),
    /// positive for an opening bracket, negative for a closing one, 0 for any other character.
    /// </summary>
    public static int BracketPairOf(int cp)
    {
        var table = BidiTables.Brackets;
        int lo = 0, hi = table.Length / 3 - 1;
        while (lo <= hi)
        {
            var mid = (lo + hi) >> 1;
            var at = table[mid * 3];
            if (at == cp) return table[mid * 3 + 2] == 1 ? table[mid * 3 + 1] : -table[mid * 3 + 1];
            if (at < cp) lo = mid + 1; else hi = mid - 1;
        }
        return 0;
    }

    /// <summary>Paragraph embedding level: 1 when the first strong letter outside isolates is right-to-left, else 0.</summary>
    public static int ParagraphLevel(ReadOnlySpan<char> text, TextDirection direction = TextDirection.Auto)
    {
        if (direction == TextDirection.LeftToRight) return 0;
        if (direction == TextDirection.RightToLeft) return 1;
        var classes = ClassesOf(text);
        return FirstStrongLevel(classes, 0, classes.Length) ?? 0;
    }

    /// <summary>Paragraph level for text given by its classes (the conformance data has no characters).</summary>
    public static int ParagraphLevel(ReadOnlySpan<BidiClass> classes) => FirstStrongLevel(classes, 0, classes.Length) ?? 0;

    /// <summary>
    /// Resolved embedding level of every UTF-16 unit of one paragraph (no line breaks inside). Both halves
    /// of a surrogate pair get the same level; characters the algorithm removes (embedding controls,
    /// boundary neutrals) take the level of the character before them.
    /// </summary>
    public static byte[] ResolveLevels(ReadOnlySpan<char> text, int paragraphLevel)
    {
        var classes = ClassesOf(text);
        var pairs = new int[text.Length];
        for (var i = 0; i < text.Length; i++)
        {
            var cp = CodePointAt(text, i, out var width);
            if (classes[i] == BidiClass.ON) pairs[i] = BracketPairOf(cp);
            i += width - 1;
        }
        var removed = new bool[text.Length];
        var levels = ResolveLevels(classes, pairs, paragraphLevel, removed);
        for (var i = 0; i < levels.Length; i++)
            if (removed[i]) levels[i] = i > 0 ? levels[i - 1] : (byte)paragraphLevel;
        return levels;
    }

    /// <summary>
    /// The algorithm over classes: <paramref name="pairs"/> holds <see cref="BracketPairOf"/> per position (or is
    /// empty), <paramref name="removed"/> receives which positions the explicit rules take out (they have no level).
    /// </summary>
    public static byte[] ResolveLevels(ReadOnlySpan<BidiClass> classes, ReadOnlySpan<int> pairs, int paragraphLevel, Span<bool> removed)
    {
        var n = classes.Length;
        var types = classes.ToArray();
        var levels = new byte[n];
        var matchingPdi = new int[n];
        var matchingInitiator = new int[n];
        MatchIsolates(classes, matchingPdi, matchingInitiator);

        ResolveExplicit(classes, types, levels, matchingPdi, paragraphLevel);
        for (var i = 0; i < n; i++) removed[i] = IsRemovedByX9(classes[i]);

        // Every sequence's start and end types come from the explicit levels, before any sequence is resolved.
        var explicitLevels = levels.ToArray();
        foreach (var sequence in IsolatingRunSequences(classes, levels, removed, matchingPdi, matchingInitiator))
            ResolveSequence(sequence, classes, types, explicitLevels, levels, pairs, removed, paragraphLevel);
        return levels;
    }

    /// <summary>
    /// L1 for one line: separators, and whitespace and isolate controls before them or at the end of the line,
    /// return to the paragraph level, so that trailing spaces never end up in the middle of the line.
    /// </summary>
    public static void ResetTrailingWhitespace(ReadOnlySpan<char> line, Span<byte> levels, int paragraphLevel)
    {
        var classes = ClassesOf(line);
        ResetTrailingWhitespace(classes, levels, paragraphLevel);
    }

    /// <summary>L1 over classes.</summary>
    public static void ResetTrailingWhitespace(ReadOnlySpan<BidiClass> classes, Span<byte> levels, int paragraphLevel)
    {
        var trailing = true;
        for (var i = classes.Length - 1; i >= 0; i--)
        {
            var c = classes[i];
            if (c is BidiClass.S or BidiClass.B) { levels[i] = (byte)paragraphLevel; trailing = true; continue; }
            if (trailing && (c is BidiClass.WS or BidiClass.LRI or BidiClass.RLI or BidiClass.FSI or BidiClass.PDI || IsRemovedByX9(c)))
            {
                levels[i] = (byte)paragraphLevel;
                continue;
            }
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

    static BidiClass[] ClassesOf(ReadOnlySpan<char> text)
    {
        var classes = new BidiClass[text.Length];
        for (var i = 0; i < text.Length; i++)
        {
            var cp = CodePointAt(text, i, out var width);
            classes[i] = ClassOf(cp);
            // The second half of a pair goes with the first: it is taken out like a boundary neutral.
            if (width == 2) classes[++i] = BidiClass.BN;
        }
        return classes;
    }

    static bool IsRemovedByX9(BidiClass c) => c is BidiClass.RLE or BidiClass.LRE or BidiClass.RLO or BidiClass.LRO or BidiClass.PDF or BidiClass.BN;

    static bool IsIsolateInitiator(BidiClass c) => c is BidiClass.LRI or BidiClass.RLI or BidiClass.FSI;

    /// <summary>The level of the first strong letter in [from, to), skipping isolated text; null when there is none.</summary>
    static int? FirstStrongLevel(ReadOnlySpan<BidiClass> classes, int from, int to)
    {
        var depth = 0;
        for (var i = from; i < to; i++)
        {
            var c = classes[i];
            if (IsIsolateInitiator(c)) depth++;
            else if (c == BidiClass.PDI) { if (depth > 0) depth--; }
            else if (c == BidiClass.B) break;
            else if (depth == 0 && c == BidiClass.L) return 0;
            else if (depth == 0 && c is BidiClass.R or BidiClass.AL) return 1;
        }
        return null;
    }

    /// <summary>Pairs every isolate initiator with the PDI that closes it (-1 where none does).</summary>
    static void MatchIsolates(ReadOnlySpan<BidiClass> classes, int[] matchingPdi, int[] matchingInitiator)
    {
        Array.Fill(matchingPdi, -1);
        Array.Fill(matchingInitiator, -1);
        var open = new Stack<int>();
        for (var i = 0; i < classes.Length; i++)
        {
            var c = classes[i];
            if (IsIsolateInitiator(c)) open.Push(i);
            else if (c == BidiClass.PDI && open.Count > 0)
            {
                var initiator = open.Pop();
                matchingPdi[initiator] = i;
                matchingInitiator[i] = initiator;
            }
            else if (c == BidiClass.B) open.Clear();
        }
    }

    /// <summary>Explicit levels and directions: embeddings, overrides and isolates with the directional status stack.</summary>
    static void ResolveExplicit(ReadOnlySpan<BidiClass> classes, BidiClass[] types, byte[] levels, int[] matchingPdi, int paragraphLevel)
    {
        var stackLevel = new byte[MaxDepth + 2];
        var stackOverride = new BidiClass[MaxDepth + 2];
        var stackIsolate = new bool[MaxDepth + 2];
        var top = 0;
        stackLevel[0] = (byte)paragraphLevel;
        stackOverride[0] = BidiClass.ON;
        int overflowIsolates = 0, overflowEmbeddings = 0, validIsolates = 0;

        for (var i = 0; i < classes.Length; i++)
        {
            var c = classes[i];
            switch (c)
            {
                case BidiClass.RLE or BidiClass.LRE or BidiClass.RLO or BidiClass.LRO:
                {
                    levels[i] = stackLevel[top];
                    var rtl = c is BidiClass.RLE or BidiClass.RLO;
                    var next = NextLevel(stackLevel[top], rtl);
                    if (next <= MaxDepth && overflowIsolates == 0 && overflowEmbeddings == 0)
                    {
                        top++;
                        stackLevel[top] = (byte)next;
                        stackOverride[top] = c == BidiClass.RLO ? BidiClass.R : c == BidiClass.LRO ? BidiClass.L : BidiClass.ON;
                        stackIsolate[top] = false;
                    }
                    else if (overflowIsolates == 0) overflowEmbeddings++;
                    break;
                }
                case BidiClass.RLI or BidiClass.LRI or BidiClass.FSI:
                {
                    levels[i] = stackLevel[top];
                    if (stackOverride[top] != BidiClass.ON) types[i] = stackOverride[top];
                    var rtl = c == BidiClass.RLI;
                    if (c == BidiClass.FSI)
                    {
                        var end = matchingPdi[i] >= 0 ? matchingPdi[i] : classes.Length;
                        rtl = FirstStrongLevel(classes, i + 1, end) == 1;
                    }
                    var next = NextLevel(stackLevel[top], rtl);
                    if (next <= MaxDepth && overflowIsolates == 0 && overflowEmbeddings == 0)
                    {
                        validIsolates++;
                        top++;
                        stackLevel[top] = (byte)next;
                        stackOverride[top] = BidiClass.ON;
                        stackIsolate[top] = true;
                    }
                    else overflowIsolates++;
                    break;
                }
                case BidiClass.PDI:
                    if (overflowIsolates > 0) overflowIsolates--;
                    else if (validIsolates > 0)
                    {
                        overflowEmbeddings = 0;
                        while (!stackIsolate[top]) top--;
                        top--;
                        validIsolates--;
                    }
                    levels[i] = stackLevel[top];
                    if (stackOverride[top] != BidiClass.ON) types[i] = stackOverride[top];
                    break;
                case BidiClass.PDF:
                    levels[i] = stackLevel[top];
                    if (overflowIsolates > 0) { }
                    else if (overflowEmbeddings > 0) overflowEmbeddings--;
                    else if (!stackIsolate[top] && top > 0) top--;
                    break;
                case BidiClass.B:
                    levels[i] = (byte)paragraphLevel;
                    break;
                case BidiClass.BN:
                    levels[i] = stackLevel[top];
                    break;
                default:
                    levels[i] = stackLevel[top];
                    if (stackOverride[top] != BidiClass.ON) types[i] = stackOverride[top];
                    break;
            }
        }
    }

    static int NextLevel(int level, bool rtl) => rtl ? (level + 1) | 1 : (level + 2) & ~1;

    /// <summary>
    /// Level runs of the characters that remain, chained into isolating run sequences: a run ending in an
    /// isolate initiator continues with the run that starts at its matching PDI.
    /// </summary>
    static List<int[]> IsolatingRunSequences(ReadOnlySpan<BidiClass> classes, byte[] levels, Span<bool> removed,
        int[] matchingPdi, int[] matchingInitiator)
    {
        var runs = new List<List<int>>();
        var runOf = new int[classes.Length];
        List<int>? current = null;
        var lastLevel = -1;
        for (var i = 0; i < classes.Length; i++)
        {
            if (removed[i]) continue;
            if (current == null || levels[i] != lastLevel)
            {
                current = new List<int>();
                runs.Add(current);
                lastLevel = levels[i];
            }
            current.Add(i);
            runOf[i] = runs.Count - 1;
        }

        var sequences = new List<int[]>();
        foreach (var run in runs)
        {
            var first = run[0];
            if (classes[first] == BidiClass.PDI && matchingInitiator[first] >= 0 && !removed[matchingInitiator[first]]) continue;
            var sequence = new List<int>(run);
            var last = run[^1];
            while (IsIsolateInitiator(classes[last]) && matchingPdi[last] >= 0)
            {
                var continuation = runs[runOf[matchingPdi[last]]];
                sequence.AddRange(continuation);
                last = continuation[^1];
            }
            sequences.Add(sequence.ToArray());
        }
        return sequences;
    }

    static void ResolveSequence(int[] seq, ReadOnlySpan<BidiClass> classes, BidiClass[] types, byte[] explicitLevels, byte[] levels,
        ReadOnlySpan<int> pairs, Span<bool> removed, int paragraphLevel)
    {
        var n = seq.Length;
        int level = explicitLevels[seq[0]];
        var before = paragraphLevel;
        for (var k = seq[0] - 1; k >= 0; k--) if (!removed[k]) { before = explicitLevels[k]; break; }
        var after = paragraphLevel;
        var last = seq[^1];
        if (!IsIsolateInitiator(classes[last]))
            for (var k = last + 1; k < classes.Length; k++) if (!removed[k]) { after = explicitLevels[k]; break; }
        var sos = Math.Max(before, level) % 2 == 1 ? BidiClass.R : BidiClass.L;
        var eos = Math.Max(after, level) % 2 == 1 ? BidiClass.R : BidiClass.L;
        var e = level % 2 == 1 ? BidiClass.R : BidiClass.L;

        // W1: a mark takes the type of what it sits on (neutral after an isolate control).
        for (var k = 0; k < n; k++)
        {
            ref var t = ref types[seq[k]];
            if (t != BidiClass.NSM) continue;
            if (k == 0) t = sos;
            else
            {
                var prev = types[seq[k - 1]];
                t = prev is BidiClass.LRI or BidiClass.RLI or BidiClass.FSI or BidiClass.PDI ? BidiClass.ON : prev;
            }
        }
        // W2: numbers after an Arabic letter are Arabic numbers. W3: Arabic letters are then plain R.
        var lastStrong = sos;
        for (var k = 0; k < n; k++)
        {
            ref var t = ref types[seq[k]];
            if (t is BidiClass.L or BidiClass.R or BidiClass.AL) lastStrong = t;
            else if (t == BidiClass.EN && lastStrong == BidiClass.AL) t = BidiClass.AN;
        }
        for (var k = 0; k < n; k++) if (types[seq[k]] == BidiClass.AL) types[seq[k]] = BidiClass.R;
        // W4: one separator between two numbers of the same kind joins them.
        for (var k = 1; k < n - 1; k++)
        {
            ref var t = ref types[seq[k]];
            var prev = types[seq[k - 1]];
            var next = types[seq[k + 1]];
            if (t == BidiClass.ES && prev == BidiClass.EN && next == BidiClass.EN) t = BidiClass.EN;
            else if (t == BidiClass.CS && prev == next && prev is BidiClass.EN or BidiClass.AN) t = prev;
        }
        // W5: terminators next to a European number belong to it ("50%", "$3").
        for (var k = 0; k < n; k++)
        {
            if (types[seq[k]] != BidiClass.ET) continue;
            var end = k;
            while (end < n && types[seq[end]] == BidiClass.ET) end++;
            var touches = (k > 0 && types[seq[k - 1]] == BidiClass.EN) || (end < n && types[seq[end]] == BidiClass.EN);
            if (touches) for (var m = k; m < end; m++) types[seq[m]] = BidiClass.EN;
            k = end - 1;
        }
        // W6: leftover separators and terminators are neutral.
        for (var k = 0; k < n; k++)
            if (types[seq[k]] is BidiClass.ES or BidiClass.ET or BidiClass.CS) types[seq[k]] = BidiClass.ON;
        // W7: European numbers after a left-to-right letter count as left-to-right.
        lastStrong = sos;
        for (var k = 0; k < n; k++)
        {
            ref var t = ref types[seq[k]];
            if (t is BidiClass.L or BidiClass.R) lastStrong = t;
            else if (t == BidiClass.EN && lastStrong == BidiClass.L) t = BidiClass.L;
        }

        if (!pairs.IsEmpty) ResolveBrackets(seq, classes, types, pairs, sos, e);

        // N1, N2: neutrals between two strong types of one direction take it; others the embedding direction.
        for (var k = 0; k < n; k++)
        {
            if (!IsNeutralOrIsolate(types[seq[k]])) continue;
            var end = k;
            while (end < n && IsNeutralOrIsolate(types[seq[end]])) end++;
            var leading = k == 0 ? sos : StrongOf(types[seq[k - 1]]);
            var trailing = end == n ? eos : StrongOf(types[seq[end]]);
            var resolved = leading == trailing ? leading : e;
            for (var m = k; m < end; m++) types[seq[m]] = resolved;
            k = end - 1;
        }

        // I1, I2: implicit levels.
        foreach (var i in seq)
        {
            var t = types[i];
            if (level % 2 == 0) levels[i] = (byte)(level + (t == BidiClass.R ? 1 : t is BidiClass.AN or BidiClass.EN ? 2 : 0));
            else levels[i] = (byte)(level + (t is BidiClass.L or BidiClass.EN or BidiClass.AN ? 1 : 0));
        }
    }

    /// <summary>N0: a bracket pair takes the direction of the strong text inside it, or of its context.</summary>
    static void ResolveBrackets(int[] seq, ReadOnlySpan<BidiClass> classes, BidiClass[] types, ReadOnlySpan<int> pairs, BidiClass sos, BidiClass e)
    {
        var found = new List<(int Open, int Close)>();
        var openers = new List<(int Pair, int At)>();
        for (var k = 0; k < seq.Length; k++)
        {
            var i = seq[k];
            if (types[i] != BidiClass.ON || pairs[i] == 0) continue;
            if (pairs[i] > 0)
            {
                if (openers.Count == MaxBracketDepth) break;
                openers.Add((pairs[i], k));
                continue;
            }
            for (var o = openers.Count - 1; o >= 0; o--)
            {
                if (openers[o].Pair != -pairs[i]) continue;
                found.Add((openers[o].At, k));
                openers.RemoveRange(o, openers.Count - o);
                break;
            }
        }
        found.Sort((a, b) => a.Open.CompareTo(b.Open));

        foreach (var (open, close) in found)
        {
            var sawEmbedding = false;
            var sawOpposite = false;
            for (var k = open + 1; k < close; k++)
            {
                var s = StrongOf(types[seq[k]]);
                if (s == e) { sawEmbedding = true; break; }
                if (s != BidiClass.ON) sawOpposite = true;
            }
            BidiClass resolved;
            if (sawEmbedding) resolved = e;
            else if (sawOpposite)
            {
                var context = sos;
                for (var k = open - 1; k >= 0; k--)
                {
                    var s = StrongOf(types[seq[k]]);
                    if (s != BidiClass.ON) { context = s; break; }
                }
                resolved = context;
            }
            else continue;
            types[seq[open]] = types[seq[close]] = resolved;
            // Marks on a bracket follow it (boundary neutrals between them were taken out already).
            for (var k = open + 1; k < seq.Length && classes[seq[k]] == BidiClass.NSM; k++) types[seq[k]] = resolved;
            for (var k = close + 1; k < seq.Length && classes[seq[k]] == BidiClass.NSM; k++) types[seq[k]] = resolved;
        }
    }

    static bool IsNeutralOrIsolate(BidiClass t) => t is BidiClass.ON or BidiClass.WS or BidiClass.S or BidiClass.B
        or BidiClass.LRI or BidiClass.RLI or BidiClass.FSI or BidiClass.PDI;

    /// <summary>The strong direction a resolved type counts as for neutrals and brackets: numbers count as R.</summary>
    static BidiClass StrongOf(BidiClass t) => t switch
    {
        BidiClass.L => BidiClass.L,
        BidiClass.R or BidiClass.AL or BidiClass.EN or BidiClass.AN => BidiClass.R,
        _ => BidiClass.ON,
    };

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
