namespace Platform.UI.Text;

/// <summary>
/// The Unicode Bidirectional Algorithm (UAX #9) over code points, for both text layouts: explicit embeddings,
/// overrides and isolates (X1-X10), weak types (W1-W7), paired brackets and neutrals (N0-N2), implicit levels
/// (I1, I2), white space at the end of a line (L1) and the visual order (L2). A text with paragraph separators is
/// resolved paragraph by paragraph, all at the level given. An instance keeps its working arrays between calls,
/// so it serves one caller at a time.
/// </summary>
public sealed class BidiResolver
{
    const int MaxDepth = 125;
    const int MaxOpenBrackets = 63;

    BidiClass[] _initial = new BidiClass[64];
    BidiClass[] _types = new BidiClass[64];
    int[] _match = new int[64];  // an isolate initiator's matching PDI and back, else -1
    int[] _kept = new int[64];   // the characters X9 keeps, in order
    int[] _posOf = new int[64];  // character -> its place in _kept
    int[] _runOf = new int[64];  // place in _kept -> its level run
    int[] _runFirst = new int[64];
    bool[] _runTaken = new bool[64];
    int[] _seq = new int[64];    // the isolating run sequence in hand
    int[] _pairs = new int[64];  // bracket pairs of that sequence, opening and closing place
    readonly byte[] _stackLevel = new byte[MaxDepth + 2];
    readonly BidiClass[] _stackOverride = new BidiClass[MaxDepth + 2];
    readonly bool[] _stackIsolate = new bool[MaxDepth + 2];
    readonly int[] _openAt = new int[MaxOpenBrackets];
    readonly int[] _openWants = new int[MaxOpenBrackets];

    public static BidiClass ClassOf(int codePoint) => UnicodeBidiData.ClassOf(codePoint);

    /// <summary>
    /// The level of a text from its first strong character, skipping isolated parts (P2, P3): 0 for left-to-right,
    /// 1 for right-to-left, null when it has none. The whole text is read, as the layer gives one direction to all
    /// its paragraphs.
    /// </summary>
    public static int? FirstStrongLevel(ReadOnlySpan<char> text)
    {
        int depth = 0;
        for (int i = 0; i < text.Length; i++)
        {
            int cp = text[i];
            if (char.IsHighSurrogate(text[i]) && i + 1 < text.Length && char.IsLowSurrogate(text[i + 1]))
                cp = char.ConvertToUtf32(text[i], text[++i]);
            switch (ClassOf(cp))
            {
                case BidiClass.LRI or BidiClass.RLI or BidiClass.FSI: depth++; break;
                case BidiClass.PDI: if (depth > 0) depth--; break;
                case BidiClass.B: depth = 0; break;
                case BidiClass.L when depth == 0: return 0;
                case BidiClass.R or BidiClass.AL when depth == 0: return 1;
            }
        }
        return null;
    }

    /// <summary>Resolves the embedding level of every code point; characters that X9 removes take the level before them.</summary>
    public void Resolve(ReadOnlySpan<int> codePoints, int paragraphLevel, Span<byte> levels)
    {
        int n = codePoints.Length;
        if (levels.Length < n) throw new ArgumentException("one level per code point", nameof(levels));
        Ensure(n);
        for (int i = 0; i < n; i++) _initial[i] = ClassOf(codePoints[i]);
        int start = 0;
        for (int i = 0; i < n; i++)
        {
            if (_initial[i] != BidiClass.B && i != n - 1) continue;
            Paragraph(codePoints, start, i + 1, (byte)(paragraphLevel & 1), levels);
            start = i + 1;
        }
    }

    /// <summary>
    /// The visual order (L2) of items at these levels: <paramref name="order"/>[k] is the logical index of the k-th
    /// item from the left.
    /// </summary>
    public static void Reorder(ReadOnlySpan<byte> levels, Span<int> order)
    {
        int n = levels.Length;
        byte max = 0, min = byte.MaxValue;
        for (int i = 0; i < n; i++)
        {
            order[i] = i;
            if (levels[i] > max) max = levels[i];
            if (levels[i] < min) min = levels[i];
        }
        for (int level = max; level >= (min | 1); level--)
        {
            for (int i = 0; i < n; i++)
            {
                if (levels[order[i]] < level) continue;
                int j = i;
                while (j < n && levels[order[j]] >= level) j++;
                order[i..j].Reverse();
                i = j;
            }
        }
    }

