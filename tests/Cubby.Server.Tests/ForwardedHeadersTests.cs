/*
 * Checks whose budget a report is charged to when X-Forwarded-For is present. Each case starts its
 * own server with a limit of two reports per minute and a list of trusted proxies, then posts from
 * a chosen loopback address and compares the status codes in order. ClientFrom picks that address
 * by binding the socket, as the server sees only the connection's source.
 */
using System.Net;
using System.Net.Sockets;
using Cubby.Server.Tests.Fixtures;

namespace Cubby.Server.Tests;

/// <summary>Behind a proxy every family has the proxy's address: the forwarded client counts, but only when a trusted proxy says so.</summary>
public sealed class ForwardedHeadersTests
{
    private const int Limit = 2;
    private const string Report = "/Cubby/data/php/show_video.php";
    private const string ReportBody = "id=101&category_first=1&isStreaming=1";
    /// <summary>
    /// Two loopback addresses, so that one machine can play both the trusted peer and another one.
    /// </summary>
    private static readonly IPAddress Proxy = IPAddress.Parse("127.0.0.2");
    private static readonly IPAddress Stranger = IPAddress.Parse("127.0.0.3");

    public static TheoryData<string, string, string[]> Trust() => new()
    {
        // trusted proxies, from (proxy or stranger), X-Forwarded-For of each request in turn
        { "127.0.0.2", "proxy", ["198.51.100.7", "198.51.100.7", "198.51.100.8", "198.51.100.7", "198.51.100.8"] },
        { "127.0.0.0/30", "proxy", ["198.51.100.7", "198.51.100.7", "198.51.100.8", "198.51.100.7", "198.51.100.8"] },
        { "127.0.0.2", "stranger", ["198.51.100.7", "198.51.100.8", "198.51.100.9"] },
        { "", "proxy", ["198.51.100.7", "198.51.100.8", "198.51.100.9"] },
    };

    [Theory]
    [MemberData(nameof(Trust))]
    public async Task PerAddressLimits_CountTheForwardedClient_OnlyFromATrustedProxy(string trusted, string from, string[] forwarded)
    {
        // An empty string gives an empty list: no proxy is trusted.
        await using var own = await OwnServer.StartAsync(s => s.TrustedProxies = [.. trusted.Split(',', StringSplitOptions.RemoveEmptyEntries)], reportsPerMinute: Limit);
        using var client = ClientFrom(from == "proxy" ? Proxy : Stranger, own.BaseAddress);

        var statuses = new List<HttpStatusCode>();
        // Sent one at a time, because which request passes the limit depends on their order.
        foreach (var address in forwarded)
        {
            using var request = new HttpRequestMessage(HttpMethod.Post, Report) { Content = new StringContent(ReportBody, System.Text.Encoding.UTF8, "application/x-www-form-urlencoded") };
            request.Headers.Add("X-Forwarded-For", address);
            request.Headers.Add("X-Forwarded-Proto", "https");
            using var response = await client.SendAsync(request);
            statuses.Add(response.StatusCode);
        }

        // Believed: each forwarded client has its own budget. Not believed: they all share the peer's.
        var believed = from == "proxy" && trusted.Length > 0;
        // With a limit of 2, clients .7 .7 .8 .7 .8 give OK, OK, OK, 429, OK when believed: the
        // fourth is the third from .7. Not believed, three different clients give OK, OK, 429.
        var expected = believed
            ? forwarded.Select((a, i) => forwarded[..(i + 1)].Count(x => x == a) <= Limit ? HttpStatusCode.OK : HttpStatusCode.TooManyRequests)
            : forwarded.Select((_, i) => i < Limit ? HttpStatusCode.OK : HttpStatusCode.TooManyRequests);
        Assert.Equal(expected, statuses);
    }

    /// <summary>A client whose connections come from the given loopback address.</summary>
    private static HttpClient ClientFrom(IPAddress local, Uri server) => new(new SocketsHttpHandler
    {
        ConnectCallback = async (context, cancellationToken) =>
        {
            var socket = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
            try
            {
                // Must come before connecting, or the system picks the source address; port 0
                // leaves the port to the system.
                socket.Bind(new IPEndPoint(local, 0));
                await socket.ConnectAsync(context.DnsEndPoint.Host, context.DnsEndPoint.Port, cancellationToken);
                return new NetworkStream(socket, ownsSocket: true);
            }
            catch
            {
                // Until a NetworkStream owns the socket, nobody else would close it.
                socket.Dispose();
                throw;
            }
        },
    }) { BaseAddress = server };
}
