namespace Cubby.Platform;

/// <summary>The platform log: plain lines for developers. The desktop writes them to stderr; tests may capture them.</summary>
public static class Log
{
    private static Action<string> _sink = line => Console.Error.WriteLine(line);

    /// <summary>Replaces where lines go; returns the previous sink.</summary>
    public static Action<string> SetSink(Action<string> sink)
    {
        var old = _sink;
        _sink = sink ?? throw new ArgumentNullException(nameof(sink));
        return old;
    }

    public static void Info(string line) => _sink(line);

    /// <summary>The exception whole: type, message, inner exceptions and stack traces (the cause is in there).</summary>
    public static void Error(string where, Exception ex) => _sink($"{where}: {ex}");
}
