namespace Cubby.App.Core;

/// <summary>Pages, store pages and mail opened outside the app, and the apps installed beside it.</summary>
public interface ILinkHost
{
    /// <summary>Opens the store page of the app of that package id.</summary>
    void showLink(string packageId);

    /// <summary>Composes the one-to-one inquiry mail, naming the user ("" for a guest).</summary>
    void sendMail(string userId);

    /// <summary>Opens the web view page of that type, key and value: notices, event pages, terms.</summary>
    void callWebView(int type, int key, int value, string userId);

    bool isInstall(string packageId);

    /// <summary>A message of the web view ("NotLogin" and others).</summary>
    event Action<string>? WebViewMessage;
}
