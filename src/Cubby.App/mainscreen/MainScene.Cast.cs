using System.Collections;
using Cubby.Platform.Elements;
using Cubby.Platform.Scene;
using Cubby.Platform.Tasks;

namespace Cubby.App.MainScreen;

/// <summary>The cast buttons: their look follows the cast state, a tap asks the host to cast.</summary>
public partial class MainScene
{
    public const string BLINK_TASK = "BlinkChromeCastButton";

    /// <summary>The image alpha of a cast button that is not connected.</summary>
    public const float CAST_DIM_ALPHA = 150f / 255f;

    public List<Node> ChromeCastButtonArray = [];
    public bool isChromeCastDeviceAvailable;

    private bool _isBlinking;

    /// <summary>The chooser on screen while a search's devices wait for a pick.</summary>
    public CastChooser? castChooser { get; private set; }

    private void bindCastButtons()
    {
        ChromeCastButtonArray = panel.Descendants<Node>().Where(n => n.Name == CastButtonTemplate.NAME).ToList();
        foreach (var button in ChromeCastButtonArray) UiKit.replaceClick(button, ChromeCastButton);
        var util = Util.getInstance();
        util.onCastStateChanged += onCastStateChanged;
        util.onCastDevicesFound += showCastChooser;
        util.onCastFailed += onCastFailed;
        SetChromeCastState();
    }

    private void releaseCastButtons()
    {
        var util = Util.getInstance();
        util.onCastStateChanged -= onCastStateChanged;
        util.onCastDevicesFound -= showCastChooser;
        util.onCastFailed -= onCastFailed;
    }

    // The TV would not start its player for us: said here, since no video is open.
    private void onCastFailed(string refusal) => showAlert(AlertType.CHROMECASTFAILED);

    private void onCastStateChanged(Util.CHROMECASTSTATE state) => SetChromeCastState();

    public void SetChromeCastState()
    {
        switch (Util.getInstance()._Chromecaststate)
        {
            case Util.CHROMECASTSTATE.NO_DEVICES_AVAILABLE:
                stopBlinking();
                isChromeCastDeviceAvailable = false;
                showCastButtons(CAST_DIM_ALPHA);
                break;
            case Util.CHROMECASTSTATE.NOT_CONNECTED:
                stopBlinking();
                isChromeCastDeviceAvailable = true;
                showCastButtons(CAST_DIM_ALPHA);
                break;
            case Util.CHROMECASTSTATE.CONNECTING:
                isChromeCastDeviceAvailable = false;
                if (!_isBlinking)
                {
                    _isBlinking = true;
                    StartTask(blinkEverySecond(), BLINK_TASK);
                }
                showCastButtons(CAST_DIM_ALPHA);
                break;
            case Util.CHROMECASTSTATE.CONNECTED:
                isChromeCastDeviceAvailable = true;
                stopBlinking();
                showCastButtons(1);
                break;
        }
    }

    // Now, and then every second until stopped.
    private IEnumerator blinkEverySecond()
    {
        while (true)
        {
            BlinkChromeCastButton();
            yield return Wait.Seconds(1);
        }
    }

    private void stopBlinking()
    {
        _isBlinking = false;
        StopTask(BLINK_TASK);
    }

    public void BlinkChromeCastButton()
    {
        foreach (var button in ChromeCastButtonArray) button.SetActive(!button.ActiveSelf);
    }

    private void showCastButtons(float alpha)
    {
        foreach (var button in ChromeCastButtonArray)
        {
            button.SetActive(true);
            foreach (var image in button.Descendants<Picture>()) image.Color = Theme.Surface.WithAlpha(alpha);
            if (button.Find("Face") is Shape face) face.Color = Look.Panel.WithAlpha(alpha);
        }
    }

    public void ChromeCastButton()
    {
        var util = Util.getInstance();
        // Turned off here: no search and no TV will change that, so nothing else is worth saying.
        if (!isChromeCastDeviceAvailable && util.isChromeCastOff())
        {
            showAlert(AlertType.CHROMECASTOFF);
            return;
        }
        if (!isChromeCastDeviceAvailable) showAlert(AlertType.CHROMECASTNOTAVAILE);
        // The desktop has no API level (0); only a real, too old one refuses.
        var sdk = util.getSDKInt();
        if (sdk > 0 && sdk < 19)
        {
            showAlert(AlertType.NOTPOSSIBLECHROMECAST);
            return;
        }
        if (!util.isNetworkConnet()) showAlert(AlertType.NOT_WIFI);
        if (isChromeCastDeviceAvailable) util.myObj.PlayChromeCast();
    }

    private void showCastChooser(IReadOnlyList<string> names)
    {
        castChooser?.answer(-1);
        var chooser = CastChooser.create(alert_panel, names);
        castChooser = chooser;
        chooser.chosenEvent += index =>
        {
            if (castChooser == chooser) castChooser = null;
            Util.getInstance().myObj.SelectChromeCastDevice(index);
        };
    }
}
