using System.Collections;
using System.Globalization;
using System.Text;
using System.Text.Json;
using Cubby.Platform.Scene;
using Cubby.Platform.Tasks;

namespace Cubby.App.Family;

/// <summary>The logged-in account the family's items go with: its id, kind and session token.</summary>
public sealed record FamilyAccount(string id, string kind, string token);

/// <summary>
/// Carries the family store's items to the content server and back while an account is logged in:
/// at login, a few seconds after a local change, and again once the server answers after it did not.
/// Without an account nothing leaves the machine. The account's cursor (how far this computer has
/// read the server's changes) is kept in the preferences per account. Its tasks belong to the owner node.
/// </summary>
public sealed class FamilySync
{
    public const string TASK_SYNC = "family_sync";
    public const string TASK_LATER = "family_sync_later";
    public const string TASK_RETRY = "family_sync_retry";
    public const string KEY_CURSOR = "family_cursor/";
    public const string KEY_ACCOUNT = "family_account";

    /// <summary>A change waits this long, so that the changes of one tap go up together.</summary>
    public const double DELAY_SECONDS = 3;

    /// <summary>After a failure the next try waits this long, doubling up to <see cref="RETRY_MAX_SECONDS"/>.</summary>
    public const double RETRY_FIRST_SECONDS = 15;
    public const double RETRY_MAX_SECONDS = 300;

    // Under the server's limits: items per request, and a request body well under its 64 KiB.
    public const int BATCH_ITEMS = 200;
    public const int BATCH_BYTES = 48 * 1024;

    private readonly FamilyStore _store;
    private readonly Func<ServerClient> _server;
    private readonly PreferencesStore _prefs;
    private readonly Node _owner;
    private readonly Func<string> _url;
    private bool _again;
    private bool _applying;
    private double _retrySeconds = RETRY_FIRST_SECONDS;

    public FamilySync(FamilyStore store, Func<ServerClient> server, PreferencesStore prefs, Node owner, Func<string> url)
    {
        _store = store;
        _server = server;
        _prefs = prefs;
        _owner = owner;
        _url = url;
        _store.changed += onChanged;
    }

    /// <summary>The account synced with; null while logged out.</summary>
    public FamilyAccount? account { get; private set; }

    /// <summary>The last sync failed for want of the server (it is tried again later).</summary>
    public bool isOffline { get; private set; }

    public bool isSyncing => _owner.IsTaskRunning(TASK_SYNC);

    /// <summary>Raised after a sync that reached the server and took its answer.</summary>
    public event Action? synced;

    /// <summary>An account logged in: sync now and after each change until logout.</summary>
    public void login(FamilyAccount who)
    {
        if (who.token.Length == 0) return;
        var previous = _prefs.GetString(KEY_ACCOUNT, "");
        var key = accountKey(who);
        // The family joins another account here: it has sent nothing to that one yet.
        if (previous.Length > 0 && previous != key && !_prefs.HasKey(KEY_CURSOR + key)) _store.markAllPending();
        _prefs.SetString(KEY_ACCOUNT, key);
        account = who;
        _retrySeconds = RETRY_FIRST_SECONDS;
        isOffline = false;
        // A sync of the login before ends: its answer goes to nobody.
        _owner.StopTask(TASK_SYNC);
        syncNow();
    }

    /// <summary>Logged out: no more syncing; what is here stays here.</summary>
    public void logout()
    {
        account = null;
        isOffline = false;
        _again = false;
        _owner.StopTask(TASK_SYNC);
        _owner.StopTask(TASK_LATER);
        _owner.StopTask(TASK_RETRY);
    }

    /// <summary>The server answered another request after it had not: what waits goes up now.</summary>
    public void serverBack()
    {
        if (account == null || !isOffline) return;
        syncNow();
    }

    /// <summary>Starts a sync, or one more after the one under way.</summary>
    public void syncNow()
    {
        if (account == null) return;
        _owner.StopTask(TASK_LATER);
        _owner.StopTask(TASK_RETRY);
        if (isSyncing)
        {
            _again = true;
            return;
        }
        _owner.StartTask(sync(account), TASK_SYNC);
    }

    private void onChanged(string kind, string key)
    {
        // What a sync brings needs no sending back; while logged out nothing is sent at all.
        if (_applying || account == null || isOffline) return;
        if (isSyncing)
        {
            _again = true;
            return;
        }
        if (!_owner.IsTaskRunning(TASK_LATER)) _owner.StartTask(later(DELAY_SECONDS), TASK_LATER);
    }

    private IEnumerator later(double seconds)
    {
        yield return Wait.RealSeconds(seconds);
        syncNow();
    }

    private static string accountKey(FamilyAccount who) => who.kind + "/" + who.id;

