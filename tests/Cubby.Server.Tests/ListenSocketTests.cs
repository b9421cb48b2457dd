using System.Net;
using System.Net.Sockets;
using Cubby.Server.Tests.Fixtures;

namespace Cubby.Server.Tests;

/// <summary>A server started on a socket its host bound before: the host's early requests wait, none is refused.</summary>
public sealed class ListenSocketTests : IDisposable
{
    private readonly string _root = Path.Combine(Path.GetTempPath(), "cubby-listen-tests", Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        try { Directory.Delete(_root, true); } catch (IOException) { }
    }

    [Fact]
    public async Task StartAsync_WithListenSocket_AnswersARequestSentBeforeItStarted()
    {
        using var listen = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
        listen.Bind(new IPEndPoint(IPAddress.Loopback, 0));
        listen.Listen(16);
        var address = new Uri($"http://127.0.0.1:{((IPEndPoint)listen.LocalEndPoint!).Port}");
        using var client = new HttpClient { BaseAddress = address };
        // Connected and sent while nothing serves the socket yet: it waits in the backlog.
        var early = client.PostAsync("/Cubby/data/php/get_system_v2.php", new FormUrlEncodedContent([new("os", "android"), new("version", "1.0")]));

        var catalogue = TestCatalogue.Write(Path.Combine(_root, "catalogue"));
        await using var server = await EmbeddedServer.StartAsync(new EmbeddedServerOptions
        {
            DataDirectory = Path.Combine(_root, "data"), CatalogueDirectory = catalogue, ListenSocket = listen,
        });

        Assert.Equal(address, server.BaseAddress);
        using var reply = await early;
        Assert.Equal(HttpStatusCode.OK, reply.StatusCode);
        Assert.Contains("\"state\"", await reply.Content.ReadAsStringAsync());
        // The host's own socket is still its own to close: the server listens on a copy.
        using var again = await client.PostAsync("/Cubby/data/php/get_system_v2.php", new FormUrlEncodedContent([new("os", "android"), new("version", "1.0")]));
        Assert.Equal(HttpStatusCode.OK, again.StatusCode);
    }
}
