using Cubby.Platform.Scene;
using Cubby.Platform.Tweens;

namespace Cubby.App.MainScreen;

/// <summary>
/// The chooser shown when a search found several TVs: a tap on a name connects to that one, the cancel
/// button or the back key to none. It answers once and closes.
/// </summary>
public class CastChooser : Behaviour
{
    public const string TITLE = "어느 TV로 볼까요?";
    public const string CANCEL = "취소";

    /// <summary>Raised once with the index of the chosen name, or -1.</summary>
    public event Action<int>? chosenEvent;

    public IReadOnlyList<string> names { get; private set; } = [];

    private bool _answered;
    private Action? _backAction;

    public static CastChooser create(Node parent, IReadOnlyList<string> names)
    {
        var node = UiKit.instantiate(CastChooserTemplate.PATH, parent);
        node.SetAsLastSibling();
        var chooser = node.GetBehaviour<CastChooser>()!;
        chooser.setNames(names);
        return chooser;
    }

    private void setNames(IReadOnlyList<string> list)
    {
        names = list;
        var bg = Node.Find("Bg")!;
        UiKit.setLabel(bg.Find("msg")!, TITLE);
        var rows = bg.Find("List")!;
        for (var i = 0; i < list.Count; i++)
        {
            var index = i;
            UiKit.onClick(CastChooserTemplate.row(rows, i, list[i]), () => answer(index));
        }
        var listHeight = list.Count * CastChooserTemplate.RowHeight + Math.Max(0, list.Count - 1) * CastChooserTemplate.RowGap;
        bg.Size = new System.Numerics.Vector2(CastChooserTemplate.Width, CastChooserTemplate.Top + listHeight + CastChooserTemplate.Bottom);
        var cancel = bg.Find("cancel_btn")!;
        UiKit.setLabel(cancel.Find("Text")!, CANCEL);
        UiKit.onClick(cancel, () => answer(-1));
        _backAction = () => answer(-1);
        BackKeyManager.getInstance().addBackkeyAcation(_backAction);
        bg.Scale = new System.Numerics.Vector2(0.7f);
        bg.ScaleTo(1, 0.3, Easing.OutBack);
    }

    public void answer(int index)
    {
        if (_answered) return;
        _answered = true;
        if (_backAction != null) BackKeyManager.getInstance()._actionList.Remove(_backAction);
        chosenEvent?.Invoke(index);
        Node.Destroy();
    }

    protected override void OnDestroy()
    {
        // Closed some other way (the screen went): that is no choice.
        if (!_answered)
        {
            _answered = true;
            if (_backAction != null) BackKeyManager.getInstance()._actionList.Remove(_backAction);
            chosenEvent?.Invoke(-1);
        }
    }
}
