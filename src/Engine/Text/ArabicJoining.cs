using System.Globalization;

namespace PanelDiary.Engine.Text;

/// <summary>
/// Contextual joining of Arabic letters: each letter becomes its isolated, initial, medial or final
/// presentation form from its neighbours, and lam followed by an alef becomes one ligature. The order of
/// the text is not changed.
/// </summary>
internal static class ArabicJoining
{
    private enum JoinKind : byte
    {
        /// <summary>Joins to neither side (also every character that is not an Arabic letter).</summary>
        None,
        /// <summary>Joins to both sides (beh, seen, lam ...).</summary>
        Dual,
        /// <summary>Joins only to the letter before it (alef, dal, reh, waw ...).</summary>
        Right,
        /// <summary>Makes both neighbours join but has no forms itself (tatweel, zero width joiner).</summary>
        Causing,
        /// <summary>Marks and format characters: skipped when looking for neighbours.</summary>
        Transparent,
    }

    private readonly record struct Letter(JoinKind Kind, char Isolated, char Final, char Initial, char Medial);

    private const char FirstTabled = '\u0620';
    private const char Lam = '\u0644';
    private static readonly Letter[] _letters = BuildTable();

    private static Letter[] BuildTable()
    {
        var t = new Letter[0x0700 - FirstTabled];
        void R(char c, char isolated) => t[c - FirstTabled] = new Letter(JoinKind.Right, isolated, (char)(isolated + 1), '\0', '\0');
        void D(char c, char isolated) => t[c - FirstTabled] =
            new Letter(JoinKind.Dual, isolated, (char)(isolated + 1), (char)(isolated + 2), (char)(isolated + 3));

        // Hamza has only an isolated form and joins to nothing.
        t['\u0621' - FirstTabled] = new Letter(JoinKind.None, '\uFE80', '\0', '\0', '\0');
        R('\u0622', '\uFE81'); // alef with madda
        R('\u0623', '\uFE83'); // alef with hamza above
        R('\u0624', '\uFE85'); // waw with hamza
        R('\u0625', '\uFE87'); // alef with hamza below
        D('\u0626', '\uFE89'); // yeh with hamza
        R('\u0627', '\uFE8D'); // alef
        D('\u0628', '\uFE8F'); // beh
        R('\u0629', '\uFE93'); // teh marbuta
        D('\u062A', '\uFE95'); // teh
        D('\u062B', '\uFE99'); // theh
        D('\u062C', '\uFE9D'); // jeem
        D('\u062D', '\uFEA1'); // hah
        D('\u062E', '\uFEA5'); // khah
        R('\u062F', '\uFEA9'); // dal
        R('\u0630', '\uFEAB'); // thal
        R('\u0631', '\uFEAD'); // reh
        R('\u0632', '\uFEAF'); // zain
        D('\u0633', '\uFEB1'); // seen
        D('\u0634', '\uFEB5'); // sheen
        D('\u0635', '\uFEB9'); // sad
        D('\u0636', '\uFEBD'); // dad
        D('\u0637', '\uFEC1'); // tah
        D('\u0638', '\uFEC5'); // zah
        D('\u0639', '\uFEC9'); // ain
        D('\u063A', '\uFECD'); // ghain
        D('\u0641', '\uFED1'); // feh
        D('\u0642', '\uFED5'); // qaf
        D('\u0643', '\uFED9'); // kaf
        D('\u0644', '\uFEDD'); // lam
        D('\u0645', '\uFEE1'); // meem
        D('\u0646', '\uFEE5'); // noon
        D('\u0647', '\uFEE9'); // heh
        R('\u0648', '\uFEED'); // waw
        // Alef maksura's initial and medial forms live in the Presentation Forms-A block.
        t['\u0649' - FirstTabled] = new Letter(JoinKind.Dual, '\uFEEF', '\uFEF0', '\uFBE8', '\uFBE9');
        D('\u064A', '\uFEF1'); // yeh
        R('\u0671', '\uFB50'); // alef wasla
        D('\u0679', '\uFB66'); // tteh
        D('\u067E', '\uFB56'); // peh
        D('\u0686', '\uFB7A'); // tcheh
        R('\u0688', '\uFB88'); // ddal
        R('\u0691', '\uFB8C'); // rreh
        R('\u0698', '\uFB8A'); // jeh
        D('\u06A9', '\uFB8E'); // keheh
        D('\u06AF', '\uFB92'); // gaf
        D('\u06BE', '\uFBAA'); // heh doachashmee
        D('\u06C1', '\uFBA6'); // heh goal
        D('\u06CC', '\uFBFC'); // farsi yeh
        R('\u06D2', '\uFBAE'); // yeh barree
        // Further letters of Urdu, Sindhi, Kurdish, Uyghur and Pashto writing.
        D('\u067A', '\uFB5E'); // tteheh
        D('\u067B', '\uFB52'); // beeh
        D('\u067F', '\uFB62'); // teheh
        D('\u0680', '\uFB5A'); // beheh
        D('\u0683', '\uFB76'); // nyeh
        D('\u0684', '\uFB72'); // dyeh
        D('\u0687', '\uFB7E'); // tcheheh
        R('\u068C', '\uFB84'); // dahal
        R('\u068D', '\uFB82'); // ddahal
        R('\u068E', '\uFB86'); // dul
        D('\u06A4', '\uFB6A'); // veh
        D('\u06A6', '\uFB6E'); // peheh
        D('\u06AD', '\uFBD3'); // ng
        D('\u06B1', '\uFB9A'); // ngoeh
        D('\u06B3', '\uFB96'); // gueh
        // Noon ghunna joins on both sides, but only its isolated and final forms are encoded: it is
        // word-final in practice, so it is treated as joining backwards only.
        R('\u06BA', '\uFB9E'); // noon ghunna
        D('\u06BB', '\uFBA0'); // rnoon
        R('\u06C0', '\uFBA4'); // heh with yeh above
        R('\u06C5', '\uFBE0'); // kirghiz oe
        R('\u06C6', '\uFBD9'); // oe
        R('\u06C7', '\uFBD7'); // u
        R('\u06C8', '\uFBDB'); // yu
        R('\u06C9', '\uFBE2'); // kirghiz yu
        R('\u06CB', '\uFBDE'); // ve
        D('\u06D0', '\uFBE4'); // e
        R('\u06D3', '\uFBB0'); // yeh barree with hamza above
        return t;
    }

