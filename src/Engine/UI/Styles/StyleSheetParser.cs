/*
 * Turns style sheet text into a StyleSheet, skipping what it cannot read. Parse blanks the
 * comments, cuts the text into rules at the braces, gives the selectors to Selector.Parse and each
 * body to ParseDeclarations. That splits the body at semicolons and passes every name and value to
 * Expand, which breaks the value into tokens and appends one or more property and value pairs. The
 * Read functions each read one kind of value and answer null when it does not fit; Expand turns
 * that null into an error text, and ParseDeclarations warns with it. The one piece of shared state
 * is the per-thread _heldWarnings, which decides whether Warn logs a message or collects it.
 */
using System.Globalization;
using System.Text;
using Flaglings.Engine.Logging;
using Flaglings.Engine.Text;

namespace Flaglings.Engine.UI;

/// <summary>
/// Reads the style language: <c>selector, selector { property: value; ... }</c> with <c>/* comments */</c>.
/// Values: lengths (<c>12px</c>, <c>12</c>, <c>50%</c>, <c>auto</c>, <c>none</c>), numbers, colours (<c>#rgb</c>,
/// <c>#rgba</c>, <c>#rrggbb</c>, <c>#rrggbbaa</c>, <c>rgb(r, g, b)</c>, <c>rgba(r, g, b, a)</c> with a from 0 to 1,
/// basic names and <c>transparent</c>), keywords, images (<c>url("UI/Icons/coin")</c>, a quoted path, or
/// <c>none</c>) and angles (<c>45deg</c>, <c>45</c>, <c>1rad</c>, <c>0.5turn</c>). Shorthands: margin, padding,
/// border-width, border-color, border-radius (one to four values, clockwise from the top; radii from the top
/// left), border (width and colour), flex (<c>none</c>, <c>auto</c>, or grow [shrink] [basis]), scale (one or
/// two factors) and translate (one or two lengths). Anything it cannot read is skipped with a warning.
/// </summary>
internal static class StyleSheetParser
{
    /// <summary>
    /// Damage stays local: a bad selector costs its whole rule, a bad declaration only itself, and
    /// reading goes on after both. Rules keep their order in the text, and a rule with no readable
    /// declaration is still added.
    /// </summary>
    public static StyleSheet Parse(string text, string source)
    {
        var rules = new List<StyleRule>();
        var clean = StripComments(text);
        var i = 0;
        while (true)
        {
            var open = clean.IndexOf('{', i);
            if (open < 0)
            {
                // Only blanks may follow the last '}'. Text without any '{' ends up here too and
                // gives a sheet with no rules.
                if (clean.AsSpan(i).Trim().Length > 0) Warn(source, LineOf(clean, i), "text after the last rule is ignored");
                break;
            }
            var close = clean.IndexOf('}', open + 1);
            // The trimmed length gives the count of leading blanks, so the line is that of the
            // selector's first character and not that of the previous rule's '}'.
            var line = LineOf(clean, i + (clean.Length - i - clean.AsSpan(i).TrimStart().Length));
            if (close < 0)
            {
                // An unclosed rule is still read, with everything up to the end of the text as its
                // body.
                Warn(source, line, "a rule is not closed with '}'");
                close = clean.Length;
            }
            var selectorText = clean[i..open];
            var body = clean[(open + 1)..close];
            // For an unclosed rule close is already the text's length, so close + 1 would lie past
            // the end and the next IndexOf would throw. Moving on before the selectors are checked
            // lets the continue below go straight to the next rule.
            i = Math.Min(close + 1, clean.Length);

            var selectors = new List<Selector>();
            var good = true;
            foreach (var part in selectorText.Split(','))
            {
                var selector = Selector.Parse(part, out var error);
                if (selector is null)
                {
                    Warn(source, line, $"bad selector '{part.Trim()}': {error}; the rule is skipped");
                    good = false;
                    break;
                }
                selectors.Add(selector);
            }
            if (!good) continue;

            // The body starts right behind the '{', so its lines are counted from the brace's
            // line, which can be lower down than the selector's.
            var declarations = ParseDeclarations(body, source, LineOf(clean, open));
            rules.Add(new StyleRule(selectors, declarations, line));
        }
        return new StyleSheet(source, rules);
    }

