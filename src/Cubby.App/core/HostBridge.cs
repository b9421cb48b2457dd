/*
 * Base for hosts in which each operation is a virtual no-op or returns an empty default, so a
 * derived host overrides just what its machine supports. Answers that take time travel the other
 * way: an override starts the work and later calls the matching Raise method, which invokes the
 * event the app subscribed to. The Raise methods exist because C# lets only the declaring class
 * invoke an event. They run the handlers synchronously on the calling thread, so a host must reach
 * the main thread before calling them, as IHostBridge promises.
 */
namespace Cubby.App.Core;

/// <summary>
/// A host that can do nothing: texts are empty, questions answer no, calls are ignored. Hosts that
/// can do more override what they can and raise the answers through the protected methods.
/// </summary>
public abstract class HostBridge : IHostBridge
{
    /// <summary>
    /// Raises nothing here; an override must call RaiseEndPermission once the user has answered.
    /// </summary>
    public virtual void showPermission() { }

    public virtual string getDeviceId() => "";

    public virtual string getDeviceModel() => "";

    public virtual string getfirebasetoken() => "";

    public virtual void sendAnalytics(string msg1, string msg2, string msg3) { }

    public virtual void showLink(string packageId) { }

    public virtual void sendMail(string userId) { }

    public virtual void callWebView(int type, int key, int value, string userId) { }

    public virtual bool isInstall(string packageId) => false;

    public virtual void StartSpeechReco(string language) { }

    public virtual bool isSpeechRecoReady() => false;

    public virtual void LoginGoogleJava(bool flag) { }

    public virtual void LoginKakao(bool flag, bool option) { }

    public virtual void PlayChromeCast() { }

    public virtual void PlayChromeCastVideo(string source, string title, bool isLocal, string videoId) { }

    public virtual void SeekChromeCastVideo(float milliseconds) { }

    public virtual void PauseChromeCastVideo() { }

    public virtual void RePlayChromeCastVideo() { }

    public virtual void ChromeCastMainScene() { }

    public virtual void SelectChromeCastDevice(int index) { }

    /// <summary>
    /// The sense is the reverse of ICastService.IsOn: true means casting is turned off.
    /// </summary>
    public virtual bool isChromeCastOff() => false;

    public event Action? endPermission;

    public event Action? NoWIFIGoMainScene;

    public event Action<string>? WebViewMessage;

    public event Action<string>? msgApp;

    public event Action<string>? sttApp;

    public event Action<string>? AndroidToAppLogin;

    public event Action<Util.CHROMECASTSTATE>? AppChromeCastresult;

    public event Action<long>? AppChromeCastPlayTime;

    public event Action<IReadOnlyList<string>>? AppChromeCastDevices;

    public event Action<string>? AppChromeCastFailed;

    /// <summary>
    /// With no subscriber the call does nothing and the answer is not kept for later ones; this
    /// holds for the other Raise methods too.
    /// </summary>
    protected void RaiseEndPermission() => endPermission?.Invoke();

    protected void RaiseNoWifi() => NoWIFIGoMainScene?.Invoke();

    protected void RaiseWebViewMessage(string text) => WebViewMessage?.Invoke(text);

    protected void RaiseSpeechStatus(string status) => msgApp?.Invoke(status);

    protected void RaiseSpeechText(string text) => sttApp?.Invoke(text);

    protected void RaiseSignIn(string result) => AndroidToAppLogin?.Invoke(result);

    protected void RaiseCastState(Util.CHROMECASTSTATE state) => AppChromeCastresult?.Invoke(state);

    protected void RaiseCastPlayTime(long milliseconds) => AppChromeCastPlayTime?.Invoke(milliseconds);

    /// <summary>
    /// SelectChromeCastDevice answers with an index into this list, so the host must keep the same
    /// order until then.
    /// </summary>
    protected void RaiseCastDevices(IReadOnlyList<string> names) => AppChromeCastDevices?.Invoke(names);

    protected void RaiseCastFailed(string refusal) => AppChromeCastFailed?.Invoke(refusal);
}

/// <summary>The host where there is none.</summary>
public sealed class NullHostBridge : HostBridge;
