/*
 * Draws round cartoon characters on a Skia canvas out of circles, ovals and short curves sized as
 * fractions of a radius r. Draw moves the canvas into a local frame with the body centre at the
 * origin, picks the body routine for the kind, then lets Face paint eyes, cheeks and mouth on top.
 * The body routines and Face share Draw's fill paint, so a routine that sets a shader or path
 * effect on it must clear it before returning. StarPath and CloudPath instead work in the caller's
 * own coordinates and return paths the caller must dispose.
 */
using SkiaSharp;

namespace Cubby.ContentKit.Drawing;

/// <summary>
/// Cloud has no case of its own in BodyColor or Draw but takes their default arms, so a member
/// added here is drawn as a cloud until both switches get a case for it.
/// </summary>
public enum CharacterKind { Bear, Bunny, Cat, Chick, Frog, Whale, Star, Cloud }

/// <summary>
/// Smile is the zero value and takes the default mouth in Face. Laugh replaces the eyes with arcs,
/// so Blink has no effect on that mood's eye shapes.
/// </summary>
public enum Mood { Smile, Laugh, Calm, Sad }

/// <summary>How a character is posed in one picture or frame.</summary>
public readonly record struct Pose(float Squash = 1, float Blink = 0, Mood Mood = Mood.Smile, float TiltDegrees = 0)
{
    /// <summary>
    /// The arguments are spelled out because new Pose() on a struct zeroes the fields and skips the
    /// parameter defaults. Squash would then be 0, and Draw divides by its square root.
    /// </summary>
    public static Pose Default => new(1, 0, Mood.Smile, 0);
}

/// <summary>The sample's own round friends, drawn from circles and curves.</summary>
public static class Characters
{
    public static SKColor BodyColor(CharacterKind kind) => kind switch
    {
        CharacterKind.Bear => Palette.Bear,
        CharacterKind.Bunny => Palette.Bunny,
        CharacterKind.Cat => Palette.Cat,
        CharacterKind.Chick => Palette.Chick,
        CharacterKind.Frog => Palette.Frog,
        CharacterKind.Whale => Palette.Whale,
        CharacterKind.Star => Palette.Star,
        _ => Palette.Cloud,
    };

    /// <summary>The soft shadow on the ground under a character of radius r standing at x.</summary>
    public static void DrawShadow(SKCanvas canvas, float x, float groundY, float r, float lift = 0)
    {
        // Shrinks and fades the shadow as the character rises: lift 0 gives 1, and lift 2r gives
        // 0.5, which halves both radii and the opacity. r must be above zero.
        var k = 1f / (1 + lift / (r * 2));
        using var paint = new SKPaint { IsAntialias = true, Color = Palette.Shadow.Faded(k) };
        canvas.DrawOval(x, groundY, r * 0.9f * k, r * 0.18f * k, paint);
    }

    /// <summary>Draws a character centred at (cx, cy) with body radius r.</summary>
    public static void Draw(SKCanvas canvas, CharacterKind kind, float cx, float cy, float r, Pose pose)
    {
        // Paired with Restore at the end, so the caller's matrix comes back unchanged after the
        // transforms below.
        canvas.Save();
        // Squash keeps the feet on the ground: scale about the bottom of the body.
        canvas.Translate(cx, cy + r);
        // The origin is now the lowest point of the body, so the tilt pivots on the ground
        // contact, not on the centre.
        canvas.RotateDegrees(pose.TiltDegrees);
        // Width grows as height shrinks: Squash 0.81 gives 0.81 of the height and 1 / 0.9, about
        // 1.11, of the width. Squash must be positive.
        canvas.Scale(1 / MathF.Sqrt(pose.Squash), pose.Squash);
        // Puts the origin back at the body centre. From here y grows downwards and the feet are at
        // y = r, which the body routines and Face rely on.
        canvas.Translate(0, -r);
        using var fill = new SKPaint { IsAntialias = true, Style = SKPaintStyle.Fill };
        // The stroke width has a floor of 1, since r = 10 would otherwise give a faint 0.6.
        using var line = new SKPaint
        {
            IsAntialias = true, Style = SKPaintStyle.Stroke, Color = Palette.Ink,
            StrokeWidth = Math.Max(1, r * 0.06f), StrokeCap = SKStrokeCap.Round, StrokeJoin = SKStrokeJoin.Round,
        };
        var body = BodyColor(kind);
        switch (kind)
        {
            case CharacterKind.Bear: Bear(canvas, r, fill, body); break;
            case CharacterKind.Bunny: Bunny(canvas, r, fill, body); break;
            case CharacterKind.Cat: Cat(canvas, r, fill, line, body); break;
            case CharacterKind.Chick: Chick(canvas, r, fill, body); break;
            case CharacterKind.Frog: Frog(canvas, r, fill, body, pose); break;
            case CharacterKind.Whale: Whale(canvas, r, fill, body); break;
            case CharacterKind.Star: Star(canvas, r, fill, body); break;
            default: Cloud(canvas, r, fill); break;
        }
        // The frog's eyes sit on its two head bumps, so -0.62r here and 0.5r below must match the
        // circle centres in Frog.
        var eyeY = kind == CharacterKind.Frog ? -0.62f * r : -0.08f * r;
        var eyeDx = kind == CharacterKind.Frog ? 0.5f * r : 0.32f * r;
        // The whale's face moves left because its tail takes up the right side.
        var eyeX = kind == CharacterKind.Whale ? -0.35f * r : 0;
        Face(canvas, r, eyeX, eyeY, eyeDx, pose, fill, line, kind);
        canvas.Restore();
    }

