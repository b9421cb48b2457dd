using Cubby.Platform.Testing;

namespace Cubby.App.Tests.Core;

public sealed class DesktopHostTests : IDisposable
{
    private readonly HeadlessGame _h = new(draw: false);
    private readonly TestEnvironment _t;
    private readonly StandInSystem _system = new();
    private readonly ExternalOpener _opener;
    private readonly List<Uri> _failed = [];
    private readonly List<string> _messages = [];
    private readonly DesktopHost _host;

    public DesktopHostTests()
    {
        // Made current before the environment and the host are built, so that code reading the
        // current game while they are constructed gets this one.
        Cubby.Platform.Game.Current = _h.Game;
        _t = new TestEnvironment();
        var settings = new AppSettings { Server = "https://cubby.example", InquiryMail = "help@cubby.example", AppPage = "https://apps.cubby.example/app?id=" };
        _opener = new ExternalOpener(_h.Game.MainThread.Enqueue) { launch = _system.Launch };
        _opener.failed += (uri, _) => _failed.Add(uri);
        _host = new DesktopHost(_h.Game, settings, _t.DataPath, _opener, _system);
        // The events share one list, with the event's name as prefix, so a single comparison
        // covers the order, the text and the absence of other answers.
        _host.endPermission += () => _messages.Add("endPermission");
        _host.msgApp += m => _messages.Add("msgApp:" + m);
        _host.AndroidToAppLogin += m => _messages.Add("AndroidToAppLogin:" + m);
        _host.AppChromeCastresult += s => _messages.Add("AppChromeCastresult:" + s);
    }

    private List<Uri> _opened => _system.Opened;

    public void Dispose() => _t.Dispose();

    [Fact]
    public void ShowPermission_AnswersEndPermissionInTheNextFrame()
    {
        // The list is still empty right after the call: the answer is queued, not raised inside
        // showPermission, and one Step delivers it.
        _host.showPermission();
        Assert.Empty(_messages);
        _h.Step();
        Assert.Equal(["endPermission"], _messages);
    }

    /// <summary>
    /// Each row holds a label, a call and the exact messages expected after one frame. An empty
    /// array means the call must stay silent, as signing out of Kakao does, while signing in
    /// answers fail.
    /// </summary>
    public static TheoryData<string, Action<DesktopHost>, string[]> NotAvailable => new()
    {
        { "speech", h => h.StartSpeechReco("ko"), ["msgApp:START", "msgApp:ERROR_NOT_AVAILABLE"] },   // no speech input given
        { "google in", h => h.LoginGoogleJava(true), ["AndroidToAppLogin:fail"] },
        { "kakao in", h => h.LoginKakao(true, false), ["AndroidToAppLogin:fail"] },
        { "kakao out", h => h.LoginKakao(false, false), [] },
        { "cast", h => h.PlayChromeCast(), ["AppChromeCastresult:NO_DEVICES_AVAILABLE"] },
        { "cast video", h => h.PlayChromeCastVideo("http://x/v", "t", false, "v1"), [] },
    };

    [Theory]
    [MemberData(nameof(NotAvailable))]
    public void UnavailableServices_AnswerAsNotAvailable(string what, Action<DesktopHost> call, string[] expected)
    {
        // The label only makes the row recognizable in the test's name; the discard keeps the
        // parameter used.
        _ = what;
        call(_host);
        _h.Step();
        Assert.Equal(expected, _messages);
        Assert.Empty(_opened);
    }

    [Fact]
    public void DeviceId_IsRandomAndKeptInTheDataFolder()
    {
        var id = _host.getDeviceId();
        Assert.True(Guid.TryParse(id, out _));
        Assert.Equal(id, _host.getDeviceId());
        // The file holds the bare id with nothing around it, since its whole text must equal the
        // returned string.
        Assert.Equal(id, File.ReadAllText(Path.Combine(_t.DataPath, DesktopHost.DeviceIdFile)));
        // A second host with its own empty folder must draw a new id, which shows that the value
        // comes from the folder and not from the machine or a shared static.
        var other = new DesktopHost(_h.Game, new AppSettings(), Directory.CreateTempSubdirectory().FullName, new ExternalOpener(), _system);
        Assert.NotEqual(id, other.getDeviceId());
    }

    [Fact]
    public void DeviceModel_IsTheSystemsName_AndTokenIsEmpty()
    {
        Assert.Equal("Stand-in OS 1", _host.getDeviceModel());
        Assert.Equal("", _host.getfirebasetoken());
    }

    [Fact]
    public void SendAnalytics_AppendsOneStampedLineLocally()
    {
        // Tab separates the fields and a newline ends the record, so both are turned into spaces
        // inside the text. "뽀로로\t재생\n" is stored as "뽀로로 재생 ", which keeps the file at two lines
        // and the first line at four fields.
        _host.sendAnalytics("비디오", "data", "뽀로로\t재생\n");
        _host.sendAnalytics("검색", "data", "abc검색");
        var lines = File.ReadAllLines(Path.Combine(_t.DataPath, DesktopHost.AnalyticsFile));
        Assert.Equal(2, lines.Length);
        var fields = lines[0].Split('\t');
        Assert.True(DateTimeOffset.TryParse(fields[0], System.Globalization.CultureInfo.InvariantCulture, out _));
        Assert.Equal(["비디오", "data", "뽀로로 재생 "], fields[1..]);
        Assert.Empty(_opened);
    }

