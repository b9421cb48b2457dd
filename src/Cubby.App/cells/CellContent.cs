using Cubby.Platform.Elements;
using Cubby.Platform.Scene;

namespace Cubby.App.Cells;

/// <summary>The moving content of a list: the node itself, or the content of a scroll view.</summary>
internal static class CellContent
{
    public static Node Of(Node contentObj) => contentObj switch
    {
        ScrollView view => view.Content,
        _ => contentObj.Find("Viewport/Content") ?? contentObj,
    };
}
