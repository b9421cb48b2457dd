/*
 * Paints a clip frame from its number alone: Render turns the number into seconds, and each
 * movement is a function of that time, so the class keeps nothing from one frame to the next. The
 * landscape is laid down first, then the clock face, the friend and the notes, and the texts last,
 * because later drawing covers earlier. The Timing series takes its own path, with a clock and a
 * lasting title in place of the opening and closing cards.
 */
using Cubby.ContentKit.Drawing;
using Cubby.ContentKit.Sample;
using SkiaSharp;

namespace Cubby.ContentKit.Media;

/// <summary>
/// One frame of a clip: a friend bouncing across a drifting landscape, with a title card at the start
/// and a goodbye card at the end.
/// </summary>
public sealed class ClipScene(ClipJob job)
{
    const float TitleSeconds = 2.6f;
    const float GoodbyeSeconds = 1.6f;

    readonly SampleSeries _series = job.Series;
    /// <summary>
    /// Seconds per beat, 0.5 at a tempo of 120. ToneSynth.Tune uses the same quotient, which keeps
    /// the hops on the beat of the sound.
    /// </summary>
    readonly float _beat = 60f / job.Series.Tempo;
    readonly bool _clock = job.Series == SampleSeries.Timing;

    public void Render(SKCanvas c, int frame)
    {
        // The cast matters: integer division would hold t still for a whole second at a time.
        var t = frame / (float)job.Fps;
        var a = new SKRect(0, 0, job.Width, job.Height);
        var theme = _series.Theme;
        Scenery.Sky(c, a, theme);
        var night = theme == SceneTheme.Night;
        if (night) Scenery.Sparkles(c, a, _series.TuneSeed, t, 16, Palette.StarLight);
        Scenery.Sun(c, a.Width * 0.82f, a.Height * 0.18f, a.Height * 0.075f, t * 0.4f, night);
        Scenery.DriftingClouds(c, a, t * a.Width * 0.03f, _series.TuneSeed, 4);
        var ground = a.Height * 0.8f;
        // The hills and flowers get twice the offset of the clouds, 6% against 3% of the width per
        // second, which gives the view depth.
        var scroll = t * a.Width * 0.06f;
        Scenery.Hills(c, a, theme, ground, scroll);
        Scenery.Flowers(c, a, ground, _series.TuneSeed, scroll, 9);

        if (_clock) ClockFace(c, a, t);
        Friend(c, a, ground, t);
        if (_series.Character is CharacterKind.Star or CharacterKind.Cloud) FloatingNotes(c, a, t);

        if (_clock)
        {
            KitFont.DrawTitle(c, _series.Name, a.MidX, a.Height * 0.12f, a.Height * 0.08f, Palette.White, theme.Accent);
            return;
        }
        var duration = job.Seconds;
        // The title is tested first and wins where a short clip makes the two spans overlap. The
        // goodbye card gets one second more than it is shown: in a 20 second clip it starts at
        // 18.4 and ends at 1.6 of 2.6, before Appear would begin its fade, so it stays visible to
        // the last frame.
        if (t < TitleSeconds) Card(c, a, _series.Name, "함께 놀아요!", Appear(t, TitleSeconds));
        else if (t > duration - GoodbyeSeconds) Card(c, a, "또 만나요!", _series.Name, Appear(t - (duration - GoodbyeSeconds), GoodbyeSeconds + 1));
    }

    void Friend(SKCanvas c, SKRect a, float ground, float t)
    {
        // One hop per two beats, in time with the tune; the clock's friend hops once a second.
        var period = _clock ? 1f : _beat * 2;
        // Position within the hop, from 0 up to 1. At a tempo of 120 the period is 1 second, so t
        // = 2.25 gives 0.25, on the way up.
        var p = t / period % 1f;
        var r = a.Height * 0.13f;
        var lift = MathF.Sin(MathF.PI * p) * a.Height * 0.16f;
        // Flattened to 0.86 around take-off and landing, and stretched up to 1.06 at the top of
        // the hop.
        var squash = p < 0.08f || p > 0.92f ? 0.86f : 1 + 0.06f * MathF.Sin(MathF.PI * p);
        var sway = _clock ? 0.5f : 0.5f + 0.3f * MathF.Sin(t * 0.55f);
        var cx = a.Width * (_clock ? 0.2f : sway);
        // The cosine of the angle that sway takes the sine of, so the lean follows the sideways
        // speed: 7 in mid-path and 0 at the turning points.
        var tilt = _clock ? 0 : 7 * MathF.Cos(t * 0.55f);
        var blink = t % 3.1f < 0.14f ? 1 : 0;
        var mood = p > 0.3f && p < 0.7f ? Mood.Laugh : Mood.Smile;
        Characters.DrawShadow(c, cx, ground + r * 0.1f, r, lift);
        Characters.Draw(c, _series.Character, cx, ground - r * 0.95f - lift, r, new Pose(squash, blink, mood, tilt));
        var bob = MathF.Sin(t * 2.2f) * r * 0.2f;
        // The remainder keeps the colour index inside the palette for any TuneSeed that is not
        // negative.
        Props.Draw(c, _series.Prop, cx + r * 1.8f, ground - r * 2.2f - lift * 0.5f + bob, r * 1.2f, Palette.Rainbow[_series.TuneSeed % Palette.Rainbow.Count], t);
    }

