using Cubby.Platform.Testing;

namespace Cubby.App.Tests.Core;

public sealed class DesktopHostTests : IDisposable
{
    private readonly HeadlessGame _h = new(draw: false);
    private readonly TestEnvironment _t;
    private readonly StandInSystem _system = new();
    private readonly ExternalOpener _opener;
    private readonly List<Uri> _failed = [];
    private readonly List<(string target, string method, string text)> _messages = [];
    private readonly DesktopHost _host;

    private sealed class Receiver(string name, List<(string, string, string)> log) : Cubby.Platform.Scene.Behaviour, IHostMessageReceiver
    {
        public bool onHostMessage(string method, string text)
        {
            log.Add((name, method, text));
            return true;
        }
    }

    public DesktopHostTests()
    {
        Cubby.Platform.Game.Current = _h.Game;
        _t = new TestEnvironment();
        _h.Game.CreatePersistent("Util").AddBehaviour(new Receiver("Util", _messages));
        _h.Game.CreatePersistent("Login").AddBehaviour(new Receiver("Login", _messages));
        var settings = new AppSettings { Server = "https://cubby.example", InquiryMail = "help@cubby.example", AppPage = "https://apps.cubby.example/app?id=" };
        _opener = new ExternalOpener(_h.Game.MainThread.Enqueue) { launch = _system.Launch };
        _opener.failed += (uri, _) => _failed.Add(uri);
        _host = new DesktopHost(_h.Game, settings, _t.DataPath, _opener, _system);
    }

    private List<Uri> _opened => _system.Opened;

    public void Dispose() => _t.Dispose();

    [Fact]
    public void ShowPermission_AnswersEndPermissionInTheNextFrame()
    {
        _host.Call("showPermission");
        Assert.Empty(_messages);
        _h.Step();
        Assert.Equal([("Util", "endPermission", "")], _messages);
    }

    public static TheoryData<string, object[], (string, string, string)[]> NotAvailable => new()
    {
        { "StartSpeechReco", ["ko"], [("Util", "msgApp", "START"), ("Util", "msgApp", "ERROR_NOT_AVAILABLE")] },   // no speech input given
        { "LoginGoogleJava", [true], [("Login", "AndroidToAppLogin", "fail")] },
        { "LoginKakao", [true, false], [("Login", "AndroidToAppLogin", "fail")] },
        { "LoginKakao", [false, false], [] },
        { "PlayChromeCast", [], [("Util", "AppChromeCastresult", "NO_DEVICES_AVAILABLE")] },
        { "PlayChromeCastVideo", ["http://x/v", "t", false, "v1"], [] },
    };

    [Theory]
    [MemberData(nameof(NotAvailable))]
    public void UnavailableServices_AnswerAsNotAvailable(string method, object[] args, (string, string, string)[] expected)
    {
        _host.Call(method, args);
        _h.Step();
        Assert.Equal(expected, _messages);
        Assert.Empty(_opened);
    }

    [Fact]
    public void DeviceId_IsRandomAndKeptInTheDataFolder()
    {
        var id = _host.CallString("getDeviceId");
        Assert.True(Guid.TryParse(id, out _));
        Assert.Equal(id, _host.CallString("getDeviceId"));
        Assert.Equal(id, File.ReadAllText(Path.Combine(_t.DataPath, DesktopHost.DeviceIdFile)));
        var other = new DesktopHost(_h.Game, new AppSettings(), Directory.CreateTempSubdirectory().FullName, new ExternalOpener(), _system);
        Assert.NotEqual(id, other.CallString("getDeviceId"));
    }

    [Fact]
    public void DeviceModel_IsTheSystemsName_AndTokenIsEmpty()
    {
        Assert.Equal("Stand-in OS 1", _host.CallString("getDeviceModel"));
        Assert.Equal("", _host.CallString("getfirebasetoken"));
    }

    [Fact]
    public void SendAnalytics_AppendsOneStampedLineLocally()
    {
        _host.Call("sendAnalytics", "비디오", "data", "뽀로로\t재생\n");
        _host.Call("sendAnalytics", "검색", "data", "abc검색");
        var lines = File.ReadAllLines(Path.Combine(_t.DataPath, DesktopHost.AnalyticsFile));
        Assert.Equal(2, lines.Length);
        var fields = lines[0].Split('\t');
        Assert.True(DateTimeOffset.TryParse(fields[0], System.Globalization.CultureInfo.InvariantCulture, out _));
        Assert.Equal(["비디오", "data", "뽀로로 재생 "], fields[1..]);
        Assert.Empty(_opened);
    }

