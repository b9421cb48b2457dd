/*
 * Answers the app's start-up questions: whether it is paused or must update, and which events and
 * background to show. The system reply is worked out per request from the stored settings and the
 * caller's version, while the config reply goes through CachedReplies under one key shared by all
 * callers.
 */
using Cubby.Server.Catalogue;
using Cubby.Server.Hosting;
using Cubby.Server.Media;
using Cubby.Server.Storage;
using Microsoft.AspNetCore.Http.HttpResults;

namespace Cubby.Server.Config;

public static class ConfigApi
{
    public static IEndpointRouteBuilder MapConfig(this IEndpointRouteBuilder app)
    {
        var group = app.MapGroup("/Cubby/data/php");
        group.MapPost("/get_system_v2.php", GetSystem);
        var settings = app.ServiceProvider.GetRequiredService<SettingsStore>();
        var address = app.ServiceProvider.GetRequiredService<PublicAddress>();
        group.MapGet("/get_config_new.php", CachedReplies.Endpoint(app, (_, replies, store) => GetConfig(store, settings, address, replies)));
        return app;
    }

    private static async Task<Ok<SystemJson>> GetSystem(HttpRequest request, SettingsStore settings, CancellationToken cancellationToken)
    {
        var form = await FormFields.ReadFormAsync(request);
        // The value is not used, but Text throws when the field is absent, so a request without
        // "os" is refused before the settings are read.
        form.Text("os");
        var version = form.Text("version");
        var state = await SystemState.LoadAsync(settings, cancellationToken);
        // A set Update text goes to every version; otherwise only a version below MinVersion gets
        // a message, and the rest get "".
        return TypedResults.Ok(new SystemJson(state.Pause, state.UpdateFor(version), state.State));
    }

    /// <summary>Events and the background are written by an import only, so the reply keeps with the catalogue.</summary>
    private static ValueTask<IResult> GetConfig(CatalogueStore store, SettingsStore settings, PublicAddress address, CachedReplies replies) =>
        replies.GetAsync("reply:config", (store, settings, address), static async state =>
        {
            var (store, settings, address) = state;
            var events = await store.GetEventsAsync();
            var background = await settings.GetAsync(SettingsStore.BackgroundName);
            // Declared as object so that either record fits and is serialized by its runtime type;
            // no background gives an empty object, not null.
            object myBgInfo = string.IsNullOrEmpty(background)
                ? new EmptyJson()
                : new BackgroundJson(address.Value + MediaFolder.My.Address, background);
            return new ConfigJson([.. events.Select(e => e.ToJson())], myBgInfo);
        });
}
