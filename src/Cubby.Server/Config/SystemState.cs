using Cubby.Server.Storage;

namespace Cubby.Server.Config;

/// <summary>What the operator set: a pause message, update messages, the lowest version, the state.</summary>
public sealed record SystemState(string Pause, string Update, string UpdateMessage, string MinVersion, string State)
{
    public const string DefaultUpdateMessage = "새로운 버전이 나왔습니다.\n업데이트 후 이용해 주세요.";

    public static async Task<SystemState> LoadAsync(SettingsStore settings, CancellationToken cancellationToken = default)
    {
        var v = await settings.GetManyAsync("system.", cancellationToken);
        return new SystemState(
            v.GetValueOrDefault(SettingsStore.SystemPause, ""),
            v.GetValueOrDefault(SettingsStore.SystemUpdate, ""),
            v.GetValueOrDefault(SettingsStore.SystemUpdateMessage, ""),
            v.GetValueOrDefault(SettingsStore.SystemMinVersion, ""),
            v.GetValueOrDefault(SettingsStore.SystemState, "SCREEN"));
    }

    /// <summary>The update message an app of this version gets, "" when none.</summary>
    public string UpdateFor(string appVersion)
    {
        if (Update.Length > 0) return Update;
        if (MinVersion.Length > 0 && Cubby.ContentKit.Manifest.AppVersion.Compare(appVersion, MinVersion) < 0)
            return UpdateMessage.Length > 0 ? UpdateMessage : DefaultUpdateMessage;
        return "";
    }
}
