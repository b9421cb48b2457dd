/*
 * Paints the catalogue's still pictures with Skia, each scene laid out inside the rectangle it is
 * given. Positions and sizes are fractions of that rectangle, so a picture keeps its layout at
 * another pixel size. Most scenes call Backdrop first and stand their characters on the ground
 * line it returns, then add props, panels and text; the order of calls is the stacking order.
 * Random choices come from seeded generators, so the same arguments repeat the same choices.
 */
using Cubby.ContentKit.Drawing;
using SkiaSharp;

namespace Cubby.ContentKit.Sample;

/// <summary>The painters of every still picture of the sample catalogue.</summary>
public static class SamplePictures
{
    /// <summary>A backdrop with sky, sun or moon, clouds, hills and flowers; returns the ground line.</summary>
    public static float Backdrop(SKCanvas c, SKRect a, SceneTheme theme, int seed, float groundAt = 0.78f)
    {
        // The sky has to come first, because everything after it is painted on top.
        Scenery.Sky(c, a, theme);
        var rnd = new Random(seed);
        var night = theme == SceneTheme.Night;
        if (night) Scenery.Sparkles(c, a, seed, seed * 0.37f, 14, Palette.StarLight);
        // The random factor puts the sun or moon between 12% and 88% of the width, clear of the
        // side edges.
        Scenery.Sun(c, a.Left + a.Width * (0.12f + 0.76f * (float)rnd.NextDouble()), a.Top + a.Height * 0.18f, a.Height * 0.08f, seed, night);
        // The products spread neighbouring seeds apart before wrapping: seed 101 gives 5353 % 400
        // = 153.
        Scenery.DriftingClouds(c, a, seed * 53 % 400, seed, 3);
        // Callers place characters by this line. A picture 270 high with groundAt 0.66 has it at
        // 178.2 below the top.
        var ground = a.Top + a.Height * groundAt;
        Scenery.Hills(c, a, theme, ground, seed * 37 % 500);
        Scenery.Flowers(c, a, ground, seed, 0, 6);
        return ground;
    }

    /// <summary>
    /// 0 and 99 are taken by the opening and the ending, so numbers from 100 are shown one lower:
    /// 98 reads 98화 and 100 reads 99화.
    /// </summary>
    public static string EpisodeLabel(int episode) => episode switch
    {
        0 => "오프닝",
        99 => "엔딩",
        >= 100 => $"{episode - 1}화",
        _ => $"{episode}화",
    };

    /// <summary>
    /// Draws an episode's thumbnail. The generator is read in a fixed order (size, side, tilt), so
    /// a new random draw in between would change the later choices for existing seeds.
    /// </summary>
    public static void Thumbnail(SKCanvas c, SKRect a, SampleSeries series, string title, int episode, int seed)
    {
        var rnd = new Random(seed);
        var theme = series.Theme;
        var ground = Backdrop(c, a, theme, seed, 0.66f);
        // Between 18% and 22% of the height, which is 48.6 to 59.4 for a height of 270.
        var r = a.Height * (0.18f + 0.04f * (float)rnd.NextDouble());
        var left = rnd.Next(2) == 0;
        var cx = a.Left + a.Width * (left ? 0.3f : 0.7f);
        // Lifting the centre by slightly less than the radius lets the figure overlap the ground
        // line a little, where its shadow lies.
        var cy = ground - r * 0.95f;
        Characters.DrawShadow(c, cx, ground + r * 0.05f, r);
        // The cast relies on the numeric order of Mood: seeds divisible by 3 take value 1, the
        // others value 0.
        var mood = (Mood)(seed % 3 == 0 ? 1 : 0);
        Characters.Draw(c, series.Character, cx, cy, r, new Pose(1, 0, mood, (float)(rnd.NextDouble() * 14 - 7)));
        // A word in the title decides first. Otherwise the series' prop is shifted by the seed and
        // wrapped by the number of kinds, which needs PropKind values that run from 0 without
        // gaps.
        var prop = PropFor(title) ?? (PropKind)((int)(series.Prop + seed) % Enum.GetValues<PropKind>().Length);
        // The prop goes on the side towards the middle: right of a character at 30% of the width,
        // left of one at 70%.
        Props.Draw(c, prop, cx + (left ? 1 : -1) * r * 1.75f, cy - r * 0.2f, r * 1.1f, Palette.Rainbow[seed % Palette.Rainbow.Count], seed);
        TitleBand(c, a, title, theme.Accent);
        Badge(c, a.Left + a.Height * 0.05f, a.Top + a.Height * 0.05f, a.Height * 0.1f, EpisodeLabel(episode), theme.Accent);
    }