    [Theory]
    [InlineData("showLink", new object[] { "com.example.kids" }, "https://apps.cubby.example/app?id=com.example.kids")]
    [InlineData("sendMail", new object[] { "kid@example.com" }, "mailto:help@cubby.example?subject=Cubby%20%EB%AC%B8%EC%9D%98%20%28kid%40example.com%29")]
    [InlineData("sendMail", new object[] { "" }, "mailto:help@cubby.example?subject=Cubby%20%EB%AC%B8%EC%9D%98")]
    [InlineData("callWebView", new object[] { 0, 1, 7, "kid" }, "https://cubby.example/Cubby/web/view.php?type=0&key=1&value=7&id=kid")]
    [InlineData("callWebView", new object[] { 2, 0, 0, "" }, "https://cubby.example/Cubby/web/view.php?type=2&key=0&value=0&id=")]
    public void Pages_OpenThroughTheOneOpener(string method, object[] args, string address)
    {
        _host.Call(method, args);
        Assert.Equal(address, Assert.Single(_opened).OriginalString);
    }

    [Fact]
    public void ShowLink_PackageIdCannotChangeTheAddress()
    {
        _host.Call("showLink", "x&id=evil#/../");
        Assert.Equal("https://apps.cubby.example/app?id=x%26id%3Devil%23%2F..%2F", Assert.Single(_opened).OriginalString);
    }

    [Theory]
    [InlineData("file:///etc/passwd")]
    [InlineData("javascript:alert(1)")]
    [InlineData("not an address")]
    public void Opener_RefusesAnythingButWebAndMail(string address)
    {
        Assert.False(_opener.Open(address));
        _h.Step();
        Assert.Empty(_opened);
        Assert.Empty(_failed);
    }

    [Fact]
    public void Opener_Gate_CanKeepTheUserInside()
    {
        _opener.gate = _ => false;
        Assert.False(_opener.Open("https://cubby.example"));
        Assert.Empty(_opened);
    }

    public static TheoryData<Func<Uri, Task<bool>>, bool> HandOvers => new()
    {
        { _ => Task.FromResult(true), false },
        { _ => Task.FromResult(false), true },
        { async _ => { await Task.Delay(30); return false; }, true },
        { _ => Task.FromException<bool>(new IOException("no such program")), true },
        { _ => throw new InvalidOperationException("cannot start"), true },
    };

    [Theory]
    [MemberData(nameof(HandOvers))]
    public void Opener_HandOverThatNothingTook_IsReportedOnce_OnTheMainThread(Func<Uri, Task<bool>> launch, bool fails)
    {
        _opener.launch = launch;
        int mainThread = Environment.CurrentManagedThreadId;
        int reportedOn = -1;
        _opener.failed += (_, _) => reportedOn = Environment.CurrentManagedThreadId;
        Assert.True(_opener.Open("https://cubby.example/page"));
        var deadline = DateTime.UtcNow.AddSeconds(5);
        while (_failed.Count == 0 && fails && DateTime.UtcNow < deadline)
        {
            _h.Step();
            Thread.Sleep(5);
        }
        _h.Step();
        Assert.Equal(fails ? ["https://cubby.example/page"] : [], _failed.Select(u => u.OriginalString));
        if (fails) Assert.Equal(mainThread, reportedOn);
    }

    [Fact]
    public void IsInstall_AsksTheSystem_OnlyForPlainPackageIds()
    {
        _system.Installed.Add("app.cubby.friends");
        _system.Installed.Add("../applications/app.cubby.friends");
        Assert.True(_host.CallBool("isInstall", "app.cubby.friends"));
        Assert.Equal("true", _host.CallString("isInstall", "app.cubby.friends"));
        Assert.False(_host.CallBool("isInstall", "app.cubby.other"));
        Assert.False(_host.CallBool("isInstall", "../applications/app.cubby.friends"));
    }
}

public sealed class DesktopHostSpeechTests
{
    /// <summary>Answers from another thread, as a recognizer working in the background does.</summary>
    private sealed class ThreadedSpeech(bool ready, params string[] answers) : ISpeechInput
    {
        public bool IsReady => ready;

        public string? Language;

        public void Start(string language, Action<string> status, Action<string> result)
        {
            Language = language;
            var t = new Thread(() =>
            {
                foreach (var a in answers)
                    if (a.StartsWith("text:", StringComparison.Ordinal)) result(a[5..]);
                    else status(a);
            });
            t.Start();
            t.Join();
        }
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void SpeechAnswers_ReachUtilOnTheMainThread_InOrder(bool ready)
    {
        var h = new HeadlessGame(draw: false);
        Cubby.Platform.Game.Current = h.Game;
        using var t = new TestEnvironment();
        var log = new List<string>();
        var util = Util.getInstance();
        var main = Environment.CurrentManagedThreadId;
        util._MSG = m => log.Add("msg:" + m + ":" + (Environment.CurrentManagedThreadId == main));
        util._STTresult = r => log.Add("stt:" + r + ":" + (Environment.CurrentManagedThreadId == main));
        var speech = new ThreadedSpeech(ready, "START", "HEARING", "text:보리");
        var host = new DesktopHost(h.Game, new AppSettings { Server = "https://cubby.example" }, t.DataPath, new ExternalOpener(), new StandInSystem()) { speech = speech };

        Assert.Equal(ready, host.CallBool("isSpeechRecoReady"));
        host.Call("StartSpeechReco", "ko");
        h.Step();
        Assert.Equal("ko", speech.Language);
        Assert.Equal(["msg:START:True", "msg:HEARING:True", "stt:보리:True"], log);
    }
}
