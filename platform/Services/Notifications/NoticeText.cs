using System.Text;

namespace Glimmora.Services;

/// <summary>
/// What a desktop's notification server can take: its messages carry UTF-8 text without NUL, and a
/// server drops the connection of a sender that breaks that. Control characters (but tab and line
/// feed), unpaired surrogates and noncharacters are removed, so that one strange title never costs
/// the others their delivery.
/// </summary>
public static class NoticeText
{
    public static string Clean(string text)
    {
        int i = 0;
        while (i < text.Length && Kept(text, i, out int width)) i += width;
        if (i == text.Length) return text;
        var clean = new StringBuilder(text.Length);
        clean.Append(text, 0, i);
        while (i < text.Length)
        {
            bool keep = Kept(text, i, out int width);
            if (keep) clean.Append(text, i, width);
            i += width;
        }
        return clean.ToString();
    }

    /// <summary>Whether the character (or surrogate pair, <paramref name="width"/> 2) at <paramref name="i"/> stays.</summary>
    static bool Kept(string text, int i, out int width)
    {
        width = 1;
        char c = text[i];
        if (char.IsHighSurrogate(c))
        {
            if (i + 1 >= text.Length || !char.IsLowSurrogate(text[i + 1])) return false;
            width = 2;
            int code = char.ConvertToUtf32(c, text[i + 1]);
            return (code & 0xFFFE) != 0xFFFE; // U+1FFFE, U+1FFFF, ... are noncharacters
        }
        if (char.IsLowSurrogate(c)) return false;
        if (c is '\t' or '\n') return true;
        if (c < 0x20 || c is >= '\u007F' and <= '\u009F') return false;
        return c is not ((>= '\uFDD0' and <= '\uFDEF') or '\uFFFE' or '\uFFFF');
    }
}
