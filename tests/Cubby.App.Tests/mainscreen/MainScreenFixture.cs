using Cubby.App.MainScreen;
using Cubby.Platform.Testing;

namespace Cubby.App.Tests.MainScreen;

/// <summary>The main screen on a headless game against the in-memory catalogue.</summary>
internal sealed class MainScreenFixture : IDisposable
{
    public readonly FakeCatalogue Server = new();
    public readonly HeadlessGame Driver = new(draw: false);
    public readonly AppEnvironment Env;

    public MainScreenFixture(bool firstStart = false)
    {
        Util.resetInstance();
        MainScene.isStart = firstStart;
        MyUrl.setBase(FakeCatalogue.Base);
        Env = AppEnvironment.CreateTemporary(FakeCatalogue.Base);
        Env.server = new ServerClient(Env.settings, Server);
        AppEnvironment.Current = Env;
        Util.getInstance().isFirstStart = firstStart;
        SampleReplies.Fill(Server);
        MainScreenTemplates.Register(Driver.Game);
    }

    public MainScene Scene => MainScene.current ?? throw new InvalidOperationException("no main screen");

    public Util Util => Util.getInstance();

    public void Start()
    {
        Driver.LoadScreen(MainScene.ScreenName);
        Driver.Step();
    }

    /// <summary>Steps frames until the condition holds; fails the test after the timeout.</summary>
    public void Until(Func<bool> condition, string what, double seconds = 10)
    {
        var deadline = DateTime.UtcNow.AddSeconds(seconds);
        while (!condition())
        {
            if (DateTime.UtcNow > deadline) throw new Xunit.Sdk.XunitException("timed out waiting for " + what);
            Driver.Step();
            Thread.Sleep(1);
        }
    }

    public void Dispose()
    {
        AppEnvironment.Current = null;
        Util.resetInstance();
        Env.Dispose();
    }
}
