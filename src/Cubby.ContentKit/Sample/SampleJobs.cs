using SkiaSharp;

namespace Cubby.ContentKit.Sample;

/// <summary>A picture to draw into files/{Folder}/{FileName}; the name's extension picks PNG or JPEG.</summary>
public sealed record PictureJob(string Folder, string FileName, int Width, int Height, Action<SKCanvas, SKRect> Paint);

/// <summary>A clip to render and encode as files/video/{Key}.mp4.</summary>
public sealed record ClipJob(string Key, SampleSeries Series, string Title, int Seconds, int Fps, int Width, int Height)
{
    public int FrameCount => Seconds * Fps;
    public int DurationMs => Seconds * 1000;
}
