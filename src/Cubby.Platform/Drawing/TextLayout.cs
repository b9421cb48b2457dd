/*
 * Lays text out greedily: the markup parser gives coloured runs, Tokens regroups them into words
 * and line breaks, and Create adds words to the current line until one does not fit. EndLine then
 * stores the line and starts the next. Widths are in the units of the font size and are sums of
 * separately measured pieces, so a line's width can differ slightly from measuring its text in one
 * go. A layout is not recomputed; another text, size or width needs a new one.
 */
using Cubby.Platform.Graphics;
using SkiaSharp;

namespace Cubby.Platform.Drawing;

/// <summary>One laid-out line: its pieces with their widths.</summary>
public sealed record TextLine(List<(string Text, Color Color, float Width)> Pieces, float Width);

/// <summary>Breaks texts into lines with a font at a size (in layout units) and measures them.</summary>
public sealed class TextLayout
{
    private TextLayout(List<TextLine> lines, float lineHeight, float ascent)
    {
        Lines = lines;
        LineHeight = lineHeight;
        Ascent = ascent;
    }

    public List<TextLine> Lines { get; }

    public float LineHeight { get; }

    /// <summary>Distance from a line's top to its baseline.</summary>
    public float Ascent { get; }

    public float Width => Lines.Count == 0 ? 0 : Lines.Max(l => l.Width);

    public float Height => Lines.Count * LineHeight;

    /// <summary>Single-line width of a text (markup removed; the widest line when it has line breaks).</summary>
    public static float PreferredWidth(string text, float size, string font = Fonts.AppFont) =>
        Create(text, size, float.PositiveInfinity, Color.White, font).Width;

    /// <summary>
    /// An infinite maxWidth breaks only at line breaks in the text. With rich off, tags are laid
    /// out as plain text. Sizes below 1 are measured as 1.
    /// </summary>
    public static TextLayout Create(string text, float size, float maxWidth, Color color, string font = Fonts.AppFont,
        float lineSpacing = 1f, bool rich = true)
    {
        using var f = new SKFont(Fonts.Get(font), Math.Max(1, size));
        var metrics = f.Metrics;
        // Skia counts upwards as negative, so the ascent is negated. With an ascent of -19, a
        // descent of 5 and no leading the line is 24 high, or 36 at a spacing of 1.5; the ascent
        // is not scaled, so the extra room falls below the text.
        var ascent = -metrics.Ascent;
        var lineHeight = (metrics.Descent - metrics.Ascent + metrics.Leading) * lineSpacing;
        var lines = new List<TextLine>();
        var current = new List<(string, Color, float)>();
        float width = 0;

        void EndLine(bool wrapped = false)
        {
            // Spaces at a wrapped line's end take no room; elsewhere they count, as typed.
            if (wrapped && current.Count > 0)
            {
                var (t, c, _) = current[^1];
                var trimmed = t.TrimEnd(' ');
                if (trimmed.Length != t.Length)
                {
                    var w = f.MeasureText(trimmed);
                    width -= current[^1].Item3 - w;
                    current[^1] = (trimmed, c, w);
                }
            }
            lines.Add(new TextLine(current, Math.Max(0, width)));
            // The stored line keeps the old list, so a new one is needed; clearing it would empty
            // that line.
            current = [];
            width = 0;
        }

        foreach (var (pieces, hardBreak) in Tokens(TextMarkup.Parse(text, color, rich)))
        {
            // Ends the line even when it is empty, which keeps blank lines: "a\n\nb" gives three.
            if (hardBreak) { EndLine(); continue; }
            var tokenWidth = pieces.Sum(p => f.MeasureText(p.Text));
            // Trailing spaces may hang over the edge: with a limit of 100 and 60 used, a word of
            // 38 plus a space of 5 stays, as 98 fits. The space is trimmed if the line then wraps.
            if (width > 0 && width + tokenWidth - TrailingSpace(pieces, f) > maxWidth) EndLine(wrapped: true);
            // Tested after the wrap above, so a word too long for any line first moves to a fresh
            // one.
            if (tokenWidth - TrailingSpace(pieces, f) > maxWidth && width == 0)
            {
                // A word longer than the line: break it between characters.
                foreach (var p in pieces)
                    foreach (var ch in EnumerateChars(p.Text))
                    {
                        var w = f.MeasureText(ch);
                        // The width test puts at least one character on each line, however narrow
                        // the limit, and a space never starts a new one. At 10 per character and a
                        // limit of 25, "abcde" becomes "ab", "cd" and "e".
                        if (width > 0 && width + w > maxWidth && ch != " ") EndLine(wrapped: true);
                        Append(current, ch, p.Color, w);
                        width += w;
                    }
                continue;
            }
            foreach (var p in pieces)
            {
                var w = f.MeasureText(p.Text);
                Append(current, p.Text, p.Color, w);
                width += w;
            }
        }
        // Runs for empty text too, so a layout has at least one line and the height of one.
        EndLine();
        return new TextLayout(lines, lineHeight, ascent);
    }

    private static float TrailingSpace(List<TextRun> pieces, SKFont f)
    {
        // Needs at least one piece; hard breaks carry none, so Create handles them before
        // measuring.
        var last = pieces[^1].Text;
        var trimmed = last.TrimEnd(' ');
        return trimmed.Length == last.Length ? 0 : f.MeasureText(last) - f.MeasureText(trimmed);
    }

    private static void Append(List<(string, Color, float)> line, string text, Color color, float width)
    {
        // Joins neighbours of one colour, so a word broken into characters ends up as one piece
        // again.
        if (line.Count > 0 && line[^1].Item2 == color)
        {
            var (t, c, w) = line[^1];
            line[^1] = (t + text, c, w + width);
        }
        else line.Add((text, color, width));
    }

    private static IEnumerable<string> EnumerateChars(string s)
    {
        // Goes by text elements, so surrogate pairs and combining marks are not split across
        // lines.
        var e = System.Globalization.StringInfo.GetTextElementEnumerator(s);
        while (e.MoveNext()) yield return (string)e.Current;
    }

    // Words (each with its trailing spaces) as coloured pieces; a line break is its own token.
    private static IEnumerable<(List<TextRun> Pieces, bool HardBreak)> Tokens(List<TextRun> runs)
    {
        var token = new List<TextRun>();
        var sb = new System.Text.StringBuilder();
        Color color = default;
        bool inSpaces = false;

        void Flush()
        {
            if (sb.Length > 0) { token.Add(new TextRun(sb.ToString(), color)); sb.Clear(); }
        }

        foreach (var run in runs)
        {
            // Closes the piece while the old colour is still set, but not the token: a word whose
            // colour changes midway stays one token of two pieces and wraps as a whole.
            Flush();
            color = run.Color;
            foreach (var ch in run.Text)
            {
                // Dropped so that "\r\n" makes one break.
                if (ch == '\r') continue;
                if (ch == '\n')
                {
                    Flush();
                    if (token.Count > 0) yield return (token, false);
                    token = [];
                    inSpaces = false;
                    yield return ([], true);
                    continue;
                }
                // A word ends at the first character after its spaces: "ab  cd" gives "ab  " and
                // "cd". Spaces that open a line form a token of their own.
                if (ch != ' ' && inSpaces)
                {
                    Flush();
                    if (token.Count > 0) yield return (token, false);
                    token = [];
                    inSpaces = false;
                }
                if (ch == ' ') inSpaces = true;
                sb.Append(ch);
            }
        }
        Flush();
        if (token.Count > 0) yield return (token, false);
    }
}