    void Ensure(int n)
    {
        if (_initial.Length >= n) return;
        int size = Math.Max(n, _initial.Length * 2);
        _initial = new BidiClass[size];
        _types = new BidiClass[size];
        _match = new int[size];
        _kept = new int[size];
        _posOf = new int[size];
        _runOf = new int[size];
        _runFirst = new int[size];
        _runTaken = new bool[size];
        _seq = new int[size];
        _pairs = new int[size];
    }

    void Paragraph(ReadOnlySpan<int> cps, int s, int e, byte p, Span<byte> levels)
    {
        var initial = _initial;
        var types = _types;

        // BD9: each isolate initiator's matching PDI (the sequence array serves as the stack).
        int depth = 0;
        for (int i = s; i < e; i++)
        {
            _match[i] = -1;
            var c = initial[i];
            if (c is BidiClass.LRI or BidiClass.RLI or BidiClass.FSI) _seq[depth++] = i;
            else if (c == BidiClass.PDI && depth > 0)
            {
                int j = _seq[--depth];
                _match[j] = i;
                _match[i] = j;
            }
        }

        Explicit(s, e, p, levels);

        // X9, X10: the level runs of the characters kept, chained into isolating run sequences.
        int kept = 0, runs = 0;
        for (int i = s; i < e; i++)
        {
            _posOf[i] = -1;
            if (Removed(initial[i])) continue;
            if (kept == 0 || levels[i] != levels[_kept[kept - 1]])
            {
                _runFirst[runs] = kept;
                _runTaken[runs] = false;
                runs++;
            }
            _posOf[i] = kept;
            _runOf[kept] = runs - 1;
            _kept[kept++] = i;
        }
        for (int r = 0; r < runs; r++)
        {
            if (_runTaken[r]) continue;
            int len = 0;
            for (int run = r; ;)
            {
                _runTaken[run] = true;
                int end = run + 1 < runs ? _runFirst[run + 1] : kept;
                for (int k = _runFirst[run]; k < end; k++) _seq[len++] = _kept[k];
                int last = _seq[len - 1];
                if (!IsIsolateInitiator(initial[last]) || _match[last] < 0) break;
                int next = _runOf[_posOf[_match[last]]];
                if (_runFirst[next] != _posOf[_match[last]] || _runTaken[next]) break;
                run = next;
            }
            int first = _seq[0], lastChar = _seq[len - 1];
            int level = levels[first];
            int before = _posOf[first] > 0 ? levels[_kept[_posOf[first] - 1]] : p;
            int after = IsIsolateInitiator(initial[lastChar]) || _posOf[lastChar] + 1 >= kept ? p : levels[_kept[_posOf[lastChar] + 1]];
            var sos = (Math.Max(level, before) & 1) == 1 ? BidiClass.R : BidiClass.L;
            var eos = (Math.Max(levels[lastChar], after) & 1) == 1 ? BidiClass.R : BidiClass.L;
            Sequence(cps, len, sos, eos, level);
        }

        // I1, I2.
        for (int k = 0; k < kept; k++)
        {
            int i = _kept[k];
            var c = types[i];
            int level = levels[i];
            if ((level & 1) == 0)
            {
                if (c == BidiClass.R) level += 1;
                else if (c is BidiClass.AN or BidiClass.EN) level += 2;
            }
            else if (c is BidiClass.L or BidiClass.EN or BidiClass.AN) level += 1;
            levels[i] = (byte)level;
        }
        for (int i = s; i < e; i++)
            if (_posOf[i] < 0) levels[i] = i > s ? levels[i - 1] : p;

        // L1: separators, and white space or isolate controls before them or at the end, at the paragraph's level.
        for (int i = s; i < e; i++)
        {
            if (initial[i] is not (BidiClass.S or BidiClass.B) && i != e - 1) continue;
            int j = i;
            if (initial[i] is BidiClass.S or BidiClass.B) levels[j--] = p;
            for (; j >= s && TrailsAtLineEnd(initial[j]); j--) levels[j] = p;
        }
    }

