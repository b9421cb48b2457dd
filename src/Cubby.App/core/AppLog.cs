namespace Cubby.App;

/// <summary>Developer diagnostics of the app layer: plain lines.</summary>
internal static class AppLog
{
    public static void Info(string line) => Console.Error.WriteLine(line);
}
