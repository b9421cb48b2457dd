using System.Diagnostics;

namespace Cubby.Testing;

public static class ServerClientWaits
{
    /// <summary>Blocks until no request is in flight or the time is up (test driving: network replies within a frame).</summary>
    public static bool WaitIdle(this ServerClient server, TimeSpan limit)
    {
        using var settled = new ManualResetEventSlim();
        Action signal = settled.Set;
        server.settled += signal;
        try
        {
            var started = Stopwatch.GetTimestamp();
            while (server.pendingCount > 0)
            {
                var left = limit - Stopwatch.GetElapsedTime(started);
                if (left <= TimeSpan.Zero || !settled.Wait(left)) return false;
                settled.Reset();
            }
            return true;
        }
        finally
        {
            server.settled -= signal;
        }
    }
}
