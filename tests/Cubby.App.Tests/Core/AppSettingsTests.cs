/*
 * Checks how settings are merged, validated and turned into addresses. AppSettingsLoader.Load
 * combines a JSON file, environment values and command-line switches, while Check judges an
 * AppSettings object that was filled in by hand. Load gets its file path and environment from the
 * test, so the machine's own settings cannot sway the result. The last test changes the static
 * base of MyUrl and has to restore it for the tests that follow.
 */
namespace Cubby.App.Tests.Core;

public class AppSettingsTests
{
    [Theory]
    [InlineData("https://cubby.example", true)]
    [InlineData("http://127.0.0.1:5080", true)]
    [InlineData("http://localhost:5080", true)]
    [InlineData("http://[::1]:5080", true)]
    [InlineData("http://cubby.example", false)]
    [InlineData("http://localhost.cubby.example", false)]
    [InlineData("ftp://cubby.example", false)]
    [InlineData("cubby.example", false)]
    public void Server_NonHttpsOutsideLoopback_IsRefused(string address, bool accepted)
    {
        var ex = Record.Exception(() => AppSettingsLoader.Load(["--server", address], settingsFile: "/nonexistent", environment: new Dictionary<string, string?>()));
        Assert.Equal(accepted, ex == null);
        if (!accepted) Assert.IsType<SettingsException>(ex);
    }

    /// <summary>
    /// Each row changes one property of otherwise default settings, so a refusal can come from that
    /// property alone. A port ends at 65535, which puts 70000 above the range and -1 below it.
    /// </summary>
    public static TheoryData<Action<AppSettings>, bool> SignInSettings => new()
    {
        { s => s.GoogleTokenUrl = "http://oauth.example/token", false },
        { s => s.KakaoAuthorizeUrl = "http://127.0.0.1:9/authorize", true },
        { s => s.NaverTokenUrl = "ftp://127.0.0.1/token", false },
        { s => s.KakaoRedirectPort = 70000, false },
        { s => s.GoogleRedirectPort = -1, false },
        { s => s.NaverRedirectPort = 8765, true },
    };

    [Theory]
    [MemberData(nameof(SignInSettings))]
    public void SignInSettings_PlainHttpOffThisMachineOrABadPort_IsRefused(Action<AppSettings> change, bool accepted)
    {
        var settings = new AppSettings();
        change(settings);
        var check = () => AppSettingsLoader.Check(settings);
        // An accepted row has no assertion of its own; it passes because Check does not throw.
        if (accepted) check();
        else Assert.Throws<SettingsException>(check);
    }

    [Fact]
    public void SignInSettings_ByDefault_CarryNoClientAndLeaveEveryServiceUnset()
    {
        var s = new AppSettings();
        // A provider object exists for a service without client data too; isSetUp is what tells
        // whether it can be used.
        Assert.All(new[] { UserInfoKind.Naver, UserInfoKind.Google, UserInfoKind.Kakao }, k => Assert.False(SignInProvider.of(k, s)!.isSetUp));
        Assert.Equal(("", "", "", "", "", ""), (s.NaverClientId, s.NaverClientSecret, s.GoogleClientId, s.GoogleClientSecret, s.KakaoClientId, s.KakaoClientSecret));
        Assert.Equal("https://openapi.naver.com/v1/nid/me", s.NaverProfileUrl);
    }

    [Fact]
    public void Sources_FileThenEnvironmentThenSwitches_LaterWins()
    {
        var file = Path.GetTempFileName();
        try
        {
            // Server is also set by the environment and DataFolder also by a switch, while
            // MailHost and InquiryMail stand in the file alone. Each expected value below
            // therefore proves one step of the precedence.
            File.WriteAllText(file, """{"Server":"https://file.example","MailHost":"https://mail.example","DataFolder":"/tmp/from-file","InquiryMail":"a@b.example"}""");
            // Both spellings of a switch are covered: the value as the next argument and the value
            // after an equals sign.
            var s = AppSettingsLoader.Load(["--screenshot", "x.png", "--data-dir=/tmp/from-switch"], file,
                new Dictionary<string, string?> { ["CUBBY_SERVER"] = "https://env.example", ["HOME"] = "/x" });
            Assert.Equal(("https://env.example", "https://mail.example", "/tmp/from-switch", "a@b.example"),
                (s.Server, s.EffectiveMailHost, s.DataFolder, s.InquiryMail));
            // No source names a video host, so it falls back on Server, and on the merged value
            // from the environment instead of the one in the file.
            Assert.Equal("https://env.example", s.EffectiveVideoHost);
        }
        finally
        {
            File.Delete(file);
        }
    }

    [Fact]
    public void MyUrl_BuildsEveryAddressFromTheBase()
    {
        // The base ends in a slash on purpose: the addresses below must not contain a double one.
        MyUrl.setBase("https://cubby.example/");
        try
        {
            Assert.Equal("https://cubby.example/Cubby/data/php/login.php", MyUrl.LOGIN);
            Assert.Equal("https://cubby.example/Cubby/Resources/Thumb/", MyUrl.RESOURCES_THUMB);
            Assert.Equal("https://cubby.example/video/default/k1", MyUrl.getVideoUrl("k1"));
            Assert.Equal("?category_second=41", MyUrl.getGameQuery(41));
        }
        finally
        {
            MyUrl.setBase(MyUrl.DefaultBase);
        }
    }
}