    /// <summary>
    /// Runs draw while fill carries a radial gradient lit from the upper left. The callback must
    /// paint with this same fill, and the gradient assumes a body centred on the origin. With a
    /// shader set, the paint's colour supplies just its alpha, so callers leave an opaque colour in
    /// it.
    /// </summary>
    static void Shaded(SKCanvas canvas, SKPaint fill, SKColor c, float r, Action draw)
    {
        using var shader = SKShader.CreateRadialGradient(new SKPoint(-0.35f * r, -0.45f * r), r * 1.8f,
            [Palette.Mix(c, Palette.White, 0.35f), c, Palette.Mix(c, Palette.Ink, 0.12f)], [0, 0.55f, 1], SKShaderTileMode.Clamp);
        fill.Shader = shader;
        draw();
        // Detaches the shader before it is disposed, so later shapes go back to flat colour.
        fill.Shader = null;
    }

    static void Bear(SKCanvas c, float r, SKPaint fill, SKColor body)
    {
        fill.Color = body;
        // The ears go first so the head hides their inner part. Their centres lie about 0.92r from
        // the origin, so with radius 0.3r they reach out to about 1.22r.
        c.DrawCircle(-0.64f * r, -0.66f * r, 0.3f * r, fill);
        c.DrawCircle(0.64f * r, -0.66f * r, 0.3f * r, fill);
        fill.Color = Palette.BearLight;
        c.DrawCircle(-0.64f * r, -0.66f * r, 0.16f * r, fill);
        c.DrawCircle(0.64f * r, -0.66f * r, 0.16f * r, fill);
        Shaded(c, fill, body, r, () => c.DrawCircle(0, 0, r, fill));
        fill.Color = Palette.BearLight;
        c.DrawOval(0, 0.3f * r, 0.36f * r, 0.26f * r, fill);
        fill.Color = Palette.Ink;
        c.DrawOval(0, 0.17f * r, 0.1f * r, 0.07f * r, fill);
    }

    static void Bunny(SKCanvas c, float r, SKPaint fill, SKColor body)
    {
        // Side mirrors the ear. The 12 degree turn leans the top outwards, and the lower end lands
        // inside the head circle, which is painted afterwards and covers it.
        foreach (var side in new[] { -1f, 1f })
        {
            c.Save();
            c.Translate(side * 0.34f * r, -0.95f * r);
            c.RotateDegrees(side * 12);
            fill.Color = Palette.Mix(body, Palette.BunnyInner, 0.15f);
            c.DrawOval(0, 0, 0.2f * r, 0.56f * r, fill);
            fill.Color = Palette.BunnyInner;
            c.DrawOval(0, 0.05f * r, 0.09f * r, 0.4f * r, fill);
            c.Restore();
        }
        Shaded(c, fill, body, r, () => c.DrawCircle(0, 0, r, fill));
        fill.Color = Palette.BunnyInner;
        c.DrawOval(0, 0.17f * r, 0.08f * r, 0.06f * r, fill);
    }

