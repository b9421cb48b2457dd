namespace Cubby.App.Core;

/// <summary>Developer diagnostics of the app layer: plain lines in the platform log.</summary>
internal static class AppLog
{
    public static void Info(string line) => Cubby.Platform.Log.Info(line);
}
