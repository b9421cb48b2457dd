/*
 * Builds complete HTML pages as strings, with the style sheet inlined so that a page needs no
 * second request for it. Callers make the body first, usually by joining the results of Card, and
 * pass it to Render, which adds the head, the heading and the closing tags. Encoding happens where
 * text enters the markup, so a finished card must not be encoded again.
 */
using System.Text;
using System.Text.Encodings.Web;
using System.Text.Unicode;
using Microsoft.AspNetCore.Http.HttpResults;

namespace Cubby.Server.WebPages;

/// <summary>One calm, rounded page layout for everything the server shows in a browser or web view.</summary>
public static class HtmlPage
{
    /// <summary>
    /// The class names and elements here are those that Card and Render write, so a rename has to
    /// be made on both sides. The pre-line rule on p shows line breaks in a card's text as breaks
    /// without any br tags.
    /// </summary>
    private const string Style = """
        :root { --bg: #fff8ef; --card: #ffffff; --ink: #4a3b32; --soft: #8a7a6e; --accent: #ff9f43; --line: #f1e4d6; }
        * { box-sizing: border-box; }
        body { margin: 0; background: var(--bg); color: var(--ink); font: 17px/1.6 "NanumSquare", "Noto Sans KR", sans-serif; }
        main { max-width: 720px; margin: 0 auto; padding: 28px 20px 48px; }
        h1 { font-size: 26px; margin: 0 0 20px; color: var(--accent); }
        h2 { font-size: 19px; margin: 0 0 6px; }
        .card { background: var(--card); border: 1px solid var(--line); border-radius: 20px; padding: 20px 22px; margin-bottom: 16px; box-shadow: 0 4px 14px rgba(120, 80, 40, .08); }
        .date { color: var(--soft); font-size: 14px; margin-bottom: 8px; }
        img { max-width: 100%; border-radius: 14px; }
        label { display: block; margin: 12px 0 6px; }
        input { width: 100%; padding: 12px 14px; border: 1px solid var(--line); border-radius: 12px; font-size: 17px; }
        button { margin-top: 18px; width: 100%; padding: 13px; border: 0; border-radius: 14px; background: var(--accent); color: #fff; font-size: 18px; }
        p { margin: 0 0 10px; white-space: pre-line; }
        """;

    /// <summary>
    /// The title is encoded here, once for the title element and once for the heading, but bodyHtml
    /// goes in as it is. It must already be markup whose texts went through Encode, as Card's
    /// result is.
    /// </summary>
    public static ContentHttpResult Render(string title, string bodyHtml, int statusCode = 200)
    {
        var html = new StringBuilder()
            .Append("<!DOCTYPE html><html lang=\"ko\"><head><meta charset=\"utf-8\">")
            .Append("<meta name=\"viewport\" content=\"width=device-width, initial-scale=1\">")
            .Append("<title>").Append(Encode(title)).Append("</title><style>").Append(Style).Append("</style></head><body><main>")
            .Append("<h1>").Append(Encode(title)).Append("</h1>")
            .Append(bodyHtml)
            .Append("</main></body></html>")
            .ToString();
        return TypedResults.Text(html, "text/html; charset=utf-8", Encoding.UTF8, statusCode);
    }

    // Korean text stays readable in the page source; markup characters are still encoded.
    private static readonly HtmlEncoder Encoder = HtmlEncoder.Create(UnicodeRanges.All);

    public static string Encode(string text) => Encoder.Encode(text);

    /// <summary>
    /// Takes plain texts and encodes each one itself. A null or empty heading, date or image leaves
    /// out its whole element, while the paragraph is written even for an empty text.
    /// </summary>
    public static string Card(string? heading, string? date, string text, string? imageAddress = null)
    {
        var card = new StringBuilder("<section class=\"card\">");
        // Encoding also covers quotes, so the address cannot end the src attribute early.
        if (!string.IsNullOrEmpty(imageAddress)) card.Append("<img src=\"").Append(Encode(imageAddress)).Append("\" alt=\"\">");
        if (!string.IsNullOrEmpty(heading)) card.Append("<h2>").Append(Encode(heading)).Append("</h2>");
        if (!string.IsNullOrEmpty(date)) card.Append("<div class=\"date\">").Append(Encode(date)).Append("</div>");
        card.Append("<p>").Append(Encode(text)).Append("</p></section>");
        return card.ToString();
    }
}