    /// <summary>
    /// Order matters, since the first match wins: a title with both 꽃 and 편지 gets the flower, not
    /// the heart. The space in "비 " keeps 비눗방울 from matching the umbrella.
    /// </summary>
    static readonly (string Word, PropKind Prop)[] TitleProps =
    [
        ("풍선", PropKind.Balloon), ("비 ", PropKind.Umbrella), ("꽃", PropKind.Flower), ("물고기", PropKind.Fish),
        ("무지개", PropKind.Rainbow), ("노래", PropKind.Note), ("음악", PropKind.Note), ("사과", PropKind.Apple),
        ("선물", PropKind.Gift), ("생일", PropKind.Gift), ("편지", PropKind.Heart), ("친구", PropKind.Heart), ("공", PropKind.Ball),
    ];

    /// <summary>A prop that fits the title, when a word of it names one.</summary>
    static PropKind? PropFor(string title)
    {
        foreach (var (word, prop) in TitleProps)
            if (title.Contains(word, StringComparison.Ordinal)) return prop;
        // Null tells Thumbnail to choose from the series and the seed instead.
        return null;
    }

    /// <summary>The white band with the title along the bottom edge.</summary>
    static void TitleBand(SKCanvas c, SKRect a, string title, SKColor accent)
    {
        // For a height of 270 the band is 54 high and runs from 205.2 to 259.2, leaving a 4%
        // margin below.
        var h = a.Height * 0.2f;
        var band = new SKRect(a.Left + a.Width * 0.05f, a.Bottom - h - a.Height * 0.04f, a.Right - a.Width * 0.05f, a.Bottom - a.Height * 0.04f);
        Scenery.Panel(c, band, accent, h * 0.5f);
        KitFont.DrawPlain(c, title, band.MidX, band.MidY + h * 0.2f, h * 0.55f, Palette.Ink, band.Width * 0.9f);
    }

    static void Badge(SKCanvas c, float x, float y, float h, string text, SKColor accent)
    {
        // The measuring font must have the same size as the text drawn below, or the pill would no
        // longer fit. The width is the text plus 0.45 of the height on either side.
        using var font = new SKFont(KitFont.Typeface, h * 0.62f);
        var w = font.MeasureText(text) + h * 0.9f;
        using var paint = new SKPaint { IsAntialias = true, Color = accent };
        c.DrawRoundRect(new SKRect(x, y, x + w, y + h), h / 2, h / 2, paint);
        KitFont.DrawPlain(c, text, x + w / 2, y + h * 0.74f, h * 0.62f, Palette.White);
    }

    /// <summary>
    /// Draws three characters behind a ribbon and a title band. The middle one is the series' own,
    /// larger and laughing.
    /// </summary>
    public static void TodaySelect(SKCanvas c, SKRect a, SampleSeries series, string title, int seed)
    {
        var ground = Backdrop(c, a, series.Theme, seed + 500, 0.74f);
        var r = a.Height * 0.22f;
        for (var i = 0; i < 3; i++)
        {
            // The centres fall at 22%, 50% and 78% of the width.
            var x = a.Left + a.Width * (0.22f + 0.28f * i);
            var rr = r * (i == 1 ? 1.15f : 0.8f);
            Characters.DrawShadow(c, x, ground + rr * 0.05f, rr);
            // Side characters are picked by number, and the modulo keeps that number within 0 to
            // 7: on the right, character 3 gives (3 + 6) % 8 = 1.
            Characters.Draw(c, i == 1 ? series.Character : (CharacterKind)((int)(series.Character + i * 3) % 8), x, ground - rr * 0.95f, rr,
                new Pose(1, 0, i == 1 ? Mood.Laugh : Mood.Smile, (i - 1) * 8));
        }
        Ribbon(c, a, "오늘의 추천", series.Theme.Accent);
        TitleBand(c, a, title, series.Theme.Accent);
        Scenery.Sparkles(c, a, seed, 0.4f, 6, Palette.Glow);
    }

