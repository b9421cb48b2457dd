
/*
 * Words usage events for the host: SetFireBaseCellLog picks the group a touched cell is logged
 * under, and SendButtonFireBaseLog builds the action text and sends it.
 */
namespace Cubby.App.Core;

/// <summary>Usage events: three texts through the host, labelled in Korean.</summary>
public partial class Util
{
    public void SendButtonFireBaseLog(string string1, string string2, string searchText, string functionType)
    {
        // The first match wins: a search text overrides the rest, and an empty string2 drops
        // functionType.
        string msg3;
        if (!string.IsNullOrEmpty(searchText)) msg3 = searchText + "검색";
        else if (string.IsNullOrEmpty(string2)) msg3 = "카테고리 터치";
        else if (!string.IsNullOrEmpty(functionType)) msg3 = string2 + functionType;
        else msg3 = string2 + "터치";
        sendAnalytics(string1, "data", msg3);
    }

    public void SetFireBaseCellLog(Cell.Cell_Type cell_Type, VideoInfo info, CategoryInfo? first_category, string functionType, string cellName)
    {
        // Without a cell name the video is logged: a FREE cell titled "A" with no functionType
        // sends "무료", "data", "A터치".
        if (string.IsNullOrEmpty(cellName))
        {
            string string1;
            if (cell_Type == Cell.Cell_Type.FREE) string1 = "무료";
            else if (cell_Type == Cell.Cell_Type.DOWN) string1 = "다운";
            else if (first_category != null) string1 = first_category.name;
            else string1 = "비디오";
            SendButtonFireBaseLog(string1, info.title, "", functionType);
            return;
        }
        // A named cell has no fallback group, so without a category nothing is sent.
        if (first_category == null) return;
        SendButtonFireBaseLog(first_category.name, cellName, "", functionType);
    }
}