    /// <summary>Whether L1 puts this character at the paragraph's level when only such characters follow it to the line's end.</summary>
    internal static bool TrailsAtLineEnd(BidiClass c) =>
        c is BidiClass.WS or BidiClass.FSI or BidiClass.LRI or BidiClass.RLI or BidiClass.PDI || Removed(c);

    internal static bool Removed(BidiClass c) =>
        c is BidiClass.BN or BidiClass.LRE or BidiClass.RLE or BidiClass.LRO or BidiClass.RLO or BidiClass.PDF;

    static bool IsIsolateInitiator(BidiClass c) => c is BidiClass.LRI or BidiClass.RLI or BidiClass.FSI;

    // X1-X8: explicit levels and directions.
    void Explicit(int s, int e, byte p, Span<byte> levels)
    {
        var initial = _initial;
        var types = _types;
        int sp = 0;
        Push(ref sp, p, BidiClass.ON, false);
        int overflowIsolates = 0, overflowEmbeddings = 0, validIsolates = 0;
        for (int i = s; i < e; i++)
        {
            var c = initial[i];
            types[i] = c;
            byte top = _stackLevel[sp - 1];
            switch (c)
            {
                case BidiClass.RLE or BidiClass.LRE or BidiClass.RLO or BidiClass.LRO:
                {
                    levels[i] = top;
                    int next = c is BidiClass.RLE or BidiClass.RLO ? (top + 1) | 1 : (top + 2) & ~1;
                    if (next <= MaxDepth && overflowIsolates == 0 && overflowEmbeddings == 0)
                        Push(ref sp, (byte)next, c == BidiClass.RLO ? BidiClass.R : c == BidiClass.LRO ? BidiClass.L : BidiClass.ON, false);
                    else if (overflowIsolates == 0) overflowEmbeddings++;
                    break;
                }
                case BidiClass.RLI or BidiClass.LRI or BidiClass.FSI:
                {
                    levels[i] = top;
                    if (_stackOverride[sp - 1] != BidiClass.ON) types[i] = _stackOverride[sp - 1];
                    bool rtl = c == BidiClass.RLI || (c == BidiClass.FSI && FirstStrongIn(i + 1, _match[i] >= 0 ? _match[i] : e) == 1);
                    int next = rtl ? (top + 1) | 1 : (top + 2) & ~1;
                    if (next <= MaxDepth && overflowIsolates == 0 && overflowEmbeddings == 0)
                    {
                        validIsolates++;
                        Push(ref sp, (byte)next, BidiClass.ON, true);
                    }
                    else overflowIsolates++;
                    break;
                }
                case BidiClass.PDI:
                    if (overflowIsolates > 0) overflowIsolates--;
                    else if (validIsolates > 0)
                    {
                        overflowEmbeddings = 0;
                        while (!_stackIsolate[sp - 1]) sp--;
                        sp--;
                        validIsolates--;
                    }
                    levels[i] = _stackLevel[sp - 1];
                    if (_stackOverride[sp - 1] != BidiClass.ON) types[i] = _stackOverride[sp - 1];
                    break;
                case BidiClass.PDF:
                    levels[i] = top;
                    if (overflowIsolates > 0) { }
                    else if (overflowEmbeddings > 0) overflowEmbeddings--;
                    else if (!_stackIsolate[sp - 1] && sp >= 2) sp--;
                    break;
                case BidiClass.B:
                    levels[i] = p;
                    break;
                case BidiClass.BN:
                    levels[i] = top;
                    break;
                default:
                    levels[i] = top;
                    if (_stackOverride[sp - 1] != BidiClass.ON) types[i] = _stackOverride[sp - 1];
                    break;
            }
        }
    }

