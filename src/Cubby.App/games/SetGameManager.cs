using Cubby.Platform.Elements;
using Cubby.Platform.Scene;

namespace Cubby.App.Games;

/// <summary>
/// Leaving a game screen: the home button and the back key both ask "메뉴로 나가시겠습니까?"; "네" goes back to
/// the main screen, "아니오" (or the back key again) closes the question and the game goes on underneath.
/// </summary>
public abstract class SetGameManager : Behaviour
{
    public const string EXIT_MESSAGE = "메뉴로 나가시겠습니까?";
    public const string YES_LABEL = "네";
    public const string NO_LABEL = "아니오";

    /// <summary>Where the question is placed.</summary>
    public Node Panel = null!;

    public Button homebtn = null!;

    private bool _registered;
    private MyAlert? _alert;

    protected override void OnEnable()
    {
        if (_registered) return;
        _registered = true;
        BackKeyManager.getInstance().addBackkeyAcation(onClickHomeBtn);
        homebtn.Clicked += onClickHomeBtn;
    }

    /// <summary>Whether the exit question is open over the game.</summary>
    public bool isAsking => _alert is { IsDestroyed: false };

    public void onClickHomeBtn()
    {
        // The question is on the back-key stack above this action while it is open; a second tap is no second question.
        if (_alert is { IsDestroyed: false }) return;
        var alert = MyAlert.create(Panel);
        alert.Node.Scale = System.Numerics.Vector2.One;
        alert.setAlert(EXIT_MESSAGE, YES_LABEL, NO_LABEL);
        alert.alertEvent += answer =>
        {
            if (answer == 0) Util.getInstance().replaceMainScene();
        };
        _alert = alert;
    }
}

public sealed class SetStickerManager : SetGameManager;

public sealed class SetEraseManager : SetGameManager;

public sealed class SetBubbleManager : SetGameManager;
