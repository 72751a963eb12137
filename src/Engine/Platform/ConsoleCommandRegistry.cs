/*
 * Builds the table of console commands by reflection and describes each one for the code that runs
 * it. FromAssemblies goes through AddAssembly and AddType to Add, which checks every attributed
 * method and either stores a ConsoleCommand or logs a warning and moves on, so one bad declaration
 * does not stop the scan. Scan order matters, because the first claim to a name wins. Callers then
 * look commands up with TryGet or list them through Commands.
 */
using System.Reflection;
using System.Text;
using Flaglings.Engine.Logging;

namespace Flaglings.Engine.Platform;

/// <summary>One registered command: a console name bound to a static method.</summary>
public sealed class ConsoleCommand
{
    internal ConsoleCommand(string name, string? help, MethodInfo method)
    {
        Name = name;
        Help = help;
        Method = method;
        Parameters = method.GetParameters();
        // For (int value, string name = "x") this gives 1 of 2 parameters; the console accepts any
        // argument count between the two.
        RequiredCount = Parameters.Count(p => !p.HasDefaultValue);
    }

    public string Name { get; }
    public string? Help { get; }
    public MethodInfo Method { get; }
    public IReadOnlyList<ParameterInfo> Parameters { get; }
    public int RequiredCount { get; }

    /// <summary>For example "setap &lt;value:int&gt; [countryName:string=Player]".</summary>
    public string Usage
    {
        get
        {
            var text = new StringBuilder(Name);
            foreach (var p in Parameters)
            {
                var type = ConsoleArguments.TypeName(p.ParameterType);
                text.Append(p.HasDefaultValue ? $" [{p.Name}:{type}={ConsoleArguments.Format(p.DefaultValue)}]" : $" <{p.Name}:{type}>");
            }
            return text.ToString();
        }
    }
}

/// <summary>
/// The commands found by scanning assemblies for <see cref="ConsoleCommandAttribute"/>. Names are matched
/// ignoring case; when two methods claim one name the first found keeps it and a warning is logged.
/// </summary>
public sealed class ConsoleCommandRegistry
{
    /// <summary>
    /// Instance methods are included so that a misplaced attribute earns a warning in Add instead
    /// of being silently ignored. DeclaredOnly keeps an inherited method from being reported again
    /// for each derived type.
    /// </summary>
    private const BindingFlags AnyMethod =
        BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Static | BindingFlags.Instance | BindingFlags.DeclaredOnly;

    private readonly Dictionary<string, ConsoleCommand> _commands = new(StringComparer.OrdinalIgnoreCase);

    public static ConsoleCommandRegistry FromAssemblies(params Assembly[] assemblies)
    {
        var registry = new ConsoleCommandRegistry();
        foreach (var assembly in assemblies) registry.AddAssembly(assembly);
        return registry;
    }

    /// <summary>Every command, ordered by name.</summary>
    public IReadOnlyList<ConsoleCommand> Commands =>
        _commands.Values.OrderBy(c => c.Name, StringComparer.OrdinalIgnoreCase).ToArray();

    /// <summary>
    /// The command is null when this returns false, despite its non-nullable type, so check the
    /// result first.
    /// </summary>
    public bool TryGet(string name, out ConsoleCommand command) => _commands.TryGetValue(name, out command!);

    public void AddAssembly(Assembly assembly)
    {
        foreach (var type in AssemblyMetadata.LoadableTypes(assembly)) AddType(type);
    }

    /// <summary>
    /// One method may carry several attributes, and each registers it under its own name. Adding
    /// the same type twice only logs warnings, since its names are then taken.
    /// </summary>
    public void AddType(Type type)
    {
        foreach (var method in type.GetMethods(AnyMethod))
            foreach (var attribute in method.GetCustomAttributes<ConsoleCommandAttribute>())
                Add(attribute, method);
    }

    private void Add(ConsoleCommandAttribute attribute, MethodInfo method)
    {
        var where = $"{method.DeclaringType?.FullName}.{method.Name}";
        // Commands are invoked without a target object or type arguments, so both must be
        // unnecessary. The generic check also catches plain methods inside an open generic type.
        if (!method.IsStatic || method.ContainsGenericParameters)
        {
            Log.Warning($"[Console] Command '{attribute.Name}' on {where} is skipped: commands must be non-generic static methods.");
            return;
        }
        if (string.IsNullOrWhiteSpace(attribute.Name) || attribute.Name.Any(char.IsWhiteSpace))
        {
            Log.Warning($"[Console] Command on {where} is skipped: its name '{attribute.Name}' is empty or has spaces.");
            return;
        }
        // Tested first because Dictionary.Add throws on a duplicate key, and "Heal" and "heal" are
        // the same key here.
        if (_commands.TryGetValue(attribute.Name, out var existing))
        {
            Log.Warning($"[Console] Command '{attribute.Name}' on {where} is skipped: the name is taken by {existing.Method.DeclaringType?.FullName}.{existing.Method.Name}.");
            return;
        }
        _commands.Add(attribute.Name, new ConsoleCommand(attribute.Name, attribute.Help, method));
    }
}
