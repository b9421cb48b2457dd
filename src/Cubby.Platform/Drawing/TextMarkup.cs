using System.Text;
using System.Text.RegularExpressions;
using Cubby.Platform.Graphics;

namespace Cubby.Platform.Drawing;

/// <summary>A piece of text in one colour.</summary>
public readonly record struct TextRun(string Text, Color Color);

/// <summary>Inline markup of texts: <c>&lt;color=#RRGGBB&gt;..&lt;/color&gt;</c> (nestable); <c>&lt;b&gt;</c> and <c>&lt;i&gt;</c> are dropped.</summary>
public static partial class TextMarkup
{
    [GeneratedRegex(@"<color=(#[0-9A-Fa-f]{6}(?:[0-9A-Fa-f]{2})?)>|</color>|</?b>|</?i>")]
    private static partial Regex Tag();

    public static List<TextRun> Parse(string text, Color baseColor, bool rich = true)
    {
        var runs = new List<TextRun>();
        if (!rich || text.IndexOf('<') < 0)
        {
            runs.Add(new TextRun(text, baseColor));
            return runs;
        }
        var stack = new Stack<Color>();
        var color = baseColor;
        var pos = 0;
        foreach (Match m in Tag().Matches(text))
        {
            if (m.Index > pos) runs.Add(new TextRun(text[pos..m.Index], color));
            pos = m.Index + m.Length;
            if (m.Groups[1].Success)
            {
                stack.Push(color);
                var c = Color.FromHex(m.Groups[1].Value);
                // The tag's alpha multiplies with the element's, so a fading text fades its coloured words too.
                color = c with { A = (byte)(c.A * baseColor.A / 255) };
            }
            else if (m.Value == "</color>" && stack.Count > 0) color = stack.Pop();
        }
        if (pos < text.Length) runs.Add(new TextRun(text[pos..], color));
        return runs;
    }

    /// <summary>The text without its tags.</summary>
    public static string Strip(string text)
    {
        var sb = new StringBuilder();
        foreach (var r in Parse(text, Color.White)) sb.Append(r.Text);
        return sb.ToString();
    }
}
