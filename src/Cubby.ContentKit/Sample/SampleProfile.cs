namespace Cubby.ContentKit.Sample;

public enum SampleProfile
{
    /// <summary>The catalogue the app ships with: every view full of content.</summary>
    Full,

    /// <summary>A small catalogue with tiny pictures and one short clip, built in a few seconds for tests.</summary>
    Test,
}

/// <summary>Sizes and lengths that differ between the profiles.</summary>
public sealed record ProfileSettings(
    float PictureScale,
    int ClipWidth,
    int ClipHeight,
    int Fps,
    int? ClipSecondsOverride,
    int GamePictureScaleDivisor)
{
    public static ProfileSettings For(SampleProfile profile) => profile switch
    {
        SampleProfile.Test => new(0.34f, 320, 180, 25, 4, 4),
        _ => new(1f, 640, 360, 25, null, 1),
    };

    public int Px(int size) => Math.Max(8, (int)MathF.Round(size * PictureScale));
}
