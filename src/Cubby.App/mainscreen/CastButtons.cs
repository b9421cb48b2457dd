using System.Collections;
using Cubby.Platform.Elements;
using Cubby.Platform.Scene;
using Cubby.Platform.Tasks;

namespace Cubby.App.MainScreen;

/// <summary>
/// The main screen's cast buttons, owned by it: their look follows the cast state (dim, blinking while
/// connecting, full when connected), a tap asks the host to cast, and a search's devices get a chooser.
/// </summary>
public sealed class CastButtons
{
    public const string BLINK_TASK = "BlinkChromeCastButton";

    /// <summary>The image alpha of a cast button that is not connected.</summary>
    public const float CAST_DIM_ALPHA = 150f / 255f;

    private readonly MainScene _scene;
    private bool _isBlinking;

    public CastButtons(MainScene scene) => _scene = scene;

    public List<Node> buttons = [];

    public bool isDeviceAvailable;

    /// <summary>The chooser on screen while a search's devices wait for a pick.</summary>
    public CastChooser? chooser { get; private set; }

    public void bind()
    {
        buttons = _scene.panel.Descendants<Node>().Where(n => n.Name == CastButtonTemplate.NAME).ToList();
        foreach (var button in buttons) UiKit.replaceClick(button, _scene.ChromeCastButton);
        var util = Util.getInstance();
        util.onCastStateChanged += onCastStateChanged;
        util.onCastDevicesFound += showChooser;
        util.onCastFailed += onCastFailed;
        setState();
    }

    public void release()
    {
        var util = Util.getInstance();
        util.onCastStateChanged -= onCastStateChanged;
        util.onCastDevicesFound -= showChooser;
        util.onCastFailed -= onCastFailed;
    }

    // The TV would not start its player for us: said here, since no video is open.
    private void onCastFailed(string refusal) => _scene.showAlert(MainScene.AlertType.CHROMECASTFAILED);

    private void onCastStateChanged(Util.CHROMECASTSTATE state) => setState();

    public void setState()
    {
        switch (Util.getInstance()._Chromecaststate)
        {
            case Util.CHROMECASTSTATE.NO_DEVICES_AVAILABLE:
                stopBlinking();
                isDeviceAvailable = false;
                show(CAST_DIM_ALPHA);
                break;
            case Util.CHROMECASTSTATE.NOT_CONNECTED:
                stopBlinking();
                isDeviceAvailable = true;
                show(CAST_DIM_ALPHA);
                break;
            case Util.CHROMECASTSTATE.CONNECTING:
                isDeviceAvailable = false;
                if (!_isBlinking)
                {
                    _isBlinking = true;
                    _scene.StartTask(blinkEverySecond(), BLINK_TASK);
                }
                show(CAST_DIM_ALPHA);
                break;
            case Util.CHROMECASTSTATE.CONNECTED:
                isDeviceAvailable = true;
                stopBlinking();
                show(1);
                break;
        }
    }

    // Now, and then every second until stopped.
    private IEnumerator blinkEverySecond()
    {
        while (true)
        {
            blink();
            yield return Wait.Seconds(1);
        }
    }

    private void stopBlinking()
    {
        _isBlinking = false;
        _scene.StopTask(BLINK_TASK);
    }

    public void blink()
    {
        foreach (var button in buttons) button.SetActive(!button.ActiveSelf);
    }

    private void show(float alpha)
    {
        foreach (var button in buttons)
        {
            button.SetActive(true);
            foreach (var image in button.Descendants<Picture>()) image.Color = Theme.Surface.WithAlpha(alpha);
            if (button.Find("Face") is Shape face) face.Color = Look.Panel.WithAlpha(alpha);
        }
    }

    public void tap()
    {
        var util = Util.getInstance();
        // Turned off here: no search and no TV will change that, so nothing else is worth saying.
        if (!isDeviceAvailable && util.isChromeCastOff())
        {
            _scene.showAlert(MainScene.AlertType.CHROMECASTOFF);
            return;
        }
        if (!isDeviceAvailable) _scene.showAlert(MainScene.AlertType.CHROMECASTNOTAVAILE);
        // The desktop has no API level (0); only a real, too old one refuses.
        var sdk = util.getSDKInt();
        if (sdk > 0 && sdk < 19)
        {
            _scene.showAlert(MainScene.AlertType.NOTPOSSIBLECHROMECAST);
            return;
        }
        if (!util.isNetworkConnet()) _scene.showAlert(MainScene.AlertType.NOT_WIFI);
        if (isDeviceAvailable) util.myObj.PlayChromeCast();
    }

    private void showChooser(IReadOnlyList<string> names)
    {
        chooser?.answer(-1);
        var made = CastChooser.create(_scene.alert_panel, names);
        chooser = made;
        made.chosenEvent += index =>
        {
            if (chooser == made) chooser = null;
            Util.getInstance().myObj.SelectChromeCastDevice(index);
        };
    }
}
