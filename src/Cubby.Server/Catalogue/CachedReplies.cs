using System.Text.Json;
using Microsoft.Extensions.Options;

namespace Cubby.Server.Catalogue;

/// <summary>
/// Catalogue replies as the bytes that go on the wire, made once per catalogue version: a read
/// answers from memory without serialising the rows again.
/// </summary>
public sealed class CachedReplies(CatalogueCache cache, IOptions<Microsoft.AspNetCore.Http.Json.JsonOptions> json)
{
    private readonly JsonSerializerOptions _options = json.Value.SerializerOptions;

    /// <summary>
    /// An endpoint that answers a cached reply straight from its request delegate: no parameter
    /// binding and no request scope, since the services it needs are taken once here.
    /// </summary>
    public static RequestDelegate Endpoint(IEndpointRouteBuilder app, Func<HttpContext, CachedReplies, CatalogueStore, ValueTask<IResult>> reply)
    {
        var replies = app.ServiceProvider.GetRequiredService<CachedReplies>();
        var store = app.ServiceProvider.GetRequiredService<CatalogueStore>();
        return async context => await (await reply(context, replies, store)).ExecuteAsync(context);
    }

    /// <summary>The reply for the key, built from <paramref name="build"/> the first time after an import.</summary>
    /// <remarks>
    /// What <paramref name="build"/> needs comes in <paramref name="state"/>, so that a static lambda
    /// serves: a read from memory allocates no closure, and a key of value types is not boxed.
    /// </remarks>
    public ValueTask<IResult> GetAsync<TKey, TState>(TKey key, TState state, Func<TState, Task<object>> build) where TKey : notnull =>
        cache.TryGetCurrent<TKey, IResult>(key, out var reply) ? ValueTask.FromResult(reply) : LoadAsync(key, state, build);

    private async ValueTask<IResult> LoadAsync<TKey, TState>(TKey key, TState state, Func<TState, Task<object>> build) where TKey : notnull =>
        await cache.GetAsync<TKey, IResult>(key, async () =>
        {
            var reply = await build(state);
            return new JsonBytes(Serialize(reply));
        });

    // Written into a buffer of our own: SerializeToUtf8Bytes grows its buffer in the shared array pool,
    // where the megabytes of a large category's list would stay for the rest of the run (and, with the
    // server inside the app, in the app's pool).
    private byte[] Serialize(object reply)
    {
        var buffer = new System.Buffers.ArrayBufferWriter<byte>(64 * 1024);
        // The writer's options decide the escaping here, so they take the server's.
        using (var writer = new Utf8JsonWriter(buffer, new JsonWriterOptions { Encoder = _options.Encoder, Indented = _options.WriteIndented }))
            JsonSerializer.Serialize(writer, reply, reply.GetType(), _options);
        return buffer.WrittenSpan.ToArray();
    }

    private sealed class JsonBytes(byte[] bytes) : IResult
    {
        public Task ExecuteAsync(HttpContext context)
        {
            var response = context.Response;
            response.StatusCode = StatusCodes.Status200OK;
            response.ContentType = "application/json; charset=utf-8";
            response.ContentLength = bytes.Length;
            return response.Body.WriteAsync(bytes).AsTask();
        }
    }
}
