/*
 * Paints the vector sprites that a friend's rig is put together from. part looks a sprite up by
 * kind and name in the shared store and leaves the painting to paintPart, which picks a size and
 * the small drawing routines for that name. The routines share no state: each gets a canvas and a
 * rectangle and measures in fractions of that rectangle. GameCharacters.create hands part to the
 * skeleton as its lookup, so the names here must match the part names in the rig's attachments.
 */
using System.Numerics;
using Cubby.Platform.Drawing;
using Cubby.Platform.Graphics;
using SkiaSharp;

namespace Cubby.App.Games;

/// <summary>The vector parts of the game friends: round, soft, simple shapes in the app's colours, painted at any size.</summary>
internal static class CharacterParts
{
    public enum Kind { Bear, Bunny, Frog, Cat, Chick }

    /// <summary>
    /// Frog has no arm of its own and takes the default one, so a kind added to the enum without an
    /// arm here is coloured as a frog.
    /// </summary>
    public static (Color fur, Color deep) furOf(Kind kind) => kind switch
    {
        Kind.Bear => (Theme.FurBear, Theme.FurBearDeep),
        Kind.Bunny => (Theme.FurBunny, Theme.FurBunnyDeep),
        Kind.Cat => (Theme.FurCat, Theme.FurCatDeep),
        Kind.Chick => (Theme.FurChick, Theme.FurChickDeep),
        _ => (Theme.FurFrog, Theme.FurFrogDeep),
    };

    /// <summary>The part of that name for a friend, or null for a name it does not have. Painted once per run and shared.</summary>
    public static Sprite? part(Kind kind, string name)
    {
        // The key holds the kind even for parts that look the same on all friends, such as the
        // eye, so each kind has its own entry. The leading word keeps these entries apart from
        // GameArt's in the same store.
        return CubbyContext.Current.shared(("characterPart", kind, name), () => paintPart(kind, name));
    }

    private static Sprite? paintPart(Kind kind, string name)
    {
        var (fur, deep) = furOf(kind);
        // The sizes equal those the rig gives the same parts, so a part shows without stretching;
        // eye_sad alone is painted at 24 by 18 and shown at 18 by 14. An unknown name falls
        // through to null, while an ear kind that is not listed gets the bear's round ear.
        return name switch
        {
            "body" => paint(name, 160, 150, (c, r) => blob(c, r, fur, deep)),
            "head" => paint(name, 170, 150, (c, r) => blob(c, r, fur, deep)),
            "ear" => kind switch
            {
                Kind.Bunny => paint(name, 46, 110, (c, r) => { blob(c, r, fur, deep); oval(c, inset(r, 0.3f, 0.18f), Theme.Cheek); }),
                Kind.Frog => paint(name, 62, 62, (c, r) => { blob(c, r, fur, deep); oval(c, inset(r, 0.2f, 0.2f), Theme.Surface); }),
                Kind.Cat => paint(name, 56, 56, (c, r) => { triangle(c, r, fur); triangle(c, inset(r, 0.28f, 0.28f), Theme.Cheek); }),
                Kind.Chick => paint(name, 56, 56, (c, r) => tuft(c, r, deep)),
                _ => paint(name, 56, 56, (c, r) => { blob(c, r, fur, deep); oval(c, inset(r, 0.25f, 0.25f), Theme.FurBunnyDeep); }),
            },
            "muzzle" => kind == Kind.Chick
                ? paint(name, 70, 48, (c, r) => beak(c, r))
                : paint(name, 70, 48, (c, r) => oval(c, r, kind == Kind.Frog ? Theme.FurBunny.WithAlpha(0.55f) : Theme.SurfaceSoft)),
            "eye" => paint(name, 20, 24, (c, r) => { oval(c, r, Theme.Ink); oval(c, new SKRect(r.Left + r.Width * 0.45f, r.Top + r.Height * 0.15f, r.Left + r.Width * 0.85f, r.Top + r.Height * 0.5f), Theme.Surface); }),
            "eye_happy" => paint(name, 24, 14, (c, r) => arc(c, r, Theme.Ink, up: true)),
            "eye_shut" => paint(name, 24, 8, (c, r) => line(c, r, Theme.Ink)),
            "eye_sad" => paint(name, 24, 18, (c, r) => { oval(c, inset(r, 0.1f, 0.1f), Theme.Ink); }),
            "brow_sad" => paint(name, 26, 10, (c, r) => line(c, r, Theme.Ink, slant: true)),
            "mouth_smile" => paint(name, 30, 16, (c, r) => arc(c, r, Theme.Ink, up: false)),
            "mouth_frown" => paint(name, 28, 14, (c, r) => arc(c, r, Theme.Ink, up: true)),
            "mouth_laugh" => paint(name, 34, 24, (c, r) => laugh(c, r)),
            "mouth_blow" => paint(name, 18, 18, (c, r) => { oval(c, r, Theme.Ink); oval(c, inset(r, 0.25f, 0.25f), Theme.Berry); }),
            "cheek" => paint(name, 26, 16, (c, r) => oval(c, r, Theme.Cheek)),
            "tear" => paint(name, 12, 18, (c, r) => tear(c, r)),
            "arm" => paint(name, 34, 70, (c, r) => blob(c, r, fur, deep)),
            "foot" => paint(name, 56, 34, (c, r) => blob(c, r, deep, deep)),
            "shadow" => paint(name, 170, 30, (c, r) => oval(c, r, Theme.Ink.WithAlpha(0.18f))),
            _ => null,
        };
    }

