using Cubby.Server.Storage;

namespace Cubby.Server.WatchLogs;

/// <summary>Views of videos and the seconds watched on each.</summary>
public sealed class ViewLog(IReportWriter reports, TimeProvider clock)
{
    /// <summary>How long after its start a view can still be finished.</summary>
    public static readonly TimeSpan FinishWithin = TimeSpan.FromDays(1);

    public Task<long> StartAsync(string videoId, int categoryFirst, bool isStreaming, CancellationToken cancellationToken = default) =>
        reports.StartViewAsync(videoId, categoryFirst, isStreaming, clock.GetUtcNow().ToUnixTimeSeconds(), cancellationToken);

    /// <summary>
    /// Records the watched seconds on a view, once, within a day of its start; false otherwise, so
    /// that nobody can run up the seconds of a view, least of all of one that is not theirs.
    /// </summary>
    public Task<bool> FinishAsync(long seq, int seconds, CancellationToken cancellationToken = default) =>
        reports.FinishViewAsync(seq, seconds, clock.GetUtcNow().Subtract(FinishWithin).ToUnixTimeSeconds(), cancellationToken);
}
