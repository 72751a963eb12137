using System.Globalization;
using System.Text;

namespace Flaglings.Engine.Platform;

/// <summary>Splitting a console line into words and turning words into parameter values.</summary>
public static class ConsoleArguments
{
    /// <summary>
    /// Splits on whitespace; double quotes group words with spaces into one ("New Zealand") and may be
    /// empty (""). Inside quotes \" and \\ stand for a quote and a backslash. An unclosed quote runs to the
    /// end of the line.
    /// </summary>
    /// <param name="endsWithSeparator">True when the line ends between words, i.e. a new word has not begun.</param>
    public static List<string> Split(string line, out bool endsWithSeparator)
    {
        var words = new List<string>();
        var current = new StringBuilder();
        var inWord = false;
        var inQuotes = false;
        for (var i = 0; i < line.Length; i++)
        {
            var c = line[i];
            if (inQuotes)
            {
                if (c == '\\' && i + 1 < line.Length && line[i + 1] is '"' or '\\') current.Append(line[++i]);
                else if (c == '"') inQuotes = false;
                else current.Append(c);
            }
            else if (char.IsWhiteSpace(c))
            {
                if (inWord) words.Add(current.ToString());
                current.Clear();
                inWord = false;
            }
            else
            {
                inWord = true;
                if (c == '"') inQuotes = true;
                else current.Append(c);
            }
        }
        if (inWord) words.Add(current.ToString());
        endsWithSeparator = !inWord;
        return words;
    }

    public static List<string> Split(string line) => Split(line, out _);

    /// <summary>Converts one word for a parameter; <paramref name="error"/> says why a word does not fit.</summary>
    public static bool TryConvert(string word, Type type, IReadOnlyDictionary<Type, Func<string, object?>> converters,
        out object? value, out string error)
    {
        value = null;
        error = "";
        if (converters.TryGetValue(type, out var convert))
        {
            value = convert(word);
            if (value is not null) return true;
            error = $"'{word}' does not name a {TypeName(type)}";
            return false;
        }
        if (type == typeof(string))
        {
            value = word;
            return true;
        }
        if (type == typeof(int))
        {
            if (int.TryParse(word, NumberStyles.Integer, CultureInfo.InvariantCulture, out var i)) { value = i; return true; }
            error = $"'{word}' is not a whole number";
            return false;
        }
        if (type == typeof(float))
        {
            if (float.TryParse(word, NumberStyles.Float, CultureInfo.InvariantCulture, out var f) && float.IsFinite(f)) { value = f; return true; }
            error = $"'{word}' is not a number";
            return false;
        }
        if (type == typeof(bool))
        {
            if (word.Equals("true", StringComparison.OrdinalIgnoreCase) || word == "1") { value = true; return true; }
            if (word.Equals("false", StringComparison.OrdinalIgnoreCase) || word == "0") { value = false; return true; }
            error = $"'{word}' is not true or false";
            return false;
        }
        if (type.IsEnum)
        {
            // By name only: a number would let any integer through as an undefined value.
            var name = Enum.GetNames(type).FirstOrDefault(n => n.Equals(word, StringComparison.OrdinalIgnoreCase));
            if (name is not null) { value = Enum.Parse(type, name); return true; }
            error = $"'{word}' is not one of {string.Join(", ", Enum.GetNames(type))}";
            return false;
        }
        error = $"parameters of type {type.Name} are not supported";
        return false;
    }

    public static string TypeName(Type type) =>
        type == typeof(string) ? "string"
        : type == typeof(int) ? "int"
        : type == typeof(float) ? "float"
        : type == typeof(bool) ? "bool"
        : type.Name;

    /// <summary>A value as the console prints it: invariant numbers, lower-case booleans.</summary>
    public static string Format(object? value) => value switch
    {
        null => "null",
        bool b => b ? "true" : "false",
        IFormattable f => f.ToString(null, CultureInfo.InvariantCulture),
        _ => value.ToString() ?? "",
    };

    /// <summary>Quotes a word that would otherwise split, so a completion can be typed back as one argument.</summary>
    public static string Quote(string word)
    {
        if (word.Length > 0 && !word.Any(c => char.IsWhiteSpace(c) || c == '"')) return word;
        return "\"" + word.Replace("\\", "\\\\").Replace("\"", "\\\"") + "\"";
    }
}