    void Push(ref int sp, byte level, BidiClass over, bool isolate)
    {
        _stackLevel[sp] = level;
        _stackOverride[sp] = over;
        _stackIsolate[sp] = isolate;
        sp++;
    }

    // P2 over [a, b) for a first-strong isolate: 0, 1, or -1 when nothing strong stands outside nested isolates.
    int FirstStrongIn(int a, int b)
    {
        for (int i = a; i < b; i++)
        {
            var c = _initial[i];
            if (c == BidiClass.L) return 0;
            if (c is BidiClass.R or BidiClass.AL) return 1;
            if (IsIsolateInitiator(c))
            {
                if (_match[i] < 0) return -1;
                i = _match[i];
            }
        }
        return -1;
    }

    // W1-W7, N0-N2 over the isolating run sequence in _seq.
    void Sequence(ReadOnlySpan<int> cps, int n, BidiClass sos, BidiClass eos, int level)
    {
        var t = _types;
        var seq = _seq;

        // W1: a mark takes the type before it (other neutral after an isolate control).
        for (int k = 0; k < n; k++)
        {
            if (t[seq[k]] != BidiClass.NSM) continue;
            t[seq[k]] = k == 0 ? sos : t[seq[k - 1]] is BidiClass.LRI or BidiClass.RLI or BidiClass.FSI or BidiClass.PDI ? BidiClass.ON : t[seq[k - 1]];
        }
        // W2: European digits after Arabic letters are Arabic numbers.
        var strong = sos;
        for (int k = 0; k < n; k++)
        {
            var c = t[seq[k]];
            if (c is BidiClass.L or BidiClass.R or BidiClass.AL) strong = c;
            else if (c == BidiClass.EN && strong == BidiClass.AL) t[seq[k]] = BidiClass.AN;
        }
        // W3.
        for (int k = 0; k < n; k++) if (t[seq[k]] == BidiClass.AL) t[seq[k]] = BidiClass.R;
        // W4: one separator between two numbers of a kind joins them.
        for (int k = 1; k + 1 < n; k++)
        {
            var c = t[seq[k]];
            if (c is not (BidiClass.ES or BidiClass.CS)) continue;
            var a = t[seq[k - 1]];
            if (a != t[seq[k + 1]]) continue;
            if (a == BidiClass.EN || (c == BidiClass.CS && a == BidiClass.AN)) t[seq[k]] = a;
        }
        // W5: terminators next to European digits are digits.
        for (int k = 0; k < n; k++)
        {
            if (t[seq[k]] != BidiClass.ET) continue;
            int end = k;
            while (end < n && t[seq[end]] == BidiClass.ET) end++;
            if ((k > 0 && t[seq[k - 1]] == BidiClass.EN) || (end < n && t[seq[end]] == BidiClass.EN))
                for (int m = k; m < end; m++) t[seq[m]] = BidiClass.EN;
            k = end - 1;
        }
        // W6: the separators and terminators left are neutral.
        for (int k = 0; k < n; k++) if (t[seq[k]] is BidiClass.ES or BidiClass.ET or BidiClass.CS) t[seq[k]] = BidiClass.ON;
        // W7: European digits after a left-to-right letter are left-to-right.
        strong = sos;
        for (int k = 0; k < n; k++)
        {
            var c = t[seq[k]];
            if (c is BidiClass.L or BidiClass.R) strong = c;
            else if (c == BidiClass.EN && strong == BidiClass.L) t[seq[k]] = BidiClass.L;
        }

        var embedding = (level & 1) == 1 ? BidiClass.R : BidiClass.L;
        Brackets(cps, n, sos, embedding);

        // N1, N2: neutrals between two of one direction take it, the rest the embedding direction.
        for (int k = 0; k < n; k++)
        {
            if (!IsNeutralOrIsolate(t[seq[k]])) continue;
            int end = k;
            while (end < n && IsNeutralOrIsolate(t[seq[end]])) end++;
            var before = k == 0 ? sos : StrongForNeutrals(t[seq[k - 1]]);
            var after = end == n ? eos : StrongForNeutrals(t[seq[end]]);
            var dir = before == after ? before : embedding;
            for (int m = k; m < end; m++) t[seq[m]] = dir;
            k = end - 1;
        }
    }

