using Cubby.Platform.Elements;
using Cubby.Platform.Graphics;

namespace Cubby.App.MainScreen;

/// <summary>How a category button shows that it is chosen.</summary>
internal static class CategoryLook
{
    /// <summary>A pointer resting on a main bar button that is not chosen warms its face a little.</summary>
    public static void Hover(CategoryButton button, bool hovered)
    {
        if (button.isSubCategory || button.isSelected) return;
        if (button.Find("Face") is Shape face) face.Color = hovered ? Look.Hover : Look.BarButton;
    }

    /// <summary>Main bar buttons: the chosen one is lifted onto a warm pill, the icon switches to its bright drawing.</summary>
    public static void Apply(CategoryButton button, bool selected)
    {
        if (button.isSubCategory) return;
        if (button.Find("Face") is Shape face)
        {
            face.Color = selected ? Look.Accent : Look.BarButton;
            face.Shadow = selected ? Look.LiftedShadow : null;
        }
    }
}
