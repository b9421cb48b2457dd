namespace Cubby.App.MainScreen;

/// <summary>File names from the server become parts of local paths; only plain names are accepted.</summary>
internal static class SafeName
{
    public static bool IsPlain(string? name) =>
        !string.IsNullOrWhiteSpace(name)
        && name != "." && name != ".."
        && name.IndexOfAny(['/', '\\', ':', '\0']) < 0
        && name.IndexOfAny(Path.GetInvalidFileNameChars()) < 0;
}