    void FloatingNotes(SKCanvas c, SKRect a, float t)
    {
        for (var i = 0; i < 5; i++)
        {
            // A note rises for 4 seconds, and the five are a fifth of that apart. The sine passed
            // to Faded is 0 at both ends of k, where y jumps from 0.15 back to 0.75 of the height.
            var k = (t * 0.25f + i * 0.2f) % 1f;
            var x = a.Width * (0.1f + 0.18f * i) + MathF.Sin(t * 1.5f + i) * a.Width * 0.02f;
            var y = a.Height * (0.75f - 0.6f * k);
            c.Save();
            c.Translate(x, y);
            c.Scale(0.6f + 0.4f * MathF.Sin(MathF.PI * k));
            Props.Draw(c, PropKind.Note, 0, 0, a.Height * 0.1f, Palette.Rainbow[i].Faded(MathF.Sin(MathF.PI * k)));
            c.Restore();
        }
    }

    void ClockFace(SKCanvas c, SKRect a, float t)
    {
        var cx = a.Width * 0.62f;
        var cy = a.Height * 0.5f;
        var r = a.Height * 0.3f;
        using var paint = new SKPaint { IsAntialias = true, Color = _series.Theme.Accent };
        c.DrawCircle(cx, cy, r * 1.08f, paint);
        paint.Color = Palette.White;
        c.DrawCircle(cx, cy, r, paint);
        // The ring fills over the whole clip; the hand ticks once a second.
        using var ring = new SKPaint { IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeWidth = r * 0.1f, StrokeCap = SKStrokeCap.Round, Color = Palette.Green };
        // Skia measures angles clockwise from three o'clock, so -90 starts at the top. After 15 of
        // 60 seconds the sweep is 90 degrees.
        c.DrawArc(new SKRect(cx - r * 0.86f, cy - r * 0.86f, cx + r * 0.86f, cy + r * 0.86f), -90, 360f * t / job.Seconds, false, ring);
        paint.Color = Palette.Ink;
        for (var i = 0; i < 12; i++)
        {
            var ang = MathF.PI * 2 * i / 12;
            // Sine for x and minus cosine for y put mark 0 at the top and run clockwise; each
            // third mark is larger.
            c.DrawCircle(cx + MathF.Sin(ang) * r * 0.72f, cy - MathF.Cos(ang) * r * 0.72f, r * (i % 3 == 0 ? 0.05f : 0.03f), paint);
        }
        // The small addition lets a t that rounding left just under a whole second count as that
        // second.
        var second = (int)MathF.Floor(t + 1e-4f);
        // The hand moves a twelfth of a turn each second, so it is back at the top after 12
        // seconds, while the number below keeps counting.
        var hand = MathF.PI * 2 * second / 12;
        using var handPaint = new SKPaint { IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeWidth = r * 0.06f, StrokeCap = SKStrokeCap.Round, Color = Palette.Red };
        c.DrawLine(cx, cy, cx + MathF.Sin(hand) * r * 0.6f, cy - MathF.Cos(hand) * r * 0.6f, handPaint);
        c.DrawCircle(cx, cy, r * 0.07f, paint);
        KitFont.DrawTitle(c, second.ToString(), cx, cy + r * 0.5f, r * 0.3f, _series.Theme.Accent, Palette.White);
    }

    /// <summary>0..1 visibility: pops in with a small overshoot and fades out over the last half second.</summary>
    static float Appear(float t, float length) => Math.Clamp(Math.Min(t / 0.5f, (length - t) / 0.5f), 0, 1);

    /// <summary>
    /// Maps 0 to 0 and 1 to 1 but passes 1 in between: 0.5 gives about 1.09, so the card briefly
    /// grows to about 1.03 of its size.
    /// </summary>
    static float OutBack(float x)
    {
        const float s = 1.70158f;
        x -= 1;
        return x * x * ((s + 1) * x + s) + 1;
    }

    void Card(SKCanvas c, SKRect a, string big, string small, float k)
    {
        if (k <= 0) return;
        c.Save();
        c.Translate(a.MidX, a.Height * 0.36f);
        c.Scale(0.6f + 0.4f * OutBack(k));
        var w = a.Width * 0.56f;
        var h = a.Height * 0.3f;
        var rect = new SKRect(-w / 2, -h / 2, w / 2, h / 2);
        using var layer = new SKPaint { Color = Palette.White.Faded(k) };
        // Panel and texts go into one layer that is blended as a whole, so the panel does not show
        // through the letters while fading. The first Restore below ends this layer, the second
        // undoes the move and scale.
        c.SaveLayer(layer);
        Scenery.Panel(c, rect, _series.Theme.Accent, h * 0.25f);
        KitFont.DrawPlain(c, big, 0, h * 0.02f, h * 0.3f, _series.Theme.Accent, w * 0.9f);
        KitFont.DrawPlain(c, small, 0, h * 0.32f, h * 0.16f, Palette.Ink, w * 0.9f);
        c.Restore();
        c.Restore();
    }
}
