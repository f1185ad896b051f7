using System.Globalization;
using System.Text;

namespace Stiltway.Game.Packs;

/// <summary>Texts of a pack made safe to show and to name a file by.</summary>
public static class PackText
{
    /// <summary>
    /// The text as the start screen may show it: control characters and direction overrides dropped (they would let
    /// a name restyle or reorder what is drawn after it), runs of white space made one space, trimmed, and cut to
    /// <paramref name="max"/> characters without splitting a surrogate pair.
    /// </summary>
    public static string ForDisplay(string? text, int max = PackLimits.MaxDisplayLength)
    {
        if (string.IsNullOrEmpty(text)) return "";
        var sb = new StringBuilder(Math.Min(text.Length, max + 1));
        bool space = false;
        foreach (var rune in text.EnumerateRunes())
        {
            if (Rune.IsWhiteSpace(rune)) { space = sb.Length > 0; continue; }
            if (Dropped(rune)) continue;
            if (space) { sb.Append(' '); space = false; }
            sb.Append(rune.ToString());
        }
        string s = sb.ToString();
        if (s.Length <= max) return s;
        int cut = max;
        if (char.IsHighSurrogate(s[cut - 1])) cut--;
        return s[..cut].TrimEnd();
    }

    private static bool Dropped(Rune r)
    {
        var cat = Rune.GetUnicodeCategory(r);
        if (cat is UnicodeCategory.Control or UnicodeCategory.Format or UnicodeCategory.Surrogate
            or UnicodeCategory.PrivateUse or UnicodeCategory.OtherNotAssigned or UnicodeCategory.LineSeparator
            or UnicodeCategory.ParagraphSeparator) return true;
        return false;
    }

    /// <summary>
    /// A file name for a pack called <paramref name="name"/>, with <see cref="PackStore.Extension"/>: lower-case ASCII
    /// letters and digits with single dashes between words, never a path, a dot file or empty ("pack").
    /// </summary>
    public static string FileNameFor(string? name)
    {
        var sb = new StringBuilder();
        bool dash = false;
        foreach (char c in ForDisplay(name, PackLimits.MaxTextLength).ToLowerInvariant())
        {
            if (c is >= 'a' and <= 'z' or >= '0' and <= '9')
            {
                if (dash && sb.Length > 0) sb.Append('-');
                dash = false;
                sb.Append(c);
                if (sb.Length >= PackLimits.MaxFileNameLength) break;
            }
            else dash = true;
        }
        string stem = sb.Length == 0 ? "pack" : sb.ToString();
        return stem + PackStore.Extension;
    }
}