    static void Ribbon(SKCanvas c, SKRect a, string text, SKColor accent)
    {
        // Unlike Badge, the ribbon has a fixed width, from 3% to 36% of the picture, whatever its
        // text.
        var h = a.Height * 0.12f;
        var rect = new SKRect(a.Left + a.Width * 0.03f, a.Top + a.Height * 0.05f, a.Left + a.Width * 0.36f, a.Top + a.Height * 0.05f + h);
        using var paint = new SKPaint { IsAntialias = true, Color = accent };
        c.DrawRoundRect(rect, h / 2, h / 2, paint);
        KitFont.DrawPlain(c, text, rect.MidX, rect.MidY + h * 0.22f, h * 0.6f, Palette.White, rect.Width * 0.85f);
    }

    public static void SubBanner(SKCanvas c, SKRect a, SampleSeries series, string headline)
    {
        // There is no Backdrop here: a diagonal gradient fills a rounded rectangle, and the
        // corners outside it are left unpainted.
        using var shader = SKShader.CreateLinearGradient(new SKPoint(a.Left, a.Top), new SKPoint(a.Right, a.Bottom),
            [series.Theme.SkyTop, series.Theme.SkyBottom], SKShaderTileMode.Clamp);
        using var bg = new SKPaint { IsAntialias = true, Shader = shader };
        c.DrawRoundRect(a, a.Height * 0.12f, a.Height * 0.12f, bg);
        Scenery.Sparkles(c, a, series.TuneSeed, 0.9f, 7);
        var r = a.Height * 0.26f;
        Characters.Draw(c, series.Character, a.Left + a.Width * 0.5f, a.Top + a.Height * 0.38f, r, new Pose(1, 0, Mood.Laugh, -6));
        KitFont.DrawTitle(c, headline, a.MidX, a.Top + a.Height * 0.8f, a.Height * 0.13f, Palette.White, series.Theme.Accent, a.Width * 0.9f);
        KitFont.DrawTitle(c, series.Name, a.MidX, a.Top + a.Height * 0.94f, a.Height * 0.09f, Palette.Ink, Palette.White, a.Width * 0.9f);
    }

    /// <summary>
    /// Two layouts share this method: the tall one puts a text panel above a row of six friends,
    /// the strip puts text on the left and five friends on the right.
    /// </summary>
    public static void WeeklyBanner(SKCanvas c, SKRect a, bool full)
    {
        var theme = full ? SceneTheme.Lilac : SceneTheme.Lemon;
        var ground = Backdrop(c, a, theme, full ? 71 : 72, full ? 0.8f : 0.9f);
        var friends = SampleSeries.All;
        // These counts index into SampleSeries.All, which must hold at least six entries for the
        // tall layout and five for the strip.
        var n = full ? 6 : 5;
        var r = full ? a.Height * 0.11f : a.Height * 0.26f;
        for (var i = 0; i < n; i++)
        {
            // The tall row runs from 12% to 88% of the width, the strip's from 58% to 92%, which
            // leaves its left part for the text.
            var x = full ? a.Left + a.Width * (0.12f + 0.152f * i) : a.Left + a.Width * (0.58f + 0.085f * i);
            // The last expression is -6 for even positions and 6 for odd ones, so neighbours
            // alternate.
            Characters.Draw(c, friends[i].Character, x, ground - r * 0.95f, r, new Pose(1, 0, i % 2 == 0 ? Mood.Laugh : Mood.Smile, (i % 2 * 2 - 1) * 6));
        }
        if (full)
        {
            var panel = new SKRect(a.Left + a.Width * 0.18f, a.Top + a.Height * 0.2f, a.Right - a.Width * 0.18f, a.Top + a.Height * 0.52f);
            Scenery.Panel(c, panel, theme.Accent, panel.Height * 0.2f);
            KitFont.DrawPlain(c, "금주의 무료", panel.MidX, panel.Top + panel.Height * 0.45f, panel.Height * 0.28f, theme.Accent);
            KitFont.DrawPlain(c, "이번 주 무료 영상이 곧 찾아와요!", panel.MidX, panel.Top + panel.Height * 0.8f, panel.Height * 0.17f, Palette.Ink, panel.Width * 0.9f);
        }
        else
        {
            KitFont.DrawTitle(c, "금주의 무료", a.Left + a.Width * 0.24f, a.Top + a.Height * 0.52f, a.Height * 0.34f, Palette.White, theme.Accent);
            KitFont.DrawTitle(c, "이번 주에는 모두 무료로 봐요", a.Left + a.Width * 0.24f, a.Top + a.Height * 0.82f, a.Height * 0.16f, Palette.Ink, Palette.White);
        }
    }

