namespace Cubby.App.Tests;

/// <summary>
/// The test assembly run as a program: "prefs-writer DIR" writes preferences in a loop until it is
/// killed, printing "ready" once the first write is done.
/// </summary>
public static class Program
{
    public static int Main(string[] args)
    {
        if (args.Length == 2 && args[0] == "prefs-writer") return Core.PreferencesStoreTests.WriteForever(args[1]);
        return 0;
    }
}
