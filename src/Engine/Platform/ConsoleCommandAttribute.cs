namespace Flaglings.Engine.Platform;

/// <summary>
/// Makes a static method a developer-console command. Parameters may be text, int, float, bool, an enum
/// (typed by value name) or a type the console has a converter for; trailing parameters with defaults may
/// be left out. A non-void result is printed.
/// </summary>
[AttributeUsage(AttributeTargets.Method, AllowMultiple = true, Inherited = false)]
public sealed class ConsoleCommandAttribute(string name, string? help = null) : Attribute
{
    public string Name { get; } = name;
    public string? Help { get; } = help;
}

/// <summary>
/// Base of parameter attributes that mark a parameter for completion: a suggestor serves the parameter when
/// it recognises one of the tags.
/// </summary>
[AttributeUsage(AttributeTargets.Parameter, AllowMultiple = true, Inherited = true)]
public abstract class ConsoleSuggestorTagAttribute : Attribute
{
    public abstract IReadOnlyList<object> GetSuggestorTags();
}

/// <summary>Offers completions for parameters whose tags it recognises, e.g. every country name.</summary>
public interface IConsoleSuggestor
{
    bool CanProvideSuggestions(IReadOnlyList<object> tags);

    /// <summary>The candidates, in the order they should be offered; read afresh on every completion.</summary>
    IEnumerable<string> GetItems();
}

/// <summary>
/// Thrown by a command that cannot act (nothing to act on, a name that names nothing) after changing nothing:
/// the console prints the message as the command's failure, without a stack trace.
/// </summary>
public sealed class ConsoleCommandException(string message) : Exception(message);
