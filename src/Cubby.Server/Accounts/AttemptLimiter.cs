using System.Threading.RateLimiting;

namespace Cubby.Server.Accounts;

/// <summary>Counts attempts per key (an account, an address) in fixed windows.</summary>
public sealed class AttemptLimiter : IDisposable
{
    private readonly PartitionedRateLimiter<string> _limiter;

    public AttemptLimiter(int permits, TimeSpan window)
    {
        _limiter = PartitionedRateLimiter.Create<string, string>(key => RateLimitPartition.GetFixedWindowLimiter(
            key, _ => new FixedWindowRateLimiterOptions { PermitLimit = Math.Max(1, permits), Window = window, QueueLimit = 0 }));
    }

    /// <summary>Takes one attempt for the key; false when its window is used up.</summary>
    public bool TryTake(string key)
    {
        using var lease = _limiter.AttemptAcquire(key);
        return lease.IsAcquired;
    }

    public void Dispose() => _limiter.Dispose();
}

/// <summary>
/// Login and reset attempts, limited per account and per address. An address gets a few times an
/// account's share, since a family or a school sits behind one address.
/// </summary>
public sealed class Throttles : IDisposable
{
    private const int AccountsPerAddress = 3;
    private readonly AttemptLimiter _loginAccount;
    private readonly AttemptLimiter _loginAddress;
    private readonly AttemptLimiter _resetAccount;
    private readonly AttemptLimiter _resetAddress;

    public Throttles(int loginsPerMinute, int resetsPerHour)
    {
        _loginAccount = new AttemptLimiter(loginsPerMinute, TimeSpan.FromMinutes(1));
        _loginAddress = new AttemptLimiter(loginsPerMinute * AccountsPerAddress, TimeSpan.FromMinutes(1));
        _resetAccount = new AttemptLimiter(resetsPerHour, TimeSpan.FromHours(1));
        _resetAddress = new AttemptLimiter(resetsPerHour * AccountsPerAddress, TimeSpan.FromHours(1));
    }

    public bool AllowLogin(string account, string address) =>
        _loginAccount.TryTake(account) & _loginAddress.TryTake(address);

    public bool AllowReset(string account, string address) =>
        _resetAccount.TryTake(account) & _resetAddress.TryTake(address);

    public void Dispose()
    {
        _loginAccount.Dispose();
        _loginAddress.Dispose();
        _resetAccount.Dispose();
        _resetAddress.Dispose();
    }
}
