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
}
