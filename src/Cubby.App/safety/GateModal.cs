using Cubby.Platform.Scene;

namespace Cubby.App.Safety;

/// <summary>
/// A modal of the parents' area: the back key closes it while it is open, and closing it once tells
/// whoever opened it (the parents' page refreshes what the modal changed).
/// </summary>
public abstract class GateModal : Behaviour
{
    private Action? _backAction;
    private bool _closed;

    /// <summary>Raised once when the modal closes.</summary>
    public event Action? closed;

    /// <summary>From now on the back key closes this modal.</summary>
    protected void closeOnBack()
    {
        _backAction = close;
        BackKeyManager.getInstance().addBackkeyAcation(_backAction);
    }

    public void close()
    {
        if (_closed) return;
        _closed = true;
        release();
        Node.Destroy();
        closed?.Invoke();
    }

    protected override void OnDestroy()
    {
        _closed = true;
        release();
    }

    private void release()
    {
        if (_backAction == null) return;
        BackKeyManager.getInstance()._actionList.Remove(_backAction);
        _backAction = null;
    }
}
