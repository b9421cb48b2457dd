namespace Cubby.Platform;

/// <summary>The platform log: plain lines for developers. The desktop writes them to stderr; tests may capture them.</summary>
public static class Log
{
    private static readonly object Gate = new();
    private static Action<string> _sink = line => Console.Error.WriteLine(line);
    private static (Action<string> listener, Game? only)[] _listeners = [];
    private static int _quiet;

    /// <summary>Replaces where lines go; returns the previous sink.</summary>
    public static Action<string> SetSink(Action<string> sink)
    {
        lock (Gate)
        {
            var old = _sink;
            _sink = sink ?? throw new ArgumentNullException(nameof(sink));
            return old;
        }
    }

    /// <summary>
    /// Hands every line to <paramref name="listener"/> as well until the result is disposed; several can listen at
    /// once (apps side by side in one process each keep their own). With <paramref name="only"/> it hears just the lines
    /// written while that game's frame runs. A quiet listener keeps lines off the sink meanwhile.
    /// </summary>
    public static IDisposable Listen(Action<string> listener, bool quiet = true, Game? only = null)
    {
        lock (Gate)
        {
            _listeners = [.. _listeners, (listener, only)];
            if (quiet) _quiet++;
        }
        return new Listening(listener, quiet);
    }

    public static void Info(string line)
    {
        var listeners = Volatile.Read(ref _listeners);
        Game? current = null;
        if (listeners.Length > 0) current = Game.Current;
        foreach (var (listener, only) in listeners)
            if (only == null || only == current) listener(line);
        if (Volatile.Read(ref _quiet) == 0) _sink(line);
    }

    /// <summary>The exception whole: type, message, inner exceptions and stack traces (the cause is in there).</summary>
    public static void Error(string where, Exception ex) => Info($"{where}: {ex}");

    private sealed class Listening(Action<string> listener, bool quiet) : IDisposable
    {
        private int _disposed;

        public void Dispose()
        {
            if (Interlocked.Exchange(ref _disposed, 1) != 0) return;
            lock (Gate)
            {
                _listeners = [.. _listeners.Where(l => l.listener != listener)];
                if (quiet) _quiet--;
            }
        }
    }
}
