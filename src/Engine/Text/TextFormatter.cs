using System.Collections;
using System.Globalization;
using System.Text;

namespace Flaglings.Engine.Text;

/// <summary>
/// Fills placeholders in localised texts. <c>{0}</c> and <c>{1:F2}</c> take arguments by position, with an
/// optional .NET alignment (<c>{0,6}</c>) and format string after a colon. A name such as <c>{a0}</c> or
/// <c>{count}</c> is looked up in a dictionary passed as the only argument (any
/// <see cref="IReadOnlyDictionary{TKey,TValue}"/> or <see cref="IDictionary{TKey,TValue}"/> of string to
/// object, or a non-generic <see cref="IDictionary"/>). <c>{{</c> and <c>}}</c> stand for single braces.
/// Numbers use the invariant culture unless a provider is given.
/// </summary>
/// <remarks>
/// Everything that cannot be filled throws <see cref="FormatException"/> naming the placeholder: an index
/// past the arguments, an unknown name, a name without a dictionary, a format the value rejects, a lone or
/// unclosed brace. Callers that show texts to players catch it.
/// </remarks>
public static class TextFormatter
{
    public static string Format(string template, IReadOnlyList<object?> args, IFormatProvider? provider = null)
    {
        ArgumentNullException.ThrowIfNull(template);
        ArgumentNullException.ThrowIfNull(args);
        if (template.AsSpan().IndexOfAny('{', '}') < 0) return template;

        provider ??= CultureInfo.InvariantCulture;
        var named = NamedValues.From(args);
        var result = new StringBuilder(template.Length + 16);
        var i = 0;
        while (i < template.Length)
        {
            var next = template.AsSpan(i).IndexOfAny('{', '}');
            if (next < 0)
            {
                result.Append(template, i, template.Length - i);
                break;
            }
            result.Append(template, i, next);
            i += next;

            var brace = template[i];
            if (i + 1 < template.Length && template[i + 1] == brace)
            {
                result.Append(brace);
                i += 2;
                continue;
            }
            if (brace == '}')
                throw new FormatException($"Lone '}}' at position {i} in \"{template}\"; write '}}}}' for a brace.");

            var close = template.IndexOf('}', i + 1);
            var open = close < 0 ? -1 : template.IndexOf('{', i + 1, close - i - 1);
            if (close < 0 || open >= 0)
                throw new FormatException($"Unclosed placeholder at position {i} in \"{template}\"; write '{{{{' for a brace.");

            AppendPlaceholder(result, template.AsSpan(i + 1, close - i - 1), args, named, provider);
            i = close + 1;
        }
        return result.ToString();
    }

    private static void AppendPlaceholder(StringBuilder result, ReadOnlySpan<char> body, IReadOnlyList<object?> args, NamedValues named, IFormatProvider provider)
    {
        var placeholder = "{" + body.ToString() + "}";
        string? format = null;
        var colon = body.IndexOf(':');
        if (colon >= 0)
        {
            format = body[(colon + 1)..].ToString();
            body = body[..colon];
        }

        var alignment = 0;
        var comma = body.IndexOf(',');
        if (comma >= 0)
        {
            if (!int.TryParse(body[(comma + 1)..].Trim(), NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out alignment))
                throw new FormatException($"Placeholder {placeholder} has an alignment that is not a whole number.");
            body = body[..comma];
        }

        var name = body.Trim();
        if (name.IsEmpty) throw new FormatException($"Placeholder {placeholder} names no argument.");

        object? value;
        if (char.IsAsciiDigit(name[0]))
        {
            if (!int.TryParse(name, NumberStyles.None, CultureInfo.InvariantCulture, out var index))
                throw new FormatException($"Placeholder {placeholder} is neither an argument index nor a name.");
            if (index >= args.Count)
                throw new FormatException($"Placeholder {placeholder} asks for argument {index}, but {args.Count} were passed.");
            value = args[index];
        }
        else
        {
            var key = name.ToString();
            if (!named.IsPresent)
                throw new FormatException($"Placeholder {placeholder} is named, but no dictionary of named values was passed.");
            if (!named.TryGet(key, out value))
                throw new FormatException($"Placeholder {placeholder} names '{key}', which the passed values lack.");
        }

        var text = FormatValue(value, string.IsNullOrEmpty(format) ? null : format, provider, placeholder);
        if (alignment > 0) result.Append(' ', Math.Max(0, alignment - text.Length)).Append(text);
        else if (alignment < 0) result.Append(text).Append(' ', Math.Max(0, -alignment - text.Length));
        else result.Append(text);
    }

    private static string FormatValue(object? value, string? format, IFormatProvider provider, string placeholder)
    {
        try
        {
            if (provider.GetFormat(typeof(ICustomFormatter)) is ICustomFormatter custom)
                return custom.Format(format, value, provider) ?? "";
            if (value is IFormattable formattable) return formattable.ToString(format, provider);
            return value?.ToString() ?? "";
        }
        catch (FormatException e)
        {
            throw new FormatException($"Placeholder {placeholder}: format '{format}' does not apply to a {value?.GetType().Name} value.", e);
        }
    }

    /// <summary>The dictionary of named values, when the only argument is one.</summary>
    private readonly struct NamedValues
    {
        private readonly object? _source;

        private NamedValues(object source) => _source = source;

        public bool IsPresent => _source is not null;

        public static NamedValues From(IReadOnlyList<object?> args) =>
            args.Count == 1 && args[0] is IReadOnlyDictionary<string, object?> or IDictionary<string, object?> or IDictionary
                ? new NamedValues(args[0]!)
                : default;

        public bool TryGet(string name, out object? value)
        {
            switch (_source)
            {
                case IReadOnlyDictionary<string, object?> readOnly:
                    return readOnly.TryGetValue(name, out value);
                case IDictionary<string, object?> generic:
                    return generic.TryGetValue(name, out value);
                case IDictionary plain when plain.Contains(name):
                    value = plain[name];
                    return true;
                default:
                    value = null;
                    return false;
            }
        }
    }
}
