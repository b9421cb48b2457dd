using System.Diagnostics.Metrics;
using Microsoft.Extensions.DependencyInjection;

namespace Cubby.Server.Tests.Fixtures;

/// <summary>
/// The server's own count of open connections and of refused ones (Kestrel's meters, this
/// server's only), so that a test waits for the server to have closed something instead of for a time.
/// </summary>
public sealed class ActiveConnections : IDisposable
{
    private readonly MeterListener _listener = new();
    private readonly object _gate = new();
    private readonly List<(Func<bool> Done, TaskCompletionSource Signal)> _waiting = [];
    private long _active;
    private long _refused;

    public ActiveConnections(EmbeddedServer server)
    {
        var factory = server.Services.GetRequiredService<IMeterFactory>();
        _listener.InstrumentPublished = (instrument, listener) =>
        {
            if (instrument.Meter.Scope == factory && instrument.Name is "kestrel.active_connections" or "kestrel.rejected_connections")
                listener.EnableMeasurementEvents(instrument);
        };
        _listener.SetMeasurementEventCallback<long>((instrument, value, _, _) =>
        {
            lock (_gate)
            {
                if (instrument.Name == "kestrel.active_connections") _active += value;
                else _refused += value;
                foreach (var (done, signal) in _waiting.Where(w => w.Done()).ToList())
                {
                    _waiting.RemoveAll(w => w.Signal == signal);
                    signal.TrySetResult();
                }
            }
        });
        _listener.Start();
    }

    public long Active { get { lock (_gate) return _active; } }

    public long Refused { get { lock (_gate) return _refused; } }

    /// <summary>Completes once no connection is open (of those opened since this began listening).</summary>
    public Task WaitForNoneAsync() => WaitAsync(() => _active <= 0);

    public Task WaitForActiveAsync(long count) => WaitAsync(() => _active >= count);

    public Task WaitForRefusedAsync(long count) => WaitAsync(() => _refused >= count);

    private Task WaitAsync(Func<bool> done)
    {
        lock (_gate)
        {
            if (done()) return Task.CompletedTask;
            var signal = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
            _waiting.Add((done, signal));
            return signal.Task.WaitAsync(TimeSpan.FromSeconds(60));
        }
    }

    public void Dispose() => _listener.Dispose();
}
