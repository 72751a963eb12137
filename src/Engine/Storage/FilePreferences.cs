using System.Buffers;
using System.Globalization;
using System.Text.Encodings.Web;
using System.Text.Json;
using Flaglings.Engine.Logging;

namespace Flaglings.Engine.Storage;

/// <summary>
/// Preferences kept in one JSON file in a folder. The file is read once, when the store is made; changes stay in
/// memory until <see cref="Save"/> (or disposal) writes the whole table atomically.
/// <para>
/// Starting never fails: a missing file is an empty store; a temporary file left by a save that did not finish is
/// removed, so the last complete file is what loads; a file that cannot be parsed or has the wrong shape is renamed
/// aside as "&lt;file&gt;.corrupt-&lt;UTC time&gt;", with a warning, and the store starts empty.
/// </para>
/// The file holds one object per kind, so each value keeps its kind:
/// <code>{ "ints": { "level": 3 }, "floats": { "volume": 0.5 }, "strings": { "name": "Ada" } }</code>
/// </summary>
public sealed class FilePreferences : PreferenceStore, IDisposable
{
    public const string DefaultFileName = "prefs.json";

    /// <summary>A larger file is not read: preferences are a few kilobytes, and the file comes from outside.</summary>
    public const long MaxFileBytes = 16L * 1024 * 1024;

    private static readonly JsonWriterOptions WriterOptions = new()
    {
        Indented = true,
        NewLine = "\n",
        Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
    };

    private readonly TimeProvider _time;
    private long _savedVersion;

    public FilePreferences(string folder, string fileName = DefaultFileName, TimeProvider? time = null)
    {
        ArgumentException.ThrowIfNullOrEmpty(folder);
        ArgumentException.ThrowIfNullOrEmpty(fileName);
        _time = time ?? TimeProvider.System;
        FilePath = Path.Combine(folder, fileName);
        lock (Gate) LoadFile();
    }

    public string FilePath { get; }

    /// <summary>Writes the table if it changed since it was loaded or last saved. A failure is logged as an error and the values stay in memory, to be written by a later save.</summary>
    public override void Save()
    {
        lock (Gate)
        {
            if (Version == _savedVersion) return;
            try
            {
                AtomicFile.Write(FilePath, Encode(Snapshot()));
                _savedVersion = Version;
            }
            catch (Exception e)
            {
                Log.Exception(e, $"[Preferences] Could not save '{FilePath}'; the values stay in memory");
            }
        }
    }

    public void Dispose() => Save();

    private void LoadFile()
    {
        var temp = AtomicFile.TempPathFor(FilePath);
        if (File.Exists(temp))
        {
            if (AtomicFile.TryDelete(temp)) Log.Info($"[Preferences] Removed '{temp}', left by a save that did not finish");
            else Log.Warning($"[Preferences] Could not remove '{temp}', left by a save that did not finish");
        }

        if (!RegularFile.Exists(FilePath)) return;
        if (!RegularFile.TryReadAllBytes(FilePath, MaxFileBytes, out var bytes, out var error))
        {
            Log.Error($"[Preferences] Could not read '{FilePath}', starting empty: {error}");
            return;
        }

        if (TryDecode(bytes, out var values, out var problem))
        {
            Load(values);
            return;
        }

        MoveAside(problem);
    }

