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

    [Fact]
    public void Sources_FileThenEnvironmentThenSwitches_LaterWins()
    {
        var file = Path.GetTempFileName();
        try
        {
            File.WriteAllText(file, """{"Server":"https://file.example","MailHost":"https://mail.example","DataFolder":"/tmp/from-file","InquiryMail":"a@b.example"}""");
            var s = AppSettingsLoader.Load(["--screenshot", "x.png", "--data-dir=/tmp/from-switch"], file,
                new Dictionary<string, string?> { ["CUBBY_SERVER"] = "https://env.example", ["HOME"] = "/x" });
            Assert.Equal(("https://env.example", "https://mail.example", "/tmp/from-switch", "a@b.example"),
                (s.Server, s.EffectiveMailHost, s.DataFolder, s.InquiryMail));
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
