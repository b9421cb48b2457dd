using Cubby.Platform;
using Cubby.Platform.Input;
using Cubby.Platform.Scene;

namespace Cubby.App.MainScreen;

/// <summary>
/// The stack of back-key actions. The front-most dialog pushes its action when it opens and pops it
/// when it closes; the back key runs only the top action. Lives on the object "BackKeyManager".
/// </summary>
public class BackKeyManager : Behaviour
{
    public List<Action> _actionList = [];

    /// <summary>False until the start sequence has finished.</summary>
    public bool isBackKeyEnabled;

    public static BackKeyManager getInstance()
    {
        var context = CubbyContext.Current;
        if (context.backKeys is { IsDestroyed: false } known) return known;
        var game = context.game;
        return context.backKeys = game.Find("BackKeyManager")?.GetBehaviour<BackKeyManager>()
                                  ?? game.CreatePersistent("BackKeyManager").AddBehaviour(new BackKeyManager());
    }

    public void addBackkeyAcation(Action action) => _actionList.Add(action);

    public void removeBackKeyAction()
    {
        if (_actionList.Count > 0) _actionList.RemoveAt(_actionList.Count - 1);
    }

    public void removeAllBackKeyAction() => _actionList.Clear();

    /// <summary>Runs the top action and leaves it on the stack.</summary>
    public void backKeyReturn()
    {
        if (_actionList.Count == 0) return;
        try { _actionList[^1](); }
        catch (Exception ex) { Log.Error("back key", ex); }
    }

    // After every other update of the frame, so that handlers of the same frame have run.
    protected override void LateUpdate()
    {
        var util = Util.getInstance();
        if (util.isPause || util.isButtonPressed || !isBackKeyEnabled) return;
        if (Game?.Input.WasKeyReleased(Key.Escape) == true) backKeyReturn();
    }
}
