using System.Numerics;
using Cubby.Platform.Scene;
using Cubby.Platform.Tweens;

namespace Cubby.App.MainScreen;

/// <summary>One event popup: its picture as a button, a close button and "don't show today".</summary>
public class EventPopup : Behaviour
{
    public const string TemplatePath = "Popup/prefabs/EventPopup";

    /// <summary>true = closed, false = the picture was tapped.</summary>
    public event Action<bool>? eventPopupEvent;

    public Node bgObj = null!, button = null!, close = null!, CheckTodayNotShow = null!;
    private EventInfo? _eventInfo;
    private bool _answered;
    private Action? _backAction;

    protected override void Awake()
    {
        bgObj = Node.Find("Bg")!;
        button = bgObj.Find("button")!;
        close = bgObj.Find("close")!;
        CheckTodayNotShow = bgObj.Find("CheckTodayNotShow")!;
        bgObj.Scale = new Vector2(0.7f);
        bgObj.ScaleTo(1, 0.3, Easing.OutBack);
        UiKit.onClick(close, () => report(true));
        UiKit.onClick(button, () => report(false));
        UiKit.onClick(CheckTodayNotShow, ClickNotShowPopup);
        // The back key closes the popup, as its close button does.
        _backAction = () => report(true);
        BackKeyManager.getInstance().addBackkeyAcation(_backAction);
    }

    /// <summary>The picture this popup shows.</summary>
    public string eventInfoImage => _eventInfo?.image ?? "";

    public void Init(EventInfo eventInfo)
    {
        _eventInfo = eventInfo;
        var picture = Util.getInstance().getTexture(eventInfo.image, Util.TextureType.Event);
        UiKit.setPicture(button, picture);
    }

    /// <summary>Hides this event's popup for the rest of the day, then closes.</summary>
    public void ClickNotShowPopup()
    {
        if (_answered || _eventInfo == null) return;
        var util = Util.getInstance();
        util.prefs.SetInt("event_day" + _eventInfo.image, util.env.now().Day);
        UiKit.setChecked(CheckTodayNotShow, true);
        report(true);
    }

    // Taken away without an answer (the top panel was cleared): its back-key action goes with it.
    protected override void OnDestroy()
    {
        if (_backAction != null) BackKeyManager.getInstance()._actionList.Remove(_backAction);
        _backAction = null;
    }

    private void report(bool closed)
    {
        if (_answered) return;
        _answered = true;
        if (_backAction != null) BackKeyManager.getInstance().removeBackKeyAction();
        _backAction = null;
        eventPopupEvent?.Invoke(closed);
    }
}