    private void MoveAside(string problem)
    {
        var stamp = _time.GetUtcNow().UtcDateTime.ToString("yyyyMMdd'T'HHmmss'Z'", CultureInfo.InvariantCulture);
        var aside = $"{FilePath}.corrupt-{stamp}";
        for (var n = 2; File.Exists(aside); n++) aside = $"{FilePath}.corrupt-{stamp}-{n}";
        try
        {
            File.Move(FilePath, aside);
            Log.Warning($"[Preferences] '{FilePath}' is corrupt ({problem}); moved it to '{aside}' and started empty");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"[Preferences] '{FilePath}' is corrupt ({problem}) and could not be moved aside ({e.Message}); started empty");
        }
    }

    private static byte[] Encode(KeyValuePair<string, PreferenceValue>[] values)
    {
        var buffer = new ArrayBufferWriter<byte>();
        using (var writer = new Utf8JsonWriter(buffer, WriterOptions))
        {
            writer.WriteStartObject();
            WriteSection(writer, "ints", values, PreferenceKind.Int);
            WriteSection(writer, "floats", values, PreferenceKind.Float);
            WriteSection(writer, "strings", values, PreferenceKind.String);
            writer.WriteEndObject();
        }

        return buffer.WrittenSpan.ToArray();
    }

    private static void WriteSection(Utf8JsonWriter writer, string name, KeyValuePair<string, PreferenceValue>[] values, PreferenceKind kind)
    {
        writer.WriteStartObject(name);
        foreach (var (key, value) in values)
        {
            if (value.Kind != kind) continue;
            writer.WritePropertyName(key);
            switch (kind)
            {
                case PreferenceKind.Int:
                    writer.WriteNumberValue(value.Int);
                    break;
                case PreferenceKind.Float when float.IsFinite(value.Float):
                    writer.WriteNumberValue(value.Float);
                    break;
                case PreferenceKind.Float:
                    writer.WriteStringValue(float.IsNaN(value.Float) ? "NaN" : value.Float > 0 ? "Infinity" : "-Infinity");
                    break;
                default:
                    writer.WriteStringValue(value.String);
                    break;
            }
        }

        writer.WriteEndObject();
    }

    /// <summary>Reads the file's table; anything this store would not have written is a problem, except sections it does not know.</summary>
    private static bool TryDecode(byte[] bytes, out List<KeyValuePair<string, PreferenceValue>> values, out string problem)
    {
        values = [];
        var text = SaveRecordText.WithoutBom(bytes);
        if (!System.Text.Unicode.Utf8.IsValid(text.Span))
        {
            problem = "not UTF-8 text";
            return false;
        }

        JsonDocument document;
        try
        {
            document = JsonDocument.Parse(text);
        }
        catch (JsonException e)
        {
            problem = $"not JSON: {e.Message}";
            return false;
        }

        using (document)
        {
            var root = document.RootElement;
            if (root.ValueKind != JsonValueKind.Object)
            {
                problem = $"the top level is {root.ValueKind}, not an object";
                return false;
            }

            foreach (var section in root.EnumerateObject())
            {
                var kind = section.Name switch
                {
                    "ints" => PreferenceKind.Int,
                    "floats" => PreferenceKind.Float,
                    "strings" => PreferenceKind.String,
                    _ => (PreferenceKind?)null,
                };
                if (kind is null) continue;
                if (section.Value.ValueKind != JsonValueKind.Object)
                {
                    problem = $"\"{section.Name}\" is {section.Value.ValueKind}, not an object";
                    return false;
                }

                foreach (var entry in section.Value.EnumerateObject())
                {
                    if (!TryDecodeValue(entry.Value, kind.Value, out var value))
                    {
                        problem = $"\"{section.Name}\".\"{entry.Name}\" is not a valid {section.Name[..^1]}";
                        return false;
                    }

                    values.Add(new(entry.Name, value));
                }
            }
        }

        problem = "";
        return true;
    }

    private static bool TryDecodeValue(JsonElement element, PreferenceKind kind, out PreferenceValue value)
    {
        value = default;
        switch (kind)
        {
            case PreferenceKind.Int when element.ValueKind == JsonValueKind.Number && element.TryGetInt32(out var i):
                value = PreferenceValue.Of(i);
                return true;
            case PreferenceKind.Float when element.ValueKind == JsonValueKind.Number && element.TryGetSingle(out var f):
                value = PreferenceValue.Of(f);
                return true;
            case PreferenceKind.Float when element.ValueKind == JsonValueKind.String:
                var named = element.GetString() switch
                {
                    "NaN" => float.NaN,
                    "Infinity" => float.PositiveInfinity,
                    "-Infinity" => float.NegativeInfinity,
                    _ => (float?)null,
                };
                if (named is null) return false;
                value = PreferenceValue.Of(named.Value);
                return true;
            case PreferenceKind.String when element.ValueKind == JsonValueKind.String:
                value = PreferenceValue.Of(element.GetString()!);
                return true;
            default:
                return false;
        }
    }
}