    private string cursorKey(FamilyAccount who) => KEY_CURSOR + accountKey(who);

    private IEnumerator sync(FamilyAccount who)
    {
        var maxItems = BATCH_ITEMS;
        while (true)
        {
            _again = false;
            var batch = take(maxItems);
            long cursor = long.TryParse(_prefs.GetString(cursorKey(who), "0"), NumberStyles.None, CultureInfo.InvariantCulture, out var c) ? c : 0;
            var request = _server().PostJson(_url(), body(who, cursor, batch));
            yield return request.task;
            if (!ReferenceEquals(account, who)) yield break;
            if (request.isError)
            {
                switch (request.responseCode)
                {
                    case 400 or 413 when batch.Count > 1:
                        // One item the server will not keep must not hold back the others.
                        maxItems = Math.Max(1, batch.Count / 2);
                        continue;
                    case 400 or 413 when batch.Count == 1:
                        AppLog.Info($"family sync: the server refused {batch[0].kind} {batch[0].key} ({request.text}); kept here only");
                        _store.markSent(batch);
                        continue;
                    case 401:
                        // The session ended: no more tries with it; the next login syncs again.
                        AppLog.Info("family sync: the session is no longer valid");
                        account = null;
                        yield break;
                    default:
                        AppLog.Info("family sync error " + request.error);
                        retryLater();
                        yield break;
                }
            }
            if (!read(request.text, out var next, out var more, out var items))
            {
                AppLog.Info("family sync: unreadable answer");
                retryLater();
                yield break;
            }
            _store.markSent(batch);
            _applying = true;
            try
            {
                foreach (var item in items) _store.apply(item);
            }
            finally
            {
                _applying = false;
            }
            _prefs.SetString(cursorKey(who), next.ToString(CultureInfo.InvariantCulture));
            isOffline = false;
            _retrySeconds = RETRY_FIRST_SECONDS;
            // More on the server, more changed here meanwhile, or more than one request holds.
            if (more || _again || _store.pending(1).Count > 0) continue;
            break;
        }
        synced?.Invoke();
    }

    private void retryLater()
    {
        isOffline = true;
        var wait = _retrySeconds;
        _retrySeconds = Math.Min(RETRY_MAX_SECONDS, _retrySeconds * 2);
        _owner.StartTask(later(wait), TASK_RETRY);
    }

    /// <summary>The oldest unsent items, as many as fit one request.</summary>
    private List<FamilyItem> take(int maxItems)
    {
        var batch = new List<FamilyItem>();
        var bytes = 0;
        foreach (var item in _store.pending(maxItems))
        {
            bytes += 64 + Encoding.UTF8.GetByteCount(item.key) + (item.value == null ? 0 : Encoding.UTF8.GetByteCount(item.value) * 2);
            if (batch.Count > 0 && bytes > BATCH_BYTES) break;
            batch.Add(item);
        }
        return batch;
    }

    private static string body(FamilyAccount who, long cursor, List<FamilyItem> batch)
    {
        using var buffer = new MemoryStream();
        using (var w = new Utf8JsonWriter(buffer))
        {
            w.WriteStartObject();
            w.WriteString("id", who.id);
            w.WriteString("token", who.token);
            w.WriteString("kind", who.kind);
            w.WriteNumber("cursor", cursor);
            w.WriteStartArray("items");
            foreach (var item in batch)
            {
                w.WriteStartObject();
                w.WriteString("kind", item.kind);
                w.WriteString("key", item.key);
                if (item.value == null) w.WriteNull("value");
                else w.WriteString("value", item.value);
                w.WriteNumber("changed", item.changed);
                w.WriteEndObject();
            }
            w.WriteEndArray();
            w.WriteEndObject();
        }
        return Encoding.UTF8.GetString(buffer.GetBuffer(), 0, (int)buffer.Length);
    }

    private static bool read(string text, out long cursor, out bool more, out List<FamilyItem> items)
    {
        cursor = 0;
        more = false;
        items = [];
        try
        {
            using var doc = JsonDocument.Parse(text);
            var root = doc.RootElement;
            cursor = root.GetProperty("cursor").GetInt64();
            more = root.TryGetProperty("more", out var m) && m.GetBoolean();
            foreach (var e in root.GetProperty("items").EnumerateArray())
            {
                var value = e.GetProperty("value");
                items.Add(new FamilyItem(e.GetProperty("kind").GetString()!, e.GetProperty("key").GetString()!,
                    value.ValueKind == JsonValueKind.Null ? null : value.GetString(), e.GetProperty("changed").GetInt64()));
            }
            return cursor >= 0;
        }
        catch (Exception ex) when (ex is JsonException or InvalidOperationException or KeyNotFoundException or FormatException)
        {
            return false;
        }
    }
}
