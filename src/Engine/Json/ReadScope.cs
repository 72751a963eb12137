using System.Text;
using System.Text.Json;

namespace Flaglings.Engine.Json;

/// <summary>
/// Resolves the text of a reference field (an asset path, a path to an object of the same file) to the object
/// it names. Throws <see cref="DialectFieldException"/> when the text names nothing.
/// </summary>
internal interface IReferenceResolver
{
    object? Resolve(Type type, string key);
}

/// <summary>
/// How reads on this thread behave while the scope is open. Content is read strictly, so that a wrong value
/// or a misspelt key is an error naming the field rather than a silent default; references resolve through
/// <see cref="References"/>. Scopes nest; disposing one restores the one it replaced.
/// </summary>
internal sealed class ReadScope : IDisposable
{
    [ThreadStatic] private static ReadScope? t_current;

    private readonly ReadScope? _previous;

    private ReadScope(bool strict, IReferenceResolver? references)
    {
        Strict = strict;
        References = references;
        _previous = t_current;
        t_current = this;
    }

    public static ReadScope? Current => t_current;

    public static bool IsStrict => t_current?.Strict == true;

    public bool Strict { get; }

    public IReferenceResolver? References { get; }

    public static ReadScope Open(bool strict, IReferenceResolver? references) => new(strict, references);

    public void Dispose()
    {
        if (t_current == this) t_current = _previous;
    }

    /// <summary>A short text of the value at the reader for messages: the token itself for scalars.</summary>
    public static string Describe(ref Utf8JsonReader reader) => reader.TokenType switch
    {
        JsonTokenType.String => "\"" + reader.GetString() + "\"",
        JsonTokenType.Number => Encoding.UTF8.GetString(reader.ValueSpan),
        JsonTokenType.True => "true",
        JsonTokenType.False => "false",
        JsonTokenType.Null => "null",
        JsonTokenType.StartObject => "an object",
        JsonTokenType.StartArray => "an array",
        _ => reader.TokenType.ToString(),
    };
}

/// <summary>
/// A field a strict read could not take: a value of the wrong kind, an unknown key, or a reference to nothing.
/// Each record level on the way out puts its field name in front of <see cref="FieldPath"/>.
/// </summary>
internal sealed class DialectFieldException : Exception
{
    public DialectFieldException(string? field, string value, string problem)
        : base(problem)
    {
        FieldPath = field ?? "";
        Value = value;
        Problem = problem;
    }

    public string FieldPath { get; private set; }

    public string Value { get; }

    public string Problem { get; }

    public override string Message => $"field '{FieldPath}' = {Value}: {Problem}";

    public void Prepend(string field) => FieldPath = FieldPath.Length == 0 ? field : field + "." + FieldPath;
}

/// <summary>Implemented by objects a record refers to by a path rather than holding a copy (loaded assets).</summary>
public interface IReferencedByPath
{
    string Path { get; }
}
