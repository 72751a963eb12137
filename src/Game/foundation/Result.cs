namespace Zarn.Foundation.Patterns;

/// <summary>The outcome of an operation that reports its failure as text instead of throwing.</summary>
public readonly record struct Result
{
    private Result(bool isOk, string? error)
    {
        IsOk = isOk;
        Error = error;
    }

    public bool IsOk { get; }

    /// <summary>Why the operation failed; null on success.</summary>
    public string? Error { get; }

    public static Result Ok() => new(true, null);

    public static Result Fail(string error) => new(false, error);

    public override string ToString() => IsOk ? "Ok" : "Error: " + Error;
}
