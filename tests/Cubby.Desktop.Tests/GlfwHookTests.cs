using Cubby.Desktop.Window;

namespace Cubby.Desktop.Tests;

/// <summary>
/// The window's event queue rests on GLFW functions found in raylib's symbol table. Without them the window
/// quietly samples input once a frame and short taps get lost, so a raylib build that lacks them fails here
/// instead of passing unnoticed.
/// </summary>
[Collection(RaylibCollection.Name)]
public sealed class GlfwHookTests(RaylibThread gl)
{
    [Fact]
    public void Symbols_OfTheRaylibWeShip_AllResolve()
    {
        var glfw = GlfwSymbols.TryResolve(out var why);

        Assert.True(glfw != null, $"GLFW's functions are not found in raylib: {why}");
        // The input method's composition needs the X11 window and display as well.
        Assert.True(glfw.TryGet("glfwGetX11Window", out _), "raylib lacks glfwGetX11Window");
        Assert.True(glfw.TryGet("glfwGetX11Display", out _), "raylib lacks glfwGetX11Display");
    }

    [WindowFact]
    public void Window_OnThisDisplay_QueuesEventsInsteadOfSampling()
    {
        var (queues, why) = gl.Run(() => (gl.Window.QueuesEvents, gl.Window.EventsSampledBecause));

        Assert.True(queues, $"the window fell back to sampling input: {why}");
    }
}