    private static Sprite paint(string name, float w, float h, Action<SKCanvas, SKRect> draw) =>
        Sprite.FromPainter(new Vector2(w, h), draw, name);

    private static SKColor sk(Color c) => new(c.R, c.G, c.B, c.A);

    /// <summary>
    /// The fractions come off each side, so the loss is double: the bunny's 46 by 110 ear with 0.3
    /// and 0.18 leaves an inner oval of 18.4 by 70.4. A fraction of 0.5 or more leaves no area.
    /// </summary>
    private static SKRect inset(SKRect r, float fx, float fy) => SKRect.Inflate(r, -r.Width * fx, -r.Height * fy);

    private static void oval(SKCanvas c, SKRect r, Color color)
    {
        using var p = new SKPaint { IsAntialias = true, Color = sk(color) };
        c.DrawOval(r, p);
    }

    // A soft round shape lit from above: the fur colour over a deeper underside.
    private static void blob(SKCanvas c, SKRect r, Color fur, Color deep)
    {
        var box = inset(r, 0.02f, 0.02f);
        using var p = new SKPaint { IsAntialias = true };
        // The first two stops hold the plain fur colour down to 55 % of the height; only below
        // that does it blend into deep. The foot passes deep twice and so comes out flat.
        p.Shader = SKShader.CreateLinearGradient(new SKPoint(box.MidX, box.Top), new SKPoint(box.MidX, box.Bottom),
            [sk(fur), sk(fur), sk(deep)], [0, 0.55f, 1], SKShaderTileMode.Clamp);
        c.DrawOval(box, p);
    }

    private static void arc(SKCanvas c, SKRect r, Color color, bool up)
    {
        using var p = new SKPaint { IsAntialias = true, Color = sk(color), Style = SKPaintStyle.Stroke, StrokeWidth = r.Height * 0.3f, StrokeCap = SKStrokeCap.Round };
        var box = inset(r, 0.15f, 0.2f);
        using var b = new SKPathBuilder();
        // Skia counts angles clockwise from the right, with 270 at the top. The oval is twice as
        // tall as the box, so that the half that is drawn fills it: 200 to 340 is the upper curve
        // for a frown or a happy eye, 20 to 160 the lower one for a smile.
        if (up) b.AddArc(new SKRect(box.Left, box.Top, box.Right, box.Bottom + box.Height), 200, 140);
        else b.AddArc(new SKRect(box.Left, box.Top - box.Height, box.Right, box.Bottom), 20, 140);
        using var path = b.Detach();
        c.DrawPath(path, p);
    }

    private static void line(SKCanvas c, SKRect r, Color color, bool slant = false)
    {
        // The smaller measure wins: shut eyes of 24 by 8 get min(4, 4.8) = 4. DrawLine strokes
        // whatever the paint's style is, so none is set.
        using var p = new SKPaint { IsAntialias = true, Color = sk(color), StrokeWidth = MathF.Min(r.Height * 0.5f, r.Width * 0.2f), StrokeCap = SKStrokeCap.Round };
        var y0 = slant ? r.Top + r.Height * 0.8f : r.MidY;
        var y1 = slant ? r.Top + r.Height * 0.2f : r.MidY;
        c.DrawLine(r.Left + r.Width * 0.15f, y0, r.Right - r.Width * 0.15f, y1, p);
    }

