namespace Cubby.App.Core;

/// <summary>One event popup of the configuration reply.</summary>
public class EventInfo
{
    /// <summary>What the popup's button does.</summary>
    public enum Kind
    {
        CategoryMove = 0,
        Market = 1,
        Popup = 2,
        WebView = 4,
    }

    public string image = "";
    public Kind kind;
    public string option = "";

    /// <summary>The video whose category the popup opens; only for <see cref="Kind.CategoryMove"/>.</summary>
    public VideoInfo? videoInfo;
}
