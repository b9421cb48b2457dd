using Cubby.Server.Storage;

namespace Cubby.Server.Games;

/// <summary>Game plays, each linked to the play before it in the same cycle.</summary>
public sealed class PlayLog(IReportWriter reports, TimeProvider clock)
{
    public Task<long> AddAsync(int game, int previousSeq, CancellationToken cancellationToken = default) =>
        reports.AddPlayAsync(game, previousSeq, clock.GetUtcNow().ToUnixTimeSeconds(), cancellationToken);
}