    /// <summary>True when the text holds a letter that has presentation forms.</summary>
    public static bool HasJoiningLetter(ReadOnlySpan<char> text)
    {
        foreach (var c in text)
            if (IsTabled(c)) return true;
        return false;
    }

    /// <summary>The text with every tabled letter in its joining form; the same instance when there is none.</summary>
    public static string Join(string text) => Join(text, default);

    /// <summary>
    /// As <see cref="Join(string)"/>; when <paramref name="sourceIndex"/> is not empty (it is at least as long
    /// as the text) it receives, for each character of the result, the index of the character it came from.
    /// </summary>
    public static string Join(string text, Span<int> sourceIndex)
    {
        var map = !sourceIndex.IsEmpty;
        if (!HasJoiningLetter(text))
        {
            if (map) for (var i = 0; i < text.Length; i++) sourceIndex[i] = i;
            return text;
        }
        var src = text.AsSpan();
        // The result is never longer than the input: each letter maps to one form and a lam-alef pair to one ligature.
        Span<char> buffer = text.Length <= 256 ? stackalloc char[text.Length] : new char[text.Length];
        var n = 0;
        for (var i = 0; i < src.Length; i++)
        {
            var c = src[i];
            if (map) sourceIndex[n] = i;
            if (!IsTabled(c)) { buffer[n++] = c; continue; }

            var letter = _letters[c - FirstTabled];
            var joinsBefore = JoinsBefore(src, i);
            if (c == Lam)
            {
                var next = NextNonTransparent(src, i);
                if (next >= 0 && LamAlefLigature(src[next], joinsBefore) is var ligature and not '\0')
                {
                    buffer[n++] = ligature;
                    // Harakat between lam and alef stay with the ligature.
                    for (var k = i + 1; k < next; k++)
                    {
                        if (map) sourceIndex[n] = k;
                        buffer[n++] = src[k];
                    }
                    i = next;
                    continue;
                }
            }

            var joinsAfter = letter.Kind == JoinKind.Dual && JoinsAfter(src, i);
            buffer[n++] = (joinsBefore && letter.Kind != JoinKind.None, joinsAfter) switch
            {
                (true, true) => letter.Medial,
                (true, false) => letter.Final,
                (false, true) => letter.Initial,
                _ => letter.Isolated,
            };
        }
        return new string(buffer[..n]);
    }

    private static bool IsTabled(char c) =>
        c >= FirstTabled && c < '\u0700' && _letters[c - FirstTabled].Isolated != '\0';

    private static JoinKind KindOf(char c)
    {
        if (IsTabled(c)) return _letters[c - FirstTabled].Kind;
        switch (c)
        {
            case '\u0640': // tatweel
            case '\u200D': // zero width joiner
                return JoinKind.Causing;
            case '\u200C': // zero width non-joiner
                return JoinKind.None;
        }
        return CharUnicodeInfo.GetUnicodeCategory(c) switch
        {
            UnicodeCategory.NonSpacingMark or UnicodeCategory.EnclosingMark or UnicodeCategory.Format => JoinKind.Transparent,
            _ => JoinKind.None,
        };
    }

    /// <summary>True when the nearest non-transparent character before <paramref name="i"/> joins towards it.</summary>
    private static bool JoinsBefore(ReadOnlySpan<char> s, int i)
    {
        for (var k = i - 1; k >= 0; k--)
        {
            var kind = KindOf(s[k]);
            if (kind == JoinKind.Transparent) continue;
            return kind is JoinKind.Dual or JoinKind.Causing;
        }
        return false;
    }

    /// <summary>True when the nearest non-transparent character after <paramref name="i"/> accepts a join from it.</summary>
    private static bool JoinsAfter(ReadOnlySpan<char> s, int i)
    {
        var k = NextNonTransparent(s, i);
        return k >= 0 && KindOf(s[k]) is JoinKind.Dual or JoinKind.Right or JoinKind.Causing;
    }

    private static int NextNonTransparent(ReadOnlySpan<char> s, int i)
    {
        for (var k = i + 1; k < s.Length; k++)
            if (KindOf(s[k]) != JoinKind.Transparent) return k;
        return -1;
    }

    private static char LamAlefLigature(char alef, bool joinsBefore)
    {
        var isolated = alef switch
        {
            '\u0622' => '\uFEF5',
            '\u0623' => '\uFEF7',
            '\u0625' => '\uFEF9',
            '\u0627' => '\uFEFB',
            _ => '\0',
        };
        if (isolated == '\0') return '\0';
        return joinsBefore ? (char)(isolated + 1) : isolated;
    }
}
