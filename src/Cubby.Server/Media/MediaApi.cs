using Cubby.Server.Catalogue;
using Cubby.Server.Hosting;
using Microsoft.AspNetCore.Http.HttpResults;
using Microsoft.AspNetCore.StaticFiles;

namespace Cubby.Server.Media;

public static class MediaApi
{
    private static readonly FileExtensionContentTypeProvider ContentTypes = new();

    public static IEndpointRouteBuilder MapMedia(this IEndpointRouteBuilder app)
    {
        foreach (var folder in MediaFolder.ByFileName)
        {
            app.MapMethods(folder.Address + "{name}", ["GET", "HEAD"],
                async (string name, ServerSettings settings, CatalogueCache cache) => Serve(settings, await cache.LiveMediaAsync(), folder, name, null));
        }
        // Range requests let the player seek while it streams.
        app.MapMethods(MediaFolder.Video.Address + "{videoKey}", ["GET", "HEAD"],
            async (string videoKey, ServerSettings settings, CatalogueCache cache) => Serve(settings, await cache.LiveMediaAsync(), MediaFolder.Video, videoKey + ".mp4", "video/mp4"));
        return app;
    }

    private static Results<PhysicalFileHttpResult, ContentHttpResult> Serve(
        ServerSettings settings, string? liveMedia, MediaFolder folder, string name, string? contentType)
    {
        var path = FileNames.Resolve(Path.Combine(MediaVersions.RootOf(settings.MediaDirectory, liveMedia), folder.Name), name);
        if (path is null || !File.Exists(path)) return TypedResults.Text("no such file", "text/plain; charset=utf-8", statusCode: StatusCodes.Status404NotFound);
        contentType ??= ContentTypes.TryGetContentType(name, out var type) ? type : "application/octet-stream";
        var info = new FileInfo(path);
        return TypedResults.PhysicalFile(path, contentType, lastModified: info.LastWriteTimeUtc, enableRangeProcessing: true);
    }
}