    // BD16 and N0: paired brackets take the direction of what they enclose, or of what precedes them.
    void Brackets(ReadOnlySpan<int> cps, int n, BidiClass sos, BidiClass embedding)
    {
        var t = _types;
        var seq = _seq;
        int open = 0, pairs = 0;
        for (int k = 0; k < n; k++)
        {
            int i = seq[k];
            if (t[i] != BidiClass.ON) continue;
            var kind = UnicodeBidiData.BracketOf(cps[i]);
            if (kind == BracketKind.Open)
            {
                if (open == MaxOpenBrackets) { pairs = 0; break; }
                _openAt[open] = k;
                _openWants[open] = Canonical(UnicodeBidiData.PairOf(cps[i]));
                open++;
            }
            else if (kind == BracketKind.Close)
            {
                int cp = Canonical(cps[i]);
                for (int q = open - 1; q >= 0; q--)
                {
                    if (_openWants[q] != cp) continue;
                    // Kept sorted by the opening bracket's place.
                    int at = pairs;
                    while (at > 0 && _pairs[2 * (at - 1)] > _openAt[q]) at--;
                    if (2 * pairs + 2 > _pairs.Length) Array.Resize(ref _pairs, _pairs.Length * 2);
                    Array.Copy(_pairs, 2 * at, _pairs, 2 * at + 2, 2 * (pairs - at));
                    _pairs[2 * at] = _openAt[q];
                    _pairs[2 * at + 1] = k;
                    pairs++;
                    open = q;
                    break;
                }
            }
        }
        var opposite = embedding == BidiClass.L ? BidiClass.R : BidiClass.L;
        for (int pi = 0; pi < pairs; pi++)
        {
            int o = _pairs[2 * pi], c = _pairs[2 * pi + 1];
            bool matching = false, other = false;
            for (int k = o + 1; k < c; k++)
            {
                var d = StrongForBrackets(t[seq[k]]);
                if (d == embedding) { matching = true; break; }
                if (d == opposite) other = true;
            }
            BidiClass dir;
            if (matching) dir = embedding;
            else if (other)
            {
                var before = sos;
                for (int k = o - 1; k >= 0; k--)
                {
                    var d = StrongForBrackets(t[seq[k]]);
                    if (d is BidiClass.L or BidiClass.R) { before = d; break; }
                }
                dir = before == opposite ? opposite : embedding;
            }
            else continue;
            SetBracket(o, n, dir);
            SetBracket(c, n, dir);
        }
    }

    // A bracket and the marks that followed it before W1 take the direction N0 gives.
    void SetBracket(int k, int n, BidiClass dir)
    {
        _types[_seq[k]] = dir;
        for (int m = k + 1; m < n && _initial[_seq[m]] == BidiClass.NSM; m++) _types[_seq[m]] = dir;
    }

    // Brackets are paired up to canonical equivalence: U+2329/U+232A are U+3008/U+3009.
    static int Canonical(int cp) => cp switch { 0x2329 => 0x3008, 0x232A => 0x3009, _ => cp };

    static BidiClass StrongForBrackets(BidiClass c) => c switch
    {
        BidiClass.L => BidiClass.L,
        BidiClass.R or BidiClass.EN or BidiClass.AN => BidiClass.R,
        _ => BidiClass.ON,
    };

    static BidiClass StrongForNeutrals(BidiClass c) => c == BidiClass.L ? BidiClass.L : BidiClass.R;

    static bool IsNeutralOrIsolate(BidiClass c) =>
        c is BidiClass.B or BidiClass.S or BidiClass.WS or BidiClass.ON or BidiClass.FSI or BidiClass.LRI or BidiClass.RLI or BidiClass.PDI;
}
