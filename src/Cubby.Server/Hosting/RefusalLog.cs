using System.Collections.Concurrent;

namespace Cubby.Server.Hosting;

/// <summary>
/// Lets through at most one log line per client address in a while, and a few a second in all,
/// so that a client sending bad requests in a loop cannot fill the disk with the server's log.
/// </summary>
public sealed class RefusalLog(TimeProvider clock)
{
    public static readonly TimeSpan PerAddress = TimeSpan.FromSeconds(10);
    private const int PerSecondInAll = 5;
    private const int MaxAddresses = 10_000;

    private readonly ConcurrentDictionary<string, long> _lastByAddress = new();
    private long _second;
    private int _inThisSecond;

    /// <summary>True when a line about this address may be written now.</summary>
    public bool ShouldLog(string address)
    {
        var now = clock.GetUtcNow().ToUnixTimeMilliseconds();
        if (_lastByAddress.TryGetValue(address, out var last) && now - last < PerAddress.TotalMilliseconds) return false;
        if (_lastByAddress.Count >= MaxAddresses) _lastByAddress.Clear();
        _lastByAddress[address] = now;
        var second = now / 1000;
        if (Interlocked.Exchange(ref _second, second) != second) Interlocked.Exchange(ref _inThisSecond, 0);
        return Interlocked.Increment(ref _inThisSecond) <= PerSecondInAll;
    }
}
