namespace Flaglings.Engine.Storage;

/// <summary>
/// The rules for save record names, so that a name always stays one file inside the store's folder on every
/// desktop system: letters, digits and punctuation without path separators, "..", characters that some file
/// systems refuse, a leading or trailing dot or space, or a device name such as "con".
/// </summary>
public static class SaveRecordNames
{
    public const int MaxLength = 100;

    private static readonly char[] Refused = [.. Path.GetInvalidFileNameChars(), '/', '\\', ':', '*', '?', '"', '<', '>', '|'];

    private static readonly HashSet<string> DeviceNames = new(StringComparer.OrdinalIgnoreCase)
    {
        "con", "prn", "aux", "nul",
        "com1", "com2", "com3", "com4", "com5", "com6", "com7", "com8", "com9",
        "lpt1", "lpt2", "lpt3", "lpt4", "lpt5", "lpt6", "lpt7", "lpt8", "lpt9",
    };

    public static bool IsValid(string? name) => Problem(name) is null;

    /// <exception cref="ArgumentNullException"><paramref name="name"/> is null.</exception>
    /// <exception cref="ArgumentException"><paramref name="name"/> is not a valid record name.</exception>
    public static void Check(string name, string paramName = "name")
    {
        ArgumentNullException.ThrowIfNull(name, paramName);
        if (Problem(name) is { } problem) throw new ArgumentException($"'{name}' is not a save record name: {problem}", paramName);
    }

    private static string? Problem(string? name)
    {
        if (string.IsNullOrEmpty(name)) return "it is empty";
        if (name.Length > MaxLength) return $"it is longer than {MaxLength} characters";
        if (name.IndexOfAny(Refused) >= 0 || name.Any(char.IsControl)) return "it holds a path separator or a character file names may not hold";
        if (name.Contains("..", StringComparison.Ordinal)) return "it holds \"..\"";
        if (name[0] == '.' || name[^1] == '.' || char.IsWhiteSpace(name[0]) || char.IsWhiteSpace(name[^1])) return "it starts or ends with a dot or a space";
        if (Path.IsPathRooted(name)) return "it is a rooted path";
        var stem = name.Split('.')[0];
        if (DeviceNames.Contains(stem)) return "it is a device name on some systems";
        return null;
    }
}
