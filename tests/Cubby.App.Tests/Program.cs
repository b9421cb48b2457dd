namespace Cubby.App.Tests;

/// <summary>
/// The test assembly run as a program: "prefs-writer DIR" writes preferences in a loop until it is
/// killed, printing "ready" once the first write is done; "download-child DIR VIDEOHOST" starts a
/// download in the app and waits to be killed halfway.
/// </summary>
public static class Program
{
    public static int Main(string[] args)
    {
        if (args.Length == 2 && args[0] == "prefs-writer") return Core.PreferencesStoreTests.WriteForever(args[1]);
        if (args.Length == 3 && args[0] == "download-child") return Cells.KilledDownloadTests.RunChild(args[1], args[2]);
        return 0;
    }
}
