/*
 * Turns a game name into a ZIP archive by way of a fixed list of entry paths. EntriesOf gives the
 * list, ContentOf makes the bytes of an entry from its path, and BuildAsync writes them in list
 * order. Contents are made in parallel and held in memory before the archive is opened. Pictures
 * are painted with Skia and encoded as PNG; sounds go from ToneSynth through a WAV file in the
 * work folder to ffmpeg. The path ties both halves together: its first folder selects the game,
 * the next one the kind, and the file name the number.
 */
using System.IO.Compression;
using System.Text.Json;
using Cubby.ContentKit.Drawing;
using Cubby.ContentKit.Media;
using SkiaSharp;

namespace Cubby.ContentKit.Games;

/// <summary>Builds the three game packages: ZIP archives of pictures, sounds and texts by folder.</summary>
public static class GamePackageBuilder
{
    /// <summary>
    /// Kept in step with StickerFriends and the picture numbers: the second word, the Bunny at
    /// index 1 and sticker/image/2.png belong together. EntriesOf writes the count of 4 by itself,
    /// so a new word needs a change in all three places.
    /// </summary>
    public static readonly string[] StickerWords = ["곰", "토끼", "고양이", "병아리"];
    static readonly CharacterKind[] StickerFriends = [CharacterKind.Bear, CharacterKind.Bunny, CharacterKind.Cat, CharacterKind.Chick];
    /// <summary>
    /// Sets the number of picture pairs only; the three erase sounds are counted separately in
    /// EntriesOf. Past three stages, Stages and the scribble tints start over, while
    /// FinishedPicture indexes Palette.Rainbow by the stage itself.
    /// </summary>
    public const int EraseStages = 3;
    public const int Bubbles = 6;

    /// <summary>The entry paths of a package, in archive order.</summary>
    public static IReadOnlyList<string> EntriesOf(string game) => game switch
    {
        "sticker" => [.. Numbered("sticker/image/{0}.png", 4), .. Numbered("sticker/sound/{0}.mp3", 4), "sticker/text/strings.txt"],
        "erase" => [.. Enumerable.Range(1, EraseStages).SelectMany(n => new[] { $"erase/image/{n}_1.png", $"erase/image/{n}_2.png" }), .. Numbered("erase/sound/{0}.mp3", 3)],
        "bubble" => [.. Numbered("bubble/image/{0}.png", Bubbles), .. Numbered("bubble/sound/{0}.mp3", 6)],
        _ => throw new ArgumentException($"unknown game {game}", nameof(game)),
    };

    /// <summary>
    /// Numbers start at 1, so a count of 4 gives 1.png to 4.png, and code that indexes an array by
    /// such a number subtracts one first.
    /// </summary>
    static IEnumerable<string> Numbered(string pattern, int count) =>
        Enumerable.Range(1, count).Select(n => string.Format(pattern, n));

    /// <summary>Writes {game}.zip into <paramref name="outputDirectory"/>; pictures are divided by <paramref name="shrink"/>.</summary>
    public static async Task BuildAsync(string game, string outputDirectory, string workDirectory, int shrink, CancellationToken ct)
    {
        // An unknown game throws here, before any content is made or any file created.
        var entries = EntriesOf(game);
        // Each parallel task fills only the slot of its own index, so no lock is needed and the
        // archive order does not depend on which task ends first.
        var contents = new byte[entries.Count][];
        await Parallel.ForEachAsync(Enumerable.Range(0, entries.Count), ct, async (i, token) =>
            contents[i] = await ContentOf(entries[i], workDirectory, shrink, token).ConfigureAwait(false)).ConfigureAwait(false);

        var path = Path.Combine(outputDirectory, game + ".zip");
        // File.Create replaces an existing package. The archive is disposed before the file, which
        // matters because ZipArchive writes its directory of entries on disposal.
        await using (var file = File.Create(path))
        using (var zip = new ZipArchive(file, ZipArchiveMode.Create))
        {
            for (var i = 0; i < entries.Count; i++)
            {
                var entry = zip.CreateEntry(entries[i], CompressionLevel.Optimal);
                // A constant stamp in place of the current time keeps the entry times equal from
                // one build to the next.
                entry.LastWriteTime = new DateTimeOffset(2026, 12, 1, 9, 0, 0, TimeSpan.Zero);
                // The stream closes at the end of each pass; in create mode ZipArchive allows only
                // one entry to be open for writing at a time.
                await using var s = entry.Open();
                await s.WriteAsync(contents[i], ct).ConfigureAwait(false);
            }
        }
    }

