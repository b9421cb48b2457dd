namespace Cubby.Server.Storage;

/// <summary>
/// The writes of the request path that come by the thousand a second: watch and play reports.
/// Each completes once it is committed, so that a kill loses nothing a client was answered.
/// </summary>
public interface IReportWriter
{
    /// <summary>A new view; its number.</summary>
    Task<long> StartViewAsync(string videoId, int categoryFirst, bool isStreaming, long started, CancellationToken cancellationToken = default);

    /// <summary>The watched seconds of a view not finished yet and started at or after <paramref name="startedSince"/>; false otherwise.</summary>
    Task<bool> FinishViewAsync(long seq, int seconds, long startedSince, CancellationToken cancellationToken = default);

    /// <summary>A game play linked to the play before it when the log holds that one; its number.</summary>
    Task<long> AddPlayAsync(int game, int previousSeq, long played, CancellationToken cancellationToken = default);
}
