using System.Net;

namespace Cubby.Desktop.Cast;

/// <summary>A device that plays what it is sent: its own id, the name its owner gave it, and where it listens.</summary>
public sealed record CastDevice(string Id, string FriendlyName, IPAddress Address, int Port = CastDevice.DefaultPort)
{
    public const int DefaultPort = 8009;

    public IPEndPoint EndPoint => new(Address, Port);
}

/// <summary>What the device's media player says about the video it has.</summary>
/// <param name="PlayerState">"IDLE", "BUFFERING", "PLAYING" or "PAUSED".</param>
/// <param name="CurrentTime">Seconds into the video.</param>
/// <param name="IdleReason">Why it is idle ("FINISHED", "ERROR", "CANCELLED", "INTERRUPTED"), if it is.</param>
/// <param name="Duration">Seconds, when the device knows.</param>
public sealed record CastMediaStatus(long MediaSessionId, string PlayerState, double CurrentTime, string? IdleReason, double? Duration)
{
    public bool IsFinished => PlayerState == "IDLE" && IdleReason == "FINISHED";
}
