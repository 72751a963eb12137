using System.Reflection;
using Flaglings.Engine.Logging;

namespace Flaglings.Engine.Platform;

/// <summary>
/// The developer console: runs typed lines against the registered commands, completes names and
/// arguments, and keeps a history. Lines logged while a command runs become part of its output.
/// Main thread only. "help" is built in unless a command takes the name.
/// </summary>
public sealed class DevConsole
{
    /// <summary>The backquote key, in the host's key numbering (which follows ASCII for printable keys).</summary>
    public const int BackquoteKeyCode = 96;

    public const int MaxHistory = 100;

    private const string HelpCommand = "help";

    private readonly Dictionary<Type, Func<string, object?>> _converters = [];
    private readonly List<IConsoleSuggestor> _suggestors = [];
    private readonly List<string> _history = [];

    public DevConsole(ConsoleCommandRegistry registry) => Registry = registry;

    public ConsoleCommandRegistry Registry { get; }

    public bool IsOpen { get; private set; }

    /// <summary>The key the window host binds to <see cref="Toggle"/>.</summary>
    public int ToggleKeyCode { get; set; } = BackquoteKeyCode;

    public event Action<bool>? OpenChanged;

    /// <summary>Entered lines, oldest first; a line repeating the one before is kept once.</summary>
    public IReadOnlyList<string> History => _history;

    public void Toggle() => SetOpen(!IsOpen);
    public void Open() => SetOpen(true);
    public void Close() => SetOpen(false);

    /// <summary>Lets commands take parameters of <typeparamref name="T"/>; the converter returns null for a word that names nothing.</summary>
    public void AddConverter<T>(Func<string, T?> convert) => _converters[typeof(T)] = word => convert(word);

    public void AddSuggestor(IConsoleSuggestor suggestor) => _suggestors.Add(suggestor);

    /// <summary>Runs one line and returns what it printed: captured log lines, the result, or one error line.</summary>
    public IReadOnlyList<string> Execute(string line)
    {
        if (string.IsNullOrWhiteSpace(line)) return [];
        line = line.Trim();
        Log.Info($"[Console] > {line}");
        if (_history.Count == 0 || _history[^1] != line) _history.Add(line);
        if (_history.Count > MaxHistory) _history.RemoveAt(0);

        var words = ConsoleArguments.Split(line);
        if (words.Count == 0) return [];
        var name = words[0];
        var arguments = words.Skip(1).ToList();

        if (!Registry.TryGet(name, out var command))
        {
            if (name.Equals(HelpCommand, StringComparison.OrdinalIgnoreCase)) return Help(arguments);
            return Fail($"Unknown command '{name}'. Type '{HelpCommand}' for the list.");
        }

        if (arguments.Count < command.RequiredCount || arguments.Count > command.Parameters.Count)
        {
            var expected = command.RequiredCount == command.Parameters.Count
                ? $"{command.RequiredCount}"
                : $"{command.RequiredCount} to {command.Parameters.Count}";
            return Fail($"'{command.Name}' takes {expected} argument{(command.Parameters.Count == 1 ? "" : "s")}, got {arguments.Count}. Usage: {command.Usage}");
        }

        var values = new object?[command.Parameters.Count];
        for (var i = 0; i < values.Length; i++)
        {
            var parameter = command.Parameters[i];
            if (i >= arguments.Count)
            {
                values[i] = Type.Missing;
                continue;
            }
            if (!ConsoleArguments.TryConvert(arguments[i], parameter.ParameterType, _converters, out values[i], out var error))
                return Fail($"Argument '{parameter.Name}' of '{command.Name}': {error}. Usage: {command.Usage}");
        }

        return Invoke(command, values);
    }

    /// <summary>
    /// Completions for what has been typed so far: command names while the first word is being typed,
    /// otherwise candidates for the argument being typed (enum names, true/false, or the suggestors that
    /// serve the parameter's tags). Candidates keep their source's order; names are ordered alphabetically.
    /// </summary>
    public IReadOnlyList<string> Complete(string input)
    {
        var words = ConsoleArguments.Split(input ?? "", out var endsWithSeparator);
        if (words.Count == 0 || (words.Count == 1 && !endsWithSeparator))
        {
            var prefix = words.Count == 0 ? "" : words[0];
            return CommandNames().Where(n => n.StartsWith(prefix, StringComparison.OrdinalIgnoreCase)).ToArray();
        }

        if (!Registry.TryGet(words[0], out var command)) return [];
        var index = endsWithSeparator ? words.Count - 1 : words.Count - 2;
        if (index >= command.Parameters.Count) return [];
        var partial = endsWithSeparator ? "" : words[^1];
        return Candidates(command.Parameters[index])
            .Where(c => c.StartsWith(partial, StringComparison.OrdinalIgnoreCase))
            .Distinct(StringComparer.Ordinal)
            .Select(ConsoleArguments.Quote)
            .ToArray();
    }

    private IEnumerable<string> CommandNames()
    {
        var names = Registry.Commands.Select(c => c.Name).ToList();
        if (!Registry.TryGet(HelpCommand, out _)) names.Add(HelpCommand);
        return names.OrderBy(n => n, StringComparer.OrdinalIgnoreCase);
    }

    private IEnumerable<string> Candidates(ParameterInfo parameter)
    {
        var type = parameter.ParameterType;
        if (type.IsEnum) return Enum.GetNames(type);
        if (type == typeof(bool)) return ["true", "false"];
        var tags = parameter.GetCustomAttributes<ConsoleSuggestorTagAttribute>().SelectMany(a => a.GetSuggestorTags()).ToArray();
        if (tags.Length == 0) return [];
        return _suggestors.Where(s => s.CanProvideSuggestions(tags)).SelectMany(s => s.GetItems());
    }

    private static List<string> Invoke(ConsoleCommand command, object?[] values)
    {
        var output = new List<string>();
        var thread = Environment.CurrentManagedThreadId;
        void Capture(LogLine logged)
        {
            if (Environment.CurrentManagedThreadId == thread) output.Add(logged.Text);
        }

        object? result = null;
        Exception? failure = null;
        Log.LineLogged += Capture;
        try
        {
            result = command.Method.Invoke(null, values);
        }
        catch (TargetInvocationException e) when (e.InnerException is not null)
        {
            failure = e.InnerException;
        }
        finally
        {
            Log.LineLogged -= Capture;
        }

        if (failure is ConsoleCommandException refused)
        {
            Log.Warning($"[Console] '{command.Name}' failed: {refused.Message}");
            output.Add($"'{command.Name}' failed: {refused.Message}");
            return output;
        }
        if (failure is not null)
        {
            Log.Exception(failure, $"[Console] '{command.Name}' failed");
            output.Add($"'{command.Name}' failed: {failure.GetType().Name}: {failure.Message}");
            return output;
        }
        if (command.Method.ReturnType != typeof(void) && result is not null)
            output.Add(ConsoleArguments.Format(result));
        return output;
    }

    private List<string> Help(List<string> arguments)
    {
        if (arguments.Count > 0)
        {
            if (!Registry.TryGet(arguments[0], out var one)) return Fail($"Unknown command '{arguments[0]}'.");
            return one.Help is null ? [one.Usage] : [one.Usage, one.Help];
        }
        return Registry.Commands.Select(c => c.Help is null ? c.Usage : $"{c.Usage} - {c.Help}").ToList();
    }

    private static List<string> Fail(string message)
    {
        Log.Warning($"[Console] {message}");
        return [message];
    }

    private void SetOpen(bool open)
    {
        if (open == IsOpen) return;
        IsOpen = open;
        OpenChanged?.Invoke(open);
    }
}
