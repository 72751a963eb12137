using System.Text;
using Flaglings.Engine.Logging;

namespace Flaglings.Engine.Platform;

/// <summary>Finds and masks listed words in player-written text (display names, custom campaign names).</summary>
public interface IProfanityFilter
{
    bool ContainsProfanity(string text);

    /// <summary>The text with each listed word replaced by as many asterisks as it has characters.</summary>
    string Censor(string text);
}

/// <summary>
/// Matches whole words, ignoring case and the usual digit and symbol swaps ("sh1t", "a$$"). A listed word
/// inside a longer word is not a match, so "classic" passes.
/// </summary>
public sealed class WordListProfanityFilter : IProfanityFilter
{
    public const string ShippedListPath = "Platform/profanity.txt";

    private readonly HashSet<string> _words;

    public WordListProfanityFilter(IEnumerable<string> words)
    {
        _words = new HashSet<string>(StringComparer.Ordinal);
        foreach (var word in words)
        {
            var normal = Normalize(word.Trim());
            if (normal.Length > 0) _words.Add(normal);
        }
    }

    public int WordCount => _words.Count;

    /// <summary>Reads a list of one word per line; blank lines and lines starting with '#' are skipped.</summary>
    public static WordListProfanityFilter FromFile(string path)
    {
        if (!File.Exists(path))
        {
            Log.Warning($"[ProfanityFilter] Word list {path} is missing; nothing will be filtered.");
            return new WordListProfanityFilter([]);
        }
        var words = File.ReadLines(path).Select(l => l.Trim()).Where(l => l.Length > 0 && !l.StartsWith('#'));
        return new WordListProfanityFilter(words);
    }

    /// <summary>The list shipped in the content folder.</summary>
    public static WordListProfanityFilter LoadShipped() =>
        FromFile(Path.Combine(PlatformPaths.ContentFolder, ShippedListPath));

    public bool ContainsProfanity(string text)
    {
        if (string.IsNullOrEmpty(text)) return false;
        foreach (var (start, length) in Words(text))
            if (IsListed(text, start, length)) return true;
        return false;
    }

    public string Censor(string text)
    {
        if (string.IsNullOrEmpty(text)) return text;
        StringBuilder? result = null;
        foreach (var (start, length) in Words(text))
        {
            if (!IsListed(text, start, length)) continue;
            result ??= new StringBuilder(text);
            for (var i = start; i < start + length; i++) result[i] = '*';
        }
        return result?.ToString() ?? text;
    }

    private bool IsListed(string text, int start, int length) => _words.Contains(Normalize(text.AsSpan(start, length)));

    // '@' and '$' stand in for letters, so they belong to words rather than separate them.
    private static bool IsWordChar(char c) => char.IsLetterOrDigit(c) || c is '@' or '$';

    private static IEnumerable<(int Start, int Length)> Words(string text)
    {
        var i = 0;
        while (i < text.Length)
        {
            while (i < text.Length && !IsWordChar(text[i])) i++;
            var start = i;
            while (i < text.Length && IsWordChar(text[i])) i++;
            if (i > start) yield return (start, i - start);
        }
    }

    private static string Normalize(ReadOnlySpan<char> word)
    {
        var chars = new char[word.Length];
        for (var i = 0; i < word.Length; i++)
        {
            chars[i] = word[i] switch
            {
                '0' => 'o',
                '1' => 'i',
                '3' => 'e',
                '4' or '@' => 'a',
                '5' or '$' => 's',
                var c => char.ToLowerInvariant(c),
            };
        }
        return new string(chars);
    }
}