    public static TheoryData<string, Action<DesktopHost>, string> Pages => new()
    {
        { "store page", h => h.showLink("com.example.kids"), "https://apps.cubby.example/app?id=com.example.kids" },
        { "mail", h => h.sendMail("kid@example.com"), "mailto:help@cubby.example?subject=Cubby%20%EB%AC%B8%EC%9D%98%20%28kid%40example.com%29" },
        { "guest mail", h => h.sendMail(""), "mailto:help@cubby.example?subject=Cubby%20%EB%AC%B8%EC%9D%98" },
        { "event page", h => h.callWebView(0, 1, 7, "kid"), "https://cubby.example/Cubby/web/view.php?type=0&key=1&value=7&id=kid" },
        { "terms", h => h.callWebView(2, 0, 0, ""), "https://cubby.example/Cubby/web/view.php?type=2&key=0&value=0&id=" },
    };

    [Theory]
    [MemberData(nameof(Pages))]
    public void Pages_OpenThroughTheOneOpener(string what, Action<DesktopHost> call, string address)
    {
        _ = what;
        call(_host);
        // OriginalString is the text as it was handed over; other Uri properties may show a
        // normalized form that hides an escaping difference.
        Assert.Equal(address, Assert.Single(_opened).OriginalString);
    }

    [Fact]
    public void ShowLink_PackageIdCannotChangeTheAddress()
    {
        // The characters that could end or extend the query are escaped: & gives %26, = gives %3D,
        // # gives %23 and / gives %2F. The whole text thus stays the value of the one id
        // parameter.
        _host.showLink("x&id=evil#/../");
        Assert.Equal("https://apps.cubby.example/app?id=x%26id%3Devil%23%2F..%2F", Assert.Single(_opened).OriginalString);
    }

    [Theory]
    [InlineData("file:///etc/passwd")]
    [InlineData("javascript:alert(1)")]
    [InlineData("not an address")]
    public void Opener_RefusesAnythingButWebAndMail(string address)
    {
        // A refusal shows in the return value alone. The Step gives a queued report time to
        // arrive, and the failed list must still be empty, because nothing was handed over that
        // could fail.
        Assert.False(_opener.Open(address));
        _h.Step();
        Assert.Empty(_opened);
        Assert.Empty(_failed);
    }

    [Fact]
    public void Opener_Gate_CanKeepTheUserInside()
    {
        // The address would be accepted by its scheme, so the gate alone accounts for the refusal.
        _opener.gate = _ => false;
        Assert.False(_opener.Open("https://cubby.example"));
        Assert.Empty(_opened);
    }

    /// <summary>
    /// The flag says whether a failure report is expected. The rows cover a launch that succeeds,
    /// one that answers false at once, one that answers false after 30 ms, a faulted task, and a
    /// launch that throws before it returns a task.
    /// </summary>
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
        // This handler joins the one from the constructor and runs after it in the same
        // invocation, so once an address is in the failed list the thread number is set as well.
        _opener.failed += (_, _) => reportedOn = Environment.CurrentManagedThreadId;
        // Open returns true even when launch fails or throws: true means the address was accepted,
        // and the outcome comes later through the failed event.
        Assert.True(_opener.Open("https://cubby.example/page"));
        var deadline = DateTime.UtcNow.AddSeconds(5);
        // The delayed row finishes on its own time, so frames are stepped until a report comes,
        // for at most 5 s. The success row skips the loop, as there is nothing to wait for.
        while (_failed.Count == 0 && fails && DateTime.UtcNow < deadline)
        {
            _h.Step();
            Thread.Sleep(5);
        }
        // One more frame lets a second report show up, which the comparison with a single address
        // would then catch.
        _h.Step();
        Assert.Equal(fails ? ["https://cubby.example/page"] : [], _failed.Select(u => u.OriginalString));
        if (fails) Assert.Equal(mainThread, reportedOn);
    }

    [Fact]
    public void IsInstall_AsksTheSystem_OnlyForPlainPackageIds()
    {
        _system.Installed.Add("app.cubby.friends");
        // The path-like id is registered as installed on purpose. Since isInstall still answers
        // false, the refusal comes from the id's form and not from the system's answer.
        _system.Installed.Add("../applications/app.cubby.friends");
        Assert.True(_host.isInstall("app.cubby.friends"));
        Assert.False(_host.isInstall("app.cubby.other"));
        Assert.False(_host.isInstall("../applications/app.cubby.friends"));
    }
}

public sealed class DesktopHostSpeechTests
{
    /// <summary>Answers from another thread, as a recognizer working in the background does.</summary>
    private sealed class ThreadedSpeech(bool ready, params string[] answers) : ISpeechInput
    {
        public bool IsReady => ready;

        public string? Language;

        /// <summary>
        /// An answer starting with "text:" goes to result without those five characters, so
        /// "text:보리" arrives as "보리"; the others go to status unchanged. Join holds Start until the
        /// last answer has been given, so a single Step afterwards is enough to deliver them.
        /// </summary>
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
        // Each entry ends with whether it was logged on the test's own thread. An answer forwarded
        // directly from the speech thread would end in False and fail the comparison.
        util._MSG = m => log.Add("msg:" + m + ":" + (Environment.CurrentManagedThreadId == main));
        util._STTresult = r => log.Add("stt:" + r + ":" + (Environment.CurrentManagedThreadId == main));
        var speech = new ThreadedSpeech(ready, "START", "HEARING", "text:보리");
        var host = new DesktopHost(h.Game, new AppSettings { Server = "https://cubby.example" }, t.DataPath, new ExternalOpener(), new StandInSystem()) { speech = speech };
        // Links Util to the host, whose speech answers are expected in the two callbacks set
        // above.
        util.myObj = host;

        Assert.Equal(ready, host.isSpeechRecoReady());
        // Both rows expect the same log: isSpeechRecoReady passes the input's answer on, but
        // starting is not blocked when it is false.
        host.StartSpeechReco("ko");
        h.Step();
        Assert.Equal("ko", speech.Language);
        Assert.Equal(["msg:START:True", "msg:HEARING:True", "stt:보리:True"], log);
    }
}