    static void Cat(SKCanvas c, float r, SKPaint fill, SKPaint line, SKColor body)
    {
        foreach (var side in new[] { -1f, 1f })
        {
            using var ear = new SKPathBuilder();
            ear.MoveTo(side * 0.25f * r, -0.85f * r);
            ear.LineTo(side * 0.78f * r, -1.08f * r);
            ear.LineTo(side * 0.86f * r, -0.45f * r);
            ear.Close();
            fill.Color = body;
            // Rounds the triangle's corners. It has to be cleared after the draw, or the shapes
            // that follow would be rounded too.
            fill.PathEffect = SKPathEffect.CreateCorner(0.12f * r);
            c.DrawPath(ear, fill);
            fill.PathEffect = null;
        }
        Shaded(c, fill, body, r, () => c.DrawCircle(0, 0, r, fill));
        fill.Color = Palette.CatLight;
        c.DrawOval(0, 0.32f * r, 0.42f * r, 0.3f * r, fill);
        fill.Color = Palette.Mix(body, Palette.Ink, 0.25f);
        // Three forehead stripes 0.16r apart. Subtracting 0.04r, half the stripe width, centres
        // them, so the middle one runs from -0.04r to 0.04r.
        for (var i = -1; i <= 1; i++) c.DrawRoundRect(i * 0.16f * r - 0.04f * r, -0.9f * r, 0.08f * r, 0.26f * r, 0.04f * r, 0.04f * r, fill);
        fill.Color = Palette.Pink;
        c.DrawOval(0, 0.16f * r, 0.08f * r, 0.06f * r, fill);
        // Works on a clone because Draw hands line to Face afterwards, and thinning or fading it
        // here would change the eyes and mouth.
        using var whisker = line.Clone();
        whisker.StrokeWidth = Math.Max(1, r * 0.03f);
        whisker.Color = Palette.Ink.Faded(0.6f);
        foreach (var side in new[] { -1f, 1f })
        {
            c.DrawLine(side * 0.45f * r, 0.22f * r, side * 0.95f * r, 0.12f * r, whisker);
            c.DrawLine(side * 0.45f * r, 0.3f * r, side * 0.95f * r, 0.34f * r, whisker);
        }
    }

    static void Chick(SKCanvas c, float r, SKPaint fill, SKColor body)
    {
        fill.Color = body;
        // Fans three tuft feathers at -25, 0 and 25 degrees, with their lower ends later hidden by
        // the body.
        for (var i = -1; i <= 1; i++)
        {
            c.Save();
            c.Translate(i * 0.14f * r, -0.95f * r);
            c.RotateDegrees(i * 25);
            c.DrawOval(0, 0, 0.08f * r, 0.2f * r, fill);
            c.Restore();
        }
        // The wings are painted before the body, so what stays visible is the outer part, reaching
        // 1.15r.
        fill.Color = Palette.Mix(body, Palette.Beak, 0.25f);
        c.DrawOval(-0.95f * r, 0.2f * r, 0.2f * r, 0.3f * r, fill);
        c.DrawOval(0.95f * r, 0.2f * r, 0.2f * r, 0.3f * r, fill);
        Shaded(c, fill, body, r, () => c.DrawCircle(0, 0, r, fill));
        using var beak = new SKPathBuilder();
        beak.MoveTo(-0.14f * r, 0.1f * r);
        beak.LineTo(0.14f * r, 0.1f * r);
        beak.LineTo(0, 0.3f * r);
        beak.Close();
        fill.Color = Palette.Beak;
        fill.PathEffect = SKPathEffect.CreateCorner(0.05f * r);
        c.DrawPath(beak, fill);
        fill.PathEffect = null;
    }

    static void Frog(SKCanvas c, float r, SKPaint fill, SKColor body, Pose pose)
    {
        fill.Color = body;
        c.DrawCircle(-0.5f * r, -0.62f * r, 0.34f * r, fill);
        c.DrawCircle(0.5f * r, -0.62f * r, 0.34f * r, fill);
        Shaded(c, fill, body, r, () => c.DrawOval(0, 0.05f * r, 1.12f * r, 0.9f * r, fill));
        fill.Color = Palette.FrogLight;
        c.DrawOval(0, 0.45f * r, 0.6f * r, 0.35f * r, fill);
        fill.Color = Palette.White;
        // From Blink 0.5 on, the whites are left out and the body-coloured bumps act as closed
        // lids. Face drops its eye highlight at the same threshold.
        if (pose.Blink < 0.5f)
        {
            c.DrawCircle(-0.5f * r, -0.62f * r, 0.22f * r, fill);
            c.DrawCircle(0.5f * r, -0.62f * r, 0.22f * r, fill);
        }
    }

