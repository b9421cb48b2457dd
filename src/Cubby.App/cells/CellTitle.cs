using System.Runtime.CompilerServices;
using Cubby.Platform.Drawing;
using Cubby.Platform.Elements;

namespace Cubby.App.Cells;

/// <summary>Keeps a title line on one line at the size it is drawn at, shortening the title after its episode label.</summary>
internal static class CellTitle
{
    private const string Ellipsis = "..";
    private const string LabelEnd = "</color> ";

    // Fitting measures the text several times; records never change, so a list shown again reuses its titles.
    private static readonly ConditionalWeakTable<VideoInfo, Fitted> Cache = new();

    private sealed record Fitted(float FontSize, float Width, string Text);

    /// <summary>The record's list title (episode label and title) fitted to the line at its current size.</summary>
    public static string For(VideoInfo info, Text line)
    {
        if (Cache.TryGetValue(info, out var known) && known.FontSize == line.FontSize && known.Width == line.Width)
            return known.Text;
        var text = FitToLine(CellLinks.videoTitle(info), line);
        Cache.AddOrUpdate(info, new Fitted(line.FontSize, line.Width, text));
        return text;
    }

    public static string FitToLine(string markup, Text line)
    {
        float limit = line.Width;
        if (limit <= 0 || fits(markup, line, limit)) return markup;
        int cut = markup.LastIndexOf(LabelEnd, StringComparison.Ordinal);
        string label = cut < 0 ? "" : markup[..(cut + LabelEnd.Length)];
        string rest = markup[label.Length..];
        if (rest.EndsWith(Ellipsis, StringComparison.Ordinal)) rest = rest[..^Ellipsis.Length];
        while (rest.Length > 0)
        {
            rest = dropLast(rest);
            var candidate = label + rest + Ellipsis;
            if (fits(candidate, line, limit)) return candidate;
        }
        return label + Ellipsis;
    }

    private static bool fits(string markup, Text line, float limit) =>
        TextLayout.PreferredWidth(markup, line.FontSize, line.Font) <= limit;

    // Never split a surrogate pair: a half character would draw as a box.
    private static string dropLast(string s) =>
        s.Length >= 2 && char.IsLowSurrogate(s[^1]) && char.IsHighSurrogate(s[^2]) ? s[..^2] : s[..^1];
}
