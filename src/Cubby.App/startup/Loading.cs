using System.Collections;
using Cubby.Platform.Scene;
using Cubby.Platform.Tasks;

namespace Cubby.App.Startup;

/// <summary>
/// The logo of the first start. It stays at least 9 s, pre-creates the cell pool meanwhile, and on its
/// way out asks for the terms agreement when it was never given.
/// </summary>
public class Loading : Behaviour
{
    public const double PreCreateDelay = 0.5, MinimumTime = 9;
    public const int PreCreatedCells = 100;

    /// <summary>Raised once, when the logo goes away.</summary>
    public event Action? loadingEvent;

    public bool isStartFinish;
    public bool isEndingCall;
    private bool _ending;

    public void startLoading() => StartTask(timers(), "loading_timers");

    private IEnumerator timers()
    {
        yield return Wait.Seconds(PreCreateDelay);
        StartTask(preCreate(), "make_cell");
        yield return Wait.Seconds(MinimumTime - PreCreateDelay);
        if (isEndingCall) ending();
        else isStartFinish = true;
    }

    private static IEnumerator preCreate()
    {
        Cells.CellManager.getInstance().makeCell(PreCreatedCells);
        yield break;
    }

    public void endLoading()
    {
        if (isStartFinish) ending();
        else isEndingCall = true;
    }

    /// <summary>Ends the logo now: through the terms dialog when the terms were never agreed.</summary>
    public void ending()
    {
        if (_ending || IsDestroyed) return;
        _ending = true;
        StopTask("make_cell");
        if (Util.getInstance().prefs.GetInt("agree", 0) != 0)
        {
            finish();
            return;
        }
        var parent = Node.Parent ?? Node;
        MainLinks.openAgreement(parent, finish);
    }

    private void finish()
    {
        loadingEvent?.Invoke();
        Node.Destroy();
    }
}
