using Cubby.Platform.Graphics;

namespace Cubby.App.Cells;

/// <summary>The part of a picture that fills a frame of another shape without stretching it (centred crop).</summary>
internal static class CellThumbCrop
{
    public static RectF? Cover(int textureWidth, int textureHeight, float frameWidth, float frameHeight)
    {
        if (textureWidth <= 0 || textureHeight <= 0 || frameWidth <= 0 || frameHeight <= 0) return null;
        float frame = frameWidth / frameHeight;
        float picture = (float)textureWidth / textureHeight;
        if (MathF.Abs(frame - picture) < 0.01f) return null;
        if (picture > frame)
        {
            float w = textureHeight * frame;
            return new RectF((textureWidth - w) / 2, 0, w, textureHeight);
        }
        float h = textureWidth / frame;
        return new RectF(0, (textureHeight - h) / 2, textureWidth, h);
    }
}