    /// <summary>
    /// Pairs come back in the order written, and a property given twice appears twice. The
    /// firstLine is the line on which the body starts; with 0, a body without line breaks gets
    /// warnings without a line number.
    /// </summary>
    public static List<(StyleProperty, StyleValue)> ParseDeclarations(string body, string source, int firstLine = 0)
    {
        var result = new List<(StyleProperty, StyleValue)>();
        var line = firstLine;
        foreach (var declaration in SplitOutside(body, ';'))
        {
            var here = line + declaration.TakeWhile(char.IsWhiteSpace).Count(c => c == '\n');
            line += declaration.Count(c => c == '\n');
            var text = declaration.Trim();
            // Blank pieces are normal: the text behind the final semicolon is one.
            if (text.Length == 0) continue;
            // Only the first colon divides, so a value may hold more of them. The test below
            // refuses both a missing colon (-1) and an empty name (0).
            var colon = text.IndexOf(':');
            if (colon <= 0)
            {
                Warn(source, here, $"'{text}' is not a declaration");
                continue;
            }
            var name = text[..colon].Trim();
            var value = text[(colon + 1)..].Trim();
            var error = Expand(name, value, result);
            if (error is not null) Warn(source, here, error);
        }
        return result;
    }

    /// <summary>
    /// Returns null on success, else the message to warn with. Every branch reads all its values
    /// before it adds the first, so a failed declaration leaves the list untouched; a new shorthand
    /// has to keep to that order, or half of it would apply.
    /// </summary>
    private static string? Expand(string name, string value, List<(StyleProperty, StyleValue)> into)
    {
        var tokens = Tokens(value);
        if (tokens.Count == 0) return $"'{name}' has no value";
        switch (name.ToLowerInvariant())
        {
            // Both flags are false, so the margin and padding shorthands refuse auto and none.
            case "margin": return Edges(StyleProperty.MarginTop, tokens, t => ReadLength(t, false, false), name, into);
            case "padding": return Edges(StyleProperty.PaddingTop, tokens, t => ReadLength(t, false, false), name, into);
            // Border widths are stored as plain numbers and not as lengths, hence ReadPixels,
            // which refuses percentages and negatives.
            case "border-width": return Edges(StyleProperty.BorderTopWidth, tokens, ReadPixels, name, into);
            case "border-color": return Edges(StyleProperty.BorderTopColor, tokens, ReadColor, name, into);
            case "border-radius": return Corners(tokens, name, into);
            case "border": return Border(tokens, into);
            case "flex": return Flex(tokens, into);
            case "scale":
            {
                if (tokens.Count > 2) return "'scale' takes one or two factors";
                var x = ReadNumber(tokens[0]);
                // A single factor serves both axes, so the sheet's "scale: 2" gives ScaleX 2 and
                // ScaleY 2.
                var y = tokens.Count == 2 ? ReadNumber(tokens[1]) : x;
                if (x is null || y is null) return $"bad value '{value}' for 'scale'";
                into.Add((StyleProperty.ScaleX, x.Value));
                into.Add((StyleProperty.ScaleY, y.Value));
                return null;
            }
            case "translate":
            {
                if (tokens.Count > 2) return "'translate' takes one or two lengths";
                var x = ReadLength(tokens[0], false, false);
                // With one length the element moves along x only; y is set to 0 and not left out.
                var y = tokens.Count == 2 ? ReadLength(tokens[1], false, false) : StyleValue.Of(0);
                if (x is null || y is null) return $"bad value '{value}' for 'translate'";
                into.Add((StyleProperty.TranslateX, x.Value));
                into.Add((StyleProperty.TranslateY, y.Value));
                return null;
            }
        }

        if (!StyleProperties.TryFind(name, out var info)) return $"unknown property '{name}'";
        // Colours are exempt because ReadColor below gets the whole value and judges any blanks
        // itself.
        if (tokens.Count != 1 && info.Kind != StyleValueKind.Color) return $"'{name}' takes one value, not '{value}'";
        // Rotate is picked out before the kind is looked at, since its token may carry an angle
        // unit that ReadNumber refuses. The number case uses ranges over StyleProperty, so the
        // four border widths and the four radii must each stay together in the enum; a member
        // moved into or out of a range would silently change between ReadPixels and ReadNumber.
        var read = info.Id == StyleProperty.Rotate ? ReadAngle(tokens[0]) : info.Kind switch
        {
            StyleValueKind.Keyword => ReadKeyword(tokens[0], info.KeywordType!),
            StyleValueKind.Length => ReadLength(tokens[0], allowAuto: IsAutoAllowed(info.Id), allowNone: info.Id is StyleProperty.MaxWidth or StyleProperty.MaxHeight),
            StyleValueKind.Number => info.Id is >= StyleProperty.BorderLeftWidth and <= StyleProperty.BorderBottomWidth or >= StyleProperty.BorderTopLeftRadius and <= StyleProperty.BorderBottomLeftRadius or StyleProperty.FontSize
                ? ReadPixels(tokens[0])
                : ReadNumber(tokens[0]),
            StyleValueKind.Color => ReadColor(value),
            _ => ReadImage(tokens[0]),
        };
        if (read is null) return $"bad value '{value}' for '{name}'";
        into.Add((info.Id, read.Value));
        return null;
    }

