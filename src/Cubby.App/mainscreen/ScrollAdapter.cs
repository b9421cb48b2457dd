using Cubby.Platform.Elements;
using Cubby.Platform.Scene;

namespace Cubby.App.MainScreen;

/// <summary>Where the main screen reaches its scroll views' movement.</summary>
internal static class ScrollAdapter
{
    public static void Stop(Node scrollView) => (scrollView as ScrollView)?.StopMovement();

    public static void SetEnabled(Node scrollView, bool enabled)
    {
        if (scrollView is ScrollView view) view.ScrollEnabled = enabled;
    }
}
