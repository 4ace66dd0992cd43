/// <summary>
/// The ordinary culture-aware order of names, worked out here because the program runs with invariant globalization,
/// where the culture comparison falls back to character codes ("B" before "a"). As the common collation does: names
/// compare first by their letters without case or accents, with spaces and punctuation before symbols, symbols before
/// digits and digits before letters; then unaccented before accented; then lower case before upper case. Accents are
/// known for Latin-1 letters; other characters follow the letters by their code.
/// </summary>
static class NameOrder
{
    // ASCII spaces, punctuation and symbols in collation order
    const string Punctuation = "\t\n\v\f\r _-,;:!?.'\"()[]{}@*/\\&#%`^+<=>|~$";
    // the letters under the accents of U+00C0 … U+00FF; '\0' for × and ÷
    const string Latin1Base = "AAAAAAACEEEEIIIIDNOOOOO\0OUUUUYTsaaaaaaaceeeeiiiidnooooo\0ouuuuyty";

    public static int Compare(string? a, string? b)
    {
        if (ReferenceEquals(a, b)) return 0;
        if (a == null) return -1;
        if (b == null) return 1;
        for (int level = 0; level < 3; level++)
        {
            int c = CompareAt(a, b, level);
            if (c != 0) return c;
        }
        return string.CompareOrdinal(a, b);
    }

    static int CompareAt(string a, string b, int level)
    {
        int n = Math.Min(a.Length, b.Length);
        for (int i = 0; i < n; i++)
        {
            int x = Weight(a[i], level), y = Weight(b[i], level);
            if (x != y) return x < y ? -1 : 1;
        }
        return a.Length.CompareTo(b.Length);
    }

    static int Weight(char ch, int level)
    {
        char plain = Base(ch);
        if (level == 1) return plain == ch ? 0 : char.ToLowerInvariant(ch);
        if (level == 2) return char.IsUpper(ch) ? 1 : 0;
        int p = Punctuation.IndexOf(ch);
        if (p >= 0) return 1 + p;
        if (ch is >= '0' and <= '9') return 100 + (ch - '0');
        // letters, and after them everything else, by their lower-case code
        return 1000 + char.ToLowerInvariant(plain);
    }

    static char Base(char ch)
    {
        if (ch < '\u00C0' || ch > '\u00FF') return ch;
        char b = Latin1Base[ch - '\u00C0'];
        return b == '\0' ? ch : b;
    }
}