    public static void EventPicture(SKCanvas c, SKRect a, SampleSeries series, string headline, string line, PropKind prop, int seed)
    {
        var ground = Backdrop(c, a, series.Theme, seed, 0.7f);
        // The radius follows the width, not the height. The props at 1.7 radii from the middle
        // then land at about 23% and 77% of the width.
        var r = a.Width * 0.16f;
        Characters.DrawShadow(c, a.MidX, ground + r * 0.05f, r);
        Characters.Draw(c, series.Character, a.MidX, ground - r * 0.95f, r, new Pose(1, 0, Mood.Laugh, 0));
        Props.Draw(c, prop, a.MidX + r * 1.7f, ground - r * 1.5f, r * 1.2f, Palette.Pink, seed);
        Props.Draw(c, PropKind.Balloon, a.MidX - r * 1.7f, ground - r * 1.9f, r * 1.2f, Palette.Blue, seed);
        var panel = new SKRect(a.Left + a.Width * 0.08f, a.Top + a.Height * 0.08f, a.Right - a.Width * 0.08f, a.Top + a.Height * 0.36f);
        Scenery.Panel(c, panel, series.Theme.Accent, panel.Height * 0.2f);
        KitFont.DrawPlain(c, headline, panel.MidX, panel.Top + panel.Height * 0.48f, panel.Height * 0.25f, series.Theme.Accent, panel.Width * 0.9f);
        KitFont.DrawPlain(c, line, panel.MidX, panel.Top + panel.Height * 0.8f, panel.Height * 0.15f, Palette.Ink, panel.Width * 0.9f);
        // The button is only painted; it spans 86% to 95% of the height, below the figures.
        var button = new SKRect(a.MidX - a.Width * 0.22f, a.Bottom - a.Height * 0.14f, a.MidX + a.Width * 0.22f, a.Bottom - a.Height * 0.05f);
        using var paint = new SKPaint { IsAntialias = true, Color = series.Theme.Accent };
        c.DrawRoundRect(button, button.Height / 2, button.Height / 2, paint);
        KitFont.DrawPlain(c, "자세히 보기", button.MidX, button.MidY + button.Height * 0.2f, button.Height * 0.5f, Palette.White);
    }

    public static void MoreIcon(SKCanvas c, SKRect a, SampleSeries series, PropKind prop)
    {
        using var shader = SKShader.CreateLinearGradient(new SKPoint(a.Left, a.Top), new SKPoint(a.Left, a.Bottom),
            [series.Theme.SkyTop, series.Theme.HillNear], SKShaderTileMode.Clamp);
        using var bg = new SKPaint { IsAntialias = true, Shader = shader };
        c.DrawRoundRect(a, a.Width * 0.22f, a.Width * 0.22f, bg);
        var r = a.Width * 0.24f;
        // The character moves left to about 42% of the width and the prop right to about 76%, so
        // the two share the icon.
        Characters.Draw(c, series.Character, a.MidX - r * 0.35f, a.MidY + r * 0.15f, r, new Pose(1, 0, Mood.Smile, -5));
        Props.Draw(c, prop, a.MidX + r * 1.1f, a.MidY - r * 0.6f, r * 1.1f, Palette.Pink, 0.3f);
    }

    public static void AccountBackground(SKCanvas c, SKRect a)
    {
        var ground = Backdrop(c, a, SceneTheme.Morning, 81, 0.84f);
        Scenery.Sparkles(c, a, 82, 0.2f, 12);
        var friends = SampleSeries.All;
        var r = a.Height * 0.06f;
        for (var i = 0; i < friends.Count; i++)
        {
            // Steps of 12% from 8% put the eighth friend at 92%; a ninth would be centred beyond
            // the right edge.
            var x = a.Left + a.Width * (0.08f + 0.12f * i);
            // Every second friend stands a fifth of a radius lower, which breaks up the row.
            Characters.Draw(c, friends[i].Character, x, ground - r * 0.95f + (i % 2) * r * 0.2f, r, new Pose(1, 0, Mood.Smile, 0));
        }
    }

