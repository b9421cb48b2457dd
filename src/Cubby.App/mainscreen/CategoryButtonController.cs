using Cubby.Platform.Drawing;
using Cubby.Platform.Elements;
using Cubby.Platform.Graphics;
using Cubby.Platform.Scene;

namespace Cubby.App.MainScreen;

/// <summary>The per-template settings of a category button, applied to the <see cref="CategoryButton"/> it sits on.</summary>
public class CategoryButtonController : Behaviour
{
    public Node? target;
    public Sprite? selectedSprite;
    public Text? text;
    public Color fontColor = Color.Black;
    public bool isSubCategory, isScaleCategory;
    public Node? normal_cnt_down_obj, select_cnt_down_obj;
    public Action? onClickEvent;

    public CategoryButton button => (CategoryButton)Node;

    protected override void Awake()
    {
        if (Node is not CategoryButton) throw new InvalidOperationException("a category button controller needs a category button");
    }

    /// <summary>Applies the settings; called by the template once its fields are set.</summary>
    public CategoryButtonController apply()
    {
        button.setProperties(target, selectedSprite, text, fontColor, () => onClickEvent?.Invoke());
        return this;
    }

    public void setSelected(bool isSelected)
    {
        var b = button;
        b.isSubCategory = isSubCategory;
        b.isScaleCategory = isScaleCategory;
        b.normal_cnt_down_obj = normal_cnt_down_obj;
        b.select_cnt_down_obj = select_cnt_down_obj;
        // A selected button cannot be pressed again.
        b.Interactable = !isSelected;
        b.setSelected(isSelected);
    }
}
