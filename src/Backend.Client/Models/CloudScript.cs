/*
 * Describes a call to a server function or script and its reply. Wire.Write turns a request into
 * JSON and Wire.Read fills the matching result, with property names as member names, so renaming
 * one changes the protocol. The script records mirror the function records but add a revision and
 * count time in seconds.
 */
using System.Text.Json;

namespace Flaglings.Backend.Client;

public sealed class ExecuteFunctionRequest
{
    public string? FunctionName { get; set; }
    /// <summary>Any record or dictionary; sent as a JSON object.</summary>
    public object? FunctionParameter { get; set; }
    public bool? GeneratePlayStreamEvent { get; set; }
}

public sealed class FunctionExecutionError
{
    public string? Error { get; set; }
    public string? Message { get; set; }
    public string? StackTrace { get; set; }
}

public sealed class ExecuteFunctionResult
{
    public string? FunctionName { get; set; }
    /// <summary>The function's reply as JSON; absent or null when the function gave none.</summary>
    public JsonElement? FunctionResult { get; set; }
    public bool? FunctionResultTooLarge { get; set; }
    /// <summary>
    /// Can be set in a reply that Wire.Read counts as a success, so check it as well as the error
    /// Wire.Read returns.
    /// </summary>
    public FunctionExecutionError? Error { get; set; }
    /// <summary>
    /// A fraction such as 12.5 does not fit and makes Wire.Read return InternalServerError.
    /// </summary>
    public int ExecutionTimeMilliseconds { get; set; }
}

public sealed class ExecuteCloudScriptRequest
{
    public string? FunctionName { get; set; }
    public object? FunctionParameter { get; set; }
    public bool? GeneratePlayStreamEvent { get; set; }
    public string? RevisionSelection { get; set; }
}

public sealed class ScriptExecutionError
{
    public string? Error { get; set; }
    public string? Message { get; set; }
    public string? StackTrace { get; set; }
}

public sealed class ExecuteCloudScriptResult
{
    public string? FunctionName { get; set; }
    public JsonElement? FunctionResult { get; set; }
    public bool? FunctionResultTooLarge { get; set; }
    public ScriptExecutionError? Error { get; set; }
    public int Revision { get; set; }
    public double ExecutionTimeSeconds { get; set; }
}
