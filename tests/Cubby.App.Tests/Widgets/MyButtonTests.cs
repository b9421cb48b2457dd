/*
 * Checks how MyButton answers to pointers: its scale, its click, its sound and the shared
 * Util.isButtonPressed flag. The constructor puts one button at the canvas centre and counts its
 * clicks. Sounds are checked through the effect list of SoundManager, which the button plays into.
 */
using System.Numerics;
using Cubby.Platform.Testing;

namespace Cubby.App.Tests.Widgets;

public sealed class MyButtonTests : IDisposable
{
    private readonly TestEnvironment _env = new();
    private readonly HeadlessGame _h = new(draw: false);
    private readonly MyButton _button;
    private int _clicks;

    public MyButtonTests()
    {
        // The scale starts at 0.8 so that a return to the original scale can be told from a reset
        // to 1.
        _button = _h.Root.Add(new MyButton("ok") { SizeDelta = new(200, 100), Scale = new(0.8f, 0.8f) });
        _button.Clicked += () => _clicks++;
        _h.Step();
    }

    public void Dispose() => _env.Dispose();

    private int Effects => SoundManager.getInstance()._audioObjList.Count;

    private static readonly Vector2 Centre = new(640, 360);

    [Fact]
    public void Hold_GrowsAndFlagsHeld_ReleaseClicksPlaysSoundAndRestores()
    {
        _h.PointerDown(Centre);
        // 0.84 is 0.8 × 1.05: the held button grows by 5 percent of its own scale.
        Assert.Equal(0.84f, _button.Scale.X, 3);
        Assert.True(_env.Util.isButtonPressed);
        _h.PointerUp(Centre);
        Assert.Equal(0.8f, _button.Scale.X, 3);
        Assert.False(_env.Util.isButtonPressed);
        Assert.Equal(1, _clicks);
        Assert.Equal(1, Effects);
    }

    [Fact]
    public void SlideOffAndRelease_NoSoundNoClickOriginalScale()
    {
        _h.PointerDown(Centre);
        // At 0.8 scale the button is 80 high and spans y 320 to 400, so 650 is well outside it.
        // The look is restored on leaving, before the release.
        _h.PointerMove(new Vector2(640, 650));
        Assert.Equal(0.8f, _button.Scale.X, 3);
        _h.PointerUp(new Vector2(640, 650));
        Assert.Equal(0.8f, _button.Scale.X, 3);
        Assert.Equal(0, _clicks);
        Assert.Equal(0, Effects);
        Assert.False(_env.Util.isButtonPressed);
    }

    [Fact]
    public void SecondPointer_NeitherPressesNorChangesLook()
    {
        // Pointer 1 is ignored from press to release; the default pointer then clicks as usual, so
        // the ignored tap left nothing behind.
        _h.TapAt(Centre, pointer: 1);
        Assert.Equal(0.8f, _button.Scale.X, 3);
        Assert.Equal(0, _clicks);
        Assert.False(_env.Util.isButtonPressed);
        _h.TapAt(Centre);
        Assert.Equal(1, _clicks);
    }

    [Theory]
    [InlineData(MyButton.ClickSound.NONE, null)]
    [InlineData(MyButton.ClickSound.DEFAULT, "Sound/btn_1")]
    [InlineData(MyButton.ClickSound.CLOSE, "Sound/btn_2")]
    [InlineData(MyButton.ClickSound.CONFIRM, "Sound/btn_3")]
    public void Release_PlaysTheClipOfClickSound(MyButton.ClickSound sound, string? clip)
    {
        _button.clickSound = sound;
        _h.TapAt(Centre);
        var played = SoundManager.getInstance()._audioObjList.Select(o => o.GetBehaviour<Cubby.Platform.Audio.AudioSource>()!.Clip?.Name).ToList();
        Assert.Equal(clip == null ? [] : [clip], played);
        // The click is raised for NONE as well; the sound setting affects just the clip.
        Assert.Equal(1, _clicks);
    }

    [Fact]
    public void HiddenWhileHeld_ReleasesTheHeldFlag()
    {
        _h.PointerDown(Centre);
        // The pointer is not lifted in this test, so hiding the button has to clear the flag by
        // itself.
        _button.SetActive(false);
        Assert.False(_env.Util.isButtonPressed);
    }
}
