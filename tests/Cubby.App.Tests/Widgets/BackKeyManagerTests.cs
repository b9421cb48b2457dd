/*
 * Checks which back-key action BackKeyManager runs, and when, in a headless game. The constructor
 * pushes "base" and then "dialog" and enables the key. Each action adds its name to _ran, so that
 * list shows what ran and in which order.
 */
using System.Numerics;
using Cubby.Platform.Testing;

namespace Cubby.App.Tests.Widgets;

public sealed class BackKeyManagerTests : IDisposable
{
    private readonly TestEnvironment _env = new();
    private readonly HeadlessGame _h = new(draw: false);
    private readonly List<string> _ran = [];
    private readonly BackKeyManager _keys;

    public BackKeyManagerTests()
    {
        _keys = BackKeyManager.getInstance();
        _keys.addBackkeyAcation(() => _ran.Add("base"));
        _keys.addBackkeyAcation(() => _ran.Add("dialog"));
        _keys.isBackKeyEnabled = true;
    }

    public void Dispose() => _env.Dispose();

    [Fact]
    public void BackKey_RunsOnlyTopAction_AndKeepsIt()
    {
        _h.PressBack();
        _h.PressBack();
        // A press leaves the action on the stack, so both presses run "dialog"; "base" gets its
        // turn once the top is removed.
        Assert.Equal(["dialog", "dialog"], _ran);
        _keys.removeBackKeyAction();
        _h.PressBack();
        Assert.Equal(["dialog", "dialog", "base"], _ran);
    }

    [Theory]
    [InlineData("disabled")]
    [InlineData("paused")]
    [InlineData("button held")]
    [InlineData("empty")]
    public void BackKey_DoesNothing_When(string why)
    {
        switch (why)
        {
            case "disabled": _keys.isBackKeyEnabled = false; break;
            case "paused": _env.Util.isPause = true; break;
            case "empty": _keys.removeAllBackKeyAction(); break;
            // This is the "button held" case: the pointer goes down on a button at the canvas
            // centre and is not lifted, so the hold is still on when back is pressed.
            default:
                _h.Root.Add(new MyButton("held") { SizeDelta = new(100, 100) });
                _h.Step();
                _h.PointerDown(new Vector2(640, 360));
                break;
        }
        _h.PressBack();
        Assert.Empty(_ran);
    }

    [Fact]
    public void Stack_SurvivesScreenChange_AndIsOneObject()
    {
        _h.Game.Screens.Register("A", _ => { });
        _h.LoadScreen("A");
        Assert.Same(_keys, BackKeyManager.getInstance());
        Assert.NotNull(_h.Find("BackKeyManager"));
        _h.PressBack();
        Assert.Equal(["dialog"], _ran);
    }

    [Fact]
    public void KeyHeldDown_ActsOnlyOnRelease()
    {
        _h.Game.Input.KeyDown(Cubby.Platform.Input.Key.Escape);
        // Three frames with the key down run nothing, so a long hold counts as one press, acted on
        // after KeyUp.
        _h.Step(3);
        Assert.Empty(_ran);
        _h.Game.Input.KeyUp(Cubby.Platform.Input.Key.Escape);
        _h.Step();
        Assert.Equal(["dialog"], _ran);
    }
}
