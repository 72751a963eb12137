using System.Text.Json;
using System.Text.Json.Serialization;

namespace Flaglings.Backend.Client;

/// <summary>
/// The JSON of the wire. Requests are written with their members named as the records' properties and without
/// the members left null; replies are read by member name, case-insensitively, with missing members left at
/// their defaults and unknown ones ignored.
/// A reply is the server's envelope: {"code":200,"status":"OK","data":{...}} on success, and on failure
/// {"code":400,"status":"BadRequest","error":"AccountNotFound","errorCode":1001,"errorMessage":"...","errorDetails":{...}}.
/// </summary>
public static class Wire
{
    public static readonly JsonSerializerOptions Options = new()
    {
        PropertyNameCaseInsensitive = true,
        DefaultIgnoreCondition = JsonIgnoreCondition.WhenWritingNull,
        Converters = { new JsonStringEnumConverter() },
        NumberHandling = JsonNumberHandling.AllowReadingFromString,
    };

    public static string Write(object? request) => request is null ? "{}" : JsonSerializer.Serialize(request, request.GetType(), Options);

    /// <summary>The reply's record, or the error it stands for.</summary>
    public static (T? Result, PlayFabError? Error) Read<T>(TransportReply reply, string endpoint) where T : class, new()
    {
        if (reply.Failure is { } failure) return (null, failure);

        JsonDocument document;
        try
        {
            document = JsonDocument.Parse(reply.Body.Length == 0 ? "null" : reply.Body);
        }
        catch (JsonException)
        {
            return (null, FromStatus(reply.Status, endpoint, "The backend's reply could not be read."));
        }

        using (document)
        {
            var root = document.RootElement;
            var isObject = root.ValueKind == JsonValueKind.Object;
            var success = reply.Status is >= 200 and < 300;
            if (isObject && root.TryGetProperty("errorCode", out var code) && code.ValueKind == JsonValueKind.Number) success = false;
            if (!success) return (null, ReadError(root, reply.Status, endpoint));

            var data = isObject && root.TryGetProperty("data", out var inner) ? inner : root;
            if (data.ValueKind is JsonValueKind.Null or JsonValueKind.Undefined) return (new T(), null);
            try
            {
                return (data.Deserialize<T>(Options) ?? new T(), null);
            }
            catch (JsonException e)
            {
                return (null, PlayFabError.Local(PlayFabErrorCode.InternalServerError, $"The backend's reply could not be read: {e.Message}", endpoint));
            }
        }
    }

    private static PlayFabError ReadError(JsonElement root, int status, string endpoint)
    {
        if (root.ValueKind != JsonValueKind.Object) return FromStatus(status, endpoint, $"The backend answered {status}.");
        var code = root.TryGetProperty("errorCode", out var c) && c.TryGetInt32(out var n) ? n : FromStatus(status, endpoint, "").Error;
        var message = root.TryGetProperty("errorMessage", out var m) && m.ValueKind == JsonValueKind.String ? m.GetString()! : $"The backend answered {status}.";
        var name = root.TryGetProperty("error", out var e) && e.ValueKind == JsonValueKind.String ? e.GetString()! : PlayFabErrorCode.NameOf(code);
        Dictionary<string, List<string>>? details = null;
        if (root.TryGetProperty("errorDetails", out var d) && d.ValueKind == JsonValueKind.Object)
        {
            try { details = d.Deserialize<Dictionary<string, List<string>>>(Options); }
            catch (JsonException) { details = null; }
        }
        var httpStatus = root.TryGetProperty("status", out var s) && s.ValueKind == JsonValueKind.String ? s.GetString()! : "";
        return new PlayFabError
        {
            Error = code, ErrorName = name, ErrorMessage = message, ErrorDetails = details,
            HttpCode = status, HttpStatus = httpStatus, ApiEndpoint = endpoint,
        };
    }

    /// <summary>A reply without the server's error record: the code its status stands for.</summary>
    private static PlayFabError FromStatus(int status, string endpoint, string message)
    {
        var code = status switch
        {
            401 or 403 => PlayFabErrorCode.NotAuthenticated,
            408 or 504 => PlayFabErrorCode.Timeout,
            429 => PlayFabErrorCode.RateLimitExceeded,
            503 => PlayFabErrorCode.ServiceUnavailable,
            >= 500 => PlayFabErrorCode.InternalServerError,
            >= 200 and < 300 => PlayFabErrorCode.InternalServerError,
            400 => PlayFabErrorCode.InvalidRequest,
            _ => PlayFabErrorCode.ConnectionError,
        };
        return new PlayFabError { Error = code, ErrorName = PlayFabErrorCode.NameOf(code), ErrorMessage = message, HttpCode = status, ApiEndpoint = endpoint };
    }

    /// <summary>The reply envelope of a success, as a server writes it.</summary>
    public static string Success(object? data) =>
        JsonSerializer.Serialize(new { code = 200, status = "OK", data }, Options);

    /// <summary>The reply envelope of a failure, as a server writes it.</summary>
    public static string Failure(int httpCode, string httpStatus, int errorCode, string errorName, string message) =>
        JsonSerializer.Serialize(new { code = httpCode, status = httpStatus, error = errorName, errorCode, errorMessage = message }, Options);
}