    /// <summary>
    /// For any other property the word auto makes ReadLength answer null, so "max-width: auto" is
    /// reported as a bad value, while "min-width: auto" is accepted.
    /// </summary>
    private static bool IsAutoAllowed(StyleProperty id) =>
        id is StyleProperty.Width or StyleProperty.Height or StyleProperty.MinWidth or StyleProperty.MinHeight or StyleProperty.FlexBasis
            or StyleProperty.Left or StyleProperty.Top or StyleProperty.Right or StyleProperty.Bottom;

    /// <summary>One to four values: top, right, bottom, left (the longhands are declared left, top, right, bottom).</summary>
    private static string? Edges(StyleProperty top, List<string> tokens, Func<string, StyleValue?> read, string name, List<(StyleProperty, StyleValue)> into)
    {
        // There is at least one token here, as Expand has already turned away an empty value.
        if (tokens.Count > 4) return $"'{name}' takes one to four values";
        var values = new StyleValue[tokens.Count];
        for (var i = 0; i < tokens.Count; i++)
        {
            if (read(tokens[i]) is not { } v) return $"bad value '{tokens[i]}' for '{name}'";
            values[i] = v;
        }
        // A missing side copies the opposite one, and a lone value fills all four: "1px 2px 3px"
        // gives top 1, right 2, bottom 3 and left 2.
        var (t, r, b, l) = values.Length switch
        {
            1 => (values[0], values[0], values[0], values[0]),
            2 => (values[0], values[1], values[0], values[1]),
            3 => (values[0], values[1], values[2], values[1]),
            _ => (values[0], values[1], values[2], values[3]),
        };
        // The caller names only the top property; the others are reached by arithmetic on the
        // enum. Each group of four must therefore stay adjacent and in order, or values land on
        // the wrong property without an error.
        var left = top - 1;
        into.Add((left, l));
        into.Add((top, t));
        into.Add((top + 1, r));
        into.Add((top + 2, b));
        return null;
    }

    /// <summary>
    /// Works like Edges, but starts at the top left corner and takes pixels only: "4px 8px" gives 4
    /// to the top left and bottom right, 8 to the other two.
    /// </summary>
    private static string? Corners(List<string> tokens, string name, List<(StyleProperty, StyleValue)> into)
    {
        if (tokens.Count > 4) return $"'{name}' takes one to four values";
        var values = new StyleValue[tokens.Count];
        for (var i = 0; i < tokens.Count; i++)
        {
            if (ReadPixels(tokens[i]) is not { } v) return $"bad value '{tokens[i]}' for '{name}'";
            values[i] = v;
        }
        var (tl, tr, br, bl) = values.Length switch
        {
            1 => (values[0], values[0], values[0], values[0]),
            2 => (values[0], values[1], values[0], values[1]),
            3 => (values[0], values[1], values[2], values[1]),
            _ => (values[0], values[1], values[2], values[3]),
        };
        into.Add((StyleProperty.BorderTopLeftRadius, tl));
        into.Add((StyleProperty.BorderTopRightRadius, tr));
        into.Add((StyleProperty.BorderBottomRightRadius, br));
        into.Add((StyleProperty.BorderBottomLeftRadius, bl));
        return null;
    }

