/*
 * Turns pointer events into a pressed look, a sound and a click, and keeps the chosen state apart
 * from what is drawn. setProperties must come before setSelected, because it records the normal
 * sprite and text colour that setSelected later restores. Press, enter, exit and release go
 * through showLook, which borrows setSelected for the drawing only. The press and list-drag flags
 * live in the shared Util instance.
 */
using System.Numerics;
using Cubby.Platform.Drawing;
using Cubby.Platform.Elements;
using Cubby.Platform.Graphics;
using Cubby.Platform.Input;
using Cubby.Platform.Tweens;

namespace Cubby.App.MainScreen;

/// <summary>
/// A button of the main bar or of a column. Its pressed look is its selected look; it fires only when
/// released on itself and not at the end of a list drag.
/// </summary>
public class CategoryButton : Button
{
    public enum ClickSound
    {
        DEFAULT = 0,
        NONE = 1,
    }

    public Sprite? normalSprite, selectedSprite;
    public Cubby.Platform.Scene.Node? image;
    public Text? label;
    public Color normalColor = Color.Black, selectedColor = Color.Black;
    public bool isDown;
    /// <summary>
    /// Changes only while the button is held: true when the pointer enters, false when it leaves. A
    /// release counts only while it is true.
    /// </summary>
    public bool isExit = true;
    public bool isSubCategory, isScaleCategory;
    public ClickSound clickSound = ClickSound.DEFAULT;
    public Cubby.Platform.Scene.Node? normal_cnt_down_obj, select_cnt_down_obj;
    private bool _isSelected;

    public CategoryButton(string name) : base(name) { }

    public void setProperties(Cubby.Platform.Scene.Node? target, Sprite? selected, Text? text, Color fontColor, Action? onClickEvent)
    {
        image = target;
        TargetGraphic = target;
        // Takes whatever the target shows now as the normal look, so call this while the button is
        // drawn unselected. A target that is no Picture gives null.
        normalSprite = (target as Picture)?.Sprite;
        selectedSprite = selected;
        label = text;
        normalColor = text?.Color ?? Color.Black;
        selectedColor = fontColor;
        // Dropping earlier listeners keeps a repeated call from firing the action twice.
        RemoveAllClickListeners();
        Clicked += () => onClickEvent?.Invoke();
    }

    public void setSelectTextColor(Color color) => selectedColor = color;

    public bool isSelected => _isSelected;

    public void setSelected(bool isSelected)
    {
        _isSelected = isSelected;
        if (isSelected)
        {
            if (selectedSprite != null && image is Picture p) p.Sprite = selectedSprite;
            if (isSubCategory && image is IColored c) c.Color = Look.SubSelected;
            if (label != null) label.Color = selectedColor;
        }
        else
        {
            if (isSubCategory && image is IColored c) c.Color = Look.SubNormal;
            else if (image is Picture p) p.Sprite = normalSprite;
            if (label != null) label.Color = normalColor;
        }
        // The select object is switched only when a normal one exists, so the two work as a pair.
        if (normal_cnt_down_obj != null)
        {
            normal_cnt_down_obj.SetActive(!isSelected);
            select_cnt_down_obj?.SetActive(isSelected);
        }
        CategoryLook.Apply(this, isSelected);
    }

    public override void OnPointerDown(PointerEvent e)
    {
        if (_isSelected) return;
        // A pointer other than 0 turns the button off; the next press by pointer 0 turns it on
        // again.
        if (e.PointerId != 0)
        {
            Interactable = false;
            return;
        }
        base.OnPointerDown(e);
        Interactable = true;
        isDown = true;
        Util.getInstance().isButtonPressed = true;
        OnPointerEnter(e);
    }

    public override void OnPointerEnter(PointerEvent e)
    {
        base.OnPointerEnter(e);
        // Must run before showLook: _isSelected is still false during a press, so a later Hover
        // would paint over the pressed face.
        CategoryLook.Hover(this, true);
        if (!isDown) return;
        showLook(true);
        isExit = true;
    }

    public override void OnPointerExit(PointerEvent e)
    {
        base.OnPointerExit(e);
        CategoryLook.Hover(this, false);
        if (!isDown) return;
        showLook(_isSelected);
        isExit = false;
    }

    public override void OnPointerUp(PointerEvent e)
    {
        base.OnPointerUp(e);
        // Read before isDown is cleared below. It decides only the sound and the bounce; the click
        // is let through separately in OnPointerClick.
        bool released = !Util.getInstance().isScrollDrag && isDown && isExit && ContainsDesignPoint(e.Position);
        if (released)
        {
            if (clickSound == ClickSound.DEFAULT) SoundManager.getInstance().playEffect("Sound/btn_1", 0, false, 1, 0);
            if (isScaleCategory)
                this.Tween().ScaleTo(1.2f, 0.07).Then().ScaleTo(1f, 0.1);
        }
        showLook(_isSelected);
        isDown = false;
        Util.getInstance().isButtonPressed = false;
    }

    public override void OnPointerClick(PointerEvent e)
    {
        // A drag of the list under the finger is a scroll, not a choice.
        if (Util.getInstance().isScrollDrag) return;
        base.OnPointerClick(e);
    }

    // The pressed look borrows the selected one without changing the selection.
    private void showLook(bool selected)
    {
        // setSelected overwrites the field, so a held, unchosen button would otherwise report
        // itself as selected.
        bool keep = _isSelected;
        setSelected(selected);
        _isSelected = keep;
    }
}