    private static void laugh(SKCanvas c, SKRect r)
    {
        var box = inset(r, 0.08f, 0.08f);
        using var b = new SKPathBuilder();
        b.MoveTo(box.Left, box.Top);
        b.QuadTo(box.MidX, box.Top + box.Height * 0.12f, box.Right, box.Top);
        b.QuadTo(box.Right, box.Bottom * 1.05f, box.MidX, box.Bottom);
        b.QuadTo(box.Left, box.Bottom * 1.05f, box.Left, box.Top);
        b.Close();
        using var path = b.Detach();
        using var p = new SKPaint { IsAntialias = true, Color = sk(Theme.Ink) };
        c.DrawPath(path, p);
        // Keeps the tongue inside the mouth: its oval reaches 40 % of the height below the lips,
        // and the clip cuts that off. The clip is undone when the method ends; being declared
        // last, it is disposed before the path and the paint.
        using var clip = new SKAutoCanvasRestore(c);
        c.ClipPath(path, SKClipOperation.Intersect, true);
        oval(c, new SKRect(box.Left + box.Width * 0.2f, box.MidY, box.Right - box.Width * 0.2f, box.Bottom + box.Height * 0.4f), Theme.Berry);
    }

    // A pointed ear, rounded at its tip.
    private static void triangle(SKCanvas c, SKRect r, Color color)
    {
        using var b = new SKPathBuilder();
        b.MoveTo(r.Left, r.Bottom);
        b.QuadTo(r.Left + r.Width * 0.3f, r.Top, r.MidX, r.Top);
        b.QuadTo(r.Right - r.Width * 0.3f, r.Top, r.Right, r.Bottom);
        b.Close();
        using var path = b.Detach();
        using var p = new SKPaint { IsAntialias = true, Color = sk(color) };
        c.DrawPath(path, p);
    }

    // Three little feathers on top of a chick's head.
    private static void tuft(SKCanvas c, SKRect r, Color color)
    {
        using var p = new SKPaint { IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeCap = SKStrokeCap.Round, StrokeWidth = r.Width * 0.12f, Color = sk(color) };
        // Each outer feather starts nearer the middle than it ends, so they fan out: at a width of
        // 56 the right one goes from 6 to 13 units off centre.
        foreach (var dx in new[] { -0.18f, 0f, 0.18f })
            c.DrawLine(r.MidX + dx * r.Width * 0.6f, r.Bottom - r.Height * 0.15f, r.MidX + dx * r.Width * 1.3f, r.Top + r.Height * 0.3f, p);
    }

    private static void beak(SKCanvas c, SKRect r)
    {
        var box = inset(r, 0.25f, 0.15f);
        using var b = new SKPathBuilder();
        b.MoveTo(box.Left, box.Top + box.Height * 0.25f);
        b.QuadTo(box.MidX, box.Top - box.Height * 0.1f, box.Right, box.Top + box.Height * 0.25f);
        b.QuadTo(box.MidX + box.Width * 0.1f, box.Bottom, box.MidX, box.Bottom);
        b.QuadTo(box.MidX - box.Width * 0.1f, box.Bottom, box.Left, box.Top + box.Height * 0.25f);
        b.Close();
        using var path = b.Detach();
        using var p = new SKPaint { IsAntialias = true, Color = sk(Theme.Primary) };
        c.DrawPath(path, p);
    }

    private static void tear(SKCanvas c, SKRect r)
    {
        using var b = new SKPathBuilder();
        b.MoveTo(r.MidX, r.Top);
        // A quadratic curve gets only half way to its control point, so a drop in a rectangle 12
        // wide is itself 6 wide.
        b.QuadTo(r.Right, r.Top + r.Height * 0.6f, r.MidX, r.Bottom);
        b.QuadTo(r.Left, r.Top + r.Height * 0.6f, r.MidX, r.Top);
        b.Close();
        using var path = b.Detach();
        using var p = new SKPaint { IsAntialias = true, Color = sk(Theme.Tear) };
        c.DrawPath(path, p);
    }
}
