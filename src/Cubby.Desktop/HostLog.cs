namespace Cubby.Desktop;

/// <summary>Diagnostics of the desktop program as plain lines on the error stream.</summary>
internal static class HostLog
{
    public static void Info(string line) => Console.Error.WriteLine($"cubby: {line}");

    /// <summary>The exception whole, with its inner exceptions and stack traces.</summary>
    public static void Error(string what, Exception ex) => Console.Error.WriteLine($"cubby: {what}: {ex}");
}
