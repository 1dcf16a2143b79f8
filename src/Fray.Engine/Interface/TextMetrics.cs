namespace Fray.Engine;

/// <summary>
/// How much room a text takes, for layouts that size themselves to their labels. The App hands in its
/// real font's measure; headless, an estimate stands in, close enough to lay out by.
/// </summary>
public static class TextMetrics
{
    /// <summary>A line's height as a multiple of the font size.</summary>
    public const float lineSpacing = 1.15f;

    /// <summary>Width in interface units of the widest line of a text at a font size (interface units), regular or bold.</summary>
    public static Func<string, float, bool, float> measure = Estimate;

    /// <summary>An average glyph is a little over half the font size wide, a bold one a little wider.</summary>
    public static float Estimate(string text, float fontSize, bool bold)
    {
        int longest = 0, run = 0;
        foreach (char c in text)
        {
            if (c == '\n') { run = 0; continue; }
            if (++run > longest) longest = run;
        }
        return longest * fontSize * (bold ? 0.58f : 0.52f);
    }

    /// <summary>Lines of a text: one more than its line breaks.</summary>
    public static int LineCount(string text)
    {
        int lines = 1;
        foreach (char c in text) if (c == '\n') lines++;
        return lines;
    }
}
