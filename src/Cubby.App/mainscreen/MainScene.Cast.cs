namespace Cubby.App.MainScreen;

/// <summary>The cast buttons' named members; <see cref="CastButtons"/> does the work.</summary>
public partial class MainScene
{
    public const string BLINK_TASK = CastButtons.BLINK_TASK;

    public const float CAST_DIM_ALPHA = CastButtons.CAST_DIM_ALPHA;

    private CastButtons? _cast;

    /// <summary>The main screen's cast buttons.</summary>
    public CastButtons cast => _cast ??= new CastButtons(this);

    public List<Cubby.Platform.Scene.Node> ChromeCastButtonArray => cast.buttons;

    public bool isChromeCastDeviceAvailable => cast.isDeviceAvailable;

    /// <summary>The chooser on screen while a search's devices wait for a pick.</summary>
    public CastChooser? castChooser => cast.chooser;

    private void bindCastButtons() => cast.bind();

    private void releaseCastButtons() => cast.release();

    public void SetChromeCastState() => cast.setState();

    public void BlinkChromeCastButton() => cast.blink();

    public void ChromeCastButton() => cast.tap();
}
