/*
 * Checks two separate things: that MyScrollRect keeps Util.isScrollDrag in step with a drag, and
 * that AudioListenerSingleton leaves one listener after a screen is loaded twice.
 */
using System.Numerics;
using Cubby.Platform.Testing;

namespace Cubby.App.Tests.Widgets;

public sealed class MyScrollRectTests : IDisposable
{
    private readonly TestEnvironment _env = new();

    public void Dispose() => _env.Dispose();

    [Fact]
    public void Drag_SetsScrollDragWhileUnderWay()
    {
        var h = new HeadlessGame(draw: false);
        var list = h.Root.Add(new MyScrollRect { SizeDelta = new(300, 400) });
        // Content of 1000 in a view of 400 leaves room to scroll.
        list.Content.SizeDelta = new Vector2(0, 1000);
        h.Step();
        h.Drag(new Vector2(640, 500), new Vector2(640, 300), release: false);
        Assert.True(_env.Util.isScrollDrag);
        h.PointerUp(new Vector2(640, 300));
        Assert.False(_env.Util.isScrollDrag);
        // Set by hand like a flag left over from an earlier drag; a new press has to clear it
        // before any movement.
        _env.Util.isScrollDrag = true;
        h.PointerDown(new Vector2(640, 400));
        Assert.False(_env.Util.isScrollDrag);
    }

    [Fact]
    public void SecondListener_IsRemoved_FirstSurvivesScreenChange()
    {
        var h = new HeadlessGame(draw: false);
        h.Game.Screens.Register("A", s => s.Add(new Cubby.Platform.Scene.Node("Listener")).AddBehaviour(new AudioListenerSingleton()));
        h.LoadScreen("A");
        // The second load builds another Listener node, and the tree must still end up with a
        // single listener.
        h.LoadScreen("A");
        var listeners = h.Root.Descendants<Cubby.Platform.Scene.Node>().Where(n => n.GetBehaviour<AudioListenerSingleton>() != null).ToList();
        Assert.Single(listeners);
        Assert.False(listeners[0].IsDestroyed);
    }
}
