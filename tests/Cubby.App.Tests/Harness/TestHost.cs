/*
 * Plays the platform's side of HostBridge for tests, in both directions. Calls from the app arrive
 * in the overrides, go through called, which records them in order, and get their return values
 * from public fields the test may set beforehand. Answers to the app come from the public methods
 * at the end, which raise the bridge's events at once, on the caller's stack; Soon puts an answer
 * into the game's main thread queue instead.
 */
using Cubby.Platform;

namespace Cubby.App.Tests.Harness;

/// <summary>
/// A host for tests: records each call as "method(arg,arg)" (arguments as a form sends them), answers
/// from its fields, and raises its answers when the test says so, at once. Given a game, it answers
/// the permission request in that game's next frame, as the desktop host does.
/// </summary>
public class TestHost(Game? game = null) : HostBridge
{
    public List<string> Calls { get; } = [];

    /// <summary>The calls with their typed arguments.</summary>
    public List<(string method, object?[] args)> Log { get; } = [];

    /// <summary>
    /// Filters Calls anew each time it is enumerated, so calls recorded later show up as well. The
    /// bracket in the prefix keeps out a method whose name merely begins the same way.
    /// </summary>
    public IEnumerable<string> Analytics => Calls.Where(c => c.StartsWith(nameof(sendAnalytics) + "(", StringComparison.Ordinal));

    public readonly HashSet<string> Installed = [];
    public bool CastOff;
    public bool Ready;
    public string DeviceId = "";
    public string DeviceModel = "";

    /// <summary>
    /// Writes one call to both records: Log keeps the raw arguments, Calls the text a test can
    /// compare, such as "showPermission()" for a call without arguments. A subclass that overrides
    /// this must call the base, or neither list sees the call.
    /// </summary>
    protected virtual void called(string method, params object?[] args)
    {
        Log.Add((method, args));
        Calls.Add(method + "(" + string.Join(",", args.Select(ServerClient.FormValue)) + ")");
    }

    public override void showPermission()
    {
        called(nameof(showPermission));
        // Without a game nothing is queued, and the request stays open until the test calls
        // EndPermission.
        game?.MainThread.Enqueue(RaiseEndPermission);
    }

    public override string getDeviceId()
    {
        called(nameof(getDeviceId));
        return DeviceId;
    }

    public override string getDeviceModel()
    {
        called(nameof(getDeviceModel));
        return DeviceModel;
    }

    public override string getfirebasetoken()
    {
        called(nameof(getfirebasetoken));
        return "";
    }

    public override void sendAnalytics(string msg1, string msg2, string msg3) => called(nameof(sendAnalytics), msg1, msg2, msg3);

    public override void showLink(string packageId) => called(nameof(showLink), packageId);

    public override void sendMail(string userId) => called(nameof(sendMail), userId);

    public override void callWebView(int type, int key, int value, string userId) => called(nameof(callWebView), type, key, value, userId);

    /// <summary>
    /// Recorded first, then answered from Installed, so an app counts as missing until the test
    /// adds its exact package id.
    /// </summary>
    public override bool isInstall(string packageId)
    {
        called(nameof(isInstall), packageId);
        return Installed.Contains(packageId);
    }

    public override void StartSpeechReco(string language) => called(nameof(StartSpeechReco), language);

    public override bool isSpeechRecoReady()
    {
        called(nameof(isSpeechRecoReady));
        return Ready;
    }

    public override void LoginGoogleJava(bool flag) => called(nameof(LoginGoogleJava), flag);

    public override void LoginKakao(bool flag, bool option) => called(nameof(LoginKakao), flag, option);

    public override void PlayChromeCast() => called(nameof(PlayChromeCast));

    public override void PlayChromeCastVideo(string source, string title, bool isLocal, string videoId) =>
        called(nameof(PlayChromeCastVideo), source, title, isLocal, videoId);

    public override void SeekChromeCastVideo(float milliseconds) => called(nameof(SeekChromeCastVideo), milliseconds);

    public override void PauseChromeCastVideo() => called(nameof(PauseChromeCastVideo));

    public override void RePlayChromeCastVideo() => called(nameof(RePlayChromeCastVideo));

    public override void ChromeCastMainScene() => called(nameof(ChromeCastMainScene));

    public override void SelectChromeCastDevice(int index) => called(nameof(SelectChromeCastDevice), index);

    public override bool isChromeCastOff()
    {
        called(nameof(isChromeCastOff));
        return CastOff;
    }

    /// <summary>Gives an answer in the game's next frame, as the desktop host does.</summary>
    public void Soon(Action<TestHost> answer)
    {
        // Fails at the call itself, since without a game there is no queue and the answer would be
        // lost unnoticed.
        if (game == null) throw new InvalidOperationException("a host without a game answers at once only");
        game.MainThread.Enqueue(() => answer(this));
    }

    public void EndPermission() => RaiseEndPermission();

    public void NoWifi() => RaiseNoWifi();

    public void WebView(string text) => RaiseWebViewMessage(text);

    public void SpeechStatus(string status) => RaiseSpeechStatus(status);

    public void SpeechText(string text) => RaiseSpeechText(text);

    public void SignIn(string result) => RaiseSignIn(result);

    public void CastState(Util.CHROMECASTSTATE state) => RaiseCastState(state);

    public void CastPlayTime(long milliseconds) => RaiseCastPlayTime(milliseconds);

    public void CastDevices(params string[] names) => RaiseCastDevices(names);

    public void CastFailed(string refusal) => RaiseCastFailed(refusal);
}
