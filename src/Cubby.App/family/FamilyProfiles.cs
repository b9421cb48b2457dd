using System.Text.Json;

namespace Cubby.App.Family;

/// <summary>
/// The family's children and which one is watching. Profiles and their settings are items of the
/// family store ("profile" and "settings", keyed by the profile's id), so they travel with an account.
/// There is always at least one profile.
/// </summary>
public sealed class FamilyProfiles
{
    public const string KIND_PROFILE = "profile", KIND_SETTINGS = "settings";
    public const int MAX_PROFILES = 6;

    private static readonly JsonSerializerOptions Json = new() { IncludeFields = false };

    private readonly FamilyStore _store;
    private string _currentId;

    public FamilyProfiles(FamilyStore store, string? currentId = null)
    {
        _store = store;
        // The stand-in child is older than any real change, so that it never overwrites the profile
        // another computer of the family sends; it stays here unsent until someone edits it.
        if (all.Count == 0)
        {
            var first = JsonSerializer.Serialize(new ChildProfile("1", "", "friend1"), Json);
            // A deletion of "1" kept here is newer than the stand-in: then it is a change of its own.
            if (!_store.apply(new FamilyItem(KIND_PROFILE, "1", first, 1))) _store.set(KIND_PROFILE, "1", first);
        }
        _currentId = currentId is { } id && find(id) != null ? id : all[0].id;
    }

    /// <summary>Raised when the watching child changes or a profile or its settings change.</summary>
    public event Action? changed;

    public IReadOnlyList<ChildProfile> all =>
        _store.list(KIND_PROFILE).Select(item => JsonSerializer.Deserialize<ChildProfile>(item.value!, Json))
            .OfType<ChildProfile>().ToList();

    public ChildProfile current => find(_currentId) ?? all[0];

    public ChildProfile? find(string id) =>
        _store.get(KIND_PROFILE, id) is { } json ? JsonSerializer.Deserialize<ChildProfile>(json, Json) : null;

    public void switchTo(string id)
    {
        if (find(id) == null || id == _currentId) return;
        _currentId = id;
        changed?.Invoke();
    }

    /// <summary>The settings of a profile (the current one by default); defaults when none were saved.</summary>
    public ProfileSettings settings(string? profileId = null)
    {
        var json = _store.get(KIND_SETTINGS, profileId ?? current.id);
        if (json == null) return new ProfileSettings();
        try
        {
            return JsonSerializer.Deserialize<ProfileSettings>(json, Json) ?? new ProfileSettings();
        }
        catch (JsonException)
        {
            return new ProfileSettings();
        }
    }

    public void save(ProfileSettings settings, string? profileId = null)
    {
        _store.set(KIND_SETTINGS, profileId ?? current.id, JsonSerializer.Serialize(settings, Json));
        changed?.Invoke();
    }
}