    static void Whale(SKCanvas c, float r, SKPaint fill, SKColor body)
    {
        using var tail = new SKPathBuilder();
        // The tail starts and ends inside the body oval, so the body painted next hides the joint.
        tail.MoveTo(0.9f * r, 0.2f * r);
        tail.QuadTo(1.35f * r, -0.05f * r, 1.55f * r, -0.45f * r);
        tail.QuadTo(1.45f * r, 0.0f, 1.7f * r, 0.05f * r);
        tail.QuadTo(1.35f * r, 0.25f * r, 0.95f * r, 0.55f * r);
        tail.Close();
        fill.Color = body;
        c.DrawPath(tail, fill);
        Shaded(c, fill, body, r, () => c.DrawOval(0, 0.1f * r, 1.15f * r, 0.88f * r, fill));
        fill.Color = Palette.WhaleLight;
        c.DrawOval(-0.1f * r, 0.55f * r, 0.8f * r, 0.36f * r, fill);
        fill.Color = Palette.WhaleLight.Faded(0.9f);
        // Three droplets above the back. The body's top is at 0.1r - 0.88r = -0.78r and the lowest
        // droplet ends at -0.84r, so they float clear of it.
        c.DrawOval(-0.15f * r, -1.0f * r, 0.07f * r, 0.16f * r, fill);
        c.DrawOval(-0.35f * r, -1.08f * r, 0.06f * r, 0.12f * r, fill);
        c.DrawOval(0.05f * r, -1.08f * r, 0.06f * r, 0.12f * r, fill);
    }

    static void Star(SKCanvas c, float r, SKPaint fill, SKColor body)
    {
        // Lowering the centre by 0.05r puts the two bottom tips near y = 0.98r before rounding,
        // close to the ground line at r.
        using var path = StarPath(0, 0.05f * r, r * 1.15f, r * 0.62f, 5);
        fill.Color = body;
        // Set before Shaded so the callback's draw gets rounded tips as well as the gradient.
        fill.PathEffect = SKPathEffect.CreateCorner(0.25f * r);
        Shaded(c, fill, body, r, () => c.DrawPath(path, fill));
        fill.PathEffect = null;
    }

    static void Cloud(SKCanvas c, float r, SKPaint fill)
    {
        using var path = CloudPath(0, 0.1f * r, r);
        fill.Color = Palette.CloudShade;
        // Paints the same outline twice, first 0.08r lower in the shade colour, so a shaded rim
        // shows underneath. Restore keeps the second copy from being shifted.
        c.Save();
        c.Translate(0, 0.08f * r);
        c.DrawPath(path, fill);
        c.Restore();
        fill.Color = Palette.Cloud;
        c.DrawPath(path, fill);
    }

