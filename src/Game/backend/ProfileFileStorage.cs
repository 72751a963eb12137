using System.Text.Json;
using System.Text.Json.Nodes;
using Flaglings.Engine.Logging;
using Flaglings.Engine.Storage;

namespace Quorv.PlayFab.Core;

/// <summary>Per-profile records kept in one file, each under its base key scoped to the profile that is current.</summary>
public interface IProfileStorage
{
    string ScopeId { get; }

    bool Exists(string baseKey);

    T Read<T>(string baseKey, T fallback);

    void Write<T>(string baseKey, T value);

    void Delete(string baseKey);

    /// <summary>The scope that last wrote the record, or null when that is not known.</summary>
    string? ReadOriginScope(string baseKey);
}

/// <summary>One stored record with the scope that wrote it.</summary>
public sealed class ScopedRecord<T>
{
    public string scopeKey = "";
    public T? payload;
}

/// <summary>
/// <see cref="IProfileStorage"/> over one record of the save-file store, a JSON object of stored keys (base key, ":"
/// and the scope key) and their origin keys (the stored key and "__origin"). Reads fall back quietly; writes raise
/// failures to the caller.
/// </summary>
public sealed class ProfileFileStorage : IProfileStorage
{
    /// <summary>The file the news and challenge services share.</summary>
    public const string DefaultFileName = "profile_storage";

    private const string LogPrefix = "[ProfileFileStorage]";
    private const string OriginSuffix = "__origin";

    private readonly ISaveFileStore _store;
    private readonly Func<string> _scopeKeyProvider;
    private readonly string _fileName;

    public ProfileFileStorage(ISaveFileStore store, Func<string>? scopeKeyProvider = null, string fileName = DefaultFileName)
    {
        SaveRecordNames.Check(fileName, nameof(fileName));
        _store = store;
        _scopeKeyProvider = scopeKeyProvider ?? LocalProfileScope.GetCurrentScopeKey;
        _fileName = fileName;
    }

    public string ScopeId => _scopeKeyProvider();

    public bool Exists(string baseKey)
    {
        var key = StoredKey(baseKey);
        return TryLoad(out var doc, out _) && doc.ContainsKey(key);
    }

    public T Read<T>(string baseKey, T fallback)
    {
        var key = StoredKey(baseKey);
        try
        {
            var doc = Load();
            if (doc[key] is not { } node) return fallback;
            var record = node.Deserialize<ScopedRecord<T>>(PlayFabCloudFunctionService.FieldJson);
            return record is null || record.payload is null ? fallback : record.payload;
        }
        catch (Exception e) when (e is IOException or JsonException or NotSupportedException or InvalidOperationException)
        {
            Log.Warning($"{LogPrefix} Read failed for '{baseKey}': {e.Message}");
            return fallback;
        }
    }

    public void Write<T>(string baseKey, T value)
    {
        var key = StoredKey(baseKey);
        var scope = ScopeId;
        var doc = LoadForWrite();
        doc[key] = JsonSerializer.SerializeToNode(new ScopedRecord<T> { scopeKey = scope, payload = value }, PlayFabCloudFunctionService.FieldJson);
        doc[key + OriginSuffix] = scope;
        _store.Write(_fileName, doc.ToJsonString());
    }

    public void Delete(string baseKey)
    {
        var key = StoredKey(baseKey);
        var doc = LoadForWrite();
        var removed = doc.Remove(key) | doc.Remove(key + OriginSuffix);
        if (removed) _store.Write(_fileName, doc.ToJsonString());
    }

    public string? ReadOriginScope(string baseKey)
    {
        var key = StoredKey(baseKey) + OriginSuffix;
        if (!TryLoad(out var doc, out _)) return null;
        try
        {
            return doc[key]?.GetValue<string>();
        }
        catch (Exception e) when (e is InvalidOperationException or FormatException)
        {
            return null;
        }
    }

    private string StoredKey(string baseKey)
    {
        if (string.IsNullOrWhiteSpace(baseKey)) throw new ArgumentException("baseKey must not be empty", nameof(baseKey));
        return LocalProfileScope.BuildScopedKeyForScope(baseKey, ScopeId);
    }

    private JsonObject Load()
    {
        var text = _store.Read(_fileName);
        if (text is null) return [];
        return JsonNode.Parse(text) as JsonObject ?? throw new JsonException($"'{_fileName}' does not hold a JSON object.");
    }

    private bool TryLoad(out JsonObject doc, out Exception? error)
    {
        try
        {
            doc = Load();
            error = null;
            return true;
        }
        catch (Exception e) when (e is IOException or JsonException)
        {
            doc = [];
            error = e;
            return false;
        }
    }

    // Writing over an unreadable file would lose every other profile's records in it: move it aside first, and
    // refuse the write when that is not possible.
    private JsonObject LoadForWrite()
    {
        if (TryLoad(out var doc, out var error)) return doc;
        Log.Warning($"{LogPrefix} '{_fileName}' could not be read: {error!.Message}");
        if (!UnreadableSaveFile.MoveAside(_store, _fileName, LogPrefix, "profile file"))
            throw new IOException($"The unreadable profile file '{_fileName}' could not be kept; nothing was written.", error);
        return [];
    }
}
