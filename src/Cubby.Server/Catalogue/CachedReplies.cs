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

    /// <summary>The reply for the key, built from <paramref name="build"/> the first time after an import.</summary>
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

    public ValueTask<IResult> GetAsync(object key, Func<Task<object>> build) =>
        cache.TryGetCurrent<IResult>(key, out var reply) ? ValueTask.FromResult(reply) : LoadAsync(key, build);

    private async ValueTask<IResult> LoadAsync(object key, Func<Task<object>> build) =>
        await cache.GetAsync<IResult>(key, async () =>
        {
            var reply = await build();
            return new JsonBytes(JsonSerializer.SerializeToUtf8Bytes(reply, reply.GetType(), _options));
        });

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