    /// <summary>
    /// Width and colour may come in either order, each at most once. A part that is not written
    /// adds no pairs, so "border: 2px" sets the four widths and says nothing about colour.
    /// </summary>
    private static string? Border(List<string> tokens, List<(StyleProperty, StyleValue)> into)
    {
        StyleValue? width = null, color = null;
        foreach (var token in tokens)
        {
            // Once the width is taken, a further token can only be the colour; one that fits
            // neither open place fails the whole shorthand.
            if (width is null && ReadPixels(token) is { } w) width = w;
            else if (color is null && ReadColor(token) is { } c) color = c;
            else return $"bad value '{token}' for 'border'";
        }
        // Steps through left, top, right and bottom by adding to the enum value, so it relies on
        // the same adjacency as Edges.
        for (var i = 0; i < 4; i++)
        {
            if (width is { } wv) into.Add((StyleProperty.BorderLeftWidth + i, wv));
            if (color is { } cv) into.Add((StyleProperty.BorderLeftColor + i, cv));
        }
        return null;
    }

    private static string? Flex(List<string> tokens, List<(StyleProperty, StyleValue)> into)
    {
        // These starting values stand for whatever is left out after grow: "flex: 2" becomes grow
        // 2, shrink 1 and a basis of 0 pixels, not auto.
        float grow, shrink = 1;
        var basis = Length.Px(0);
        if (tokens.Count == 1 && tokens[0].Equals("none", StringComparison.OrdinalIgnoreCase)) (grow, shrink, basis) = (0, 0, Length.Auto);
        else if (tokens.Count == 1 && tokens[0].Equals("auto", StringComparison.OrdinalIgnoreCase)) (grow, shrink, basis) = (1, 1, Length.Auto);
        else
        {
            if (tokens.Count > 3 || ReadNumber(tokens[0]) is not { } g) return "'flex' takes none, auto, or grow [shrink] [basis]";
            grow = g.Number;
            for (var i = 1; i < tokens.Count; i++)
            {
                // A plain number in second place is tried as shrink before basis, so "1 0" means
                // shrink 0. In "1 30%" the second token is no plain number and becomes the basis,
                // with shrink left at 1.
                if (i == 1 && ReadNumber(tokens[i]) is { } s) shrink = s.Number;
                else if (ReadLength(tokens[i], true, false) is { } b) basis = b.AsLength;
                else return $"bad value '{tokens[i]}' for 'flex'";
            }
        }
        into.Add((StyleProperty.FlexGrow, StyleValue.Of(grow)));
        into.Add((StyleProperty.FlexShrink, StyleValue.Of(shrink)));
        into.Add((StyleProperty.FlexBasis, StyleValue.Of(basis)));
        return null;
    }

    /// <summary>
    /// Compares the token, ignoring case, with the kebab-case form of each member's name, so
    /// renaming a member changes what sheets may say. The cast unboxes to int and would throw for
    /// an enum declared with another underlying type, such as byte.
    /// </summary>
    private static StyleValue? ReadKeyword(string token, Type enumType)
    {
        foreach (var value in Enum.GetValues(enumType))
            if (StyleProperties.KebabCase(value.ToString()!).Equals(token, StringComparison.OrdinalIgnoreCase))
                return StyleValue.Keyword((int)value);
        return null;
    }

    /// <summary>
    /// A bare number means pixels, and negatives are allowed, unlike in ReadPixels. The words auto
    /// and none are settled first: where the caller does not allow them, the result is null.
    /// </summary>
    internal static StyleValue? ReadLength(string token, bool allowAuto, bool allowNone)
    {
        if (token.Equals("auto", StringComparison.OrdinalIgnoreCase)) return allowAuto ? StyleValue.Of(Length.Auto) : null;
        if (token.Equals("none", StringComparison.OrdinalIgnoreCase)) return allowNone ? StyleValue.Of(Length.None) : null;
        // The percentage is stored as written, 50 for "50%"; Length.Resolve does the division by
        // 100.
        if (token.EndsWith('%')) return Float(token[..^1]) is { } p ? StyleValue.Of(Length.Percent(p)) : null;
        var number = token.EndsWith("px", StringComparison.OrdinalIgnoreCase) ? token[..^2] : token;
        return Float(number) is { } v ? StyleValue.Of(Length.Px(v)) : null;
    }