    static async Task<byte[]> ContentOf(string entry, string work, int shrink, CancellationToken ct)
    {
        var name = Path.GetFileNameWithoutExtension(entry);
        // For example, erase/image/2_1.png gives the game erase and the name 2_1.
        var game = entry[..entry.IndexOf('/')];
        if (entry.EndsWith("strings.txt", StringComparison.Ordinal))
            return JsonSerializer.SerializeToUtf8Bytes(StickerWords, new JsonSerializerOptions { Encoder = System.Text.Encodings.Web.JavaScriptEncoder.Create(System.Text.Unicode.UnicodeRanges.All) });
        if (entry.Contains("/sound/", StringComparison.Ordinal))
        {
            var n = int.Parse(name);
            var samples = game switch { "sticker" => ToneSynth.Chirp(n), "erase" => ToneSynth.Chime(n), _ => ToneSynth.Pop(n) };
            // Game and number make the name unique within a package, as its sounds are encoded at
            // the same time in one folder. Two builds of the same game therefore must not share a
            // work folder while both run.
            var wav = Path.Combine(work, $"{game}_{n}.wav");
            var mp3 = Path.ChangeExtension(wav, ".mp3");
            WavFile.Write(wav, samples);
            await Ffmpeg.EncodeMp3Async(wav, mp3, ct).ConfigureAwait(false);
            var bytes = await File.ReadAllBytesAsync(mp3, ct).ConfigureAwait(false);
            File.Delete(wav);
            File.Delete(mp3);
            return bytes;
        }
        // Sizes use integer division, so a shrink of 4 makes a sticker 64 pixels wide. Shrink must
        // be at least 1 and small enough that no side becomes 0.
        return game switch
        {
            "sticker" => Picture(256 / shrink, 256 / shrink, (c, a) => Sticker(c, a, StickerFriends[int.Parse(name) - 1])),
            "erase" => EraseStage(name, shrink),
            _ => Picture(200 / shrink, 200 / shrink, (c, a) => BubbleContent(c, a, int.Parse(name))),
        };
    }

    static byte[] EraseStage(string name, int shrink)
    {
        // The name 2_1 splits into stage 2 and its finished picture; 2_2 is the scribble layer of
        // that stage. Both have the same size, so the layer covers the picture exactly.
        var parts = name.Split('_');
        var stage = int.Parse(parts[0]);
        return parts[1] == "1"
            ? Picture(512 / shrink, 384 / shrink, (c, a) => FinishedPicture(c, a, stage))
            : Picture(512 / shrink, 384 / shrink, (c, a) => ScribbleLayer(c, a, stage));
    }

    /// <summary>
    /// Starts from a transparent bitmap, so whatever paint leaves untouched stays see-through in
    /// the PNG. The canvas is disposed before the bitmap is read, and ToArray copies the bytes out
    /// before the native data is released.
    /// </summary>
    static byte[] Picture(int w, int h, Action<SKCanvas, SKRect> paint)
    {
        using var bitmap = new SKBitmap(new SKImageInfo(w, h, SKColorType.Rgba8888, SKAlphaType.Premul));
        using (var canvas = new SKCanvas(bitmap))
        {
            canvas.Clear(SKColors.Transparent);
            paint(canvas, new SKRect(0, 0, w, h));
        }
        using var image = SKImage.FromBitmap(bitmap);
        using var data = image.Encode(SKEncodedImageFormat.Png, 100);
        return data.ToArray();
    }

    static void Sticker(SKCanvas c, SKRect a, CharacterKind friend)
    {
        using var back = new SKPaint { IsAntialias = true, Color = Palette.White, MaskFilter = null };
        using var shadow = new SKPaint { IsAntialias = true, Color = Palette.Shadow, MaskFilter = SKMaskFilter.CreateBlur(SKBlurStyle.Normal, a.Width * 0.02f) };
        var r = a.Width * 0.44f;
        // The shadow comes first and 2% of the width lower, so the white disc hides all but its
        // soft lower edge. At a width of 256 the radius is about 113, which leaves some 15 pixels
        // of margin for the blur.
        c.DrawCircle(a.MidX, a.MidY + a.Width * 0.02f, r, shadow);
        c.DrawCircle(a.MidX, a.MidY, r, back);
        Characters.Draw(c, friend, a.MidX, a.MidY + a.Height * 0.06f, a.Width * 0.26f, new Pose(1, 0, Mood.Smile, 0));
    }

