using Cubby.Platform.Graphics;

namespace Cubby.Platform.Video;

public static class VideoFit
{
    /// <summary>The largest rectangle of the video's aspect centred in <paramref name="area"/> (bars on two sides).</summary>
    public static RectF Letterbox(int videoWidth, int videoHeight, RectF area)
    {
        if (videoWidth <= 0 || videoHeight <= 0 || area.Width <= 0 || area.Height <= 0) return area;
        float scale = MathF.Min(area.Width / videoWidth, area.Height / videoHeight);
        float w = videoWidth * scale, h = videoHeight * scale;
        return new RectF(area.X + (area.Width - w) / 2, area.Y + (area.Height - h) / 2, w, h);
    }

    /// <summary>
    /// What of <paramref name="area"/> the picture at <paramref name="picture"/> leaves uncovered: the two bars
    /// (empty when it fills the area). Painting only these keeps every pixel drawn once, not twice.
    /// </summary>
    public static IEnumerable<RectF> Bars(RectF area, RectF picture)
    {
        const float Slack = 0.5f;
        if (picture.Left - area.Left > Slack) yield return new RectF(area.Left, area.Top, picture.Left - area.Left, area.Height);
        if (area.Right - picture.Right > Slack) yield return new RectF(picture.Right, area.Top, area.Right - picture.Right, area.Height);
        if (picture.Top - area.Top > Slack) yield return new RectF(area.Left, area.Top, area.Width, picture.Top - area.Top);
        if (area.Bottom - picture.Bottom > Slack) yield return new RectF(area.Left, picture.Bottom, area.Width, area.Bottom - picture.Bottom);
    }
}
