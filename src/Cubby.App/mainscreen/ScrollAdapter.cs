using Cubby.Platform.Scene;

namespace Cubby.App.MainScreen;

/// <summary>Where the main screen reaches its scroll views' movement.</summary>
internal static class ScrollAdapter
{
    public static void Attach(Node scrollView) { }

    public static void Stop(Node scrollView) { }

    public static void SetEnabled(Node scrollView, bool enabled) { }
}
