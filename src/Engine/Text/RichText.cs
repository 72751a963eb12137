using System.Globalization;
using System.Text;

namespace Flaglings.Engine.Text;

/// <summary>A text size from a size tag: pixels, or a percentage of the element's own size.</summary>
public readonly record struct RichTextSize(float Value, bool IsPercent)
{
    public float Resolve(float baseSize) => IsPercent ? baseSize * Value / 100f : Value;
}

/// <summary>The look of one run. A null colour or size means the element's own.</summary>
public readonly record struct RichTextStyle(Color32? Color, RichTextSize? Size, bool Bold, bool Underline);

/// <summary>A stretch of text in one style, or an inline sprite (then <see cref="Text"/> is empty).</summary>
public readonly record struct RichTextRun(string Text, RichTextStyle Style, string? Sprite = null)
{
    public bool IsSprite => Sprite is not null;
}

/// <summary>
/// Reads the tags of displayed texts: <c>&lt;color=red&gt;</c> (a basic colour name, <c>#RRGGBB</c> or
/// <c>#RRGGBBAA</c>), <c>&lt;size=24&gt;</c> or <c>&lt;size=150%&gt;</c>, <c>&lt;b&gt;</c>, <c>&lt;u&gt;</c>,
/// each closed by its end tag, the inline sprite <c>&lt;sprite name="coin"&gt;</c> (quotes optional, no end
/// tag) and <c>&lt;noparse&gt;…&lt;/noparse&gt;</c>, whose content is shown as written.
/// </summary>
/// <remarks>
/// Each kind of tag nests as its own stack: an end tag closes the innermost open tag of its kind, and one
/// with nothing open is dropped. Tag and colour names ignore case. Anything else between angle brackets,
/// including a tag with a bad value, is shown as written, so parsing never fails. Line breaks and tabs stay
/// in the runs' text. An unclosed <c>&lt;noparse&gt;</c> shows the rest of the text as written.
/// </remarks>
public static class RichText
{
    private const string NoParseOpen = "<noparse>";
    private const string NoParseClose = "</noparse>";
    private const string EscapedAngle = NoParseOpen + "<" + NoParseClose;

    private static readonly Dictionary<string, Color32> NamedColors = new(StringComparer.OrdinalIgnoreCase)
    {
        ["red"] = new Color32(255, 0, 0, 255),
        ["green"] = new Color32(0, 255, 0, 255),
        ["blue"] = new Color32(0, 0, 255, 255),
        ["yellow"] = new Color32(255, 255, 0, 255),
        ["orange"] = new Color32(255, 128, 0, 255),
        ["white"] = new Color32(255, 255, 255, 255),
        ["black"] = new Color32(0, 0, 0, 255),
        ["grey"] = new Color32(128, 128, 128, 255),
        ["gray"] = new Color32(128, 128, 128, 255),
    };

    public static IReadOnlyList<RichTextRun> Parse(string? text)
    {
        if (string.IsNullOrEmpty(text)) return [];
        if (!text.Contains('<')) return [new RichTextRun(text, default)];
        var parser = new Parser();
        parser.Run(text);
        return parser.Finish();
    }

    /// <summary>The text a reader sees, without tags; sprites leave nothing.</summary>
    public static string StripTags(string? text)
    {
        if (string.IsNullOrEmpty(text)) return "";
        if (!text.Contains('<')) return text;
        var plain = new StringBuilder(text.Length);
        foreach (var run in Parse(text)) plain.Append(run.Text);
        return plain.ToString();
    }

    /// <summary>
    /// Makes text from players or the server show as written wherever it is placed: each '&lt;' becomes
    /// <c>&lt;noparse&gt;&lt;&lt;/noparse&gt;</c>, so no tag can start inside it. Parsing the result gives the
    /// original text back, in the surrounding style.
    /// </summary>
    public static string Escape(string? text)
    {
        if (string.IsNullOrEmpty(text)) return "";
        return text.Contains('<') ? text.Replace("<", EscapedAngle, StringComparison.Ordinal) : text;
    }

    /// <summary>The tag that shows a sprite inline.</summary>
    public static string SpriteTag(string name) => $"<sprite name=\"{name}\">";

    /// <summary>A colour as the colour tag reads it: a basic name, #RRGGBB or #RRGGBBAA.</summary>
    public static bool TryParseColor(ReadOnlySpan<char> value, out Color32 color)
    {
        color = default;
        if (value.Length > 0 && value[0] == '#')
        {
            var hex = value[1..];
            if (hex.Length != 6 && hex.Length != 8) return false;
            if (!uint.TryParse(hex, NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out var packed)) return false;
            color = Color32.FromPacked(hex.Length == 6 ? packed << 8 | 0xFF : packed);
            return true;
        }
        return NamedColors.GetAlternateLookup<ReadOnlySpan<char>>().TryGetValue(value, out color);
    }

    private sealed class Parser
    {
        private readonly List<RichTextRun> _runs = [];
        private readonly StringBuilder _pending = new();
        private readonly List<Color32> _colors = [];
        private readonly List<RichTextSize> _sizes = [];
        private int _bold;
        private int _underline;
        private RichTextStyle _pendingStyle;

        private RichTextStyle Current => new(
            _colors.Count > 0 ? _colors[^1] : null,
            _sizes.Count > 0 ? _sizes[^1] : null,
            _bold > 0,
            _underline > 0);

