using System.Net.Http;
using Cubby.Platform;

namespace Cubby.App.Cells;

/// <summary>
/// One thumbnail request. The body is kept only when the whole file arrived with a success status,
/// so an error page is never stored as a picture.
/// </summary>
internal sealed class CellThumbFetch
{
    private static readonly HttpClient Client = new() { Timeout = TimeSpan.FromSeconds(30) };

    private CellThumbFetch(Task completion) => Completion = completion;

    /// <summary>Completes (never faults) when the request has ended one way or the other.</summary>
    public Task Completion { get; private set; }

    /// <summary>The file's bytes, or null when the request failed.</summary>
    public byte[]? Body { get; private set; }

    public static CellThumbFetch Start(string address)
    {
        var fetch = new CellThumbFetch(Task.CompletedTask);
        fetch.Completion = fetch.RunAsync(address);
        return fetch;
    }

    private async Task RunAsync(string address)
    {
        try
        {
            using var reply = await Client.GetAsync(address).ConfigureAwait(false);
            if (!reply.IsSuccessStatusCode)
            {
                Log.Info($"thumbnail {address}: {(int)reply.StatusCode}");
                return;
            }
            Body = await reply.Content.ReadAsByteArrayAsync().ConfigureAwait(false);
        }
        catch (Exception ex) when (ex is HttpRequestException or TaskCanceledException or InvalidOperationException or UriFormatException)
        {
            Log.Info($"thumbnail {address}: {ex.Message}");
        }
    }
}
