using Cubby.Platform.Testing;

namespace Cubby.App.Tests.Core;

public sealed class DesktopHostTests : IDisposable
{
    private readonly HeadlessGame _h = new(draw: false);
    private readonly TestEnvironment _t;
    private readonly List<Uri> _opened = [];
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
        _host = new DesktopHost(_h.Game, settings, _t.DataPath, new ExternalOpener { launch = _opened.Add });
    }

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
        var other = new DesktopHost(_h.Game, new AppSettings(), Directory.CreateTempSubdirectory().FullName, new ExternalOpener());
        Assert.NotEqual(id, other.CallString("getDeviceId"));
    }

    [Fact]
    public void DeviceModel_NamesTheSystem_AndTokenIsEmpty()
    {
        Assert.False(string.IsNullOrWhiteSpace(_host.CallString("getDeviceModel")));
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
        Assert.False(new ExternalOpener { launch = _opened.Add }.Open(address));
        Assert.Empty(_opened);
    }

    [Fact]
    public void Opener_Gate_CanKeepTheUserInside()
    {
        var opener = new ExternalOpener { launch = _opened.Add, gate = _ => false };
        Assert.False(opener.Open("https://cubby.example"));
        Assert.Empty(_opened);
    }

    [Fact]
    public void IsInstall_LooksForADesktopEntry()
    {
        var apps = Directory.CreateTempSubdirectory("cubby-xdg");
        var old = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        try
        {
            Environment.SetEnvironmentVariable("XDG_DATA_HOME", apps.FullName);
            Directory.CreateDirectory(Path.Combine(apps.FullName, "applications"));
            File.WriteAllText(Path.Combine(apps.FullName, "applications", "app.cubby.friends.desktop"), "[Desktop Entry]\n");
            Assert.True(_host.CallBool("isInstall", "app.cubby.friends"));
            Assert.Equal("true", _host.CallString("isInstall", "app.cubby.friends"));
            Assert.False(_host.CallBool("isInstall", "app.cubby.other"));
            Assert.False(_host.CallBool("isInstall", "../applications/app.cubby.friends"));
        }
        finally
        {
            Environment.SetEnvironmentVariable("XDG_DATA_HOME", old);
            apps.Delete(recursive: true);
        }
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
        var host = new DesktopHost(h.Game, new AppSettings { Server = "https://cubby.example" }, t.DataPath, new ExternalOpener()) { speech = speech };

        Assert.Equal(ready, host.CallBool("isSpeechRecoReady"));
        host.Call("StartSpeechReco", "ko");
        h.Step();
        Assert.Equal("ko", speech.Language);
        Assert.Equal(["msg:START:True", "msg:HEARING:True", "stt:보리:True"], log);
    }
}