        public void Run(string text)
        {
            var i = 0;
            while (i < text.Length)
            {
                var open = text.IndexOf('<', i);
                if (open < 0)
                {
                    Append(text.AsSpan(i));
                    return;
                }
                Append(text.AsSpan(i, open - i));

                var close = text.IndexOf('>', open + 1);
                if (close < 0)
                {
                    Append(text.AsSpan(open));
                    return;
                }

                // "a < b <b>" : the first '<' starts no tag.
                var reopen = text.IndexOf('<', open + 1, close - open - 1);
                if (reopen >= 0)
                {
                    Append(text.AsSpan(open, reopen - open));
                    i = reopen;
                    continue;
                }

                var tag = text.AsSpan(open + 1, close - open - 1);
                if (tag.Equals("noparse", StringComparison.OrdinalIgnoreCase))
                {
                    var end = text.IndexOf(NoParseClose, close + 1, StringComparison.OrdinalIgnoreCase);
                    if (end < 0)
                    {
                        Append(text.AsSpan(close + 1));
                        return;
                    }
                    Append(text.AsSpan(close + 1, end - close - 1));
                    i = end + NoParseClose.Length;
                    continue;
                }

                if (!Apply(tag)) Append(text.AsSpan(open, close - open + 1));
                i = close + 1;
            }
        }

        public List<RichTextRun> Finish()
        {
            Flush();
            return _runs;
        }

        private bool Apply(ReadOnlySpan<char> tag)
        {
            if (tag.Length > 0 && tag[0] == '/') return ApplyEnd(tag[1..]);
            if (tag.Equals("b", StringComparison.OrdinalIgnoreCase))
            {
                _bold++;
                return true;
            }
            if (tag.Equals("u", StringComparison.OrdinalIgnoreCase))
            {
                _underline++;
                return true;
            }
            if (TryValue(tag, "color", out var value))
            {
                if (!TryParseColor(value, out var color)) return false;
                _colors.Add(color);
                return true;
            }
            if (TryValue(tag, "size", out value))
            {
                if (!TryParseSize(value, out var size)) return false;
                _sizes.Add(size);
                return true;
            }
            if (TrySpriteName(tag, out var sprite))
            {
                Flush();
                _runs.Add(new RichTextRun("", Current, sprite));
                return true;
            }
            return false;
        }

        private bool ApplyEnd(ReadOnlySpan<char> name)
        {
            if (name.Equals("color", StringComparison.OrdinalIgnoreCase)) Pop(_colors);
            else if (name.Equals("size", StringComparison.OrdinalIgnoreCase)) Pop(_sizes);
            else if (name.Equals("b", StringComparison.OrdinalIgnoreCase)) _bold = Math.Max(0, _bold - 1);
            else if (name.Equals("u", StringComparison.OrdinalIgnoreCase)) _underline = Math.Max(0, _underline - 1);
            else if (!name.Equals("noparse", StringComparison.OrdinalIgnoreCase)) return false;
            return true;
        }

        private static void Pop<T>(List<T> stack)
        {
            if (stack.Count > 0) stack.RemoveAt(stack.Count - 1);
        }

        /// <summary>Splits "name=value", with the value optionally in double quotes.</summary>
        private static bool TryValue(ReadOnlySpan<char> tag, string name, out ReadOnlySpan<char> value)
        {
            value = default;
            if (tag.Length <= name.Length || tag[name.Length] != '=' || !tag.StartsWith(name, StringComparison.OrdinalIgnoreCase)) return false;
            value = Unquote(tag[(name.Length + 1)..]);
            return true;
        }

        private static ReadOnlySpan<char> Unquote(ReadOnlySpan<char> value) =>
            value.Length >= 2 && value[0] == '"' && value[^1] == '"' ? value[1..^1] : value;

        private static bool TryParseSize(ReadOnlySpan<char> value, out RichTextSize size)
        {
            size = default;
            var percent = value.Length > 0 && value[^1] == '%';
            if (percent) value = value[..^1];
            if (!float.TryParse(value, NumberStyles.AllowDecimalPoint, CultureInfo.InvariantCulture, out var number) || number <= 0f || !float.IsFinite(number))
                return false;
            size = new RichTextSize(number, percent);
            return true;
        }

        /// <summary>"sprite name=coin" or "sprite name="coin"", with an optional trailing '/'.</summary>
        private static bool TrySpriteName(ReadOnlySpan<char> tag, out string name)
        {
            name = "";
            const string keyword = "sprite";
            if (tag.Length <= keyword.Length || !char.IsWhiteSpace(tag[keyword.Length]) || !tag.StartsWith(keyword, StringComparison.OrdinalIgnoreCase))
                return false;
            var rest = tag[keyword.Length..].Trim();
            if (rest.Length > 0 && rest[^1] == '/') rest = rest[..^1].TrimEnd();
            if (!TryValue(rest, "name", out var value)) return false;
            if (value.IsEmpty || value.IndexOfAny('"', ' ', '\t') >= 0) return false;
            name = value.ToString();
            return true;
        }

        private void Append(ReadOnlySpan<char> text)
        {
            if (text.IsEmpty) return;
            var style = Current;
            if (_pending.Length > 0 && style != _pendingStyle) Flush();
            _pendingStyle = style;
            _pending.Append(text);
        }

        private void Flush()
        {
            if (_pending.Length == 0) return;
            _runs.Add(new RichTextRun(_pending.ToString(), _pendingStyle));
            _pending.Clear();
        }
    }
}
