namespace Cubby.Server.Tests.Fixtures;

/// <summary>
/// Base of the suites that run once per storage engine: each derived class names its server;
/// the PostgreSQL run skips when no PostgreSQL server is configured.
/// </summary>
public abstract class ServerTests(TestServer server)
{
    protected TestServer Host
    {
        get
        {
            server.Target.Require();
            return server;
        }
    }
}