    static readonly (CharacterKind Friend, SceneTheme Theme, PropKind Prop)[] Stages =
    [
        (CharacterKind.Frog, SceneTheme.Mint, PropKind.Umbrella),
        (CharacterKind.Whale, SceneTheme.Sea, PropKind.Fish),
        (CharacterKind.Bunny, SceneTheme.Rose, PropKind.Flower),
    ];

    static void FinishedPicture(SKCanvas c, SKRect a, int stage)
    {
        var (friend, theme, prop) = Stages[(stage - 1) % Stages.Length];
        // Backdrop returns the ground height from which the figure, its shadow and the props are
        // placed. At a height of 384, r is 76.8 and the figure's centre lies about 73 above the
        // ground.
        var ground = Sample.SamplePictures.Backdrop(c, a, theme, 300 + stage, 0.76f);
        var r = a.Height * 0.2f;
        Characters.DrawShadow(c, a.MidX, ground + r * 0.05f, r);
        Characters.Draw(c, friend, a.MidX, ground - r * 0.95f, r, new Pose(1, 0, Mood.Laugh, 0));
        Props.Draw(c, prop, a.MidX + r * 1.9f, ground - r * 1.4f, r * 1.3f, Palette.Rainbow[stage], 0);
        Props.Draw(c, PropKind.Rainbow, a.MidX - r * 1.9f, ground - r * 1.6f, r * 1.6f, Palette.Blue, 0);
    }

    static void ScribbleLayer(SKCanvas c, SKRect a, int stage)
    {
        SKColor[] tints = [Palette.Scribble1, Palette.Scribble2, Palette.Scribble3];
        var tint = tints[(stage - 1) % tints.Length];
        c.Clear(Palette.Mix(tint, Palette.White, 0.35f));
        // Seeding by stage gives a stage the same strokes on each build. Colour, width, height and
        // curve draw from this one sequence, so adding or reordering a call changes the strokes
        // that follow.
        var rnd = new Random(stage * 17);
        using var pen = new SKPaint { IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeCap = SKStrokeCap.Round, StrokeJoin = SKStrokeJoin.Round };
        for (var line = 0; line < 14; line++)
        {
            pen.Color = Palette.Mix(tint, Palette.Rainbow[rnd.Next(Palette.Rainbow.Count)], 0.35f);
            pen.StrokeWidth = a.Height * (0.04f + 0.04f * (float)rnd.NextDouble());
            using var path = new SKPathBuilder();
            var y = a.Height * (float)rnd.NextDouble();
            path.MoveTo(a.Left, y);
            // Thirteen curves of 8% of the width reach 104%, so each stroke runs past the right
            // edge. The offsets are taken from the line's own y, not from the previous point,
            // which keeps a stroke from wandering off.
            for (var x = 0f; x < a.Width; x += a.Width * 0.08f)
                path.QuadTo(x + a.Width * 0.04f, y + (rnd.NextSingle() - 0.5f) * a.Height * 0.5f, x + a.Width * 0.08f, y + (rnd.NextSingle() - 0.5f) * a.Height * 0.2f);
            c.DrawPath(path, pen);
        }
        KitFont.DrawTitle(c, "쓱싹쓱싹!", a.MidX, a.MidY + a.Height * 0.05f, a.Height * 0.14f, Palette.White, tint);
    }

    static void BubbleContent(SKCanvas c, SKRect a, int n)
    {
        var s = a.Width * 0.8f;
        // Numbers come from the entry names and run from 1 to Bubbles; the default branch draws
        // number 6 and would also serve any higher one.
        switch (n)
        {
            case 1: Props.Draw(c, PropKind.Apple, a.MidX, a.MidY, s, Palette.Red); break;
            case 2: Props.Draw(c, PropKind.Fish, a.MidX, a.MidY, s, Palette.Orange); break;
            case 3: Characters.Draw(c, CharacterKind.Star, a.MidX, a.MidY, a.Width * 0.3f, new Pose(1, 0, Mood.Smile, 0)); break;
            case 4: Props.Draw(c, PropKind.Flower, a.MidX, a.MidY, s, Palette.Pink); break;
            case 5: Props.Draw(c, PropKind.Heart, a.MidX, a.MidY, s, Palette.Purple); break;
            default: Props.Draw(c, PropKind.Ball, a.MidX, a.MidY, s, Palette.Blue); break;
        }
    }
}
