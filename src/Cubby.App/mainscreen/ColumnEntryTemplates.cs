/*
 * Builds the three kinds of entry through one method, entry, steered by two flags: back adds an
 * arrow and its label, counts adds a pair of badges. The order at its end matters: the
 * controller's fields are filled first, apply hands the face, title and colours to the button, and
 * setSelected then copies the sub-category flag and badges and draws the normal look.
 */
using Cubby.Platform.Elements;
using Cubby.Platform.Scene;

namespace Cubby.App.MainScreen;

/// <summary>The entries of the sub-category columns: a category, the back entry and a downloads entry.</summary>
internal static class ColumnEntryTemplates
{
    public const float Width = 230, Height = 64;

    public static Node Category() => entry("Cell_Category", back: false, counts: false);

    public static Node Back() => entry("Cell_Category_Back", back: true, counts: false);

    public static Node Down() => entry("Cell_Category_Down", back: false, counts: true);

    private static Node entry(string name, bool back, bool counts)
    {
        var button = new CategoryButton(name).TopLeft(10, 0, Width, Height);
        var face = LayoutKit.Card(button, "Face", Look.SubNormal, 22);
        face.Filled();
        face.RaycastTarget = false;
        // With counts the title runs from 24 to 158, clear of the badge that starts at 230 - 62 =
        // 168. With back it starts at 64, past the icon that ends at 54.
        var title = LayoutKit.Label(button, "title", "", 22, Look.Ink, back || counts ? TextAlign.MiddleLeft : TextAlign.MiddleCenter);
        // A downloads entry keeps its right end for the count badge.
        if (counts) title.TopLeft(24, 0, Width - 24 - 72, Height);
        else title.TopLeft(back ? 64 : 10, 0, Width - (back ? 74 : 20), Height);
        if (back)
        {
            LayoutKit.Icon(button, "Icon", LayoutKit.Paint(CategoryIcons.Back, bright: false)).TopLeft(18, -14, 36, 36);
            LayoutKit.Label(button, "BackLabel", "뒤로", 22, Look.Ink, TextAlign.MiddleLeft).TopLeft(64, 0, 140, Height);
        }
        var controller = button.AddBehaviour<CategoryButtonController>();
        controller.target = face;
        controller.text = title;
        // The title's colour while selected; its normal colour, Look.Ink, is read from the title
        // itself in apply.
        controller.fontColor = Look.Paper;
        controller.isSubCategory = true;
        if (counts)
        {
            controller.normal_cnt_down_obj = badge(button, "Normal", Look.Paper, Look.Ink);
            controller.select_cnt_down_obj = badge(button, "Select", Look.Accent, Look.Paper);
            controller.select_cnt_down_obj.SetActive(false);
        }
        controller.apply();
        controller.setSelected(false);
        return button;
    }

    private static Node badge(Node button, string name, Cubby.Platform.Graphics.Color fill, Cubby.Platform.Graphics.Color ink)
    {
        // (64 - 32) / 2 = 16 centres the badge in the entry's height, and it ends 14 short of the
        // right edge.
        var holder = button.Add(new Node(name)).TopLeft(Width - 62, -16, 48, 32);
        var count = LayoutKit.Card(holder, "Count", fill, 16);
        count.Filled();
        count.RaycastTarget = false;
        LayoutKit.Label(count, "Text", "0", 18, ink).Filled();
        return holder;
    }
}