    /// <summary>
    /// Paints the features in Draw's local frame: x is the middle of the face and dx the distance
    /// from there to an eye. It must run after the body, which would otherwise cover it.
    /// </summary>
    static void Face(SKCanvas c, float r, float x, float eyeY, float dx, Pose pose, SKPaint fill, SKPaint line, CharacterKind kind)
    {
        var eyeR = 0.1f * r;
        if (pose.Mood == Mood.Laugh)
        {
            foreach (var side in new[] { -1f, 1f })
            {
                using var arc = new SKPathBuilder();
                arc.MoveTo(x + side * dx - eyeR, eyeY + eyeR * 0.4f);
                // A quadratic curve reaches halfway to its control point, so with ends at +0.4 and
                // control at -1.2 the arch peaks 0.4 eyeR above eyeY.
                arc.QuadTo(x + side * dx, eyeY - eyeR * 1.2f, x + side * dx + eyeR, eyeY + eyeR * 0.4f);
                c.DrawPath(arc, line);
            }
        }
        else
        {
            // The floor of 0.08 leaves a thin lid line at full blink instead of nothing. Blink 0.3
            // gives an eye 0.7 open.
            var open = Math.Clamp(1 - pose.Blink, 0.08f, 1);
            foreach (var side in new[] { -1f, 1f })
            {
                fill.Color = Palette.Ink;
                c.DrawOval(x + side * dx, eyeY, eyeR * 0.85f, eyeR * open, fill);
                // On a nearly closed eye the white dot would stick out beyond the sliver.
                if (open > 0.5f)
                {
                    fill.Color = Palette.White;
                    c.DrawCircle(x + side * dx - eyeR * 0.3f, eyeY - eyeR * 0.35f, eyeR * 0.32f, fill);
                }
            }
        }
        fill.Color = Palette.Blush;
        var cheekY = kind == CharacterKind.Frog ? 0.05f * r : 0.18f * r;
        c.DrawOval(x - 0.56f * r, cheekY, 0.15f * r, 0.09f * r, fill);
        c.DrawOval(x + 0.56f * r, cheekY, 0.15f * r, 0.09f * r, fill);

        // Heights clear the features already painted: the chick's beak ends at 0.3r, so its mouth
        // sits at 0.38r.
        var mouthY = kind switch
        {
            CharacterKind.Bear => 0.3f * r,
            CharacterKind.Chick => 0.38f * r,
            CharacterKind.Cat or CharacterKind.Bunny => 0.3f * r,
            CharacterKind.Frog => 0.15f * r,
            _ => 0.22f * r,
        };
        var w = kind == CharacterKind.Frog ? 0.35f * r : 0.16f * r;
        using var mouth = new SKPathBuilder();
        switch (pose.Mood)
        {
            case Mood.Laugh:
                mouth.MoveTo(x - w, mouthY - 0.04f * r);
                mouth.QuadTo(x, mouthY + 0.34f * r, x + w, mouthY - 0.04f * r);
                // Closing the curve gives the open mouth a flat upper edge, and the fill reaches
                // 0.15r below mouthY.
                mouth.Close();
                fill.Color = Palette.Mix(Palette.Red, Palette.Ink, 0.2f);
                c.DrawPath(mouth, fill);
                break;
            case Mood.Sad:
                // The ends hang 0.08r below mouthY while the curve's middle rises to mouthY
                // itself, which makes the frown.
                mouth.MoveTo(x - w * 0.8f, mouthY + 0.08f * r);
                mouth.QuadTo(x, mouthY - 0.08f * r, x + w * 0.8f, mouthY + 0.08f * r);
                c.DrawPath(mouth, line);
                break;
            case Mood.Calm:
                mouth.MoveTo(x - w * 0.6f, mouthY);
                mouth.QuadTo(x, mouthY + 0.07f * r, x + w * 0.6f, mouthY);
                c.DrawPath(mouth, line);
                break;
            // Smile, and any undefined mood: the middle dips 0.07r below mouthY, twice the 0.035r
            // of Calm.
            default:
                mouth.MoveTo(x - w, mouthY - 0.02f * r);
                mouth.QuadTo(x, mouthY + 0.16f * r, x + w, mouthY - 0.02f * r);
                c.DrawPath(mouth, line);
                break;
        }
    }

    /// <summary>
    /// Alternates outer and inner vertices around the centre. With points = 5 that is 10 vertices,
    /// 36 degrees apart. The caller owns the returned path.
    /// </summary>
    public static SKPath StarPath(float cx, float cy, float outer, float inner, int points)
    {
        using var path = new SKPathBuilder();
        for (var i = 0; i < points * 2; i++)
        {
            // Subtracting a quarter turn puts vertex 0, an outer tip, straight up.
            var a = MathF.PI * i / points - MathF.PI / 2;
            var rr = i % 2 == 0 ? outer : inner;
            var p = new SKPoint(cx + rr * MathF.Cos(a), cy + rr * MathF.Sin(a));
            if (i == 0) path.MoveTo(p); else path.LineTo(p);
        }
        path.Close();
        return path.Detach();
    }

    /// <summary>A puffy cloud about 2r wide and 1.4r high.</summary>
    public static SKPath CloudPath(float cx, float cy, float r)
    {
        using var builder = new SKPathBuilder();
        builder.AddCircle(cx - 0.55f * r, cy + 0.15f * r, 0.5f * r, SKPathDirection.Clockwise);
        builder.AddCircle(cx, cy - 0.2f * r, 0.72f * r, SKPathDirection.Clockwise);
        builder.AddCircle(cx + 0.6f * r, cy + 0.1f * r, 0.55f * r, SKPathDirection.Clockwise);
        // Fills the gaps between the puffs and flattens the base: both side circles also bottom
        // out at cy + 0.65r, and their outer edges match the rectangle's sides.
        builder.AddRoundRect(new SKRect(cx - 1.05f * r, cy + 0.05f * r, cx + 1.15f * r, cy + 0.65f * r), 0.3f * r, 0.3f * r, SKPathDirection.Clockwise);
        var path = builder.Detach();
        // Overlapping circles drawn with alpha would show seams; merge them into one outline.
        var merged = path.Simplify();
        // If the merge yields nothing, the unmerged outline is returned. Otherwise that outline is
        // disposed here, so the caller has exactly one path to dispose.
        if (merged is null) return path;
        path.Dispose();
        return merged;
    }
}
