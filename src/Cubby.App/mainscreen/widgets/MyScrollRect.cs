using Cubby.Platform.Elements;
using Cubby.Platform.Input;

namespace Cubby.App.MainScreen.Widgets;

/// <summary>The app's scroll view: tells the app context while a drag is under way, so category buttons stay still.</summary>
public class MyScrollRect : ScrollView
{
    public MyScrollRect(string name = "Scroll View") : base(name) { }

    public override void OnInitializePotentialDrag(PointerEvent e)
    {
        Util.getInstance().isScrollDrag = false;
        base.OnInitializePotentialDrag(e);
    }

    public override void OnBeginDrag(PointerEvent e)
    {
        Util.getInstance().isScrollDrag = true;
        base.OnBeginDrag(e);
    }

    public override void OnEndDrag(PointerEvent e)
    {
        Util.getInstance().isScrollDrag = false;
        base.OnEndDrag(e);
    }
}