    /// <summary>
    /// For sizes that cannot be negative: "3px" and "3" both give the number 3, while "-1px" and
    /// "50%" give null.
    /// </summary>
    private static StyleValue? ReadPixels(string token)
    {
        var number = token.EndsWith("px", StringComparison.OrdinalIgnoreCase) ? token[..^2] : token;
        return Float(number) is { } v && v >= 0 ? StyleValue.Of(v) : null;
    }

    private static StyleValue? ReadNumber(string token) => Float(token) is { } v ? StyleValue.Of(v) : null;

    private static StyleValue? ReadAngle(string token)
    {
        // The result is in degrees: "0.5turn" gives 180 and "100grad" gives 90. The grad test has
        // to come before rad, because "100grad" also ends in "rad" and would leave the unreadable
        // "100g".
        var lower = token.ToLowerInvariant();
        (string number, float factor) = lower switch
        {
            _ when lower.EndsWith("deg") => (lower[..^3], 1f),
            _ when lower.EndsWith("grad") => (lower[..^4], 0.9f),
            _ when lower.EndsWith("rad") => (lower[..^3], 180f / MathF.PI),
            _ when lower.EndsWith("turn") => (lower[..^4], 360f),
            _ => (lower, 1f),
        };
        return Float(number) is { } v ? StyleValue.Of(v * factor) : null;
    }

    internal static StyleValue? ReadColor(string text)
    {
        text = text.Trim();
        if (text.Equals("transparent", StringComparison.OrdinalIgnoreCase) || text.Equals("clear", StringComparison.OrdinalIgnoreCase))
            return StyleValue.Of(Color.Clear);
        // The length includes the '#', so 4 and 5 are the forms with three and four digits.
        // Doubling each digit turns "#1af" into "#11aaff", and the parser below then sees only the
        // long form.
        if (text.StartsWith('#') && text.Length is 4 or 5)
        {
            var expanded = new StringBuilder("#");
            foreach (var c in text.AsSpan(1)) expanded.Append(c).Append(c);
            text = expanded.ToString();
        }
        if (RichText.TryParseColor(text, out var named)) return StyleValue.Of((Color)named);

        var lower = text.ToLowerInvariant();
        var isRgba = lower.StartsWith("rgba(");
        if ((isRgba || lower.StartsWith("rgb(")) && lower.EndsWith(')'))
        {
            var inside = text[(text.IndexOf('(') + 1)..^1].Split(',', StringSplitOptions.TrimEntries);
            // The count must match the name: rgb with an alpha, or rgba without one, is refused.
            if (inside.Length != (isRgba ? 4 : 3)) return null;
            var channels = new float[4];
            // Colours written with rgb have no fourth part and stay opaque.
            channels[3] = 1;
            for (var i = 0; i < inside.Length; i++)
            {
                if (Float(inside[i]) is not { } v) return null;
                // Values out of range are clamped and not refused: a red of 300 counts as 255 and
                // becomes 1. Alpha is already on the scale from 0 to 1 and is not divided.
                channels[i] = i < 3 ? Math.Clamp(v, 0, 255) / 255f : Math.Clamp(v, 0, 1);
            }
            return StyleValue.Of(new Color(channels[0], channels[1], channels[2], channels[3]));
        }
        return null;
    }

    /// <summary>
    /// A path must stand in url(...) or in quotes, or both; a bare word other than none is refused.
    /// </summary>
    private static StyleValue? ReadImage(string token)
    {
        if (token.Equals("none", StringComparison.OrdinalIgnoreCase)) return StyleValue.Of(StyleBackground.None);
        var path = token;
        if (path.StartsWith("url(", StringComparison.OrdinalIgnoreCase) && path.EndsWith(')')) path = path[4..^1].Trim();
        // Quotes go only as a matching pair. If path still equals token here, neither url(...) nor
        // quotes were removed, so it was a bare word. An unquoted path inside url(...) passes, and
        // "url()" ends as an empty path, refused below.
        if (path.Length >= 2 && (path[0] == '"' || path[0] == '\'') && path[^1] == path[0]) path = path[1..^1];
        else if (path == token) return null;
        return path.Length == 0 ? null : StyleValue.Of(StyleBackground.FromPath(path));
    }

