using System.Collections.Concurrent;
using Flaglings.Engine.Logging;

namespace Flaglings.Engine.UI;

/// <summary>
/// Style sheet files read once and shared by every layout that names them: a parsed sheet is not changed after,
/// and the main menu alone reads a dozen of them in its first frame. Each load still reads the file's text, and
/// parses it again when it is not the text parsed before. A load served from what was read logs the sheet's
/// warnings as reading it would, so each load of a faulty sheet still says what is wrong with it.
/// </summary>
public static class StyleSheetFiles
{
    private static readonly ConcurrentDictionary<string, Read> Sheets = new(StringComparer.Ordinal);

    /// <summary>The sheet of the file at <paramref name="fullPath"/>.</summary>
    /// <exception cref="IOException">The file can't be read.</exception>
    /// <exception cref="UnauthorizedAccessException">The file can't be read.</exception>
    public static StyleSheet Load(string fullPath)
    {
        var text = File.ReadAllText(fullPath);
        if (!Sheets.TryGetValue(fullPath, out var read) || !string.Equals(read.Text, text, StringComparison.Ordinal))
        {
            read = Parse(fullPath, text);
            Sheets[fullPath] = read;
        }

        foreach (var warning in read.Warnings) Log.Warning(warning);
        return read.Sheet;
    }

    /// <summary>
    /// Reads the sheets of the folder and its sub-folders on a pool thread, so that the screens that name them
    /// find them read. A file that can't be read is left to the load that asks for it, which reports it.
    /// </summary>
    public static Task ReadAhead(string folder) => Task.Run(() =>
    {
        IEnumerable<string> files;
        try
        {
            if (!Directory.Exists(folder)) return;
            files = Directory.EnumerateFiles(folder, "*.style", SearchOption.AllDirectories).ToArray();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return;
        }

        foreach (var file in files)
        {
            try
            {
                var full = Path.GetFullPath(file);
                Sheets.TryAdd(full, Parse(full, File.ReadAllText(full)));
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
            }
        }
    });

    private static Read Parse(string fullPath, string text)
    {
        var sheet = StyleSheetParser.ParseHoldingWarnings(text, Path.GetFileName(fullPath), out var warnings);
        return new Read(text, sheet, warnings);
    }

    private sealed record Read(string Text, StyleSheet Sheet, IReadOnlyList<string> Warnings);
}
