namespace Flaglings.Engine.Json;

/// <summary>
/// A text that is not well-formed JSON, or a type the dialect cannot read or write. For malformed text
/// <see cref="LineNumber"/> and <see cref="BytePositionInLine"/> (both zero-based) tell where reading stopped.
/// </summary>
public sealed class JsonDialectException : Exception
{
    public JsonDialectException(string message, Type? targetType = null, long? lineNumber = null, long? bytePositionInLine = null, Exception? inner = null)
        : base(message, inner)
    {
        TargetType = targetType;
        LineNumber = lineNumber;
        BytePositionInLine = bytePositionInLine;
    }

    /// <summary>The type being read or written, or the unsupported type.</summary>
    public Type? TargetType { get; }

    public long? LineNumber { get; }

    public long? BytePositionInLine { get; }

    /// <summary>True when the text was malformed, false when the type was at fault.</summary>
    public bool IsSyntaxError => LineNumber is not null;
}