    public static void GameThumb(SKCanvas c, SKRect a, int gameNo, string title)
    {
        // Numbers other than 1 and 2 take the default both here and in the scene switch below, so
        // a new game needs a case in each.
        var theme = gameNo switch { 1 => SceneTheme.Peach, 2 => SceneTheme.Mint, _ => SceneTheme.Sea };
        var ground = Backdrop(c, a, theme, 90 + gameNo, 0.72f);
        var r = a.Height * 0.18f;
        switch (gameNo)
        {
            case 1:
                for (var i = 0; i < 4; i++)
                {
                    var x = a.Left + a.Width * (0.18f + 0.21f * i);
                    // In a 480 by 270 picture the cards are 97.2 wide and 100.8 apart, leaving
                    // gaps of only 3.6; a larger radius would make them overlap.
                    var card = new SKRect(x - r, ground - r * 2.4f, x + r, ground - r * 0.4f);
                    Scenery.Panel(c, card, Palette.Rainbow[i], r * 0.3f);
                    Characters.Draw(c, (CharacterKind)i, x, ground - r * 1.45f, r * 0.62f, new Pose(1, 0, Mood.Smile, i * 5 - 8));
                }
                break;
            case 2:
                Characters.Draw(c, CharacterKind.Bunny, a.Left + a.Width * 0.3f, ground - r * 0.95f, r, new Pose(1, 0, Mood.Laugh, 0));
                using (var scribble = new SKPaint { IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeWidth = r * 0.35f, StrokeCap = SKStrokeCap.Round, Color = Palette.Scribble2 })
                using (var path = new SKPathBuilder())
                {
                    // Six curves join into one scribble: their ends stay at 45% of the height
                    // while the control points alternate between 62% and 28%, making a wave.
                    path.MoveTo(a.Left + a.Width * 0.55f, a.Top + a.Height * 0.3f);
                    for (var i = 0; i < 6; i++)
                        path.QuadTo(a.Left + a.Width * (0.6f + 0.05f * i), a.Top + a.Height * (i % 2 == 0 ? 0.62f : 0.28f),
                            a.Left + a.Width * (0.63f + 0.05f * i), a.Top + a.Height * 0.45f);
                    c.DrawPath(path, scribble);
                }
                break;
            default:
                // The bubbles are spaced from 15% to 83% of the width, on two alternating heights
                // and in three repeating sizes. The whale comes after them and so covers any it
                // meets.
                for (var i = 0; i < 5; i++)
                    Bubble(c, a.Left + a.Width * (0.15f + 0.17f * i), a.Top + a.Height * (0.32f + 0.12f * (i % 2)), r * (0.7f + 0.12f * (i % 3)));
                Characters.Draw(c, CharacterKind.Whale, a.Left + a.Width * 0.5f, ground - r * 0.7f, r * 0.8f, new Pose(1, 0, Mood.Laugh, 0));
                break;
        }
        TitleBand(c, a, title, theme.Accent);
    }

    public static void Bubble(SKCanvas c, float x, float y, float r)
    {
        using var fill = new SKPaint { IsAntialias = true };
        // The gradient's centre sits up and to the left, so the far lower right edge lies beyond
        // its radius of 1.3 r. Clamp fills that part with the rim colour.
        using var shader = SKShader.CreateRadialGradient(new SKPoint(x - r * 0.3f, y - r * 0.3f), r * 1.3f,
            [Palette.White.Faded(0.1f), Palette.BubbleRim.Faded(0.35f), Palette.BubbleRim], [0, 0.75f, 1], SKShaderTileMode.Clamp);
        fill.Shader = shader;
        c.DrawCircle(x, y, r, fill);
        // While a shader is set, the paint takes its colours from it, so it must be cleared before
        // the plain shine colour can show.
        fill.Shader = null;
        fill.Color = Palette.BubbleShine;
        c.DrawOval(x - r * 0.4f, y - r * 0.45f, r * 0.22f, r * 0.12f, fill);
    }
}
