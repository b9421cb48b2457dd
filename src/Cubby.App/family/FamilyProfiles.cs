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

    private readonly Func<long> _clock;
    private long _lastStamp;

    public FamilyProfiles(FamilyStore store, string? currentId = null, Func<long>? clock = null)
    {
        _store = store;
        _clock = clock ?? (() => TimeProvider.System.GetUtcNow().ToUnixTimeMilliseconds());
        // The stand-in child is older than any real change, so that it never overwrites the profile
        // another computer of the family sends; it stays here unsent until someone edits it.
        if (all.Count == 0)
        {
            var first = JsonSerializer.Serialize(new ChildProfile("1", "", "friend1"), Json);
            // A deletion of "1" kept here is newer than the stand-in: then it is a change of its own.
            if (!_store.apply(new FamilyItem(KIND_PROFILE, "1", first, 1))) _store.set(KIND_PROFILE, "1", first);
        }
        _currentId = currentId is { } id && find(id) != null ? id : all[0].id;
        _store.changed += onStoreChanged;
    }

    // The watching child removed on another computer: the first one watches here now.
    private void onStoreChanged(string kind, string key)
    {
        if (kind != KIND_PROFILE || key != _currentId || find(key) != null) return;
        var left = all;
        if (left.Count == 0) return;
        _currentId = left[0].id;
        changed?.Invoke();
    }

    /// <summary>Raised when the watching child changes or a profile or its settings change.</summary>
    public event Action? changed;

    public IReadOnlyList<ChildProfile> all =>
        _store.list(KIND_PROFILE).Select(item => JsonSerializer.Deserialize<ChildProfile>(item.value!, Json))
            .OfType<ChildProfile>().ToList();

    public ChildProfile current => find(_currentId) ?? all[0];

    /// <summary>The watching child's id without reading the store (what counts every frame uses).</summary>
    public string currentId => _currentId;

    public ChildProfile? find(string id) =>
        _store.get(KIND_PROFILE, id) is { } json ? JsonSerializer.Deserialize<ChildProfile>(json, Json) : null;

    /// <summary>The pictures a child can have: the app's own friends.</summary>
    public static readonly string[] PICTURES = ["friend1", "friend2", "friend3", "friend4", "friend5", "friend6"];

    /// <summary>Kinds whose items belong to one profile, keyed "profileId/...".</summary>
    public static readonly string[] PER_PROFILE_KINDS = ["resume", "history"];

    public bool isFull => all.Count >= MAX_PROFILES;

    /// <summary>A new child; null when there are six already.</summary>
    public ChildProfile? add(string name, string picture)
    {
        if (isFull) return null;
        // Ids sort in the order children were added, and two computers adding at once do not collide.
        long stamp = Math.Max(_clock(), _lastStamp + 1);
        _lastStamp = stamp;
        var id = "p" + stamp.ToString("x11", System.Globalization.CultureInfo.InvariantCulture) + Guid.NewGuid().ToString("N")[..4];
        var profile = new ChildProfile(id, name.Trim(), picture);
        _store.set(KIND_PROFILE, id, JsonSerializer.Serialize(profile, Json));
        changed?.Invoke();
        return profile;
    }

    /// <summary>A new name or picture for a child.</summary>
    public bool edit(string id, string name, string picture)
    {
        if (find(id) == null) return false;
        _store.set(KIND_PROFILE, id, JsonSerializer.Serialize(new ChildProfile(id, name.Trim(), picture), Json));
        changed?.Invoke();
        return true;
    }

    /// <summary>Removes a child and everything kept for it; the last one stays.</summary>
    public bool remove(string id)
    {
        if (find(id) == null || all.Count <= 1) return false;
        if (_currentId == id) _currentId = all.First(p => p.id != id).id;
        _store.remove(KIND_PROFILE, id);
        _store.remove(KIND_SETTINGS, id);
        _store.remove("recent", id);
        foreach (var kind in PER_PROFILE_KINDS) _store.removeAll(kind, id + "/");
        changed?.Invoke();
        return true;
    }

    /// <summary>The name shown for a child (a first child never named is "우리 아이").</summary>
    public static string nameOf(ChildProfile profile) => profile.name.Length > 0 ? profile.name : "우리 아이";

    public void switchTo(string id)
    {
        if (find(id) == null || id == _currentId) return;
        _currentId = id;
        changed?.Invoke();
    }

    /// <summary>The settings of a profile (the current one by default); defaults when none were saved.</summary>
    public ProfileSettings settings(string? profileId = null)
    {
        var json = _store.get(KIND_SETTINGS, profileId ?? _currentId);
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
        _store.set(KIND_SETTINGS, profileId ?? _currentId, JsonSerializer.Serialize(settings, Json));
        changed?.Invoke();
    }
}
