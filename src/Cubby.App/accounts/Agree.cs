using System.Collections;
using Cubby.Platform.Scene;
using Cubby.Platform.Tasks;
using Cubby.Platform.Tweens;

namespace Cubby.App.Accounts;

/// <summary>
/// The terms dialog of the first start: the user agrees to the terms of use and to the privacy
/// policy, in either order; 0.5 s after the second agreement the dialog raises its event and goes.
/// It cannot be closed otherwise.
/// </summary>
public class Agree : Behaviour
{
    public const string TEMPLATE_PATH = "Popup/prefabs/Agree";

    /// <summary>Raised once both agreements are given.</summary>
    public event Action? agreeEvent;

    public Node agree_terms_btn = null!;
    public Node agree_privacy_btn = null!;
    public Node agree_terms_complete = null!;
    public Node agree_privacy_complete = null!;
    public Node show_terms_btn = null!;
    public Node show_privacy_btn = null!;

    /// <summary>Agreements given.</summary>
    public int _checkCnt;

    /// <summary>Creates the dialog from its template over everything on <paramref name="parent"/>.</summary>
    public static Agree create(Node parent)
    {
        var game = parent.Game ?? Cubby.Platform.Game.Current!;
        var node = game.Templates.Create(TEMPLATE_PATH, parent) ?? AgreeTemplate.Create();
        if (node.Parent != parent) parent.Add(node);
        node.SetAsLastSibling();
        return node.GetBehaviour<Agree>()!;
    }

    protected override void Awake()
    {
        _checkCnt = 0;
        var bg = Node.Find("Bg")!;
        agree_terms_btn = bg.Find("terms/agree_terms_btn")!;
        agree_terms_complete = bg.Find("terms/agree_terms_complete")!;
        show_terms_btn = bg.Find("terms/show_terms_btn")!;
        agree_privacy_btn = bg.Find("privacy/agree_privacy_btn")!;
        agree_privacy_complete = bg.Find("privacy/agree_privacy_complete")!;
        show_privacy_btn = bg.Find("privacy/show_privacy_btn")!;

        onClick(agree_terms_btn, () => agreeOne(agree_terms_btn, agree_terms_complete));
        onClick(agree_privacy_btn, () => agreeOne(agree_privacy_btn, agree_privacy_complete));
        onClick(show_terms_btn, () => Util.getInstance().myObj.callWebView(2, 0, 0, userId()));
        onClick(show_privacy_btn, () => Util.getInstance().myObj.callWebView(1, 0, 0, userId()));

        bg.Scale = new System.Numerics.Vector2(0.7f);
        bg.ScaleTo(1, 0.3, Easing.OutBack);
    }

    private static string userId() => Util.getInstance().userInfo?.id ?? "";

    private static void onClick(Node node, Action action)
    {
        if (node is Cubby.Platform.Elements.Button button) button.Clicked += action;
    }

    private void agreeOne(Node button, Node complete)
    {
        if (!button.ActiveSelf) return;
        button.SetActive(false);
        complete.SetActive(true);
        check();
    }

    /// <summary>Counts an agreement; the second stores "agree" and ends the dialog half a second later.</summary>
    public void check()
    {
        _checkCnt++;
        if (_checkCnt != 2) return;
        var prefs = Util.getInstance().prefs;
        prefs.SetInt("agree", 1);
        prefs.Save();
        StartTask(finish());
    }

    private IEnumerator finish()
    {
        yield return Wait.Seconds(0.5);
        agreeEvent?.Invoke();
        Node.Destroy();
    }
}
