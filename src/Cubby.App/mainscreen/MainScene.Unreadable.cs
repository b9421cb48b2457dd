using System.Collections;
using Cubby.Platform;

namespace Cubby.App.MainScreen;

public partial class MainScene
{
    /// <summary>
    /// Runs a request task; an unreadable reply ends it at the failed read, quietly. What it changed
    /// before stays; only what keeps the screen from waiting for good is done afterwards.
    /// </summary>
    private IEnumerator endingOnUnreadable(string name, IEnumerator routine)
    {
        while (true)
        {
            object? step;
            try
            {
                if (!routine.MoveNext()) yield break;
                step = routine.Current;
            }
            catch (UnreadableReplyException ex)
            {
                Log.Info(name + " unreadable: " + ex.Message);
                afterUnreadable(name);
                yield break;
            }
            yield return step;
        }
    }

    private void afterUnreadable(string name)
    {
        if (IsDestroyed) return;
        switch (name)
        {
            // The start road must not stop on the logo: as with no answer, the start goes on.
            case "request_get_system":
                makeMainScene2();
                break;
            case "get_config":
                startNamedTask("get_category", get_category());
                break;
            // The list on screen stays; the spinner over it goes.
            case "get_video":
                loadingControl(false);
                break;
            case "get_more_app":
                setViewActive(ViewType.MORE);
                break;
        }
    }
}
