namespace Cubby.Platform.Video;

/// <summary>First argument of the error event.</summary>
public static class VideoErrorCode
{
    /// <summary>The source could not be opened or read (missing file, refused or failed request, not a video).</summary>
    public const int OpenFailed = 1;

    /// <summary>The source was opened but playing it failed.</summary>
    public const int PlaybackFailed = 2;

    /// <summary>The source has no picture to show.</summary>
    public const int NoVideo = 3;

    /// <summary>No player could be made: the video library is missing or broken on this machine.</summary>
    public const int Unavailable = 4;
}