    /// <summary>
    /// The invariant culture keeps "0.5" readable on machines that write a decimal comma. The
    /// finite check turns away NaN, infinities and numbers too large for a float, so no reader has
    /// to test for them.
    /// </summary>
    private static float? Float(string text) =>
        float.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out var v) && float.IsFinite(v) ? v : null;

    /// <summary>Splits on blanks outside parentheses and quotes: "rgba(0, 0, 0, 1) 2px" is two tokens.</summary>
    private static List<string> Tokens(string value)
    {
        var tokens = new List<string>();
        var current = new StringBuilder();
        var depth = 0;
        var quote = '\0';
        foreach (var c in value)
        {
            // Inside quotes, blanks and brackets are ordinary text, and only the same kind of
            // quote ends them. An unclosed quote makes the rest of the value one token.
            if (quote != '\0')
            {
                if (c == quote) quote = '\0';
            }
            else if (c is '"' or '\'') quote = c;
            else if (c == '(') depth++;
            else if (c == ')') depth--;
            else if (char.IsWhiteSpace(c) && depth == 0)
            {
                if (current.Length > 0) tokens.Add(current.ToString());
                current.Clear();
                continue;
            }
            // Quotes and brackets stay in the token, because ReadImage and ReadColor look for
            // them; only the separating blanks are dropped.
            current.Append(c);
        }
        if (current.Length > 0) tokens.Add(current.ToString());
        return tokens;
    }

    /// <summary>
    /// Follows the quote and bracket rules of Tokens, so a semicolon inside url("a;b") does not
    /// split. Pieces are neither trimmed nor dropped when empty, since ParseDeclarations counts the
    /// line breaks in them.
    /// </summary>
    private static IEnumerable<string> SplitOutside(string text, char separator)
    {
        var start = 0;
        var depth = 0;
        var quote = '\0';
        for (var i = 0; i < text.Length; i++)
        {
            var c = text[i];
            if (quote != '\0')
            {
                if (c == quote) quote = '\0';
            }
            else if (c is '"' or '\'') quote = c;
            else if (c == '(') depth++;
            else if (c == ')') depth--;
            else if (c == separator && depth == 0)
            {
                yield return text[start..i];
                start = i + 1;
            }
        }
        yield return text[start..];
    }

    /// <summary>Blanks out comments but keeps their line breaks, so that messages give the right line.</summary>
    private static string StripComments(string text)
    {
        // Every blanked character is replaced one for one, so positions in the result match the
        // original text. A comment therefore also separates what stands on either side of it, as a
        // blank would.
        var chars = text.ToCharArray();
        for (var i = 0; i + 1 < chars.Length; i++)
        {
            if (chars[i] != '/' || chars[i + 1] != '*') continue;
            var end = text.IndexOf("*/", i + 2, StringComparison.Ordinal);
            var stop = end < 0 ? chars.Length : end + 2;
            for (var j = i; j < stop; j++)
                if (chars[j] != '\n') chars[j] = ' ';
            // The loop's own increment then continues at the first character after the comment.
            i = stop - 1;
        }
        return new string(chars);
    }

    /// <summary>
    /// Lines count from 1, and an index past the end is taken as the end.
    /// </summary>
    private static int LineOf(string text, int index) => 1 + text.AsSpan(0, Math.Min(index, text.Length)).Count('\n');

    private static void Warn(string source, int line, string message)
    {
        var text = line > 0 ? $"[StyleSheet] {source}:{line}: {message}" : $"[StyleSheet] {source}: {message}";
        if (_heldWarnings is { } held) held.Add(text);
        else Log.Warning(text);
    }

    // A sheet read ahead of its use keeps its warnings for the load that uses it, which logs them as its own.
    [ThreadStatic] private static List<string>? _heldWarnings;

    /// <summary>As <see cref="Parse"/>, the warnings given back instead of logged.</summary>
    public static StyleSheet ParseHoldingWarnings(string text, string source, out IReadOnlyList<string> warnings)
    {
        var held = new List<string>();
        // Keeping the previous list lets calls nest on one thread. The finally block puts it back
        // even when Parse throws; otherwise later warnings on this thread would go into a list
        // nobody reads instead of the log.
        var outer = _heldWarnings;
        _heldWarnings = held;
        try
        {
            var sheet = Parse(text, source);
            warnings = held;
            return sheet;
        }
        finally
        {
            _heldWarnings = outer;
        }
    }
}
