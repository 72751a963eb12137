using System.Globalization;
using System.Text;
using System.Text.Encodings.Web;
using System.Text.Json;
using Flaglings.Backend.Client;
using Flaglings.Engine;
using Flaglings.Engine.Logging;
using Flaglings.Engine.Platform;
using Quorv.PlayFab.Adapters;
using Quorv.PlayFab.Core;

namespace Quorv.Services;

/// <summary>
/// Writes the signed-in player's backend user data, with the backend id and display name, to a JSON file in the
/// user data folder, for a player's request for their data.
/// </summary>
public static class PlayerDataExportService
{
    public const string FolderName = "DataExport";
    public const string FileNameFormat = "player_data_{0:yyyyMMdd_HHmmss}.json";

    // Every text goes through the writer, so quotes, control characters and any other character come out as valid
    // JSON; letters of every script stay readable.
    private static readonly JsonWriterOptions WriterOptions = new()
    {
        Indented = true,
        IndentSize = 2,
        NewLine = "\n",
        Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
    };

    public static void ExportPlayerData(Action<string>? onSuccess, Action<string>? onFailure)
    {
        if (!GamePlayFabManager.IsLoggedIn)
        {
            onFailure?.Invoke("Not logged in.");
            return;
        }

        if (BackendConnection.Client is not { } client)
        {
            onFailure?.Invoke("No backend client.");
            return;
        }

        var session = GamePlayFabManager.CaptureAuthSession();
        var playFabId = GamePlayFabManager.PlayFabId;
        var displayName = GamePlayFabManager.UserDisplayName;
        client.GetUserData(new GetUserDataRequest(), result =>
        {
            // Another player's sign-in since the request: their data must not be written under this one's name.
            if (!session.IsCurrent(GamePlayFabManager.AuthService))
            {
                Log.Warning("[DataExport] Dropped stale user data — session ended mid-flight.");
                return;
            }

            string path;
            try
            {
                path = SaveExportToFile(BuildExportJson(playFabId, displayName, result?.Data ?? []));
            }
            catch (Exception e)
            {
                onFailure?.Invoke(e.Message);
                return;
            }

            onSuccess?.Invoke(path);
        }, error => onFailure?.Invoke(error?.ErrorMessage ?? "unknown"));
    }

    /// <summary>The export text: the time, the id, the name and each record under its key, in the map's order.</summary>
    public static string BuildExportJson(string? playFabId, string? displayName, IEnumerable<KeyValuePair<string, UserDataRecord>> records)
    {
        using var buffer = new MemoryStream();
        using (var writer = new Utf8JsonWriter(buffer, WriterOptions))
        {
            writer.WriteStartObject();
            writer.WriteString("exportDate", EngineClock.UtcNow.ToString("O", CultureInfo.InvariantCulture));
            writer.WriteString("playFabId", playFabId ?? "");
            writer.WriteString("displayName", displayName ?? "");
            writer.WriteStartObject("userData");
            foreach (var (key, record) in records)
            {
                writer.WriteStartObject(key ?? "");
                writer.WriteString("value", record?.Value ?? "");
                writer.WriteString("lastUpdated", (record?.LastUpdated ?? default).ToString("O", CultureInfo.InvariantCulture));
                writer.WriteEndObject();
            }

            writer.WriteEndObject();
            writer.WriteEndObject();
        }

        return Encoding.UTF8.GetString(buffer.ToArray()) + "\n";
    }

    /// <summary>Writes the text to a file named by the current UTC second, replacing one of the same name; returns its path.</summary>
    public static string SaveExportToFile(string text)
    {
        var folder = Path.Combine(PlatformPaths.UserDataFolder, FolderName);
        Directory.CreateDirectory(folder);
        var path = Path.Combine(folder, string.Format(CultureInfo.InvariantCulture, FileNameFormat, EngineClock.UtcNow));
        File.WriteAllText(path, text, new UTF8Encoding(false));
        Log.Info("[DataExport] Player data exported to: " + path);
        return path;
    }
}
